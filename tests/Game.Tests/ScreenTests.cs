/*
 * Plays the whole game headlessly, from the title through categories and picture lists to the
 * board, and checks what the player would see, hear and find on disk. GameRun owns the temporary
 * data folder and the host; tests click objects by name, step game time and then read scene
 * objects, settings, the static GlobalValues or the recording services. Time moves only when a
 * test steps it, so animations need their stretch of steps before their result is checked or their
 * buttons are pressed. Values in GlobalValues are set after the run has started and before the
 * scene that reads them is loaded.
 */
using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

/// <summary>A run of the whole game on the shipped assets and a temporary data folder, started on the title.</summary>
public sealed class GameRun : IDisposable
{
    /// <summary>
    /// The Guid gives a run a folder of its own, so saved pictures and settings of another run
    /// cannot leak into it.
    /// </summary>
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "pz-run-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Start fills this in and replaces it on a later call. Anything taken from the former host,
    /// such as a scene object, belongs to the former run and has to be fetched again.
    /// </summary>
    public HeadlessHost Host = null!;

    public GameRun(bool tutorialSeen = true, Action<Settings>? settings = null)
    {
        Directory.CreateDirectory(DataDir);
        Start(tutorialSeen, settings);
    }

    /// <summary>A new run on the same data folder, as when the player starts the game again.</summary>
    public void Start(bool tutorialSeen = true, Action<Settings>? settings = null)
    {
        // The settings are written between starting the host and loading the title, so that the
        // title already reads them. IsUserLearning set to 1 keeps the tutorial from opening by
        // itself over the first board.
        Host = HeadlessHost.Start(DataDir, new PixelZooGame());
        if (tutorialSeen) Engine.Settings.SetInt("IsUserLearning", 1);
        settings?.Invoke(Engine.Settings);
        // The two frames stepped here are counted in the title animation test, which starts its
        // frame count at 2. Change both together.
        Host.LoadScene(HomeScene.Name).Step(2);
    }

    public Engine Engine => Host.Engine;
    public RecordingServices Services => Host.Services;
    public string Scene => Engine.Scenes.Current.Name;
    public T Get<T>() where T : class => Host.Get<T>();
    /// <summary>
    /// Finds inactive objects as well, which lets tests ask whether a closed panel is inactive.
    /// Click looks among the active ones only.
    /// </summary>
    public GameObject Find(string name) => Host.Find(name) ?? throw new InvalidOperationException($"no object \"{name}\"");

    /// <summary>
    /// Sends a real tap to the middle of the object instead of calling its handler. Whatever lies
    /// on top at that point gets the tap, so a button under a panel is not pressed. Returning the
    /// run allows chains such as Click(...).Until(...).
    /// </summary>
    public GameRun Click(string name)
    {
        var o = Engine.Scenes.Find(name) ?? throw new InvalidOperationException($"no active object \"{name}\"");
        var p = Host.ScreenCentre(o);
        Host.Tap(p.X, p.Y);
        return this;
    }

    /// <summary>Steps until the scene is the one named, or fails after a few seconds of game time.</summary>
    public GameRun Until(string scene)
    {
        // The loop gives up after 600 frames and leaves the failure to the assertion. The two
        // frames after it let the new scene settle, so a test that must see its first frame has to
        // step by itself.
        for (int i = 0; i < 600 && Scene != scene; i++) Host.Step();
        Assert.Equal(scene, Scene);
        Host.Step(2);
        return this;
    }

    /// <summary>
    /// Counts the click sounds the audio device was given over the whole run, so tests compare
    /// against a number taken beforehand.
    /// </summary>
    public int Clicks => Host.AudioDevice.Plays("click").Count();

    /// <summary>
    /// A folder that cannot be deleted is left behind, so that a cleanup error does not fail a test
    /// that has passed.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}

public class HomeTests
{
    /// <summary>
    /// Index 0 is the music toggle and index 1 the sound toggle.
    /// </summary>
    private static bool[] Toggles(GameRun r) => [r.Get<Home>().music.IsOn, r.Get<Home>().sound.IsOn];

    [Fact]
    public void The_first_start_makes_the_music_object_and_turns_both_toggles_on_from_a_fresh_install()
    {
        using var r = new GameRun();
        r.Host.StepSeconds(0.1f);
        Assert.Equal(new[] { true, true }, Toggles(r));
        var m = MusicManager.musicController!;
        Assert.True(m.isMusicOn && m.isSoundOn);
        // The default of -1 tells a stored 1 from a missing key, so this shows the start has
        // written the setting.
        Assert.Equal(1, r.Engine.Settings.GetInt("IsMusicOn", -1));
        Assert.Equal(1, r.Engine.Settings.GetInt("IsSoundOn", -1));
        Assert.Equal("Music", m.GameObject.Name);
        // The lists exist but hold nothing yet: thumbnails are loaded when a category is opened,
        // not on the title.
        Assert.Equal(6, GlobalValues.listofList.Count);
        Assert.All(GlobalValues.listofList, Assert.Empty);
        Assert.Equal(1, r.Services.Statistics.StartRequests);
    }

    [Fact]
    public void Stored_settings_and_later_starts_keep_each_toggle_as_the_player_left_it()
    {
        // Only the music key is stored. The sound toggle has no stored value and must still come
        // up on.
        using var r = new GameRun(settings: s => s.SetInt("IsMusicOn", 0));
        r.Host.StepSeconds(0.1f);
        Assert.Equal(new[] { false, true }, Toggles(r));
        Assert.Equal(0, r.Engine.Settings.GetInt("IsMusicOn", -1));

        // To the categories and back: a later start re-syncs, the run's first-start work is not done again.
        var lists = GlobalValues.listofList;
        r.Click("play").Until(CategoryScene.Name);
        r.Click("back").Until(HomeScene.Name);
        Assert.Equal(new[] { false, true }, Toggles(r));
        Assert.Same(lists, GlobalValues.listofList);
        Assert.Single(r.Engine.Scenes.KeptAlive, o => o.Name == "Music");
        Assert.Equal(1, r.Services.Statistics.StartRequests);

        // The toggles flip the settings, and a new run reads them back.
        r.Click("settings").Host.StepSeconds(0.4f);
        r.Click("switch");
        Assert.Equal(1, r.Engine.Settings.GetInt("IsMusicOn", -1));
        // Starts a second host on the same folder, so the music setting can only come from what
        // the first one saved.
        r.Start();
        r.Host.StepSeconds(0.1f);
        Assert.Equal(new[] { true, true }, Toggles(r));
    }

