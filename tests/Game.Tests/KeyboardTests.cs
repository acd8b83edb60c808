using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

/// <summary>The game without a mouse: the board's cell cursor, and the focus that walks every screen's buttons.</summary>
public class KeyboardTests
{
    private static KeyboardPlay Keys(BoardFixture f) => f.Host.Get<KeyboardPlay>();

    private static (int X, int Y) Cursor(BoardFixture f) => Keys(f).cell ?? throw new InvalidOperationException("no cursor");

    /// <summary>Walks the cursor to the cell with the arrows alone.</summary>
    private static void WalkTo(BoardFixture f, int x, int y, bool shift = false)
    {
        for (int guard = 0; guard < 200 && Cursor(f) != (x, y); guard++)
        {
            var (cx, cy) = Cursor(f);
            var key = cx < x ? Key.Right : cx > x ? Key.Left : cy < y ? Key.Up : Key.Down;
            f.Host.PressKey(key, shift, ctrl: false);
        }
        Assert.Equal((x, y), Cursor(f));
    }

    [Fact]
    public void A_whole_picture_is_painted_with_the_arrows_and_Space_alone_to_the_finish_view()
    {
        using var f = Boards.Small();
        var gm = f.Board;
        f.Host.PressKey(Key.Right);
        Assert.NotNull(Keys(f).cell);
        int w = (int)gm.textureSize.X, h = (int)gm.textureSize.Y;
        int taps = 0;
        // Row after row, Space on every cell: each pass paints the selected colour's cells it meets.
        for (int pass = 0; pass < 4 && !gm.isTextureComplete; pass++)
            for (int y = 0; y < h && !gm.isTextureComplete; y++)
                for (int x = 0; x < w && !gm.isTextureComplete; x++)
                {
                    WalkTo(f, x, y);
                    f.Host.PressKey(Key.Space);
                    taps++;
                }
        f.Host.Step(5);
        Assert.True(gm.isTextureComplete);
        Assert.Equal(1f, gm.progress);
        Assert.True(gm.bottomIcons!.ActiveSelf);
        // One step per painted cell; a refused tap (wrong colour, background) makes none.
        Assert.Equal(gm.totalCells, gm.history.UndoCount);
        Assert.True(taps > gm.totalCells);
        // The finish view takes the keys back from the picture: the cursor is gone and the focus can walk its buttons.
        Assert.False(Keys(f).ClaimsKeys);
        Assert.False(f.Find("keyboardCursor")!.ActiveSelf);
        f.Host.Step(60);
        var order = f.Engine.Events.FocusOrder().Select(s => s.GameObject.Name).ToArray();
        Assert.Equal(new[] { "back", "home", "share", "savetoGallery", "replay", "export", "startOver" }, order);
        f.Host.PressKey(Key.Tab);
        Assert.Equal("back", f.Engine.Events.Focused?.GameObject.Name);
    }

    [Fact]
    public void Shift_with_the_arrows_paints_the_run_as_one_step_and_Enter_paints_one_cell()
    {
        using var f = Boards.Small();
        var gm = f.Board;
        f.Host.PressKey(Key.Right);
        WalkTo(f, 0, 1);
        Assert.Equal(0, gm.currentIndex);
        // Row 1 reads a a a b: the run over it paints the three a's and refuses the b.
        WalkTo(f, 3, 1, shift: true);
        f.Host.Step();
        Assert.True(Boards.Painted(f, 0, 1) && Boards.Painted(f, 1, 1) && Boards.Painted(f, 2, 1));
        Assert.False(Boards.Painted(f, 3, 1));
        Assert.Equal(1, gm.history.UndoCount);
        f.Host.PressKey(Key.Z, shift: false, ctrl: true);
        Assert.False(Boards.Painted(f, 0, 1) || Boards.Painted(f, 1, 1) || Boards.Painted(f, 2, 1));

        // A plain walk paints nothing; Enter paints the cell under the cursor, one step.
        WalkTo(f, 0, 0);
        Assert.Equal(0, gm.history.UndoCount);
        f.Host.PressKey(Key.Enter);
        Assert.True(Boards.Painted(f, 0, 0));
        Assert.Equal(1, gm.history.UndoCount);
        // The colour keys still act beside the cursor: Tab picks the next colour, not a button.
        f.Host.PressKey(Key.Tab);
        Assert.Equal(1, gm.currentIndex);
        Assert.Null(f.Engine.Events.Focused);
    }

