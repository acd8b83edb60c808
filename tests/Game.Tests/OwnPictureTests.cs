/*
 * Takes pictures from outside the game through import, listing, painting and deletion, and checks
 * the files left on disk at each stage. A test writes an input file beside the data folder, drops
 * it or picks it in a chooser, lets the import panel finish converting, and presses Add; the
 * result is then Mine/n.png, with its progress under List/6 by the same number. Deleting closes
 * the gap in that numbering, so pattern, description, progress and time must all move down
 * together. Each fixture has to start its host before the engine or the panel is used.
 */
using System.Text;
using PixelZoo.Pictures;
using PixelZoo.Platform;
using SkiaSharp;

namespace PixelZoo.Game.Tests;

/// <summary>Pictures of one's own: dropped onto the window, kept, listed, painted and deleted like shipped ones.</summary>
public class OwnPictureTests
{
    /// <summary>
    /// Seven different colours, counting the stroke of the mouth, so the drawing has more than the
    /// three that the import turns down as too few.
    /// </summary>
    private const string Svg = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100">
          <rect x="5" y="5" width="90" height="90" rx="12" fill="#7ec8e3"/>
          <circle cx="50" cy="55" r="30" fill="#f4a261"/>
          <circle cx="38" cy="48" r="7" fill="#ffffff"/>
          <circle cx="62" cy="48" r="7" fill="#ffffff"/>
          <circle cx="38" cy="48" r="3.5" fill="#264653"/>
          <circle cx="62" cy="48" r="3.5" fill="#264653"/>
          <path d="M35 68 Q50 80 65 68" stroke="#9b2226" stroke-width="5" fill="none"/>
          <polygon points="25,30 35,10 45,28" fill="#e76f51"/>
          <polygon points="55,28 65,10 75,30" fill="#e76f51"/>
          <rect x="10" y="85" width="80" height="8" fill="#2a9d8f"/>
        </svg>
        """;

    /// <summary>
    /// The folder lies next to the data folder, not in it, so an input can't be mistaken for
    /// something the game has kept. A second file of the same name replaces the first.
    /// </summary>
    private static string Input(BoardFixture f, string name, byte[] bytes)
    {
        var dir = Path.Combine(f.DataDir + "-in");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A picture as the catalogue ships it: the first cat.</summary>
    private static byte[] ShippedPng() => File.ReadAllBytes(Path.Combine(GameResources.DefaultRoot(), "List", "0", "0.png"));

    /// <summary>A smooth photo-like gradient with a few shapes, as a JPEG.</summary>
    private static byte[] Jpeg(int w = 600, int h = 450)
    {
        using var bitmap = new SKBitmap(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // In whole numbers, the default 600 by 450 gives a disc centred on (200, 225) with
                // a radius of 112 pixels.
                bool disc = (x - w / 3) * (x - w / 3) + (y - h / 2) * (y - h / 2) < (h / 4) * (h / 4);
                // The products stay within a byte: at x = 599 and w = 600 the red is 599 * 255 /
                // 600 = 254.
                bitmap.SetPixel(x, y, disc ? new SKColor(230, 80, 60) : new SKColor((byte)(x * 255 / w), (byte)(y * 255 / h), 140));
            }
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }

    /// <summary>
    /// The host needs the fixture's folders, and the setting is written before the scene loads so
    /// that the scene opens with it in place. The caller owns the fixture and disposes it.
    /// </summary>
    private static BoardFixture Start(string scene = CategoryScene.Name)
    {
        var f = new BoardFixture();
        f.Host = HeadlessHost.Start(f.DataDir, new PixelZooGame(), 1080, 1920, f.AssetsDir);
        f.Engine.Settings.SetInt("IsUserLearning", 1);
        f.Host.LoadScene(scene).Step(2);
        return f;
    }

    private static ImportOverlay Overlay(BoardFixture f) => ImportOverlay.Of(f.Engine)!;

    /// <summary>The reading and converting run as the frame starts them (the host's work is inline); a frame later
    /// the panel has the result.</summary>
    private static void Settle(BoardFixture f)
    {
        // The limit of three frames makes a conversion that never ends fail with a message instead
        // of hanging the run.
        for (int i = 0; i < 3 && Overlay(f).IsBusy; i++) f.Host.Step();
        Assert.False(Overlay(f).IsBusy, "the conversion did not finish");
        f.Host.Step();
    }

    /// <summary>
    /// Gives a scene change at most 120 frames, then two more so that the new scene has run before
    /// a test looks for its objects. If the scene is already current it returns after those two, so
    /// it can't by itself show that a reload took place.
    /// </summary>
    private static void StepUntilScene(BoardFixture f, string scene)
    {
        for (int i = 0; i < 120 && f.Engine.Scenes.Current.Name != scene; i++) f.Host.Step();
        Assert.Equal(scene, f.Engine.Scenes.Current.Name);
        f.Host.Step(2);
    }

    /// <summary>
    /// Returns only once the panel has its answer, be it a preview or a refusal, so callers can
    /// read the status at once.
    /// </summary>
    private static void Drop(BoardFixture f, string path)
    {
        f.Host.Drop(path);
        Settle(f);
    }

    /// <summary>The palette rules every shipped picture keeps, read from a pattern file.</summary>
    private static void KeepsPaletteRules(byte[] png, int width)
    {
        var t = PngCodec.Decode(png)!;
        Assert.Equal(width, t.Width);
        var colours = new HashSet<(byte, byte, byte)>();
        for (int i = 0; i < t.Data.Length; i += 4)
        {
            // A cell is either paint or empty. Only the opaque ones add to the palette, so the
            // colour left under a clear cell has no say in the count.
            Assert.True(t.Data[i + 3] is 0 or 255, "a cell is half transparent");
            if (t.Data[i + 3] == 255) colours.Add((t.Data[i], t.Data[i + 1], t.Data[i + 2]));
        }
        Assert.InRange(colours.Count, PictureImport.MinColours, PictureImport.MaxColours);
        // Two colours that shared a key would make the right side smaller, so equal counts prove
        // that each paint has a key of its own.
        Assert.Equal(colours.Count, colours.Select(c => ColourKey.Key(c.Item1, c.Item2, c.Item3, 255)).Distinct().Count());
        var labs = colours.Select(c => CieLab.FromSrgb(c.Item1, c.Item2, c.Item3)).ToArray();
        // Starting j after i compares each pair once and no paint with itself: four paints make
        // six comparisons.
        for (int i = 0; i < labs.Length; i++)
            for (int j = i + 1; j < labs.Length; j++)
                Assert.True(labs[i].DeltaE2000(labs[j]) >= PictureRules.MinDeltaE2000, "two paints too alike");
    }

    public static TheoryData<string> Accepted => new() { "cat.png", "face.svg", "photo.jpg" };

    /// <summary>
    /// The last arm takes any other name as the photo, so a new name in Accepted needs an arm of
    /// its own or it will be tested with JPEG bytes.
    /// </summary>
    private static byte[] BytesOf(string name) => name switch
    {
        "cat.png" => ShippedPng(),
        "face.svg" => Encoding.UTF8.GetBytes(Svg),
        _ => Jpeg(),
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void A_dropped_picture_is_previewed_kept_on_add_and_listed_under_my_pictures(string name)
    {
        using var f = Start();
        var path = Input(f, name, BytesOf(name));
        Drop(f, path);

        Assert.True(Overlay(f).IsOpen);
        Assert.True(f.Find("addPicture")!.ActiveInHierarchy);
        Assert.Contains("40 ×", Overlay(f).status.Value);
        // Nothing is kept before "Add".
        Assert.Equal(0, OwnPictures.Count(f.Engine));
        // A missing folder and an empty one both pass. The folder is tested first because
        // enumerating one that doesn't exist throws.
        Assert.False(Directory.Exists(f.DataFile("Mine")) && Directory.EnumerateFiles(f.DataFile("Mine")).Any());

        // More cells across converts again, still off the frame.
        f.Host.Click("cellsMore");
        // Read before any frame is stepped: the click alone must mark the panel busy, and the new
        // size appears only after Settle.
        Assert.True(Overlay(f).IsBusy);
        Settle(f);
        // One press adds four cells across, from 40 to 44, and the kept pattern must then have
        // that width too.
        Assert.Contains("44 ×", Overlay(f).status.Value);

        f.Host.Click("addPicture");
        Assert.False(Overlay(f).IsOpen);
        Assert.Equal(1, OwnPictures.Count(f.Engine));
        // The first picture kept gets number 0. The file itself is decoded here, so the rules are
        // checked on what was saved and not on the preview.
        KeepsPaletteRules(File.ReadAllBytes(f.DataFile("Mine/0.png")), 44);
        var description = OwnPictures.Describe(f.Engine, 0)!;
        Assert.Equal((name, 44), (description.Source, description.Width));

        StepUntilScene(f, GalleryScene.Name);
        Assert.Equal(OwnPictures.Name, f.Host.Get<ListManager>().GalleryText.Value);
        Assert.NotNull(f.Find("thumbnail0"));
        Assert.True(f.Find("thumbnail0")!.FindInTree("deletePicture")!.ActiveSelf);
        // Its card shows the picture, muted as its board first shows it, at one texel a cell.
        var shown = f.Find("thumbnail0")!.GetChild(0).GetComponent<Image>()!.Sprite;
        Assert.NotNull(shown);
        Assert.StartsWith("thumbnail", shown.Name);
        Assert.Equal(44, shown.Texture.Width);
    }

    /// <summary>Files that must be refused, each with words the message must hold.</summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "notes.txt", "not a PNG, JPEG or SVG" },
        { "cut.png", "damaged" },
        { "huge.png", "larger than 50 MB" },
        { "wide.png", "8,000 × 8,000" },
        { "outside.svg", "reads other files" },
        { "slow.svg", "longer than 2 seconds" },
        { "three.png", "only 3 colours" },
        { "one.png", "only 1 colour;" },
        { "missing.png", "could not be found" },
    };

    /// <summary>
    /// Makes the input for one row of Refused and returns its path. Each file is built to break one
    /// rule, so that the message can be pinned to that rule.
    /// </summary>
    private static string RefusedFile(BoardFixture f, string name)
    {
        switch (name)
        {
            case "notes.txt": return Input(f, name, Encoding.UTF8.GetBytes("a shopping list, not a picture"));
            case "cut.png":
                {
                    var png = ShippedPng();
                    // The first half still begins with the PNG signature, so the file is
                    // recognised as a PNG and fails as damaged, not as an unknown kind.
                    return Input(f, name, png[..(png.Length / 2)]);
                }
            case "huge.png":
                {
                    var path = Input(f, name, ShippedPng());
                    // Setting the length pads the file to one byte over the limit without the test
                    // having to build that much data in memory.
                    using (var fs = new FileStream(path, FileMode.Open)) fs.SetLength(PictureImport.MaxBytes + 1);
                    return path;
                }
            // One pixel over the allowed width. Two rows are enough to break the rule and keep the
            // buffer at 8001 * 2 * 4 = 64,008 bytes.
            case "wide.png": return Input(f, name, PngCodec.EncodeRaw(new byte[8001 * 2 * 4], 8001, 2));
            case "outside.svg":
                // The square could be drawn by itself, so the refusal has to come from the image's
                // reference to a file outside the SVG.
                return Input(f, name, Encoding.UTF8.GetBytes(
                    """<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" viewBox="0 0 10 10"><image xlink:href="file:///etc/hostname" width="10" height="10"/><rect width="5" height="5" fill="red"/></svg>"""));
            case "slow.svg":
                {
                    // Noise filters over the whole working render: several seconds of drawing.
                    var sb = new StringBuilder("""<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100">""");
                    // Each pass gives its filter its own id and seed, so no two are the same. The
                    // number is joined on as text: i = 0 gives a frequency of 0.1 and i = 35 gives
                    // 0.36, while the blur runs from 1 to 5 and starts over.
                    for (int i = 0; i < 36; i++)
                        sb.Append($"""<filter id="t{i}"><feTurbulence baseFrequency="0.{i + 1}" numOctaves="8" seed="{i}"/><feGaussianBlur stdDeviation="{i % 5 + 1}"/></filter><rect width="100" height="100" filter="url(#t{i})" opacity="0.5"/>""");
                    sb.Append("</svg>");
                    return Input(f, name, Encoding.UTF8.GetBytes(sb.ToString()));
                }
            case "three.png":
                {
                    // Three bands on cell edges (two pixels a cell at 40 across), so no cell mixes two.
                    var rgba = new byte[80 * 80 * 4];
                    for (int i = 0; i < 80 * 80; i++)
                    {
                        // Columns 0 to 25, 26 to 53 and 54 to 79 form the bands. Both borders are
                        // even, so they fall between cells two pixels wide. The colours come out
                        // as (220, 30, 40), (20, 200, 40) and (20, 30, 210).
                        int band = i % 80 < 26 ? 0 : i % 80 < 54 ? 1 : 2;
                        rgba[i * 4] = (byte)(band == 0 ? 220 : 20);
                        rgba[i * 4 + 1] = (byte)(band == 1 ? 200 : 30);
                        rgba[i * 4 + 2] = (byte)(band == 2 ? 210 : 40);
                        rgba[i * 4 + 3] = 255;
                    }
                    return Input(f, name, PngCodec.EncodeRaw(rgba, 80, 80));
                }
            case "one.png":
                {
                    var rgba = new byte[80 * 80 * 4];
                    // Green and blue stay at zero from the new array, so all the pixels are an
                    // opaque (200, 0, 0).
                    for (int i = 0; i < 80 * 80; i++) { rgba[i * 4] = 200; rgba[i * 4 + 3] = 255; }
                    return Input(f, name, PngCodec.EncodeRaw(rgba, 80, 80));
                }
            // Only the path is made and nothing is written to it, which is the case missing.png
            // needs. A row added to Refused without a case here would end up as a missing file as
            // well.
            default: return Path.Combine(f.DataDir + "-in", name);
        }
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_will_not_do_is_refused_on_the_panel_and_nothing_is_kept(string name, string words)
    {
        using var f = Start();
        Drop(f, RefusedFile(f, name));

        Assert.True(Overlay(f).IsOpen);
        // The status is also passed as the failure message, so a wrong refusal shows what the
        // panel really said.
        Assert.True(Overlay(f).status.Value.Contains(words, StringComparison.Ordinal), Overlay(f).status.Value);
        // A refused file must not offer Add at all; cancelling is the way out, and it leaves the
        // player on the screen where the file was dropped.
        Assert.False(f.Find("addPicture")!.ActiveInHierarchy);
        f.Host.Click("cancelImport");
        Assert.False(Overlay(f).IsOpen);
        Assert.Equal(0, OwnPictures.Count(f.Engine));
        Assert.False(Directory.Exists(f.DataFile("Mine")) && Directory.EnumerateFiles(f.DataFile("Mine")).Any());
        Assert.Equal(CategoryScene.Name, f.Engine.Scenes.Current.Name);
    }

    [Fact]
    public void The_category_screen_ends_with_my_pictures_after_the_six_and_the_collections_and_it_opens_an_empty_list_with_a_hint()
    {
        using var f = Start();
        var dump = System.Text.Json.JsonDocument.Parse(Script.Dump(f.Engine)).RootElement;
        Assert.Equal(GlobalValues.categories.Concat(GlobalValues.collections).Append("My pictures"),
            dump.GetProperty("categories").EnumerateArray().Select(c => c.GetString()));
        // The catalogue itself is unchanged.
        Assert.Equal(6, GlobalValues.categories.Length);
        Assert.Equal(new[] { 5, 6, 8, 3, 7, 46 }, GlobalValues.totalModels);

        // Scrolled to the end of the cards, then chosen.
        f.Host.ManualInput.Pointer = new System.Numerics.Vector2(300, 900);
        for (int i = 0; i < 60; i++) f.Host.Scroll(-1);
        f.Host.Step(60);
        // The card's name carries the category number, not its place: My pictures stands last,
        // after the collections, yet is number 6, next after the catalogue's 0 to 5. The same
        // number names its progress folder, List/6.
        f.Host.Click("category6");
        StepUntilScene(f, GalleryScene.Name);
        Assert.Equal(OwnPictures.Category, GlobalValues.currentCategory);
        Assert.Equal("My pictures", f.Host.Get<ListManager>().GalleryText.Value);
        Assert.True(f.Find("emptyHint")!.ActiveSelf);
        Assert.Empty(f.Host.Get<SimpleDemo>()._data);
    }

    /// <summary>
    /// Works from a screen where adding leads on to the list, such as the category screen. On a
    /// board the scene stays as it is, and the wait at the end would fail.
    /// </summary>
    private static void AddPicture(BoardFixture f, string name, byte[] bytes)
    {
        Drop(f, Input(f, name, bytes));
        f.Host.Click("addPicture");
        StepUntilScene(f, GalleryScene.Name);
    }

    [Fact]
    public void An_own_picture_opens_on_the_board_paints_and_resumes_after_leaving()
    {
        using var f = Start();
        AddPicture(f, "face.svg", Encoding.UTF8.GetBytes(Svg));
        var pattern = PngCodec.Decode(File.ReadAllBytes(f.DataFile("Mine/0.png")))!;

        f.Host.Click("thumbnail0");
        StepUntilScene(f, MainScene.Name);
        var gm = f.Board;
        Assert.True(gm.IsReady);
        Assert.Equal(new System.Numerics.Vector2(pattern.Width, pattern.Height), gm.textureSize);
        // Takes the first cell still to be painted in the current colour. Cells are numbered row
        // by row, so with a width of 40 cell 85 is x = 5, y = 2.
        int cell = gm.mapping[gm.currentIndex][0];
        int w = pattern.Width, x = cell % w, y = cell / w;
        f.TapCell(x, y);
        Assert.True(Boards.Painted(f, x, y));

        f.Click(f.Find("back")!);
        StepUntilScene(f, GalleryScene.Name);
        // Leaving the board writes two files under the picture's number. The one without the c
        // also carries the painting time, as SecondsIn reads it in a later test.
        Assert.True(File.Exists(f.DataFile("List/6/0c.png")));
        Assert.True(File.Exists(f.DataFile("List/6/0.png")));

        f.Host.Click("thumbnail0");
        StepUntilScene(f, MainScene.Name);
        Assert.True(f.Board.resumePanel.ActiveSelf);
        f.Host.StepSeconds(0.5f);
        f.Click(f.Find("yes")!);
        f.Host.StepSeconds(0.5f);
        Assert.True(Boards.Painted(f, x, y));
        // The cell must be gone from the lists of all the colours, not just look painted: mapping
        // holds what is left to do, and a resumed board has to rebuild it from the saved progress.
        Assert.DoesNotContain(cell, f.Board.mapping.SelectMany(l => l));
    }

    [Fact]
    public void Deleting_asks_first_and_the_later_pictures_keep_their_progress_a_number_down()
    {
        using var f = Start();
        AddPicture(f, "face.svg", Encoding.UTF8.GetBytes(Svg));
        f.Engine.Scenes.Load(CategoryScene.Name);
        f.Host.Step(2);
        AddPicture(f, "cat.png", ShippedPng());
        Assert.Equal(2, OwnPictures.Count(f.Engine));
        // The bytes are kept for comparison, since after the delete this same pattern must be
        // found as Mine/0.png.
        var second = File.ReadAllBytes(f.DataFile("Mine/1.png"));
        // Progress on the second, as a board leaves it.
        Directory.CreateDirectory(f.DataFile("List/6"));
        // One byte is enough to tell the files apart. After the delete 0c.png must hold 7, which
        // shows that the second picture's progress moved down and took the place of the first
        // one's 9.
        File.WriteAllBytes(f.DataFile("List/6/1c.png"), [7]);
        File.WriteAllBytes(f.DataFile("List/6/0c.png"), [9]);
        // And the time an older version kept for each, in the settings by number.
        f.Engine.Settings.SetInt(GameManager.SecondsKey(OwnPictures.Category, 0), 5);
        f.Engine.Settings.SetInt(GameManager.SecondsKey(OwnPictures.Category, 1), 77);

        var bin = f.Find("thumbnail0")!.FindInTree("deletePicture")!;
        f.Click(bin);
        Assert.True(f.Find("deletePanel")!.ActiveSelf);
        f.Host.StepSeconds(0.4f);
        f.Click(f.Find("deleteNo")!);
        // Answering no must leave both pictures and their numbers as they were.
        Assert.Equal(2, OwnPictures.Count(f.Engine));
        Assert.True(File.Exists(f.DataFile("Mine/1.png")));

        f.Click(f.Find("thumbnail0")!.FindInTree("deletePicture")!);
        f.Host.StepSeconds(0.4f);
        f.Click(f.Find("deleteYes")!);
        // The list is read again: the loader's marks and first screen, then the list anew.
        var loader = f.Engine.Scenes.Find("Music")!.GetComponent<LoadingScript>()!;
        // The list was already the current scene when yes was clicked, so waiting for the scene
        // alone could end before the reload has. The loader is waited for first, for at most 120
        // frames.
        for (int i = 0; i < 120 && loader.IsLoading; i++) f.Host.Step();
        StepUntilScene(f, GalleryScene.Name);

        Assert.Equal(1, OwnPictures.Count(f.Engine));
        Assert.Equal(second, File.ReadAllBytes(f.DataFile("Mine/0.png")));
        Assert.Equal("cat.png", OwnPictures.Describe(f.Engine, 0)!.Source);
        Assert.Equal([7], File.ReadAllBytes(f.DataFile("List/6/0c.png")));
        Assert.False(File.Exists(f.DataFile("Mine/1.png")));
        Assert.False(File.Exists(f.DataFile("List/6/1c.png")));
        // The default of -1 can't be confused with a stored time, so a lost key fails here. The 77
        // seconds belong to the second picture and must have replaced the 5 of the first.
        Assert.Equal(77, f.Engine.Settings.GetInt(GameManager.SecondsKey(OwnPictures.Category, 0), -1));
        Assert.False(f.Engine.Settings.HasKey(GameManager.SecondsKey(OwnPictures.Category, 1)));
        Assert.NotNull(f.Find("thumbnail0"));
        // The card may be gone or merely inactive; only a second card that is still active fails
        // the test.
        Assert.Null(f.Find("thumbnail1") is { ActiveSelf: true } ? f.Find("thumbnail1") : null);
    }

    [Fact]
    public void The_time_painted_goes_with_a_picture_a_number_down_when_an_earlier_one_is_deleted()
    {
        using var f = Start();
        AddPicture(f, "face.svg", Encoding.UTF8.GetBytes(Svg));
        f.Engine.Scenes.Load(CategoryScene.Name);
        f.Host.Step(2);
        AddPicture(f, "cat.png", ShippedPng());

        // The second is painted for a while and left.
        f.Host.Click("thumbnail1");
        StepUntilScene(f, MainScene.Name);
        var gm = f.Board;
        int cell = gm.mapping[gm.currentIndex][0], w = (int)gm.textureSize.X;
        f.TapCell(cell % w, cell / w);
        f.Host.StepSeconds(12f);
        f.Click(f.Find("back")!);
        StepUntilScene(f, GalleryScene.Name);
        // The extra second leaves room for the frames stepped around the twelve, such as those of
        // the tap and of leaving the board.
        Assert.InRange(BoardFiles.SecondsIn(File.ReadAllBytes(f.DataFile("List/6/1.png")))!.Value, 12, 13);

        // The first goes (its question is the other test's).
        Assert.True(OwnPictures.Delete(f.Engine, 0));
        Assert.Equal(1, OwnPictures.Count(f.Engine));

        // What was the second is the first now, and its board resumes with its time.
        GlobalValues.currentModel = 0;
        f.Engine.Scenes.Load(MainScene.Name);
        StepUntilScene(f, MainScene.Name);
        f.Host.StepSeconds(0.5f);
        f.Click(f.Find("yes")!);
        // The old second picture is opened as number 0, so getting about twelve seconds back shows
        // that its time moved with its files.
        Assert.InRange(f.Board.paintingSeconds, 12, 13);
    }

    [Fact]
    public void A_gap_left_by_a_delete_cut_short_closes_when_the_game_starts()
    {
        // The plain fixture is used instead of Start because the broken folder has to be laid out
        // before the host starts; starting it is what closes the gap.
        using var f = new BoardFixture();
        var mine = Path.Combine(f.DataDir, "Mine");
        var progress = Path.Combine(f.DataDir, "List", "6");
        Directory.CreateDirectory(mine);
        Directory.CreateDirectory(progress);
        File.WriteAllBytes(Path.Combine(mine, "0.png"), [1]);
        File.WriteAllBytes(Path.Combine(mine, "2.png"), [2]);
        File.WriteAllBytes(Path.Combine(mine, "2.json"), [3]);
        File.WriteAllBytes(Path.Combine(mine, "1.json"), [4]);   // its pattern is gone
        File.WriteAllBytes(Path.Combine(progress, "2c.png"), [5]);
        File.WriteAllBytes(Path.Combine(progress, "1c.png"), [6]); // the deleted one's

        f.Host = HeadlessHost.Start(f.DataDir, new PixelZooGame(), 1080, 1920, f.AssetsDir);

        // Only patterns count as pictures: 0.png and 2.png make two, and the description left at
        // number 1 makes none.
        Assert.Equal(2, OwnPictures.Count(f.Engine));
        Assert.Equal([2], File.ReadAllBytes(Path.Combine(mine, "1.png")));
        Assert.Equal([3], File.ReadAllBytes(Path.Combine(mine, "1.json")));
        // Number 1 had leftovers of its own, the bytes 4 and 6. They must give way to the 3 and 5
        // that come down from number 2, or the moved picture would take on a deleted one's
        // description and progress.
        Assert.Equal([5], File.ReadAllBytes(Path.Combine(progress, "1c.png")));
        Assert.False(File.Exists(Path.Combine(mine, "2.png")));
        Assert.False(File.Exists(Path.Combine(progress, "2c.png")));
        // The exact list also rules out strays. It is sorted because GetFiles promises no order,
        // and ordinal order puts 1.json before 1.png on every system.
        Assert.Equal(["0.png", "1.json", "1.png"], Directory.GetFiles(mine).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_drop_on_the_board_adds_the_picture_without_leaving_the_painting()
    {
        using var f = new BoardFixture();
        f.Solid(0, 0, 6, 6);
        f.Open();
        Drop(f, Input(f, "face.svg", Encoding.UTF8.GetBytes(Svg)));
        f.Host.Click("addPicture");
        f.Host.Step(5);
        // Adding from the category screen moves on to the list; here the board must still be
        // current although the picture has been kept.
        Assert.Equal(MainScene.Name, f.Engine.Scenes.Current.Name);
        Assert.Equal(1, OwnPictures.Count(f.Engine));
    }
}

/// <summary>"Choose a picture…": the desktop's chooser where there is one, the game's own where there is none.</summary>
public class PictureChooserTests
{
    /// <summary>
    /// Opens the list of own pictures directly. The category is static and read by the list as it
    /// loads, so it is set before LoadScene.
    /// </summary>
    private static BoardFixture OwnList()
    {
        var f = new BoardFixture();
        f.Host = HeadlessHost.Start(f.DataDir, new PixelZooGame(), 1080, 1920, f.AssetsDir);
        f.Engine.Settings.SetInt("IsUserLearning", 1);
        GlobalValues.currentCategory = OwnPictures.Category;
        f.Host.LoadScene(GalleryScene.Name).Step(3);
        return f;
    }

    /// <summary>
    /// Lays out one folder with a picture inside, one picture with its ending in capitals, and
    /// three things the chooser must leave out: a hidden folder, a hidden file and a text file.
    /// File.Copy won't overwrite, so call it once for each fixture.
    /// </summary>
    private static string Folder(BoardFixture f)
    {
        var root = Path.Combine(f.DataDir + "-pictures");
        Directory.CreateDirectory(Path.Combine(root, "Animals"));
        Directory.CreateDirectory(Path.Combine(root, ".cache"));
        File.Copy(Path.Combine(GameResources.DefaultRoot(), "List", "0", "0.png"), Path.Combine(root, "Animals", "cat.png"));
        File.Copy(Path.Combine(GameResources.DefaultRoot(), "List", "0", "1.png"), Path.Combine(root, "Zebra.PNG"));
        File.WriteAllText(Path.Combine(root, "notes.txt"), "not a picture");
        File.WriteAllText(Path.Combine(root, ".hidden.png"), "");
        return root;
    }

    [Fact]
    public void Without_a_desktop_chooser_the_games_own_walks_the_pictures_folder_and_brings_the_file_in()
    {
        using var f = OwnList();
        Assert.True(f.Find("choosePicture")!.ActiveInHierarchy);
        var chooser = f.Host.Get<PictureChooser>();
        // Both roots are pointed at test folders before the chooser opens, which keeps the
        // player's real folders out of the test.
        chooser.picturesRoot = Folder(f);
        chooser.homeRoot = f.DataDir;

        f.Host.Click("choosePicture");
        f.Host.Step(3);
        // The desktop is asked first even here; the game's own chooser opens because no answer was
        // set for it.
        Assert.Single(f.Host.Services.FileChooser.Asked);
        Assert.True(chooser.IsOpen);
        // Folders first, then picture files by name; nothing hidden, nothing that is not a picture.
        Assert.Equal(["Animals/", "Zebra.PNG"], chooser.entries);
        f.Host.StepSeconds(0.4f);

        // Entries are numbered anew in each folder: entry0 is Animals/ here and cat.png once
        // inside. That is why the same click further down first enters the folder and then picks
        // the file.
        f.Host.Click("entry0");
        Assert.Equal(["cat.png"], chooser.entries);
        f.Host.Click("chooserUp");
        Assert.Equal(chooser.picturesRoot, chooser.folder);
        f.Host.Click("chooserUp"); // never above the place chosen
        Assert.Equal(chooser.picturesRoot, chooser.folder);
        f.Host.Click("chooserHome");
        Assert.Equal(f.DataDir, chooser.folder);
        f.Host.Click("chooserPictures");
        f.Host.Click("entry0");

        f.Host.Click("entry0");
        f.Host.Step(3);
        Assert.True(ImportOverlay.Of(f.Engine)!.IsOpen);
        Assert.True(f.Find("addPicture")!.ActiveInHierarchy, ImportOverlay.Of(f.Engine)!.status.Value);
        f.Host.StepSeconds(0.4f);
        Assert.False(chooser.IsOpen);
        f.Host.Click("addPicture");
        Assert.Equal(1, OwnPictures.Count(f.Engine));
        Assert.Equal("cat.png", OwnPictures.Describe(f.Engine, 0)!.Source);
    }

    [Fact]
    public void A_desktop_chooser_answers_for_the_game_a_choice_comes_in_and_a_cancel_does_nothing()
    {
        using var f = OwnList();
        var file = Path.Combine(Folder(f), "Zebra.PNG");
        var chooser = f.Host.Get<PictureChooser>();

        // The answer is set before the click, since the chooser service replies from it when the
        // button asks.
        f.Host.Services.FileChooser.Answer = new ChooserResult(ChooserAnswer.Cancelled);
        f.Host.Click("choosePicture");
        f.Host.Step(3);
        Assert.False(chooser.IsOpen);
        Assert.False(ImportOverlay.Of(f.Engine)!.IsOpen);

        f.Host.Services.FileChooser.Answer = new ChooserResult(ChooserAnswer.Chosen, file);
        f.Host.Click("choosePicture");
        f.Host.Step(3);
        Assert.False(chooser.IsOpen);
        Assert.True(ImportOverlay.Of(f.Engine)!.IsOpen);
        Assert.True(f.Find("addPicture")!.ActiveInHierarchy, ImportOverlay.Of(f.Engine)!.status.Value);
        // One question for each click, the cancelled one included, and neither click opened the
        // game's own chooser.
        Assert.Equal(2, f.Host.Services.FileChooser.Asked.Count);
    }

    [Fact]
    public void The_bin_on_a_card_is_clear_of_its_replay_button_and_its_mark()
    {
        using var f = OwnList();
        // A card is built from the template with no parent or list around it, because only the
        // places of its parts matter here.
        var cell = GalleryScene.RowTemplate(400).Instantiate(f.Engine, null).FindInTree("cell0")!;
        (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) Box(string name)
        {
            var o = cell.FindInTree(name)!;
            var c = new System.Numerics.Vector2(o.LocalPosition.X, o.LocalPosition.Y);
            // Positions are taken as centres: a part at (10, 20) sized 40 by 20 spans (-10, 10) to
            // (30, 30). They are local, so boxes compare only between parts with the same parent.
            return (c - o.Size / 2, c + o.Size / 2);
        }
        // Boxes overlap when they do so on both axes. The comparisons are strict, so parts that
        // only touch, one ending at 30 where the next begins, count as clear.
        static bool Overlap((System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) a, (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) b) =>
            a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
        var bin = Box("deletePicture");
        Assert.False(Overlap(bin, Box("replay")));
        Assert.False(Overlap(bin, Box("mark")));
    }
}