    /// <summary>
    /// The parts play strictly in turn: the first word fills, then the second, then the icons grow,
    /// and at last the final icon rocks.
    /// </summary>
    [Fact]
    public void The_title_fills_in_image_after_image_then_the_icons_pop_and_the_last_one_rocks()
    {
        using var r = new GameRun();
        var home = r.Get<Home>();
        var first = home.title.GetChild(0).GetComponent<Image>()!;
        var second = home.title.GetChild(1).GetComponent<Image>()!;
        // The title's last child is the row of icons; the children before it are the word images.
        var icons = home.title.GetChild(home.title.ChildCount - 1);
        // Two frames have run since the scene started; 32 frames fill the first image from 0.
        int frames = 2;
        while (first.FillAmount < 1) { r.Host.Step(); frames++; }
        // Filling takes 32 frames, a thirty-second of the image a frame. One frame either way is
        // allowed for where the count begins.
        Assert.InRange(frames, 31, 33);
        Assert.True(second.FillAmount > 0, "the second image starts in the frame the first one fills");
        // While the words are still filling, the icons must wait at their start scale.
        Assert.Equal(HomeScene.IconStartScale, icons.GetChild(0).LocalScale.X, 3);
        r.Host.StepSeconds(0.6f);
        Assert.Equal(1f, second.FillAmount);
        r.Host.StepSeconds(1.1f);
        Assert.All(icons.Children, i => Assert.Equal(1f, i.LocalScale.X, 2));
        var last = icons.GetChild(icons.ChildCount - 1);
        // Two angles half a second apart are compared, which shows movement without tying the test
        // to a particular swing.
        float a = last.LocalEulerAngles.Z;
        r.Host.StepSeconds(0.5f);
        Assert.NotEqual(a, last.LocalEulerAngles.Z);
    }

    /// <summary>
    /// Escape acts on the topmost thing: it closes the settings if they are open and only otherwise
    /// asks to quit. Nothing quits until yes is pressed, so the request count stays 0 through the
    /// answer no. The waits give panels time to open or close before the next press.
    /// </summary>
    [Fact]
    public void Escape_closes_the_settings_else_asks_to_quit_and_yes_quits()
    {
        using var r = new GameRun();
        var home = r.Get<Home>();
        r.Click("settings").Host.StepSeconds(0.4f);
        r.Host.PressKey(Key.Escape);
        r.Host.StepSeconds(0.3f);
        Assert.False(home.settingPanel.ActiveSelf);
        Assert.False(home.exitPanel.ActiveSelf);
        r.Host.PressKey(Key.Escape);
        r.Host.StepSeconds(0.4f);
        Assert.True(home.exitPanel.ActiveSelf);
        r.Click("no").Host.StepSeconds(0.3f);
        Assert.False(home.exitPanel.ActiveSelf);
        Assert.Equal(0, r.Services.Quitter.Requests);
        r.Host.PressKey(Key.Escape);
        r.Host.StepSeconds(0.4f);
        r.Click("yes");
        Assert.Equal(1, r.Services.Quitter.Requests);
    }

    /// <summary>
    /// The clip can be closed by Escape or by its own button. Either way the panel goes inactive
    /// only after it has shrunk.
    /// </summary>
    [Fact]
    public void How_to_play_opens_the_clip_on_the_title_and_the_back_key_closes_it_before_asking_to_quit()
    {
        using var r = new GameRun();
        var home = r.Get<Home>();
        var panel = home.tutorialPanel!;
        Assert.False(panel.ActiveSelf);
        // Taken before the first click. The later checks show that the help button sounds once and
        // that closing with Escape adds no sound.
        int clicks = r.Clicks;
        r.Click("howToPlay");
        Assert.Equal(clicks + 1, r.Clicks);
        var player = panel.GetComponent<VideoTutorial>()!.videoPlayer!;
        Assert.True(panel.ActiveSelf);
        Assert.True(player.IsPlaying);
        r.Host.StepSeconds(0.4f);
        Assert.Equal(1f, panel.GetChild(0).LocalScale.X, 3);

        r.Host.PressKey(Key.Escape);
        // A single frame after the key the panel must still be active; it is gone by 0.25 seconds
        // later.
        r.Host.Step();
        Assert.True(panel.ActiveSelf, "the panel shrinks for a moment before it goes");
        r.Host.StepSeconds(0.25f);
        Assert.False(panel.ActiveSelf);
        Assert.False(home.exitPanel.ActiveSelf);
        Assert.Equal(clicks + 1, r.Clicks);

        // Its own button closes it too; with nothing open the back key asks to quit.
        r.Click("howToPlay").Host.StepSeconds(0.4f);
        r.Click("closeTutorial").Host.StepSeconds(0.25f);
        Assert.False(panel.ActiveSelf);
        Assert.False(player.IsPlaying);
        r.Host.PressKey(Key.Escape);
        r.Host.StepSeconds(0.4f);
        Assert.True(home.exitPanel.ActiveSelf);
    }

    [Theory]
    [InlineData("share")]
    [InlineData("credits")]
    public void The_back_key_over_the_share_sheet_or_the_credits_closes_only_that(string button)
    {
        using var r = new GameRun();
        var home = r.Get<Home>();
        r.Host.StepSeconds(0.1f);
        r.Click(button).Host.StepSeconds(0.4f);
        // The share panel belongs to the share sheet and is found by name, while the credits panel
        // is a field of Home, so the two cases look in different places.
        bool Open() => button == "share" ? r.Find("sharePanel").ActiveSelf : home.creditsPanel!.ActiveSelf;
        Assert.True(Open());
        r.Host.PressKey(Key.Escape);
        r.Host.StepSeconds(0.3f);
        Assert.False(Open());
        Assert.False(home.exitPanel.ActiveSelf);
        Assert.Equal(HomeScene.Name, r.Scene);
    }

    [Fact]
    public void The_title_words_stand_a_block_apart_and_the_sparkles_beside_them_spin_upright()
    {
        using var r = new GameRun();
        var home = r.Get<Home>();
        var pixel = home.title.GetChild(0);
        var zoo = home.title.GetChild(1);
        Assert.Equal(("title0", "title1"), (pixel.Name, zoo.Name));
        // Screen y grows upwards, so the bottom edge is the centre minus half the height. Using
        // Size as screen pixels works because the default screen is the layout's reference size.
        float pixelBottom = r.Host.ScreenCentre(pixel).Y - pixel.Size.Y / 2;
        float zooTop = r.Host.ScreenCentre(zoo).Y + zoo.Size.Y / 2;
        // A block of the letters is a seventh of a word's height.
        float block = zoo.Size.Y / 7;
        // The gap between the words must be one letter block, a seventh of a word's height: words
        // 140 high would stand 20 apart.
        Assert.Equal(block, pixelBottom - zooTop, 1);
        Assert.Equal(pixel.Size.Y, zoo.Size.Y, 1);
        var icons = home.title.GetChild(home.title.ChildCount - 1);
        Assert.True(r.Host.ScreenCentre(zoo).Y - zoo.Size.Y / 2 > r.Host.ScreenCentre(icons).Y + icons.Size.Y / 2);

        foreach (var name in new[] { "sparkleLeft", "sparkleRight" })
        {
            var sparkle = r.Find(name);
            var spin = sparkle.GetComponent<Rotate>()!;
            var before = sparkle.LocalEulerAngles;
            r.Host.StepSeconds(0.5f);
            var after = sparkle.LocalEulerAngles;
            // Half a second turns the sparkle 50 degrees about Y, that is 100 degrees a second. X
            // and Z must stay as they were, or the tilted sparkle would tumble instead of
            // spinning.
            Assert.Equal(50f, after.Y - before.Y, 0);
            Assert.Equal((before.X, before.Z), (after.X, after.Z));
            Assert.NotEqual(0f, after.Z);
            Assert.Equal(after, spin.angle);
            // Beside the word, not over it.
            Assert.True(Math.Abs(r.Host.ScreenCentre(sparkle).X - r.Host.ScreenCentre(zoo).X) > (zoo.Size.X + sparkle.Size.X) / 2);
        }
    }