    [Fact]
    public void Zoomed_in_the_view_follows_the_cursor_to_the_far_side_and_the_camera_stays()
    {
        using var f = new BoardFixture();
        f.Solid(0, 0, 40, 40);
        f.Open();
        var cam = f.Camera;
        var camPlace = cam.GameObject.Position;
        for (int i = 0; i < 14; i++) f.Host.PressKey(Key.Plus);
        float size = cam.OrthographicSize;
        Assert.True(size < 10);
        f.Host.PressKey(Key.Left);
        var (rectMin, rectSize) = cam.PixelRect;
        var before = f.Board.spriteController.Position;
        for (int i = 0; i < 45; i++)
        {
            f.Host.PressKey(Key.Right);
            var (x, y) = Cursor(f);
            var p = f.CellOnScreen(x, y);
            Assert.InRange(p.X, rectMin.X, rectMin.X + rectSize.X);
            Assert.InRange(p.Y, rectMin.Y, rectMin.Y + rectSize.Y);
        }
        Assert.Equal(39, Cursor(f).X);
        Assert.True(f.Board.spriteController.Position.X < before.X);
        Assert.Equal(camPlace, cam.GameObject.Position);
        Assert.Equal(size, cam.OrthographicSize);
        // At the last column the picture's right edge stops at the pan limit, as a drag would.
        var handler = f.Board.cameraHandler!;
        Assert.True(handler.ReferenceImage.Bounds.Max.X <= handler.maxX + 1e-3f);
    }

    [Fact]
    public void The_cursor_is_a_fixed_ring_at_the_start_view_and_the_cells_outline_when_zoomed()
    {
        using var f = new BoardFixture();
        f.Solid(0, 0, 40, 40);
        f.Open();
        f.Host.PressKey(Key.Up);
        var frame = f.Find("keyboardCursor")!;
        Assert.True(frame.ActiveSelf);
        float Side() => frame.GetChild(0).LocalScale.X * f.Camera.PixelsPerUnit;
        float cell = f.Camera.PixelsPerUnit;
        Assert.True(cell < KeyboardPlay.MinSidePixels);
        Assert.Equal(KeyboardPlay.MinSidePixels, Side(), 2);
        for (int i = 0; i < 14; i++) f.Host.PressKey(Key.Plus);
        Assert.Equal(f.Camera.PixelsPerUnit, Side(), 2);
    }

    [Fact]
    public void F6_hands_the_keys_to_the_board_buttons_where_Tab_walks_and_Enter_presses()
    {
        using var f = Boards.Small();
        var gm = f.Board;
        var events = f.Engine.Events;
        f.Host.PressKey(Key.F6);
        // The selected colour's button comes first.
        Assert.Same(gm.colorButtonList.GetChild(0), events.Focused!.GameObject);
        f.Host.PressKey(Key.Tab);
        Assert.Same(gm.colorButtonList.GetChild(1), events.Focused!.GameObject);
        Assert.Equal(0, gm.currentIndex);
        f.Host.PressKey(Key.Enter);
        Assert.Equal(1, gm.currentIndex);
        // The arrows move the focus, not the cursor.
        f.Host.PressKey(Key.Left);
        Assert.Same(gm.colorButtonList.GetChild(0), events.Focused!.GameObject);
        Assert.Null(f.Host.Get<KeyboardPlay>().cell);
        f.Host.PressKey(Key.Up);
        Assert.Contains(events.Focused!.GameObject.Name, new[] { "hint", "paintbucket", "reset" });
        // Back to the picture: no focus, the arrows move the cursor again.
        f.Host.PressKey(Key.F6);
        Assert.Null(events.Focused);
        f.Host.PressKey(Key.Left);
        Assert.NotNull(f.Host.Get<KeyboardPlay>().cell);
        // A click on the picture gives the keys back to it too.
        f.Host.PressKey(Key.F6);
        Assert.False(f.Host.Get<KeyboardPlay>().onPicture);
        f.TapCell(3, 2);
        Assert.True(f.Host.Get<KeyboardPlay>().onPicture);
        f.Host.PressKey(Key.Left);
        Assert.Null(events.Focused);
    }

