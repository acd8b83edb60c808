/*
 * Runs the game without a display at chosen window sizes and checks where buttons, panels, lists
 * and the painting board end up on screen. A test starts a host or a fixture, loads a scene or
 * opens a board, and steps frames so that layout and animations settle before anything is
 * measured. Interface rectangles are turned into window pixels, so they can be compared with the
 * window's size and with the camera's pixel rectangle. The tests for a switch record state first,
 * resize the running host, step again and compare. The chosen category and model sit in static
 * values, so they have to be set before the scene that reads them loads.
 */
using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

/// <summary>The tall and the wide layout: every screen inside the window without overlaps, and switches mid-run.</summary>
public class LayoutTests
{
    /// <summary>
    /// Constants rather than fields, because attribute arguments such as those of InlineData must
    /// be known at compile time.
    /// </summary>
    private const int Long = 1920, Short = 1080;

    /// <summary>An interface object's rectangle on screen in pixels.</summary>
    private static (Vector2 Min, Vector2 Max) OnScreen(GameObject o)
    {
        var canvas = o.GetComponentInParent<Canvas>()!;
        // The local rectangle starts at minus pivot times size: a 100 by 40 object with its pivot
        // in the middle runs from (-50, -20) to (50, 20).
        var lo = -o.Pivot * o.Size;
        var a = Vector2.Transform(lo, o.WorldMatrix) * canvas.ScaleFactor;
        var b = Vector2.Transform(lo + o.Size, o.WorldMatrix) * canvas.ScaleFactor;
        // A negative scale or a half turn can swap the two corners, so they are sorted per axis.
        // Only two opposite corners are transformed, which gives the true bounds as long as the
        // object stands square to the axes.
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>
    /// Rectangles must share more than half a pixel on both axes to count. With a ending at x = 100
    /// and b starting there, 100 &lt; 99.5 is false, so neighbours that touch, or rounding noise,
    /// do not fail a test.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X - 0.5f && b.Min.X < a.Max.X - 0.5f && a.Min.Y < b.Max.Y - 0.5f && b.Min.Y < a.Max.Y - 0.5f;

    /// <summary>
    /// Walks up the parents, starting above the object itself, so an object is not under itself.
    /// </summary>
    private static bool Under(GameObject o, GameObject ancestor)
    {
        for (var p = o.Parent; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Only the content of a scroll view counts, at any depth. An object that sits beside the
    /// content under the same scroll view is still treated as fixed to the screen.
    /// </summary>
    private static bool InScrolledList(GameObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.GetComponent<ScrollView>() is { } sv && sv.Content != null && (o == sv.Content || Under(o, sv.Content))) return true;
        return false;
    }

    /// <summary>The buttons a player sees on the screen (not those on a closed panel or scrolled in a list).</summary>
    private static List<GameObject> ShownButtons(Engine e) => e.Scenes.AllObjects()
        .Where(o => o.ActiveInHierarchy && o.GetComponent<Button>() != null && o.GetComponent<Graphic>() is { RaycastTarget: true }
                    && o.Size.X > 0 && !InScrolledList(o) && o.GetComponentInParent<Canvas>() is { Mode: CanvasMode.ScreenSpace })
        // A panel's shade is a button over the whole screen; its panel is closed unless the test opened it.
        .Where(o => o.Name != "content" && o.Name != "LoadingPanel" && o.Name != "loadingPanel")
        .ToList();

    private static void AssertLaidOut(Engine e, string screen)
    {
        var buttons = ShownButtons(e);
        // Without this, a screen where the filter finds no button would pass the loops below
        // unchecked.
        Assert.NotEmpty(buttons);
        float w = e.Screen.Width, h = e.Screen.Height;
        foreach (var b in buttons)
        {
            var r = OnScreen(b);
            Assert.True(r.Min.X >= -0.5f && r.Min.Y >= -0.5f && r.Max.X <= w + 0.5f && r.Max.Y <= h + 0.5f,
                $"{screen}: {b.Name} at {r.Min}..{r.Max} is not inside the {w} x {h} screen");
        }
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
            {
                // A button nested in another lies over its ancestor by design, so only unrelated
                // pairs have to be apart.
                if (Under(buttons[i], buttons[j]) || Under(buttons[j], buttons[i])) continue;
                Assert.False(Overlap(OnScreen(buttons[i]), OnScreen(buttons[j])), $"{screen}: {buttons[i].Name} overlaps {buttons[j].Name}");
            }
    }

    /// <summary>
    /// The 1440 by 1080 case is wider than it is high and still expects the tall layout, so the
    /// choice is not a plain test of width against height: a ratio of 1.33 stays tall, 1.78 is
    /// wide.
    /// </summary>
    [Theory]
    [InlineData(Long, Short, ScreenLayout.Wide)]
    [InlineData(Short, Long, ScreenLayout.Tall)]
    [InlineData(1440, 1080, ScreenLayout.Tall)]
    [InlineData(2560, 1080, ScreenLayout.Wide)]
    public void Every_screen_keeps_its_buttons_inside_the_window_and_apart(int width, int height, ScreenLayout layout)
    {
        // A new folder for each case keeps saved settings of one run out of the next; the finally
        // block removes it, and a file still in use does not fail the test.
        var dir = Path.Combine(Path.GetTempPath(), "pz-layout-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var host = HeadlessHost.Start(dir, new PixelZooGame(), width, height);
            host.Engine.Settings.SetInt("IsUserLearning", 1);
            // Static values outlive a host, so whatever an earlier test left here is overwritten
            // before the scenes load.
            GlobalValues.currentCategory = 0;
            GlobalValues.currentModel = 0;
            // The board's scene has to come last: the camera checks after the loop use the scene
            // that is still loaded.
            foreach (var scene in new[] { HomeScene.Name, CategoryScene.Name, GalleryScene.Name, MainScene.Name })
            {
                host.LoadScene(scene).Step(90);
                Assert.Equal(layout, host.Engine.Screen.Layout);
                AssertLaidOut(host.Engine, scene);
            }
            // The board's camera sees only the free area: no control of the column or the bars lies over it.
            var cam = host.Engine.MainCamera!;
            // The rectangle comes as corner and size, so its far corner is min + size.
            var (min, size) = cam.PixelRect;
            foreach (var b in ShownButtons(host.Engine))
                Assert.False(Overlap((min, min + size), OnScreen(b)), $"{b.Name} lies over the board");
            if (layout == ScreenLayout.Wide)
            {
                // The board takes the left part at full height.
                Assert.Equal(0, min.X, 0.5f);
                Assert.Equal(height, size.Y, 0.5f);
                Assert.True(size.X > width * 0.6f);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Keyed by the object itself, so a later snapshot finds the same object even if names repeat.
    /// Values are local, so a moved parent does not make its children differ, and list content is
    /// left out because scrolling and row changes move it.
    /// </summary>
    private static Dictionary<GameObject, (Vector3 Position, Vector2 Size, Vector3 Scale)> Placement(Engine e) =>
        e.Scenes.AllObjects().Where(o => !InScrolledList(o)).ToDictionary(o => o, o => (o.LocalPosition, o.Size, o.LocalScale));

    [Theory]
    [InlineData("Home")]
    [InlineData("Category")]
    [InlineData("Gallery")]
    [InlineData("Main")]
    public void Going_wide_and_back_puts_every_object_back_where_the_tall_screen_built_it(string scene)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pz-layout-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var host = HeadlessHost.Start(dir, new PixelZooGame(), Short, Long);
            host.Engine.Settings.SetInt("IsUserLearning", 1);
            GlobalValues.currentCategory = 0;
            GlobalValues.currentModel = 0;
            // Long enough for the title's animation to have settled.
            host.LoadScene(scene).Step(400);
            var tall = Placement(host.Engine);
            host.Resize(Long, Short).Step(2);
            Assert.Equal(ScreenLayout.Wide, host.Engine.Screen.Layout);
            var wide = Placement(host.Engine);
            // Shows that the wide layout really changed something; if no object had moved, the
            // comparison after the way back would prove nothing.
            Assert.Contains(tall, kv => wide.TryGetValue(kv.Key, out var w) && w != kv.Value);
            host.Resize(Short, Long).Step(2);
            foreach (var (o, before) in tall)
            {
                // A switch may destroy objects that were in the first snapshot; these have no
                // place to return to.
                if (o.IsDestroyed) continue;
                // Compared exactly, without a tolerance, so small drift from repeated layout
                // arithmetic would fail here.
                Assert.True(before == (o.LocalPosition, o.Size, o.LocalScale),
                    $"{scene}: {o.Name} was {before}, now {(o.LocalPosition, o.Size, o.LocalScale)}");
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}

/// <summary>
/// Checks the board's camera and bars across a resize, either against a second board opened at the
/// new size or against the start size computed for it.
/// </summary>
public class BoardLayoutTests
{
    /// <summary>
    /// A picture of 60 by 60 cells in one colour, indexed 0 to 59 on each axis. The caller owns the
    /// fixture and disposes of it.
    /// </summary>
    private static BoardFixture Board(int width, int height)
    {
        var f = new BoardFixture();
        f.Solid(0, 0, 60, 60, 0x4080C0FF);
        return f.Open(0, 0, width, height);
    }

    /// <summary>
    /// The order matters, since the test reads the values by item number. The start size (fifth)
    /// and the screen ratio (eighth) are not compared through this tuple but checked directly on
    /// the camera handler.
    /// </summary>
    private static (float, float, float, float, float, float, float, float) Limits(CameraHandler v) =>
        (v.minX, v.maxX, v.minY, v.maxY, v.default_OrthSize, v.xRatio, v.yRatio, v.screenRatio);

    [Theory]
    [InlineData(1080, 1920, 1920, 1080)]
    [InlineData(1920, 1080, 1080, 1920)]
    public void A_switch_mid_zoom_keeps_the_zoom_and_the_paint_and_takes_the_pan_limits_of_the_new_rectangle(int w0, int h0, int w1, int h1)
    {
        using var a = Board(w0, h0);
        // Scroll takes only an amount, so the pointer must be over the board beforehand.
        a.Host.ManualInput.Pointer = a.CellOnScreen(30, 30);
        a.Host.Scroll(4);
        a.TapCell(30, 30);
        float zoomed = a.Camera.OrthographicSize;
        var view = a.Board.cameraHandler!;
        // The board must be zoomed in before the switch, because one still at its start view is
        // refitted to the new size instead of keeping its zoom.
        Assert.True(zoomed < view.default_OrthSize);
        var paintedBefore = a.Block(30, 30);

        a.Host.Resize(w1, h1).Step();
        Assert.Equal(zoomed, a.Camera.OrthographicSize, 3);
        Assert.Equal(paintedBefore, a.Block(30, 30));
        Assert.Equal(a.Camera.Aspect, view.screenRatio, 4);

        // A board opened at the new size and zoomed as far has the same rules.
        using var b = Board(w1, h1);
        var fresh = b.Board.cameraHandler!;
        Assert.Equal(fresh.default_OrthSize, view.default_OrthSize, 3);
        Assert.Equal(fresh.default_OrthSize, a.Board.initialZoom, 3);
        b.Camera.OrthographicSize = zoomed;
        // The zoom was set directly on the camera, so the limits have to be recomputed by hand
        // before they are read.
        fresh.UpdateTheLimit();
        var (x0, x1, y0, y1, s, xr, yr, sr) = Limits(fresh);
        var got = Limits(view);
        Assert.Equal(x0, got.Item1, 3); Assert.Equal(x1, got.Item2, 3);
        Assert.Equal(y0, got.Item3, 3); Assert.Equal(y1, got.Item4, 3);
        Assert.Equal(xr, got.Item6, 4); Assert.Equal(yr, got.Item7, 4);
        // The picture stays within the limits.
        var (min, max) = view.ReferenceImage.Bounds;
        Assert.True(min.X >= view.minX - 1e-3f && max.X <= view.maxX + 1e-3f && min.Y >= view.minY - 1e-3f && max.Y <= view.maxY + 1e-3f);
    }

    [Fact]
    public void A_board_at_its_start_view_fits_the_picture_into_the_new_free_area_each_way()
    {
        using var f = Board(1080, 1920);
        var view = f.Board.cameraHandler!;
        // The last size is the one the board was opened at, so the way back is covered too.
        foreach (var (w, h) in new[] { (1920, 1080), (2560, 1080), (1080, 1920) })
        {
            f.Host.Resize(w, h).Step();
            float start = GameManager.StartSize(f.Board.textureSize, f.Camera.Aspect);
            Assert.Equal(start, f.Camera.OrthographicSize, 3);
            Assert.Equal(start, view.default_OrthSize, 3);
            // Centred in the camera's rectangle.
            var (min, size) = f.Camera.PixelRect;
            // CellOnScreen is taken as a cell's centre, and a cell is one world unit wide. Half a
            // unit outwards from cells 0 and 59 gives the picture's outer edges, 60 cells apart.
            var lo = f.CellOnScreen(0, 0) - new Vector2(0.5f) * f.Camera.PixelsPerUnit;
            var hi = f.CellOnScreen(59, 59) + new Vector2(0.5f) * f.Camera.PixelsPerUnit;
            // The integer 1 means one decimal place, not a tolerance of one pixel.
            Assert.Equal(min.X + size.X / 2, (lo.X + hi.X) / 2, 1);
            Assert.Equal(min.Y + size.Y / 2, (lo.Y + hi.Y) / 2, 1);
        }
        // Reset glides back to the start of the rectangle it is in now.
        f.Host.Scroll(3);
        f.Click(f.Find("reset")!);
        // The reset is animated, so it needs time to arrive before the size is read.
        f.Host.StepSeconds(1f);
        Assert.Equal(view.default_OrthSize, f.Camera.OrthographicSize, 3);
    }

    [Fact]
    public void The_finish_bar_moves_with_the_layout()
    {
        using var f = Board(1080, 1920);
        f.Board.done(true);
        // The bar is measured only after the finish sequence has had time to show it.
        f.Host.StepSeconds(1.5f);
        var bar = f.Board.bottomIcons!;
        Assert.True(bar.ActiveInHierarchy);
        f.Host.Resize(1920, 1080).Step();
        Assert.Equal(f.Board.bottomIconsPosition!.Position, bar.Position);
        // In the column at the right, clear of the board.
        var (min, size) = f.Camera.PixelRect;
        var canvasScale = f.Engine.Screen.CanvasScale;
        // Half the width is subtracted on the assumption that the bar's position is its centre.
        // Canvas units are then scaled to pixels to compare with the board's right edge.
        Assert.True((bar.Position.X - bar.Size.X / 2) * canvasScale >= min.X + size.X - 0.5f);
    }
}

public class ListLayoutTests
{
    /// <summary>Rows of pictures the wide list shows at once: its height on the screen over one row's.</summary>
    [Theory]
    [InlineData(1536, 864, 2.5f)]
    [InlineData(1920, 1080, 3f)]
    [InlineData(2560, 1440, 4f)]
    public void The_wide_picture_list_shows_more_rows_the_larger_the_window(int width, int height, float atLeast)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pz-rows-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var host = HeadlessHost.Start(dir, new PixelZooGame(), width, height);
            GlobalValues.currentCategory = 5;
            host.LoadScene(GalleryScene.Name).Step(30);
            var view = host.Find("pictureList")!;
            var demo = host.Get<SimpleDemo>();
            // Pixels per unit inside the list: the canvas scale times the list's own scale.
            float k = host.Engine.Screen.CanvasScale * view.LocalScale.Y;
            float rowPixels = (SimpleDemo.RowSize + demo.scroller.Spacing) * k;
            // The factor k is in both terms and cancels out, so the count depends only on the
            // list's height, padding and row pitch.
            float rows = (view.Size.Y - demo.scroller.Padding) * k / rowPixels;
            Assert.True(rows >= atLeast, $"{rows:0.00} rows at {width} x {height}");
            // Cards about as wide as high: the row holds as many as its width has room for.
            float cell = (view.Size.X - 2 * demo.scroller.Padding - 8 * (demo.perRow - 1)) / demo.perRow;
            // The cell width is what remains after the padding on both sides and a gap of 8
            // between cards: four in a row leave three gaps, or 24 units.
            Assert.InRange(cell / SimpleDemo.RowSize, 0.95f, 1.3f);
            // The links take one small line under the list.
            var links = host.Find("links")!;
            Assert.True(links.Size.Y * host.Engine.Screen.CanvasScale <= GalleryScene.WideFooterHeight * host.Engine.Screen.CanvasScale + 0.5f);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }


    [Fact]
    public void The_wide_picture_list_shows_four_a_row_and_keeps_the_picture_at_the_top()
    {
        using var r = new GameRun();
        r.Click("play").Until(CategoryScene.Name);
        r.Click("category5").Until(GalleryScene.Name);
        var demo = r.Get<SimpleDemo>();
        r.Host.Step(30);
        r.Host.ManualInput.Pointer = r.Host.ScreenCentre(r.Find("pictureList"));
        for (int i = 0; i < 6; i++) r.Host.Scroll(-1);
        r.Host.Step(60);
        float pos = demo.scroller.ScrollPosition;
        // Scroll position less padding, divided by the row pitch and cut to a whole number, is the
        // row at the top edge. At 3.4 pitches that is row 3, whose first picture is 6 at two a
        // row.
        int topRow = (int)((pos - demo.scroller.Padding) / (SimpleDemo.RowSize + demo.scroller.Spacing));
        int top = topRow * 2;
        // At the very top the row would be 0 in both layouts, and the check for a kept position
        // would say nothing.
        Assert.True(top > 0, "the list was scrolled");

        r.Host.Resize(1920, 1080).Step(2);
        Assert.True(demo.perRow >= 4);
        Assert.All(demo.scroller.ActiveRowViews, v => Assert.Equal(demo.perRow, ((CellView)v).galleryImages.Length));
        int wideRow = (int)((demo.scroller.ScrollPosition - demo.scroller.Padding) / (SimpleDemo.RowSize + demo.scroller.Spacing));
        // Whole division gives the row that holds the picture: picture 6 at four a row is in row
        // 1.
        Assert.Equal(top / demo.perRow, wideRow);
        // The row count must be rounded up, with no picture lost and no empty row. Ten pictures at
        // four a row need three rows, leaving two spare places.
        Assert.InRange(demo.scroller.RowCount * demo.perRow - GlobalValues.totalCells, 0, demo.perRow - 1);

        r.Host.Resize(1080, 1920).Step(2);
        Assert.Equal(2, demo.perRow);
        // The picture can shift a little, because a wide row starts at a multiple of its length:
        // picture 6 falls in the row starting at 4, which becomes row 2 here. That is why the
        // check allows four either way.
        int backRow = (int)((demo.scroller.ScrollPosition - demo.scroller.Padding) / (SimpleDemo.RowSize + demo.scroller.Spacing));
        // Back at two a row, the same pictures are at the top as before the switch.
        Assert.InRange(backRow * 2, top - 4, top + 4);
    }
}

public class PanelLayoutTests
{
    /// <summary>
    /// The same conversion as in LayoutTests, whose helper is private to that class; a change to
    /// one belongs in both.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) OnScreen(GameObject o)
    {
        var canvas = o.GetComponentInParent<Canvas>()!;
        var lo = -o.Pivot * o.Size;
        var a = Vector2.Transform(lo, o.WorldMatrix) * canvas.ScaleFactor;
        var b = Vector2.Transform(lo + o.Size, o.WorldMatrix) * canvas.ScaleFactor;
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>
    /// The first title of a run builds the share sheet and the import panel in its start step, after the screen was
    /// laid out: each panel there, as on every screen, opens whole and centred, its shade over the whole window.
    /// </summary>
    [Theory]
    [InlineData(1536, 864, "sharePanel")]
    [InlineData(1536, 864, "importPanel")]
    [InlineData(1536, 864, "settingPanel")]
    [InlineData(1536, 864, "creditsPanel")]
    [InlineData(1920, 1080, "sharePanel")]
    [InlineData(1080, 1920, "importPanel")]
    public void A_panel_on_the_first_title_opens_laid_out_for_the_window(int width, int height, string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pz-panel-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var host = HeadlessHost.Start(dir, new PixelZooGame(), width, height);
            host.Engine.Settings.SetInt("IsUserLearning", 1);
            host.LoadScene(HomeScene.Name).Step(3);
            switch (name)
            {
                case "sharePanel": Tap(host, "share"); break;
                case "settingPanel": Tap(host, "settings"); break;
                case "creditsPanel": Tap(host, "credits"); break;
                // This panel is opened by dropping a file on the window, not by a button. The test
                // never creates the file, so the panel has to open for a path that does not exist.
                case "importPanel": host.Drop(Path.Combine(dir, "missing.png")); break;
            }
            // Lets the opening animation finish, so the card is measured at its final size.
            host.StepSeconds(0.6f);
            var panel = host.Engine.Scenes.Find(name)!;
            Assert.True(panel.ActiveInHierarchy, name + " is open");
            var (w, h) = (host.Engine.Screen.Width, host.Engine.Screen.Height);
            // Relies on the panel's structure: its first child is the shade, and the card is a
            // child of that shade.
            var shade = OnScreen(panel.GetChild(0));
            Assert.Equal(new Vector2(0, 0), shade.Min, new Vector2Comparer(0.5f));
            Assert.Equal(new Vector2(w, h), shade.Max, new Vector2Comparer(0.5f));
            var card = OnScreen(panel.GetChild(0).FindChild("card")!);
            Assert.True(card.Min.X >= 0 && card.Min.Y >= 0 && card.Max.X <= w && card.Max.Y <= h, $"{name}'s card {card.Min}..{card.Max} is not inside {w} x {h}");
            // Here 1f is a tolerance of one pixel, enough for a card of odd width that cannot be
            // centred exactly.
            Assert.Equal(w / 2f, (card.Min.X + card.Max.X) / 2, 1f);
            Assert.Equal(h / 2f, (card.Min.Y + card.Max.Y) / 2, 1f);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static void Tap(HeadlessHost host, string name)
    {
        var p = host.ScreenCentre(host.Find(name)!);
        host.Tap(p.X, p.Y);
    }

    /// <summary>
    /// Accepts corners within a distance, measured along the straight line between them rather than
    /// per axis.
    /// </summary>
    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that differ slightly can be equal here, and equal values must share a hash code,
        /// so it is constant.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