    [Fact]
    public void Like_rate_and_share_open_their_web_addresses_and_the_share_sheet()
    {
        using var r = new GameRun();
        r.Host.StepSeconds(0.1f);
        int clicks = r.Clicks;
        r.Click("like").Click("rate");
        // Like and rate lead to the same page, so the list holds that address twice, in click
        // order.
        Assert.Equal(new[] { BuildSettings.GamePage, BuildSettings.GamePage }, r.Services.UrlOpener.Opened);
        r.Click("share");
        Assert.Equal(clicks + 3, r.Clicks);
        var share = Assert.Single(r.Services.ShareSheet.Shares);
        // The picture is written to a fixed name in the data folder, so a later share reuses the
        // same file.
        Assert.Equal(Path.Combine(r.DataDir, "screenshot.png"), share.PicturePath);
        Assert.True(File.Exists(share.PicturePath));
        Assert.Equal(BuildSettings.ProductName, share.Subject);
        Assert.Equal("Creativity takes courage. \n" + BuildSettings.StoreWebDetailsPrefix + BuildSettings.AppIdentifier + "\n", share.Text);
        // The overlay shows it, and its buttons reach the sheet.
        r.Host.Step();
        Assert.True(r.Find("sharePanel").ActiveSelf);
        r.Click("copyText");
        Assert.Equal(share.Text, r.Services.Clipboard.Text);
        r.Click("closeShare");
        r.Host.Step();
        Assert.False(r.Find("sharePanel").ActiveSelf);
    }
}

public class CategoryAndListTests
{
    [Fact]
    public void Six_categories_lead_to_their_picture_lists_loading_thumbnails_once()
    {
        using var r = new GameRun();
        r.Click("play").Until(CategoryScene.Name);
        var manager = r.Get<CategoryManager>();
        // The six categories, the collections, then the player's own pictures.
        Assert.Equal(GlobalValues.categories.Concat(GlobalValues.collections).Append("My pictures"), manager.parent.Children.Select(c => c.GetChild(1).GetComponent<Text>()!.Value));
        Assert.All(manager.parent.Children, c => Assert.NotNull(c.GetChild(0).GetComponent<Image>()!.Sprite));

        r.Click("category3");
        Assert.Equal(3, GlobalValues.currentCategory);
        Assert.True(manager.loadingPanel.ActiveSelf);
        Assert.Equal(CategoryScene.Name, r.Scene);
        // Only its card is drawn, but the panel takes the presses meant for the cards around it.
        var other = r.Host.ScreenCentre(r.Find("category0"));
        Assert.Same(manager.loadingPanel, r.Engine.Events.Raycast(other)?.GameObject);
        // Looks for a see-through quad larger than half the screen, 1,036,800 square pixels, which
        // would mean that the screen behind the loading card is dimmed.
        Assert.DoesNotContain(r.Host.Renderer.Commands, c => c.Kind == DrawKind.Quad && c.Color.A < 1f && (c.P1.X - c.P0.X) * (c.P2.Y - c.P1.Y) > 1080 * 1920 / 2);
        r.Until(GalleryScene.Name);
        Assert.Equal(GlobalValues.totalModels[3], GlobalValues.listofList[3].Count);
        Assert.All(GlobalValues.listofList[3], Assert.NotNull);
        Assert.Equal("Owl", r.Get<ListManager>().GalleryText.Value);

        // The second visit goes straight to the list, with no second load.
        var thumbnails = GlobalValues.listofList[3].ToArray();
        r.Click("back").Until(CategoryScene.Name);
        r.Click("category3");
        // Accepts both timings: the list may be the current scene straight after the click or may
        // need some frames, for which Until is called.
        Assert.Equal(GalleryScene.Name, r.Engine.Scenes.Current.Name == GalleryScene.Name ? GalleryScene.Name : r.Until(GalleryScene.Name).Scene);
        Assert.Equal(thumbnails, GlobalValues.listofList[3]);
    }

    /// <summary>
    /// If both requests ran, the list would receive its thumbnails twice and its count would be
    /// double. After the load currentIndex is back at 0, ready for another category.
    /// </summary>
    [Fact]
    public void A_second_load_request_while_one_runs_is_ignored()
    {
        using var r = new GameRun();
        r.Host.Step(2);
        var loader = r.Find("Music").GetComponent<LoadingScript>()!;
        // Must be set before the loader is called, since loadAllSprites takes no argument and
        // works on the current category.
        GlobalValues.currentCategory = 0;
        loader.loadAllSprites();
        loader.loadAllSprites();
        r.Until(GalleryScene.Name);
        Assert.Equal(GlobalValues.totalModels[0], GlobalValues.listofList[0].Count);
        Assert.Equal(0, loader.currentIndex);
    }

    /// <summary>
    /// The number of rows is half the number of models, rounded up: 5 and 6 models both give 3
    /// rows. The left cell of row r shows model 2r, so row 2 begins with model 4.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 1)]   // Cat, 5 models: row 2 holds model 4 alone
    [InlineData(1, 3, 2)]   // Dog, 6 models: every cell shown
    public void Rows_hold_two_pictures_and_an_odd_last_row_hides_its_right_cell(int category, int rows, int lastRowCells)
    {
        using var r = new GameRun();
        GlobalValues.currentCategory = category;
        // Goes to the list without passing the category screen, so the list must get its
        // thumbnails without a visit there first.
        r.Engine.Scenes.Load(GalleryScene.Name);
        r.Until(GalleryScene.Name);
        var demo = r.Get<SimpleDemo>();
        Assert.Equal(rows, demo._data.Count);
        var last = r.Engine.Scenes.FindAll<CellView>().Single(v => v.RowIndex == rows - 1);
        // A cell is hidden through the parent of its image, so the parent's state is what gets
        // counted.
        Assert.Equal(lastRowCells, last.galleryImages.Count(i => i.GameObject.Parent!.ActiveSelf));
        Assert.Equal((2 * (rows - 1)).ToString(), last.galleryImages[0].GameObject.Name);
        if (lastRowCells == 2) Assert.Equal("5", last.galleryImages[1].GameObject.Name);
        Assert.Same(GlobalValues.listofList[category][2 * (rows - 1)], last.galleryImages[0].Sprite);
    }