    [Fact]
    public void The_resume_question_keeps_the_focus_on_its_two_answers()
    {
        using var f = new BoardFixture();
        f.Picture(0, 0, new[] { "ab", "ba" }, Boards.Legend);
        f.ProgressOnDisk();
        f.Open();
        f.Host.Step(30);
        var names = FocusWalk(f.Host, 4);
        Assert.Equal(new[] { "yes", "no", "yes", "no" }, names);
    }

    /// <summary>The focused object's name after each of <paramref name="n"/> Tabs.</summary>
    internal static string[] FocusWalk(HeadlessHost host, int n)
    {
        var names = new string[n];
        for (int i = 0; i < n; i++)
        {
            host.PressKey(Key.Tab);
            names[i] = host.Engine.Events.Focused?.GameObject.Name ?? "(none)";
        }
        return names;
    }
}

/// <summary>The focus on the screens of a whole run: reading order, panels, Enter and Escape.</summary>
public class ScreenFocusTests
{
    private static bool Under(GameObject o, GameObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    [Fact]
    public void The_title_walks_in_reading_order_and_a_panel_holds_the_focus_until_Escape()
    {
        using var r = new GameRun();
        r.Host.Step(120);
        var order = r.Engine.Events.FocusOrder().Select(s => s.GameObject.Name).ToArray();
        Assert.Equal(new[] { "play", "myWorks", "settings", "howToPlay", "like", "rate", "share", "credits", "daily" }, order);
        Assert.Equal(order, KeyboardTests.FocusWalk(r.Host, order.Length));
        // Shift+Tab walks back and wraps.
        r.Host.PressKey(Key.Tab, shift: true, ctrl: false);
        Assert.Equal(order[^2], r.Engine.Events.Focused!.GameObject.Name);

        while (r.Engine.Events.Focused!.GameObject.Name != "settings") r.Host.PressKey(Key.Tab);
        r.Host.PressKey(Key.Enter);
        r.Host.Step(40);
        Assert.True(r.Find("settingPanel").ActiveSelf);
        // Inside the open panel only: its six switches, the two volume sliders, the language's two buttons and Done,
        // top to bottom; nothing behind it.
        var inPanel = r.Engine.Events.FocusOrder();
        Assert.Equal(11, inPanel.Count);
        Assert.Equal(["languagePrevious", "languageNext", "close"], inPanel.TakeLast(3).Select(s => s.GameObject.Name));
        Assert.Equal(["musicVolume", "soundVolume"], inPanel.Where(s => s is Slider).Select(s => s.GameObject.Name));
        Assert.All(inPanel, s => Assert.True(Under(s.GameObject, r.Find("settingPanel"))));
        Assert.Equal("close", inPanel[^1].GameObject.Name);
        Assert.True(r.Engine.Events.Focused == null || inPanel.Contains(r.Engine.Events.Focused));
        r.Host.PressKey(Key.Escape);
        r.Host.Step(40);
        Assert.False(r.Find("settingPanel").ActiveSelf);
        Assert.DoesNotContain(r.Engine.Events.FocusOrder(), s => Under(s.GameObject, r.Find("settingPanel")));
    }

    [Fact]
    public void Categories_and_the_picture_list_walk_by_rows_and_the_list_scrolls_to_the_focus()
    {
        using var r = new GameRun();
        r.Host.Step(60);
        r.Click("play").Until(CategoryScene.Name);
        var cards = r.Engine.Events.FocusOrder().Select(s => s.GameObject.Name).Where(n => n.StartsWith("category")).ToArray();
        Assert.Equal(GlobalValues.CardCategories().Select(i => "category" + i), cards);
        // The back button sits above the cards and comes first.
        Assert.Equal("back", r.Engine.Events.FocusOrder()[0].GameObject.Name);

        r.Host.PressKey(Key.Tab);
        r.Host.PressKey(Key.Down);
        Assert.Equal("category0", r.Engine.Events.Focused!.GameObject.Name);
        r.Host.PressKey(Key.Right);
        Assert.Equal("category1", r.Engine.Events.Focused!.GameObject.Name);
        // The longest list: far more rows than the screen holds.
        while (r.Engine.Events.Focused!.GameObject.Name != "category5") r.Host.PressKey(Key.Tab);
        r.Host.PressKey(Key.Enter);
        r.Until(GalleryScene.Name);

        var list = r.Engine.Events.FocusOrder().Select(s => s.GameObject.Name).Where(n => n.StartsWith("thumbnail")).ToArray();
        Assert.True(list.Length >= 4);
        Assert.Equal(new[] { "thumbnail0", "thumbnail1", "thumbnail2", "thumbnail3" }, list.Take(4));
        // Down from the top row, row after row, past the rows first in view: the list scrolls along.
        r.Host.PressKey(Key.Tab);
        while (!r.Engine.Events.Focused!.GameObject.Name.StartsWith("thumbnail")) r.Host.PressKey(Key.Tab);
        var scroll = r.Find("thumbnail0").GetComponentInParent<ScrollView>()!;
        int rows = GlobalValues.listofList[5].Count / 2;
        for (int i = 0; i < rows - 1; i++) r.Host.PressKey(Key.Down);
        Assert.True(scroll.ScrollOffset.Y > 0);
        var focused = r.Engine.Events.Focused!;
        Assert.True(r.Engine.Events.CanFocus(focused));
        int last = int.Parse(focused.GameObject.Name["thumbnail".Length..]);
        Assert.True(last >= GlobalValues.listofList[5].Count - 2, $"focus stopped at {focused.GameObject.Name}");
        // Past the last row the focus leaves the list for the links below it.
        r.Host.PressKey(Key.Down);
        Assert.Equal("privacyPolicy", r.Engine.Events.Focused!.GameObject.Name);
        // Escape walks back as ever.
        r.Host.PressKey(Key.Escape);
        r.Until(CategoryScene.Name);
    }
}

/// <summary>Symbols and Strong highlight: stored by the title's switches, read by the next run, applied on the board at once.</summary>
public class ColourAidTests
{
    [Fact]
    public void The_switches_store_the_aids_and_a_second_run_reads_them()
    {
        using var r = new GameRun();
        r.Host.Step(60);
        var aids = r.Get<ColourAidsSettings>();
        Assert.False(aids.symbols.IsOn || aids.strongHighlight.IsOn);
        r.Click("settings").Host.Step(40);
        Assert.True(r.Find("settingPanel").ActiveSelf);
        var p = r.Host.ScreenCentre(aids.symbols.GameObject);
        r.Host.Tap(p.X, p.Y).Step();
        p = r.Host.ScreenCentre(aids.strongHighlight.GameObject);
        r.Host.Tap(p.X, p.Y).Step();
        Assert.True(ColourAids.Symbols(r.Engine) && ColourAids.StrongHighlight(r.Engine));

        r.Start();
        r.Host.Step(60);
        aids = r.Get<ColourAidsSettings>();
        Assert.True(ColourAids.Symbols(r.Engine), File.ReadAllText(Path.Combine(r.DataDir, "settings.json")));
        Assert.True(aids.symbols.IsOn);
        Assert.True(aids.strongHighlight.IsOn);
        // Off again by the keyboard: focus the switch, Enter.
        r.Click("settings").Host.Step(40);
        while (r.Engine.Events.Focused != aids.strongHighlight) r.Host.PressKey(Key.Tab);
        r.Host.PressKey(Key.Enter);
        Assert.False(ColourAids.StrongHighlight(r.Engine));
        Assert.True(ColourAids.Symbols(r.Engine));
    }

