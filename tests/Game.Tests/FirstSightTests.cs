using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

/// <summary>What a player sees first on a board: the selected colour found on any picture, the picture kept zoomed in,
/// and a finished picture opened as it was left.</summary>
public class FirstSightTests
{
    /// <summary>Pictures whose colours lie close together: the marks must not depend on hue.</summary>
    public static TheoryData<string, uint[]> Pictures() => new()
    {
        { "grey", [0x808080FF, 0x999999FF, 0x666666FF, 0xB3B3B3FF] },
        { "blue", [0x3366CCFF, 0x3366B3FF, 0x3380CCFF, 0x4D66CCFF] },
        { "white", [0xFFFFFFFF, 0xE6E6E6FF, 0xFFFFE6FF, 0xCCCCCCFF] },
        { "dark", [0x000000FF, 0x1A1A1AFF, 0x00001AFF, 0x333333FF] },
    };

    /// <summary>Colour 3 (d) has three cells scattered among the others, as a small colour in a large area.</summary>
    private static BoardFixture Open(uint[] colours)
    {
        var f = new BoardFixture();
        var legend = new Dictionary<char, uint> { ['a'] = colours[0], ['b'] = colours[1], ['c'] = colours[2], ['d'] = colours[3] };
        f.Picture(0, 0, ["aaaaaaaa", "abbdbbca", "acdccbba", "aabbccda", "aaaaaaaa"], legend);
        return f.Open(width: 1536, height: 864);
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void The_selected_colour_shows_in_its_own_colour_outlined_over_the_muted_rest(string picture, uint[] colours)
    {
        using var f = Open(colours);
        var gm = f.Board;
        var look = f.Find("wash")!.GetComponent<PatternWash>()!;
        f.Click(f.Buttons[3]);
        Assert.Equal(3, gm.mapping[3].Count);
        int w = gm.model!.Width;
        foreach (int i in gm.mapping[3])
        {
            int x = i % w, y = i / w;
            var own = gm.greyTexture2D.GetPixel(x, y);
            // No wash over it: the picture's own colour at full strength; its neighbours are washed.
            Assert.Equal(0f, look.WashTexture!.GetPixel(x, y).A);
            Assert.Equal(1f, look.WashTexture.GetPixel(x - 1, y).A);
            var mutedNeighbour = PatternWash.Lighter(gm.greyTexture2D.GetPixel(x - 1, y), PatternWash.Strength);
            // Its edge against an unselected neighbour is outlined, in an ink that stands out from the cell or from
            // what is round it, whatever the picture's colours.
            var edge = look.OutlineTexture!.GetPixel(x * PatternWash.OutlineCell, y * PatternWash.OutlineCell + PatternWash.OutlineCell / 2);
            Assert.True(edge.A > 0.9f, $"{picture}: cell ({x},{y}) has no outline ({edge})");
            var ink = edge with { A = 1 };
            Assert.True(Math.Max(PatternWash.Contrast(ink, own), PatternWash.Contrast(ink, mutedNeighbour)) >= 3f,
                $"{picture}: the outline does not stand out at ({x},{y})");
            // Its middle is left clear, for the number and the colour.
            Assert.Equal(0f, look.OutlineTexture.GetPixel(x * PatternWash.OutlineCell + PatternWash.OutlineCell / 2,
                y * PatternWash.OutlineCell + PatternWash.OutlineCell / 2).A);
        }
        // The grey marks of the highlight texture are never drawn over the picture.
        Assert.Empty(f.Host.Renderer.QuadsOf(gm.highlightedTexture2D));

        // Painted, a cell leaves the selection: washed again under its paint, and its outline gone.
        int first = gm.mapping[3][0];
        f.TapCell(first % w, first / w);
        f.Host.Step();
        Assert.False(look.Marked(first));
        Assert.Equal(0f, look.OutlineTexture!.GetPixel(first % w * PatternWash.OutlineCell, first / w * PatternWash.OutlineCell + 5).A);
    }

    /// <summary>
    /// The bucket leaves its cells' highlight texels as they were; the look must still take them as painted, or the
    /// next colours lose their dark edge wherever they meet a filled region.
    /// </summary>
    [Fact]
    public void After_a_fill_the_next_colours_are_outlined_against_the_filled_cells()
    {
        using var f = Open([0x808080FF, 0x999999FF, 0x666666FF, 0xB3B3B3FF]);
        var gm = f.Board;
        var look = f.Find("wash")!.GetComponent<PatternWash>()!;
        int w = gm.model!.Width, h = gm.model.Height;
        int frame = gm.model.ColourOf(0);
        f.Click(f.Buttons[frame]);
        f.Click(f.Find("paintbucket")!);
        f.Host.Step();
        Assert.Empty(gm.mapping[frame]);
        for (int colour = 0; colour < gm.mapping.Count; colour++)
        {
            if (colour == frame) continue;
            f.Click(f.Buttons[colour]);
            f.Host.Step();
            int c = PatternWash.OutlineCell;
            foreach (int i in gm.mapping[colour])
            {
                int x = i % w, y = i / w;
                Assert.True(look.Marked(i));
                // Each edge against a painted cell: the strong band, as against any unselected cell.
                foreach (var (nx, ny, tx, ty) in new[] { (x - 1, y, 0, c / 2), (x + 1, y, c - 1, c / 2), (x, y - 1, c / 2, 0), (x, y + 1, c / 2, c - 1) })
                {
                    if (nx < 0 || ny < 0 || nx >= w || ny >= h || !gm.model.IsPainted(ny * w + nx)) continue;
                    Assert.False(look.Marked(ny * w + nx), $"filled cell ({nx},{ny}) still counts as selected");
                    var edge = look.OutlineTexture!.GetPixel(x * c + tx, y * c + ty);
                    Assert.True(edge.A > 0.9f, $"colour {colour}: cell ({x},{y}) has a faint edge toward the filled ({nx},{ny}): {edge}");
                }
            }
        }
    }

    [Fact]
    public void Zoomed_in_each_unpainted_cell_keeps_a_light_rendition_of_its_colour_under_a_readable_number()
    {
        using var f = new BoardFixture();
        // Black, navy, red, yellow and white, in a picture large enough to zoom.
        var legend = new Dictionary<char, uint>
        {
            ['a'] = 0x000000FF,
            ['b'] = 0x101860FF,
            ['c'] = 0xC01010FF,
            ['d'] = 0xF0E020FF,
            ['e'] = 0xFFFFFFFF,
        };
        var row = string.Concat(Enumerable.Repeat("abcde", 6));
        f.Picture(0, 0, [.. Enumerable.Repeat(row, 20)], legend);
        f.Open(width: 1536, height: 864);
        var gm = f.Board;
        var look = f.Find("wash")!.GetComponent<PatternWash>()!;
        f.Click(f.Buttons[1]);
        var (rectMin, rectSize) = f.Camera.PixelRect;
        f.Host.ManualInput.Pointer = rectMin + rectSize / 2;
        f.Host.Scroll(30).Step();
        Assert.Equal(0f, gm.cameraHandler!.ReferenceImage.Color.A);
        Assert.Single(f.Host.Renderer.QuadsOf(look.LightTexture!));
        for (int x = 0; x < 5; x++)
        {
            var own = gm.greyTexture2D.GetPixel(x, 0);
            var shown = look.LightTexture!.GetPixel(x, 0);
            Assert.True(PatternWash.Contrast(Look.LabelInk, shown) >= PatternWash.NumberContrast, $"colour {x}: {shown}");
            // The hue is kept: the rendition lies between the colour and white, nearer the colour for the selected one.
            if (own != Color.White) Assert.NotEqual(Color.White, shown);
            Assert.True(shown.R >= own.R - 0.01f && shown.G >= own.G - 0.01f && shown.B >= own.B - 0.01f);
        }
        // The selected navy (colour 1) is stronger than an unselected cell's light rendition would be.
        static float Sum(Color c) => c.R + c.G + c.B;
        var selected = look.LightTexture!.GetPixel(1, 0);
        Assert.True(Sum(selected) < Sum(PatternWash.Lighter(gm.greyTexture2D.GetPixel(1, 0), PatternWash.LightShare)) - 0.1f,
            $"the selected navy {selected} is no stronger than its unselected rendition");
        Assert.Equal(PatternWash.Lighter(Color.Black, PatternWash.LightShare).R, look.LightTexture.GetPixel(0, 0).R, 2);
    }

    [Fact]
    public void A_finished_picture_opens_in_its_finish_view_and_starts_over_only_when_asked()
    {
        using var f = new BoardFixture();
        f.Picture(0, 0, ["ab", "ba"], Boards.Legend);
        f.Open();
        f.TapCell(0, 0);
        f.TapCell(1, 1);
        f.TapCell(1, 0);
        f.TapCell(0, 1);
        Assert.True(f.Board.isTextureComplete);
        f.Click(f.Find("back")!);
        f.Host.Step(3);
        f.Engine.Scenes.Load(MainScene.Name);
        f.Host.Step(3);

        var gm = f.Board;
        // No question: the finished picture in its finish view, painted as it was.
        Assert.False(gm.resumePanel.ActiveSelf);
        Assert.True(gm.isTextureComplete);
        Assert.True(gm.bottomIcons!.ActiveSelf);
        Assert.False(gm.middleIcons!.ActiveSelf);
        Assert.True(Boards.Painted(f, 1, 1));

        // Start over asks first; keeping it changes nothing.
        f.Host.StepSeconds(1.1f);
        f.Click(f.Find("startOver")!);
        f.Host.StepSeconds(0.4f);
        Assert.True(gm.startOverPanel!.ActiveSelf);
        f.Click(f.Find("startOverNo")!);
        f.Host.StepSeconds(0.4f);
        Assert.False(gm.startOverPanel.ActiveSelf);
        Assert.True(File.Exists(f.DataFile("List/0/0c.png")));
        Assert.True(gm.isTextureComplete);

        // Answered, the saved picture goes and the board opens on it blank, asking nothing.
        f.Click(f.Find("startOver")!);
        f.Host.StepSeconds(0.4f);
        f.Click(f.Find("startOverYes")!);
        f.Host.Step(3);
        Assert.False(File.Exists(f.DataFile("List/0/0c.png")));
        Assert.False(File.Exists(f.DataFile("List/0/0.png")));
        gm = f.Board;
        Assert.False(gm.isTextureComplete);
        Assert.False(gm.resumePanel.ActiveSelf);
        Assert.Equal(4, gm.mapping.Sum(l => l.Count));
    }
}

public class ProgressThumbnailTests
{
    /// <summary>Each cell of a thumbnail: its own colour where <paramref name="painted"/>, else the picture muted.</summary>
    private static void ShowsAsTheBoard(Sprite thumbnail, Texture2D pattern, Func<int, bool> painted)
    {
        var t = thumbnail.Texture;
        Assert.Equal((pattern.Width, pattern.Height), (t.Width, t.Height));
        for (int y = 0; y < pattern.Height; y++)
            for (int x = 0; x < pattern.Width; x++)
            {
                var g = pattern.GetPixel(x, y);
                if (g.A < 0.5f) continue;
                var want = painted(y * pattern.Width + x) ? g with { A = 1 } : PatternWash.Lighter(g, PatternWash.Strength);
                var got = t.GetPixel(x, y);
                Assert.True(Math.Abs(got.R - want.R) < 0.01f && Math.Abs(got.G - want.G) < 0.01f && Math.Abs(got.B - want.B) < 0.01f,
                    $"cell ({x},{y}) is {got}, {want} wanted");
            }
    }