    /// <summary>
    /// Follows one picture from list to board and back. A single painted cell is enough for the
    /// list to show the board's state instead of the pattern.
    /// </summary>
    [Fact]
    public void A_painted_picture_shows_in_its_list_and_the_list_scrolls_to_the_model_opened_last()
    {
        using var r = new GameRun();
        r.Click("play").Until(CategoryScene.Name);
        r.Click("category5").Until(GalleryScene.Name);
        // Model 9 is on row 4, off the first screen: scroll there as a player would, with the wheel.
        var listCentre = r.Host.ScreenCentre(r.Find("pictureList"));
        r.Host.ManualInput.Pointer = listCentre;
        // The thumbnail may not exist while its row is out of view, hence the null check. Within
        // 300 pixels of the list's middle counts as in sight, far enough from the edges to be
        // clicked.
        bool InSight()
        {
            var t = r.Engine.Scenes.Find("thumbnail9");
            return t != null && Math.Abs(r.Host.ScreenCentre(t).Y - listCentre.Y) < 300;
        }
        for (int i = 0; i < 40 && !InSight(); i++) r.Host.Scroll(-1);
        Assert.True(InSight(), "the wheel did not bring model 9 into sight");
        // The list may still be gliding after the wheel, and a click aimed at a moving thumbnail
        // could land beside it.
        r.Host.StepSeconds(0.5f);
        r.Click("thumbnail9").Until(MainScene.Name);
        Assert.Equal(9, GlobalValues.currentModel);
        var board = r.Get<GameManager>();
        // The first cell still to paint in the selected colour. Its index splits into column cell
        // % w and row cell / w; taking off the offset, half the picture's size, and adding 0.5
        // gives the middle of the cell in the world. With w = 40, cell 83 is column 3, row 2.
        var cell = board.currentList[0];
        int w = (int)board.textureSize.X;
        var world = new Vector3(board.spriteController.Position.X + cell % w - board.offset.X + 0.5f,
            board.spriteController.Position.Y + cell / w - board.offset.Y + 0.5f, 0);
        var s = r.Engine.MainCamera!.WorldToScreen(world);
        r.Host.Tap(s.X, s.Y);
        Assert.True(board.IsUserColorTheTexture);
        r.Click("back").Until(GalleryScene.Name);

        Assert.Equal(ProgressThumbnails.FromBoard, GlobalValues.listofList[5][9]!.Name);
        var list = r.Get<SimpleDemo>().scroller;
        r.Host.StepSeconds(0.35f);
        // Model 9 sits on row 9 / 2 = 4, and the list stops one spacing short of that row.
        Assert.Equal(list.RowPosition(4) - list.Spacing, list.ScrollPosition, 1f);
        var shown = r.Engine.Scenes.FindAll<CellView>().SelectMany(v => v.galleryImages).Single(i => i.GameObject.Name == "9");
        Assert.Same(GlobalValues.listofList[5][9], shown.Sprite);
    }

    [Fact]
    public void The_first_opening_of_a_long_list_jumps_to_row_0_and_stays_still_at_its_start()
    {
        using var r = new GameRun();
        r.Click("play").Until(CategoryScene.Name);
        r.Click("category5");
        // Steps by hand because Until runs two extra frames after the scene change, and a jump in
        // those frames would go unseen.
        for (int i = 0; i < 600 && r.Scene != GalleryScene.Name; i++) r.Host.Step();
        var list = r.Get<SimpleDemo>().scroller;
        r.Host.Step();
        Assert.Equal(0f, list.ScrollPosition);
        var first = r.Find("thumbnail0");
        float top = r.Host.ScreenCentre(first).Y;
        // Both the scroll value and the row's place on screen are watched, as the row could move
        // while the value stays 0.
        for (int frame = 0; frame < 30; frame++)
        {
            r.Host.Step();
            Assert.Equal(0f, list.ScrollPosition);
            Assert.Equal(top, r.Host.ScreenCentre(first).Y);
        }
    }

    /// <summary>
    /// Shows that finished files are shrunk to one texel a cell and read only for rows that come
    /// into view. Model 3 stands for a row on the first screen and model 30 for one far below.
    /// </summary>
    [Fact]
    public void Finished_pictures_come_as_their_rows_show_at_one_texel_a_cell()
    {
        using var r = new GameRun();
        r.Click("play").Until(CategoryScene.Name);
        // Models 3 (34 cells across, in the first screen) and 30 (63 cells, far down) of category 5 painted and left:
        // their files are the board's size, 16 texels a cell, a different flat colour per cell.
        var patterns = new Dictionary<int, Texture2D>();
        foreach (int m in new[] { 3, 30 })
        {
            var pattern = r.Engine.Resources.LoadSprite(LoadingScript.PatternPath(5, m))!.Texture;
            var file = new Texture2D(pattern.Width * MainScene.PixelPerInch, pattern.Height * MainScene.PixelPerInch);
            // A cell's colour encodes its place and model, so a shifted, flipped or swapped
            // thumbnail is caught. Cell (40, 10) of model 30 has red 280 % 256 = 24, green 50 and
            // blue 30. The 16 here must stay equal to MainScene.PixelPerInch, which sizes the
            // file.
            for (int y = 0; y < pattern.Height; y++)
                for (int x = 0; x < pattern.Width; x++)
                    file.FillRect(new RectInt(x * 16, y * 16, 16, 16), new Color((x * 7 % 256) / 255f, (y * 5 % 256) / 255f, m / 255f, 1));
            Assert.True(r.Engine.Files.WriteAllBytes("List/5/" + m + ".png", PngCodec.Encode(file)));
            patterns[m] = pattern;
        }
        var list = GlobalValues.listofList;
        void ShowsItsFile(int m)
        {
            var pattern = patterns[m];
            var t = list[5][m]!.Texture;
            // One texel a cell, as the pattern itself.
            Assert.Equal((pattern.Width, pattern.Height), (t.Width, t.Height));
            // Point filtering keeps the cells sharp when so small a texture is drawn large.
            Assert.Equal(FilterMode.Point, t.Filter);
            Assert.Equal(new RectInt(0, 0, t.Width, t.Height), list[5][m]!.Rect);
            for (int y = 0; y < pattern.Height; y++)
                for (int x = 0; x < pattern.Width; x++)
                    Assert.Equal(new Color((x * 7 % 256) / 255f, (y * 5 % 256) / 255f, m / 255f, 1), t.GetPixel(x, y));
        }

        // The frames are counted here instead of calling Until, because how soon the list opens is
        // part of what is checked.
        r.Click("category5");
        int frames = 0;
        while (r.Scene != GalleryScene.Name && frames < 100) { r.Host.Step(); frames++; }
        // 46 models, yet the list opens within a few frames, having read only its first screen.
        Assert.InRange(frames, 1, 4);
        Assert.Equal(GlobalValues.totalModels[5], list[5].Count);
        // The list has 46 entries from the start, but no more than 20 may have been requested when
        // it opens. The rest hold placeholders until their rows appear.
        Assert.InRange(ThumbnailCache.Requested, 1, 20);
        ShowsItsFile(3);
        for (int m = 0; m < 6; m++)
            if (m != 3) Assert.True(ProgressThumbnails.IsUnstarted(list[5][m], r.Engine.Resources.LoadSprite(LoadingScript.PatternPath(5, m))!.Texture));
        Assert.True(ThumbnailCache.IsPlaceholder(list[5][30]));

        // Down the list: model 30's row comes into view and brings its file.
        r.Host.Step(2);
        var scroller = r.Engine.Scenes.FindAll<RecyclingListView>().Single();
        // Model 30 is on row 30 / 2 = 15. Moving there only makes the row visible; its file
        // arrives some frames later, so the loop below waits for the placeholder to go.
        scroller.ScrollPosition = scroller.RowPosition(15);
        for (int i = 0; i < 600 && ThumbnailCache.IsPlaceholder(list[5][30]); i++) r.Host.Step();
        ShowsItsFile(30);
        var shown = scroller.ActiveRowViews.SelectMany(v => ((CellView)v).galleryImages).Single(i => i.GameObject.Name == "30");
        Assert.Same(list[5][30], shown.Sprite);
    }