    [Fact]
    public void On_the_board_each_aid_shows_and_goes_the_frame_after_it_changes()
    {
        using var f = Boards.Small();
        var gm = f.Board;
        var e = f.Engine;
        var aids = f.Host.Get<BoardAids>();
        var symbolLayer = f.Find("symbols")!.GetComponent<SpriteRenderer>()!;
        var hatch = f.Find("strongHighlight")!.GetComponent<SpriteRenderer>()!;
        var soft = f.Find("outline")!.GetComponent<SpriteRenderer>()!;
        Assert.False(symbolLayer.Enabled || hatch.Enabled);
        Assert.True(soft.Enabled);
        Assert.All(f.Buttons, b => Assert.False(b.FindInTree("symbol")!.ActiveSelf));

        ColourAids.SetSymbols(e, true);
        ColourAids.SetStrongHighlight(e, true);
        f.Host.Step();
        Assert.True(symbolLayer.Enabled && hatch.Enabled);
        Assert.False(soft.Enabled);
        Assert.All(f.Buttons, b => Assert.True(b.FindInTree("symbol")!.ActiveSelf));
        // Each colour its own shape, the same on its button and in its cells' corner.
        var shapes = f.Buttons.Select(b => b.FindInTree("symbol")!.GetComponent<Image>()!.Sprite).ToArray();
        Assert.Equal(shapes.Length, shapes.Distinct().Count());
        var tex = symbolLayer.Sprite!.Texture;
        int p = BoardAids.SymbolCell;
        for (int i = 0; i < gm.model!.CellCount; i++)
        {
            int c = gm.model.ColourOf(i), x = i % gm.model.Width, y = i / gm.model.Width;
            for (int r = 0; r < ColourSymbols.Size; r++)
                for (int col = 0; col < ColourSymbols.Size; col++)
                {
                    bool inked = tex.GetPixel(x * p + BoardAids.SymbolInset + col, y * p + p - 1 - BoardAids.SymbolInset - r).A > 0.5f;
                    Assert.Equal(c >= 0 && ColourSymbols.Ink(c, col, r), inked);
                }
        }
        // The hatching marks the selected colour's cells and moves with the selection.
        bool Hatched(int x, int y) => hatch.Sprite!.Texture.GetPixel(x * BoardAids.HatchCell + 1, y * BoardAids.HatchCell + 1).A > 0.5f;
        Assert.True(Hatched(0, 1) && !Hatched(3, 1));
        f.Click(f.Buttons[1]);
        f.Host.Step();
        Assert.True(Hatched(3, 1) && !Hatched(0, 1));

        ColourAids.SetStrongHighlight(e, false);
        ColourAids.SetSymbols(e, false);
        f.Host.Step();
        Assert.False(symbolLayer.Enabled || hatch.Enabled);
        Assert.True(soft.Enabled);
        Assert.All(f.Buttons, b => Assert.False(b.FindInTree("symbol")!.ActiveSelf));
    }

    [Fact]
    public void The_symbols_on_the_cells_fade_with_the_numbers()
    {
        using var f = new BoardFixture();
        f.Solid(0, 0, 40, 40);
        f.Open();
        ColourAids.SetSymbols(f.Engine, true);
        f.Host.Step();
        var layer = f.Find("symbols")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(LabelFade.AlphaFor(f.Camera.PixelsPerUnit), layer.Color.A, 3);
        for (int i = 0; i < 14; i++) f.Host.PressKey(Key.Plus);
        Assert.Equal(1f, layer.Color.A, 3);
    }

    [Fact]
    public void Every_shape_differs_from_every_other()
    {
        var grids = Enumerable.Range(0, ColourSymbols.Count).Select(c =>
            string.Concat(Enumerable.Range(0, 49).Select(i => ColourSymbols.Ink(c, i % 7, i / 7) ? '#' : '.'))).ToArray();
        Assert.Equal(grids.Length, grids.Distinct().Count());
    }
}