    [Fact]
    public void The_list_shows_unpainted_cells_muted_and_painted_ones_in_colour_after_leaving_and_after_a_new_start()
    {
        using var r = new GameRun();
        r.Click("play").Until(CategoryScene.Name);
        r.Click("category0").Until(GalleryScene.Name);
        var pattern = r.Engine.Resources.LoadSprite(LoadingScript.PatternPath(0, 0))!.Texture;
        // Not started: the whole picture muted, the pattern itself untouched.
        ShowsAsTheBoard(GlobalValues.listofList[0][0]!, pattern, _ => false);
        Assert.NotSame(pattern, GlobalValues.listofList[0][0]!.Texture);

        r.Click("thumbnail0").Until(MainScene.Name);
        var board = r.Get<GameManager>();
        board.paintbucket();
        var painted = Enumerable.Range(0, pattern.Width * pattern.Height).Where(board.model!.IsPainted).ToHashSet();
        Assert.NotEmpty(painted);
        r.Click("back").Until(GalleryScene.Name);
        ShowsAsTheBoard(GlobalValues.listofList[0][0]!, pattern, painted.Contains);
        var files = Directory.GetFiles(Path.Combine(r.DataDir, "List", "0")).ToDictionary(p => p, File.ReadAllBytes);

        // A new start reads the same from the files, which stay as they were written.
        r.Start();
        r.Click("play").Until(CategoryScene.Name);
        r.Click("category0").Until(GalleryScene.Name);
        ShowsAsTheBoard(GlobalValues.listofList[0][0]!, pattern, painted.Contains);
        ShowsAsTheBoard(GlobalValues.listofList[0][1]!, r.Engine.Resources.LoadSprite(LoadingScript.PatternPath(0, 1))!.Texture, _ => false);
        foreach (var (path, bytes) in files) Assert.Equal(bytes, File.ReadAllBytes(path));
    }
}