    /// <summary>
    /// Three kinds of damage: bytes that are no PNG, a valid PNG of 8 × 8 texels, which is smaller
    /// than any board's file, and an empty file. In all three cases the entry must fall back to the
    /// untouched pattern.
    /// </summary>
    [Fact]
    public void A_damaged_finished_picture_file_shows_the_pattern_as_its_thumbnail()
    {
        using var r = new GameRun();
        var dir = Path.Combine(r.DataDir, "List", "1");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "2.png"), "not a picture"u8.ToArray());
        File.WriteAllBytes(Path.Combine(dir, "3.png"), PngCodec.EncodeRaw(new byte[8 * 8 * 4], 8, 8));
        File.WriteAllBytes(Path.Combine(dir, "4.png"), []);
        r.Click("play").Until(CategoryScene.Name);
        r.Click("category1").Until(GalleryScene.Name);
        for (int m = 2; m <= 4; m++)
            Assert.True(ProgressThumbnails.IsUnstarted(GlobalValues.listofList[1][m], r.Engine.Resources.LoadSprite(LoadingScript.PatternPath(1, m))!.Texture));
    }

    [Fact]
    public void The_category_screen_comes_back_where_it_was_scrolled_and_escape_walks_back()
    {
        using var r = new GameRun();
        r.Click("play").Until(CategoryScene.Name);
        var scroll = r.Find("categoryList").GetComponent<ScrollView>()!;
        // A position of 1 is the top of the list and 0 its end.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        scroll.VerticalNormalizedPosition = 0f;
        r.Click("category18").Until(GalleryScene.Name);
        int clicks = r.Clicks;
        r.Host.PressKey(Key.Escape);
        r.Until(CategoryScene.Name);
        Assert.Equal(clicks, r.Clicks);
        // The list is looked up again because the screen was left in between. Its position has to
        // be remembered outside the old ScrollView.
        Assert.Equal(0f, r.Find("categoryList").GetComponent<ScrollView>()!.VerticalNormalizedPosition, 3);
        r.Host.PressKey(Key.Escape);
        r.Until(HomeScene.Name);
        Assert.Equal(clicks, r.Clicks);
    }

    /// <summary>Lower and upper screen edges of an interface object (the screen is the 1080 × 1920 reference).</summary>
    private static (float Bottom, float Top) Span(GameRun r, GameObject o)
    {
        var c = r.Host.ScreenCentre(o);
        return (c.Y - o.Size.Y / 2, c.Y + o.Size.Y / 2);
    }

    [Fact]
    public void The_category_screen_scrolls_from_anywhere_in_the_list_until_every_card_has_been_seen_whole()
    {
        using var r = new GameRun();
        r.Click("play").Until(CategoryScene.Name);
        var list = r.Find("categoryList");
        var (listBottom, listTop) = Span(r, list);
        var cards = GlobalValues.CardCategories().Select(c => r.Find("category" + c)).ToArray();
        // Half a pixel of slack absorbs rounding at the list's edges.
        bool Whole(GameObject card)
        {
            var (bottom, top) = Span(r, card);
            return bottom >= listBottom - 0.5f && top <= listTop + 0.5f;
        }
        // At the start the first two rows show whole and the last reaches past the screen's bottom.
        Assert.All(cards[..4], c => Assert.True(Whole(c), c.Name));
        Assert.False(Whole(cards[5]));

        // The wheel in the gap between the two columns, where no card is.
        var gap = new Vector2(540, (Span(r, cards[2]).Bottom + Span(r, cards[4]).Top) / 2);
        Assert.Equal(540, (r.Host.ScreenCentre(cards[0]).X + r.Host.ScreenCentre(cards[1]).X) / 2, 1);
        r.Host.ManualInput.Pointer = gap;
        // Ninety notches take the list to its end, where it has to stop: the position is checked
        // to be 0.
        for (int i = 0; i < 90; i++) r.Host.Scroll(-1);
        r.Host.Step();
        Assert.All(cards[^3..], c => Assert.True(Whole(c), $"{c.Name} is cut off at the list's end: {Span(r, c)}"));
        Assert.Equal(0f, list.GetComponent<ScrollView>()!.VerticalNormalizedPosition, 3);

        // A flick back up glides on after the finger lifts, as the picture list does.
        var at = r.Host.ScreenCentre(cards[^2]);
        // Drags 60 pixels down in three frames and lets go. Screen y grows upwards, so a list that
        // glides on moves its cards to smaller y, which is what the next check asks for.
        r.Host.Press(at.X, at.Y).Move(at.X, at.Y - 60, frames: 3).Release();
        float lifted = r.Host.ScreenCentre(cards[^1]).Y;
        r.Host.Step(3);
        Assert.True(r.Host.ScreenCentre(cards[^1]).Y < lifted - 1, "the list stopped as the finger lifted");
        // The drag began on a card, and it must not count as a click on it.
        Assert.Equal(CategoryScene.Name, r.Scene);
    }

    [Fact]
    public void The_third_opening_of_a_list_asks_for_a_rating_and_yes_falls_back_to_the_store_page()
    {
        using var r = new GameRun();
        // Makes the review request fail, which is the case in which yes has to open the game's
        // page instead.
        r.Services.Review.RequestError = "no store";
        r.Click("play").Until(CategoryScene.Name);
        for (int opening = 1; opening <= 4; opening++)
        {
            r.Click("category0").Until(GalleryScene.Name);
            var manager = r.Get<ListManager>();
            // The question comes on the third opening and on neither the ones before nor the one
            // after.
            Assert.Equal(opening == 3, manager.ratingPanel.ActiveSelf);
            if (opening == 3)
            {
                r.Host.StepSeconds(0.4f);
                // Escape closes only the prompt; yes is what the player answers the next time.
                r.Click("yesRating");
                r.Host.StepSeconds(0.5f);
                Assert.Equal(1, r.Engine.Settings.GetInt(ListManager.RemindLaterKey, 0));
                Assert.Contains(BuildSettings.GamePage, r.Services.UrlOpener.Opened);
            }
            r.Click("back").Until(CategoryScene.Name);
        }
    }

    [Fact]
    public void The_rating_question_stands_between_the_screens_and_takes_no_click_meant_for_a_picture()
    {
        using var r = new GameRun();
        // With two openings already counted, the next one is the third and brings up the question.
        GlobalValues.numberofScreenOpen = 2;
        GlobalValues.currentCategory = 0;
        r.Engine.Scenes.Load(GalleryScene.Name);
        r.Until(GalleryScene.Name);
        var manager = r.Get<ListManager>();
        Assert.True(manager.ratingPanel.ActiveSelf);
        // The pictures wait behind the question: not drawn, not pressable, no focus on them.
        var thumbnail = r.Find("thumbnail0");
        var at = r.Host.ScreenCentre(thumbnail);
        // A point in the middle of a thumbnail finds nothing to press, and the thumbnail is
        // missing from the focus order too, so neither pointer nor keyboard can reach it.
        Assert.Null(r.Engine.Events.InteractiveAt(at));
        Assert.DoesNotContain(r.Engine.Events.FocusOrder(), s => s.GameObject == thumbnail);
        // A second click of the one that opened the list, on the question's button as it grows, answers nothing.
        var yes = r.Host.ScreenCentre(r.Find("yesRating"));
        r.Host.Tap(yes.X, yes.Y);
        Assert.True(manager.ratingPanel.ActiveSelf);
        Assert.Empty(r.Services.UrlOpener.Opened);

        r.Host.StepSeconds(0.4f);
        r.Click("noRating").Host.StepSeconds(0.4f);
        Assert.False(manager.ratingPanel.ActiveSelf);
        // Once the question is gone the same point reaches the thumbnail again, and a tap there
        // opens the board.
        Assert.NotNull(r.Engine.Events.InteractiveAt(at));
        r.Host.Tap(at.X, at.Y);
        r.Until(MainScene.Name);
    }

    [Fact]
    public void Escape_with_the_rating_prompt_open_closes_only_the_prompt()
    {
        using var r = new GameRun();
        GlobalValues.numberofScreenOpen = 2;
        GlobalValues.currentCategory = 0;
        r.Engine.Scenes.Load(GalleryScene.Name);
        r.Until(GalleryScene.Name);
        var manager = r.Get<ListManager>();
        Assert.True(manager.ratingPanel.ActiveSelf);
        r.Host.StepSeconds(0.4f);
        r.Host.PressKey(Key.Escape);
        r.Host.StepSeconds(0.3f);
        Assert.Equal(GalleryScene.Name, r.Scene);
        Assert.False(manager.ratingPanel.ActiveSelf);
        // Closing with Escape is no answer, so the stored value stays at its default of 0, unlike
        // after yes, which stores 1.
        Assert.Equal(0, r.Engine.Settings.GetInt(ListManager.RemindLaterKey, 0));
        r.Host.PressKey(Key.Escape);
        r.Until(CategoryScene.Name);
    }
}

