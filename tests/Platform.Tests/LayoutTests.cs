using System.Numerics;

namespace PixelZoo.Platform.Tests;

public class LayoutTests
{
    [Theory]
    [InlineData(1080, 1920, ScreenLayout.Tall)]
    [InlineData(1440, 1080, ScreenLayout.Tall)]   // 4:3 itself is still the column
    [InlineData(1442, 1080, ScreenLayout.Wide)]
    [InlineData(1920, 1080, ScreenLayout.Wide)]
    [InlineData(1000, 1000, ScreenLayout.Tall)]
    [InlineData(1, 0, ScreenLayout.Tall)]         // a minimised window has no shape to go by
    public void A_window_wider_than_four_by_three_is_wide(int w, int h, ScreenLayout layout) =>
        Assert.Equal(layout, Screen.LayoutFor(w, h));

    /// <summary>A screen with a bar that the wide placement moves to the right edge and a panel that fills the canvas.</summary>
    private static void Build(Engine e)
    {
        var root = new GameObject(e, "canvas") { Size = new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight), Pivot = Vector2.Zero };
        root.AddComponent<Canvas>();
        var bar = new GameObject(e, "bar", root) { Size = new Vector2(1080, 150), LocalPosition = new Vector3(540, 1845, 0) };
        bar.AddComponent<Image>();
        var shade = new GameObject(e, "shade", root) { Size = root.Size, LocalPosition = new Vector3(540, 960, 0) };
        shade.AddComponent<Stretch>();
        var card = new GameObject(e, "card", shade) { Size = new Vector2(900, 1500) };
        card.AddComponent<ShrinkToFit>();
        var layout = root.AddComponent<LayoutSwitch>();
        layout.Wide = p =>
        {
            p.Place(bar, new Vector2(500, 200), new Vector2(1f, 1f), new Vector2(-250, -100));
        };
    }

    private static (Vector2 Min, Vector2 Max) BarOnScreen(Harness h)
    {
        // The bar's quad in the frame's draw list, in viewport pixels.
        var quad = h.Host.Renderer.Commands.First(c => c.Kind == DrawKind.Quad);
        return (Vector2.Min(quad.P0, quad.P2), Vector2.Max(quad.P0, quad.P2));
    }

    [Fact]
    public void A_resize_is_laid_out_and_drawn_in_the_same_frame_and_going_back_restores_the_built_placement()
    {
        using var h = new Harness(1080, 1920, ("s", Build));
        h.Step();
        var bar = h.Engine.Scenes.Find("bar")!;
        var shade = h.Engine.Scenes.Find("shade")!;
        var card = h.Engine.Scenes.Find("card")!;
        var built = (bar.LocalPosition, bar.Size);
        Assert.Equal(new Vector3(1, 1, 1), card.LocalScale);

        h.Host.Resize(1920, 1080);
        Assert.True(h.Engine.Screen.IsWide);
        // The frame that saw the new size drew the bar at its wide place: the right edge, 200 reference units high.
        var (min, max) = BarOnScreen(h);
        Assert.Equal(1920, max.X, 1);
        Assert.Equal(1080, max.Y, 1);
        Assert.Equal(200, max.Y - min.Y, 1);
        Assert.Equal(h.Engine.Screen.CanvasSize, shade.Size);
        Assert.Equal(new Vector2(h.Engine.Screen.CanvasSize.X / 2, 540), new Vector2(shade.LocalPosition.X, shade.LocalPosition.Y));
        // The 1500 high card is drawn smaller to fit 1080 with its margin.
        Assert.Equal((1080 - 80) / 1500f, card.LocalScale.X, 4);

        // Another wide size places again from the built values, not from the last wide ones.
        h.Host.Resize(2560, 1080);
        (min, max) = BarOnScreen(h);
        Assert.Equal(2560, max.X, 1);

        h.Host.Resize(1080, 1920);
        Assert.Equal(built, (bar.LocalPosition, bar.Size));
        Assert.Equal(new Vector2(1080, 1920), shade.Size);
        Assert.Equal(new Vector3(1, 1, 1), card.LocalScale);
    }

    [Fact]
    public void A_screen_loaded_while_wide_is_laid_out_before_its_first_drawing()
    {
        using var h = new Harness(1920, 1080, ("s", Build));
        var layout = h.Engine.Scenes.FindAll<LayoutSwitch>().Single();
        Assert.Equal(ScreenLayout.Wide, layout.Applied);
        Assert.Equal(1, layout.Applications);
        var (_, max) = BarOnScreen(h);
        Assert.Equal(1920, max.X, 1);
        // Nothing changed: later frames do not lay it out again.
        h.Step(5);
        Assert.Equal(1, layout.Applications);
    }

    /// <summary>The palette's grid: as few rows as the columns allow, their lengths never more than one apart.</summary>
    [Theory]
    [InlineData(4, 10, new[] { 4, 3, 3 })]
    [InlineData(4, 14, new[] { 4, 4, 3, 3 })]
    [InlineData(4, 9, new[] { 3, 3, 3 })]
    [InlineData(4, 8, new[] { 4, 4 })]
    [InlineData(8, 9, new[] { 5, 4 })]
    [InlineData(8, 17, new[] { 6, 6, 5 })]
    [InlineData(8, 3, new[] { 3 })]
    public void Balanced_rows_differ_by_at_most_one_and_keep_reading_order(int columns, int count, int[] rowLengths)
    {
        GridLayout? grid = null;
        void Build(Engine e)
        {
            var root = new GameObject(e, "grid") { Size = new Vector2(1000, 200) };
            grid = root.AddComponent<GridLayout>();
            grid.Columns = columns;
            grid.CellSize = new Vector2(100, 100);
            grid.BalanceRows = true;
            for (int i = 0; i < count; i++) new GameObject(e, "cell" + i, root);
        }
        using var h = new Harness(("s", Build));
        h.Step();
        var cells = grid!.GameObject.Children;
        // Rows from the top, each read from the left: the cells in their order.
        var rows = cells.GroupBy(c => MathF.Round(c.LocalPosition.Y)).OrderByDescending(g => g.Key).ToList();
        Assert.Equal(rowLengths, rows.Select(r => r.Count()).ToArray());
        var reading = rows.SelectMany(r => r.OrderBy(c => c.LocalPosition.X)).ToList();
        Assert.Equal(cells, reading);
        // Each row centred on the grid.
        foreach (var row in rows)
            Assert.Equal(0f, (row.Min(c => c.LocalPosition.X) + row.Max(c => c.LocalPosition.X)) / 2, 1);
    }
}
