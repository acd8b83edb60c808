/*
 * Plays scripted sessions on real boards and checks the result in two ways: by the numbers in the
 * JSON dumps and by sampling pixels of a screenshot. Each test first runs the game just to learn
 * the layout and the cells, then starts it again with a script built from those values. This works
 * only while both runs lay the board out alike, which is why Board fixes the window size for every
 * run. Cell indices count row by row, and CellPoint turns a cell into a viewport point for both
 * the mouse and the screenshot.
 */
using System.Numerics;
using System.Text.Json;
using PixelZoo.Game;
using PixelZoo.Platform;

namespace PixelZoo.EndToEnd.Tests;

/// <summary>The first minutes on a board in the default wide window: what is seen and what the mouse does.</summary>
public sealed class FirstSightWindowTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "pz-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly string data;

    public FirstSightWindowTests()
    {
        data = Path.Combine(work, "data");
        // This also creates the parent directory, which Board needs for its scripts.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"IsUserLearning\": 1 }");
    }

    public void Dispose()
    {
        try { Directory.Delete(work, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs the given script lines, adds a final dump and returns that dump. The script name also
    /// names the text and JSON files, so runs within one test need different names to keep their
    /// results apart.
    /// </summary>
    private JsonElement Board(int category, int model, string script, params string[] lines)
    {
        File.WriteAllText(Path.Combine(work, script + ".txt"), string.Join("\n", lines) + "\ndump " + script + ".json\n");
        var (code, output) = GameProcess.RunOn(work, "1920x1080", "--data-dir", data, "--scene", "Main", "--category", category.ToString(),
            "--model", model.ToString(), "--window", "1536x864", "--script", Path.Combine(work, script + ".txt"));
        Assert.True(code == 0, output);
        return GameProcess.Dump(work, script + ".json");
    }

    private static int[] Ints(JsonElement e, string name) => e.GetProperty(name).EnumerateArray().Select(v => v.GetInt32()).ToArray();
    private static float[] Floats(JsonElement e, string name) => e.GetProperty(name).EnumerateArray().Select(v => v.GetSingle()).ToArray();

    /// <summary>
    /// Maps a cell to a point in the picture's rectangle (left, bottom, width, height); fx and fy
    /// are fractions of the cell. With a rectangle of 100, 50, 320, 320 and 32 by 32 cells, each
    /// cell is 10 wide, so the centre of cell (3,2) is (135, 75).
    /// </summary>
    private static Vector2 CellPoint(float[] rect, int w, int h, int x, int y, float fx = 0.5f, float fy = 0.5f) =>
        new(rect[0] + (x + fx) * rect[2] / w, rect[1] + (y + fy) * rect[3] / h);

    private static Texture2D Picture(int category, int model) =>
        PngCodec.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "List", category.ToString(), model + ".png")))!;

    /// <summary>The shot's pixel at a viewport point (origin lower left).</summary>
    private static Color At(Texture2D shot, Vector2 p) => shot.GetPixel((int)p.X, (int)p.Y);

    /// <summary>
    /// Compares each channel by itself and leaves alpha out.
    /// </summary>
    private static bool Near(Color a, Color b, float by) => Math.Abs(a.R - b.R) < by && Math.Abs(a.G - b.G) < by && Math.Abs(a.B - b.B) < by;

    [Theory]
    [InlineData(2, 7, "grey")]
    [InlineData(2, 1, "blue")]
    public void The_smallest_colour_is_found_on_a_grey_and_a_blue_picture(int category, int model, string what)
    {
        var picture = Picture(category, model);
        int w = picture.Width, h = picture.Height;
        var start = Board(category, model, "start", "frames 20");
        var remaining = Ints(start, "remaining");
        // Only the first ten colours qualify, because the index is typed as a single digit key. On
        // a tie the lowest index wins.
        int colour = Enumerable.Range(0, Math.Min(10, remaining.Length)).MinBy(i => remaining[i]);

        var shown = Board(category, model, "shown", "frames 20", "key " + colour, "frames 5", "screenshot shown.png", "frames 2");
        Assert.Equal(colour, shown.GetProperty("selectedColor").GetInt32());
        var cells = new HashSet<int>(Ints(shown, "selectedCells"));
        var rect = Floats(shown, "pictureRect");
        var shot = PngCodec.Decode(File.ReadAllBytes(Path.Combine(work, "shown.png")))!;
        // Counts the edges really checked, so that the loop cannot pass by skipping them all.
        int outlined = 0;
        foreach (int i in cells)
        {
            // With a width of 32, index 70 is column 6 of row 2.
            int x = i % w, y = i / w;
            var own = picture.GetPixel(x, y);
            // The cell in its own colour at full strength, not tinted.
            var inside = At(shot, CellPoint(rect, w, h, x, y, 0.27f, 0.75f));
            Assert.True(Near(inside, own, 0.06f), $"{what}: selected cell ({x},{y}) shows {inside}, its colour is {own}");
            // Where it meets an unselected cell, a dark edge inside it that stands out from the cell or its neighbour.
            if (x == 0 || cells.Contains(i - 1) || picture.GetPixel(x - 1, y).A < 0.5f) continue;
            // A point 6 percent in from the left side falls on the outline, while the neighbour is
            // sampled well inside.
            var edge = At(shot, CellPoint(rect, w, h, x, y, 0.06f, 0.5f));
            var beside = At(shot, CellPoint(rect, w, h, x - 1, y, 0.27f, 0.75f));
            // Contrast of 3 against either side is enough, since a dark cell may hide the edge on
            // its own side.
            Assert.True(Math.Max(PatternWash.Contrast(edge, own), PatternWash.Contrast(edge, beside)) >= 3f,
                $"{what}: the outline of ({x},{y}) is {edge} beside {own} and {beside}");
            outlined++;
        }
        Assert.True(outlined > 0);
        // The other cells are the picture muted.
        int muted = 0;
        // Samples every third column and row, passing over transparent and selected cells.
        for (int y = 0; y < h; y += 3)
            for (int x = 0; x < w; x += 3)
            {
                var g = picture.GetPixel(x, y);
                if (g.A < 0.5f || cells.Contains(y * w + x)) continue;
                var c = At(shot, CellPoint(rect, w, h, x, y, 0.27f, 0.75f));
                Assert.True(Near(c, PatternWash.Lighter(g, PatternWash.Strength), 0.07f), $"{what}: ({x},{y}) shows {c} for {g}");
                muted++;
            }
        Assert.True(muted > 20);
    }

    [Fact]
    public void A_fast_left_drag_paints_from_the_press_and_a_right_drag_pans()
    {
        var picture = Picture(0, 0);
        int w = picture.Width, h = picture.Height;
        var start = Board(0, 0, "start", "frames 20");
        var rect = Floats(start, "pictureRect");
        var free = Floats(start, "freeArea");
        // The larger ratio belongs to the side that limits the fit: a picture 920 wide in a free
        // area of 1000 gives 0.92.
        Assert.InRange(Math.Max(rect[2] / free[2], rect[3] / free[3]), 0.9f, 0.95f);
        // No colour key is pressed, so these are the cells of the colour selected at the start.
        // The search below keeps the run within one row: at width 32 it may begin at column 28 but
        // not at 29.
        var cells = new HashSet<int>(Ints(start, "selectedCells"));
        // Four cells of the selected colour side by side.
        int run = cells.Order().First(i => i % w + 3 < w && cells.Contains(i + 1) && cells.Contains(i + 2) && cells.Contains(i + 3));
        // Invariant formatting keeps the decimal point whatever the machine's culture.
        static string Px(Vector2 p) => FormattableString.Invariant($"{p.X:0.#} {p.Y:0.#}");
        var from = CellPoint(rect, w, h, run % w, run / w);
        // The script names only the first and fourth cells, so the two between them are painted
        // only if the drag fills the gap.
        var to = CellPoint(rect, w, h, run % w + 3, run / w);
        var middle = new Vector2(free[0] + free[2] / 2, free[1] + free[3] / 2);

        var after = Board(0, 0, "drag", "frames 20",
            "press " + Px(from), "move " + Px(to) + " 2", "release", "frames 3", "dump painted.json",
            "move " + Px(middle), "wheel 4", "frames 5", "dump zoomed.json",
            "press " + Px(middle) + " right", "move " + Px(middle + new Vector2(-120, 60)) + " 6", "release", "frames 3");
        // This dump and the zoomed one are written midway through the same run; Board returns only
        // the last.
        var painted = GameProcess.Dump(work, "painted.json");
        var left = new HashSet<int>(Ints(painted, "selectedCells"));
        for (int k = 0; k < 4; k++) Assert.DoesNotContain(run + k, left);
        // The whole drag counts as one history entry, not four.
        Assert.Equal(1, painted.GetProperty("history").GetInt32());

        var zoomed = GameProcess.Dump(work, "zoomed.json");
        var before = Floats(zoomed, "picturePosition");
        var moved = Floats(after, "picturePosition");
        // Taken after the wheel and before the right drag, so it is the scale at which the drag
        // happens.
        float ppc = zoomed.GetProperty("pixelsPerCell").GetSingle();
        // Positions are in cells and the drag is in pixels: at 40 pixels per cell, -120 and 60
        // pixels move the picture by -3 and 1.5 cells. The comparison is to one decimal place.
        Assert.Equal(before[0] - 120 / ppc, moved[0], 1);
        Assert.Equal(before[1] + 60 / ppc, moved[1], 1);
        // The right drag painted nothing.
        Assert.Equal(Ints(zoomed, "remaining"), Ints(after, "remaining"));
    }
}