public class ExportTests
{
    /// <summary>
    /// Opens model 1 of category 3 and fills it colour by colour until nothing is left, so
    /// paintbucket must make progress or the loop would not end. The 1.1 seconds let the finish
    /// view open, whose share and save buttons the tests press. The caller disposes the run.
    /// </summary>
    private static GameRun FinishedBoard()
    {
        var r = new GameRun();
        GlobalValues.currentCategory = 3;
        GlobalValues.currentModel = 1;
        r.Engine.Scenes.Load(MainScene.Name);
        r.Until(MainScene.Name);
        var board = r.Get<GameManager>();
        while (!board.isTextureComplete) board.paintbucket();
        r.Host.StepSeconds(1.1f);
        return r;
    }

    [Fact]
    public void Share_from_the_board_writes_the_screenshot_file_and_opens_the_sheet_at_once()
    {
        using var r = FinishedBoard();
        // The old file is there to be overwritten. It is no picture, so decoding the shared file
        // below fails if the stale one was handed on.
        File.WriteAllText(Path.Combine(r.DataDir, "screenshot.png"), "old");
        r.Click("share");
        var share = Assert.Single(r.Services.ShareSheet.Shares);
        var picture = PngCodec.Decode(File.ReadAllBytes(share.PicturePath));
        Assert.NotNull(picture);
        Assert.Equal(r.Get<GameManager>().colorTexture2D.Width, picture.Width);
        // Sharing also refreshes the list's entry for this picture, though the player has not gone
        // back to the list.
        Assert.Equal(ProgressThumbnails.FromBoard, GlobalValues.listofList[3][1]!.Name);
    }

    [Fact]
    public void Save_to_gallery_names_the_file_by_the_clock_and_the_toast_says_whether_it_was_saved()
    {
        using var r = FinishedBoard();
        // The file name is built from the clock, so a fixed time gives a known name, with single
        // digits padded: 9:05:03 becomes 09-05-03.
        r.Services.Clock.Now = new DateTime(2024, 3, 7, 9, 5, 3);
        var toast = Toast.current!;
        r.Click("savetoGallery");
        var save = Assert.Single(r.Services.Gallery.Saves);
        Assert.Equal((BuildSettings.ProductName, BuildSettings.ProductName + "_2024-03-07_09-05-03.png"), (save.Album, save.FileName));
        Assert.Equal("Saved to Gallery ", toast.toast_Text!.Value);
        Assert.Equal(1f, toast._canvasGroup!.Alpha);
        // The toast lasts 1.5 seconds. It is checked at 1.45 and again at 1.55, just before and
        // just after its end.
        r.Host.StepSeconds(1.45f);
        Assert.Equal(1f, toast._canvasGroup.Alpha);
        r.Host.StepSeconds(0.1f);
        Assert.Equal(0f, toast._canvasGroup.Alpha);

        // A refused permission must still show the toast, with the other text.
        r.Services.Gallery.Answer = GalleryPermission.Denied;
        r.Click("savetoGallery");
        Assert.Equal("Could not save the picture", toast.toast_Text!.Value);
        Assert.Equal(1f, toast._canvasGroup.Alpha);
    }

    [Fact]
    public void Save_tells_on_a_second_line_where_the_picture_went_and_it_goes_with_the_toast()
    {
        using var r = FinishedBoard();
        // Giving the recording gallery a root folder lets it name a full path, which the toast
        // puts on its second line.
        r.Services.Gallery.PicturesRoot = Path.Combine(r.DataDir, "Pictures");
        var toast = Toast.current!;
        var line = toast.detail_Text!;
        Assert.False(line.GameObject.ActiveInHierarchy);
        r.Click("savetoGallery");
        var save = Assert.Single(r.Services.Gallery.Saves);
        Assert.Equal("Saved to Gallery ", toast.toast_Text!.Value);
        Assert.Equal(Path.Combine(r.DataDir, "Pictures", save.Album, save.FileName), line.Value);
        Assert.True(line.GameObject.ActiveInHierarchy);
        r.Host.StepSeconds(1.45f);
        Assert.Equal(1f, toast._canvasGroup!.Alpha);
        r.Host.StepSeconds(0.1f);
        Assert.Equal(0f, toast._canvasGroup.Alpha);
        // A message without a place of its own shows no second line.
        toast.Show("other", 1.5f);
        Assert.False(line.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("title", true)]
    [InlineData("board", true)]
    [InlineData("board", false)]
    public void The_share_sheet_says_where_the_picture_is_and_shows_the_folder_that_holds_it(string from, bool folderOpens)
    {
        using var r = from == "board" ? FinishedBoard() : new GameRun();
        r.Host.StepSeconds(0.1f);
        // Decides whether the recorded program start counts as successful, so the false case
        // exercises the failure message without touching a real file manager.
        r.Services.ShareSheet.Starter.Answer = folderOpens;
        r.Click("share").Host.Step();
        var share = Assert.Single(r.Services.ShareSheet.Shares);
        var overlay = r.Find("ShareSheet").GetComponent<ShareOverlay>()!;
        Assert.Equal("The picture is " + Sharing.DisplayPath(share.PicturePath), overlay.place.Value);
        Assert.True(File.Exists(share.PicturePath));

        r.Click("showInFolder");
        var started = r.Services.ShareSheet.Starter.Started;
        Assert.NotEmpty(started);
        // There may be more than one attempt to open the folder. The path is the last argument in
        // each, and it names the folder, not the picture.
        Assert.All(started, s => Assert.Equal(Path.GetDirectoryName(share.PicturePath), s.ArgumentList[^1]));
        Assert.Equal(folderOpens ? "Folder opened" : "Could not open the folder", overlay.status.Value);
    }

    /// <summary>
    /// The tilde replaces a whole folder name only: /home/annie is not inside /home/ann. Steps such
    /// as .. are resolved first, and a home that is empty or the root is not shortened at all.
    /// </summary>
    [Theory]
    [InlineData("/home/ann/Pictures/Pixel Zoo/a.png", "/home/ann", "~/Pictures/Pixel Zoo/a.png")]
    [InlineData("/home/ann/", "/home/ann/", "~/")]
    [InlineData("/home/annie/a.png", "/home/ann", "/home/annie/a.png")]
    [InlineData("/srv/data/../pz/screenshot.png", "/home/ann", "/srv/pz/screenshot.png")]
    [InlineData("/tmp/a.png", "/", "/tmp/a.png")]
    [InlineData("/tmp/a.png", "", "/tmp/a.png")]
    public void A_place_is_written_in_full_with_the_home_folder_as_a_tilde(string path, string home, string shown)
    {
        // The cases are written with Unix paths, which Windows would resolve to a different form.
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(shown, Sharing.DisplayPath(path, home));
    }

    /// <summary>
    /// The first timer runs from 0 to 1.5 seconds and is not cancelled by the second Show at 1.0.
    /// The second text is thus hidden at 1.5, not at 2.5. It remains in the text field, as only the
    /// alpha changes.
    /// </summary>
    [Fact]
    public void A_second_toast_is_hidden_by_the_first_ones_timer()
    {
        using var r = FinishedBoard();
        var toast = Toast.current!;
        toast.Show("one", 1.5f);
        r.Host.StepSeconds(1f);
        toast.Show("two", 1.5f);
        r.Host.StepSeconds(0.45f);
        Assert.Equal(1f, toast._canvasGroup!.Alpha);
        r.Host.StepSeconds(0.1f);
        Assert.Equal(0f, toast._canvasGroup.Alpha);
        Assert.Equal("two", toast.toast_Text!.Value);
    }

    [Fact]
    public void A_share_whose_file_never_comes_stops_waiting()
    {
        using var r = new GameRun();
        // A plain file where the data folder's screenshot would go cannot be replaced by a folder-less write.
        Directory.CreateDirectory(Path.Combine(r.DataDir, "screenshot.png"));
        r.Host.StepSeconds(0.2f);
        // The share adds one routine, which must be gone after MaxWaitSeconds. Counts are
        // compared, so no other routine may start or end in between; the 0.2 seconds before let
        // the title settle.
        int before = r.Engine.Routines.Count;
        Sharing.sharing!.ShareScreenshotWithText(Look.AppIcon(r.Engine));
        r.Host.Step(2);
        Assert.Equal(before + 1, r.Engine.Routines.Count);
        r.Host.StepSeconds(Sharing.MaxWaitSeconds + 0.5f);
        Assert.Empty(r.Services.ShareSheet.Shares);
        Assert.Equal(before, r.Engine.Routines.Count);
    }
}

/// <summary>
/// The tutorial panel and the share sheet have their own ways of opening and closing, but over the
/// board Escape has to treat them alike: the first press closes what is on top and the second
/// leaves for the list.
/// </summary>
public class BoardBackKeyTests
{
    [Theory]
    [InlineData("how-to-play panel")]
    [InlineData("share sheet")]
    public void The_back_key_over_the_board_closes_what_lies_on_it_and_only_the_next_one_leaves(string over)
    {
        using var r = new GameRun(tutorialSeen: over != "how-to-play panel");
        GlobalValues.currentCategory = 3;
        GlobalValues.currentModel = 1;
        r.Engine.Scenes.Load(MainScene.Name);
        r.Until(MainScene.Name);
        var board = r.Get<GameManager>();
        Func<bool> open;
        if (over == "share sheet")
        {
            while (!board.isTextureComplete) board.paintbucket();
            r.Host.StepSeconds(1.1f);
            r.Click("share").Host.Step();
            open = () => r.Find("sharePanel").ActiveSelf;
        }
        else
        {
            var player = board.tutorialPanel!.GetComponent<VideoTutorial>()!.videoPlayer!;
            Assert.True(player.IsPlaying);
            r.Host.StepSeconds(0.4f);
            // Counts as open while either the panel shows or the clip runs, so a panel that
            // vanishes with its clip still playing fails the test.
            open = () => board.tutorialPanel.ActiveSelf || player.IsPlaying;
        }
        Assert.True(open());
        int clicks = r.Clicks;
        // mapping holds the cells still to paint, so equal counts afterwards show that closing the
        // panel changed nothing on the board. ToArray takes the counts now; without it they would
        // be read later.
        var painted = board.mapping.Select(l => l.Count).ToArray();

        r.Host.PressKey(Key.Escape);
        r.Host.StepSeconds(0.3f);
        Assert.False(open());
        Assert.Equal(MainScene.Name, r.Scene);
        // An active loading panel would mean that the board had already begun to leave.
        Assert.False(board.LoadingPanel!.ActiveSelf);
        Assert.Equal(painted, board.mapping.Select(l => l.Count));
        Assert.Equal(clicks, r.Clicks);

        r.Host.PressKey(Key.Escape);
        r.Until(GalleryScene.Name);
    }
}

public class TutorialTests
{
    [Fact]
    public void The_first_board_ever_shows_the_tutorial_once_and_help_shows_it_again()
    {
        using var r = new GameRun(tutorialSeen: false);
        GlobalValues.currentCategory = 0;
        GlobalValues.currentModel = 0;
        r.Engine.Scenes.Load(MainScene.Name);
        r.Until(MainScene.Name);
        var board = r.Get<GameManager>();
        // The flag is stored when the board opens, not when the tutorial is closed, so quitting in
        // the middle does not bring it back.
        Assert.Equal(1, r.Engine.Settings.GetInt("IsUserLearning", 0));
        var panel = board.tutorialPanel!;
        var player = panel.GetComponent<VideoTutorial>()!.videoPlayer!;
        Assert.True(panel.ActiveSelf);
        Assert.True(player.IsPlaying);
        r.Host.StepSeconds(0.5f);
        Assert.True(player.Frame > 0);

        r.Click("closeTutorial");
        // The clip stops with the click, while the panel stays active until it has shrunk.
        Assert.False(player.IsPlaying);
        Assert.True(panel.ActiveSelf);
        r.Host.StepSeconds(0.25f);
        Assert.False(panel.ActiveSelf);

        r.Click("help");
        Assert.True(panel.ActiveSelf);
        Assert.True(player.IsPlaying);
        // The card must start again from about zero size, so closing may not leave it at a scale
        // that skips the opening.
        Assert.Equal(0f, panel.GetChild(0).LocalScale.X, 1);
        r.Host.StepSeconds(0.4f);

        // The next board of the installation does not show it by itself.
        r.Click("closeTutorial").Host.StepSeconds(0.3f);
        Assert.False(panel.ActiveSelf);
        r.Click("back");
        Assert.Equal(GalleryScene.Name, r.Until(GalleryScene.Name).Scene);
        r.Click("thumbnail1").Until(MainScene.Name);
        // On a board that has not shown the tutorial the field is null, so code that uses
        // tutorialPanel has to allow for that.
        Assert.Null(r.Get<GameManager>().tutorialPanel);
    }

    /// <summary>The panel plays its layout's clip, on a card of the clip's shape, and the frame shown is that clip's.</summary>
    private static void AssertPlaysClipOf(GameRun r, GameObject panel, bool wide)
    {
        var player = panel.GetComponent<VideoTutorial>()!.videoPlayer!;
        Assert.True(player.IsPlaying);
        var clip = player.Clip!;
        Assert.Equal(wide ? TutorialScene.WideClipPath : TutorialScene.ClipPath, clip.Name);
        var frame = clip.Frames[0].Rect;
        Assert.Equal(wide, frame.Width > frame.Height);
        // The image must hold the very frame the player says it is at, which also catches a clip
        // swapped without renewing the picture.
        Assert.Same(clip.Frames[player.Frame], player.TargetImage!.Sprite);
        var card = panel.GetChild(0).FindChild("card")!;
        Assert.Equal(wide, card.Size.X > card.Size.Y);
        var screen = card.FindChild("video")!;
        Assert.Equal(wide, screen.Size.X > screen.Size.Y);

        // The tool buttons' words are the player's language's, written over the clip's bare buttons in a row: in the
        // tools row under the picture of the tall clip, in the column at the right of the wide one.
        r.Host.Step();
        // Destroyed captions are left out, as a change of layout replaces them and an old one may
        // still hang in the tree.
        var captions = screen.SelfAndDescendants().Where(o => o.Name == "caption" && !o.IsDestroyed).ToArray();
        // A caption may carry something before its word, set off by two spaces, so only the last
        // part is compared with the translation.
        Assert.Equal(new[] { "board.hint", "board.fill", "board.reset" }.Select(k => Strings.T(k)),
            captions.Select(o => o.GetComponent<Text>()!.Value.Split("  ")[^1]));
        var at = captions.Select(r.Host.ScreenCentre).ToArray();
        Assert.True(at[0].X < at[1].X && at[1].X < at[2].X && at.All(p => Math.Abs(p.Y - at[0].Y) < 1), string.Join(" ", at));
        // Turns half the picture's size from layout units into screen pixels. The scale is the
        // distance between the first and last caption on screen divided by their distance in local
        // units: 300 pixels for 200 units gives 1.5.
        var (middle, half) = (r.Host.ScreenCentre(screen), screen.Size / 2 * (at[2].X - at[0].X) / ((captions[2].LocalPosition.X - captions[0].LocalPosition.X)));
        // With a half width of 400 pixels, the first caption has to lie more than 120 to the right
        // of the middle. The tall clip instead needs its row well away from the middle in height
        // and centred across.
        if (wide) Assert.True(at[0].X > middle.X + half.X * 0.3f, "the wide clip's tools sit in its right-hand column");
        else Assert.True(Math.Abs(at[0].Y - middle.Y) > half.Y * 0.4f && Math.Abs(at[1].X - middle.X) < 2, "the tall clip's tools sit in a row under its picture");
    }

    [Theory]
    [InlineData(1536, 864, true)]
    [InlineData(1080, 1920, false)]
    public void The_first_board_and_the_help_button_show_the_clip_of_the_layout_they_are_in(int width, int height, bool wide)
    {
        using var r = new GameRun(tutorialSeen: false);
        // The window takes its shape before the board loads, so the first clip chosen is already
        // that of the layout under test.
        r.Host.Resize(width, height).Step(2);
        GlobalValues.currentCategory = 0;
        GlobalValues.currentModel = 0;
        r.Engine.Scenes.Load(MainScene.Name);
        r.Until(MainScene.Name);
        var boardPanel = r.Get<GameManager>().tutorialPanel!;
        Assert.True(boardPanel.ActiveSelf);
        AssertPlaysClipOf(r, boardPanel, wide);
        r.Host.StepSeconds(0.5f);

        // The window turned to the other layout while the clip plays: the other clip goes on from where it was.
        var player = boardPanel.GetComponent<VideoTutorial>()!.videoPlayer!;
        double time = player.PlaybackTime;
        r.Host.Resize(height, width).Step(2);
        AssertPlaysClipOf(r, boardPanel, !wide);
        // Swapping the clip must carry the time over. The slack of 0.2 seconds covers the two
        // frames stepped since, while a restart from 0 would fall below the range.
        Assert.InRange(player.PlaybackTime, time, time + 0.2);
        r.Host.Resize(width, height).Step(2);
        AssertPlaysClipOf(r, boardPanel, wide);
        r.Click("closeTutorial").Host.StepSeconds(0.3f);

        // The title's help button, in each layout.
        r.Engine.Scenes.Load(HomeScene.Name);
        r.Until(HomeScene.Name);
        var titlePanel = r.Get<Home>().tutorialPanel!;
        r.Click("howToPlay").Host.Step(2);
        AssertPlaysClipOf(r, titlePanel, wide);
        r.Host.PressKey(Key.Escape);
        r.Host.StepSeconds(0.3f);
        Assert.False(titlePanel.ActiveSelf);
        // Turned while the panel is closed, so the choice of clip has to be made again on opening
        // and not kept from the time before.
        r.Host.Resize(height, width).Step(2);
        r.Click("howToPlay").Host.Step(2);
        AssertPlaysClipOf(r, titlePanel, !wide);
    }

    /// <summary>
    /// BoardFixture opens the board without a visit to the title, so the music and sharing objects
    /// must come into being there too, or code that uses their static fields would meet null.
    /// </summary>
    [Fact]
    public void A_run_started_on_the_board_still_has_the_music_object_and_the_stored_settings()
    {
        using var f = new BoardFixture();
        f.Solid(0, 0, 4, 4);
        f.Open();
        f.Engine.Settings.SetInt("IsSoundOn", 1);
        var m = MusicManager.musicController;
        Assert.NotNull(m);
        Assert.True(m.isSoundOn);
        Assert.Contains(f.Engine.Scenes.KeptAlive, o => o.Name == "Music");
        Assert.NotNull(Sharing.sharing);
    }
}
