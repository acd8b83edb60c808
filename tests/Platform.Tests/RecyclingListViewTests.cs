/*
 * Drives a recycling list through a headless-style harness: it builds a canvas, a viewport and a
 * row template, then scrolls, jumps, drags and taps while frames are stepped by hand. The list
 * asks NumberedRows for its row count, sizes and filled views, and NumberedRows notes which row
 * went into which view. The tests compare that log, the views in use and their screen places with
 * sums worked out from the row size. Build has to run before anything else in a test, since it
 * makes the harness that the helpers use.
 */
using System.Numerics;

namespace PixelZoo.Platform.Tests;

/// <summary>A row view that remembers the row its source last filled it with, and a button over the whole row.</summary>
public sealed class NumberedRow : RowView
{
    /// <summary>
    /// Minus one is no row, so a view that was never filled can't pass for row 0.
    /// </summary>
    public int Shown = -1;
}

/// <summary>Rows of one size; every fill is logged (the log is sized up front so filling allocates nothing).</summary>
public sealed class NumberedRows : IListDataSource
{
    /// <summary>
    /// With 190-unit rows and no spacing or padding, 23 rows make 4370 units, which leaves a scroll
    /// range of 3370 in a 1000-unit list.
    /// </summary>
    public int Count = 23;
    public float Size = 190f;
    public Template Template = null!;
    public readonly List<(int Row, RowView View)> Fills = new(4096);
    public readonly List<int> Clicks = new();

    public int GetRowCount(RecyclingListView list) => Count;
    public float GetRowSize(RecyclingListView list, int row) => Size;

    public RowView GetRowView(RecyclingListView list, int row, int viewIndex)
    {
        // The list decides whether this is a spare view or a new one. A spare still carries its
        // former row's number, so Shown must be written at every fill.
        var view = list.GetRowView<NumberedRow>(Template);
        view.Shown = row;
        Fills.Add((row, view));
        return view;
    }
}

/// <summary>A 1000-unit-tall list of 190-unit rows on a 1080 × 1920 viewport, so canvas units are screen pixels.</summary>
public class RecyclingListViewTests : IDisposable
{
    /// <summary>
    /// Screen Y grows upwards, so the list runs from 1460 down to 460. Its centre, (540, 960), is
    /// the middle of the 1080 × 1920 screen.
    /// </summary>
    private const float ListTop = 1460f, ListCentreX = 540f, ViewHeight = 1000f;
    private Harness? h;
    private readonly NumberedRows rows = new();

    public void Dispose() => h?.Dispose();

    private RecyclingListView Build(float spacing = 0f, float padding = 0f)
    {
        h = new Harness(("List", e =>
        {
            var canvas = new GameObject(e, "Canvas");
            canvas.AddComponent<Canvas>();
            var viewport = new GameObject(e, "Viewport", canvas)
            {
                LocalPosition = new Vector3(ListCentreX, ListTop - ViewHeight / 2, 0),
                Size = new Vector2(800, ViewHeight),
            };
            viewport.AddComponent<Image>();
            rows.Template = new Template("Row", en =>
            {
                var row = new GameObject(en, "Row");
                var view = row.AddComponent<NumberedRow>();
                var cell = new GameObject(en, "Cell", row) { Size = new Vector2(600, 150) };
                cell.AddComponent<Image>();
                // The listener reads Shown at the moment of the click. A row number captured when
                // the view was made would be wrong once the view is reused.
                cell.AddComponent<Button>().AddListener(() => rows.Clicks.Add(view.Shown));
                return row;
            });
            var list = viewport.AddComponent<RecyclingListView>();
            list.Spacing = spacing;
            list.Padding = padding;
            list.DataSource = rows;
        }
        ));
        // Frames must pass before the list is handed back, so that the tests find its first rows
        // already filled and laid out.
        h.Step(2);
        return h.Host.Get<RecyclingListView>();
    }

    /// <summary>
    /// Sorted by row, because reuse may leave the views in another order than their rows.
    /// </summary>
    private static int[] ShownRows(RecyclingListView list) =>
        list.ActiveRowViews.Select(v => ((NumberedRow)v).Shown).Order().ToArray();

    /// <summary>Every view in use shows its own row, and sits where that row is for the current scroll position.</summary>
    private void AssertRowsInPlace(RecyclingListView list, float spacing = 0f)
    {
        foreach (var v in list.ActiveRowViews)
        {
            var row = (NumberedRow)v;
            Assert.Equal(row.RowIndex, row.Shown);
            Assert.True(row.GameObject.ActiveInHierarchy);
            // Scrolling raises the content, and later rows lie lower. At scroll 1000, row 5 has
            // its centre at 1460 + 1000 - (950 + 95) = 1415. Padding is not in the sum, so this
            // check suits unpadded lists.
            float expectedCentre = ListTop + list.ScrollPosition - (row.Shown * (rows.Size + spacing) + rows.Size / 2);
            Assert.Equal(expectedCentre, h!.Host.ScreenCentre(row.GameObject).Y, 2);
        }
    }

    [Fact]
    public void The_first_fill_makes_views_only_for_the_rows_in_sight_and_one_to_spare()
    {
        var list = Build();
        // 1000 units show rows 0 to 5; a window between rows can touch seven.
        Assert.Equal(7, list.CreatedViewCount);
        // At scroll 180 the window covers 180 to 1180, from the last 10 units of row 0 to the
        // first 40 of row 6: seven rows at once. That is why seven views are enough at any
        // position.
        Assert.Equal(Enumerable.Range(0, 7), ShownRows(list));
        Assert.Equal(Enumerable.Range(0, 7), rows.Fills.Select(f => f.Row));
        Assert.Equal(23, list.RowCount);
        AssertRowsInPlace(list);
        Assert.Equal(23 * 190f, list.Scroller.Content!.Size.Y);
    }

    [Fact]
    public void Scrolling_reuses_the_views_that_left_and_has_the_source_fill_them_for_their_new_rows()
    {
        var list = Build();
        // A copy is taken before scrolling, to prove afterwards that the refilled views are among
        // the first seven.
        var firstViews = list.ActiveRowViews.ToHashSet();
        rows.Fills.Clear();

        list.ScrollPosition = 1000;   // row 5 (950 to 1140) is now the first in sight
        h!.Step();
        Assert.Equal(Enumerable.Range(5, 7), ShownRows(list));
        // Rows 5 and 6 were in use before and stay in use, so they keep their views and are not
        // filled again. The five views of rows 0 to 4 take rows 7 to 11.
        Assert.Equal(Enumerable.Range(7, 5), rows.Fills.Select(f => f.Row));
        Assert.All(rows.Fills, f => Assert.Contains(f.View, firstViews));
        Assert.Equal(7, list.CreatedViewCount);
        AssertRowsInPlace(list);

        // Rows 0 to 4 come back, each in a view that last showed another row.
        rows.Fills.Clear();
        list.ScrollPosition = 0;
        // No frame is stepped after the position is set, so the fills must happen within the
        // setter itself. They are sorted because rows coming back from above need not be filled in
        // ascending order.
        Assert.Equal(Enumerable.Range(0, 5), rows.Fills.Select(f => f.Row).Order());
        Assert.Equal(Enumerable.Range(0, 7), ShownRows(list));
        Assert.Equal(7, list.CreatedViewCount);
        AssertRowsInPlace(list);
    }

    [Fact]
    public void A_reload_with_fewer_rows_reuses_views_and_puts_the_rest_aside()
    {
        var list = Build();
        list.ScrollPosition = 400;
        // Changing the source alone tells the list nothing; ReloadData makes it ask for the count
        // again. Three rows are 570 units, shorter than the list, so there is nothing left to
        // scroll.
        rows.Count = 3;
        rows.Fills.Clear();
        list.ReloadData(0f);

        Assert.Equal(new[] { 0, 1, 2 }, ShownRows(list));
        Assert.Equal(7, list.CreatedViewCount);
        Assert.Equal(0f, list.ScrollPosition);
        // Four of the seven views must no longer be active under the content, or leftover rows
        // would still be drawn below the third.
        Assert.Equal(3, list.Scroller.Content!.GetComponentsInChildrenActive<NumberedRow>());
        AssertRowsInPlace(list);
    }

    /// <summary>
    /// Each entry holds the jump's name, the expected position and the spacing. With spacing 10,
    /// row 4 starts at 4 × 200 = 800; counting the spacing brings the gap before it into sight too,
    /// giving 790.
    /// </summary>
    public static TheoryData<string, float, float> Jumps => new()
    {
        { "row 4, leading edges", 760f, 0f },
        { "row 10, its middle at the list's middle", 1900f + 95f - 500f, 0f },
        { "the last row stops at the end", 23 * 190f - ViewHeight, 0f },
        { "row 4 with spacing counted", 4 * 200f - 10f, 10f },
        { "row 4 with spacing not counted", 4 * 200f, 10f },
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void A_jump_puts_the_row_where_it_was_asked(string jump, float expected, float spacing)
    {
        var list = Build(spacing);
        // The name picks the call to make, so a new entry in Jumps needs its own case here, or it
        // falls to the default one.
        switch (jump)
        {
            case "row 4, leading edges": list.JumpToRow(4); break;
            // The row's middle is at 1900 + 95 = 1995 and the list's middle is 500 below its top,
            // so the position is 1495.
            case "row 10, its middle at the list's middle": list.JumpToRow(10, scrollerOffset: 0.5f, rowOffset: 0.5f); break;
            // Row 22 starts at 22 × 190 = 4180, beyond the range, so the jump stops at 3370 with
            // the row at the bottom of the list.
            case "the last row stops at the end": list.JumpToRow(22); break;
            case "row 4 with spacing counted": list.JumpToRow(4, useSpacing: true); break;
            default: list.JumpToRow(4, useSpacing: false); break;
        }
        // Checked both before and after a frame: a jump without a duration lands at once, and the
        // next layout must not shift it.
        Assert.Equal(expected, list.ScrollPosition, 2);
        h!.Step();
        Assert.Equal(expected, list.ScrollPosition, 2);
        // Rows 190 apart touch at most seven to a window, 200 apart six.
        Assert.Equal(spacing == 0 ? 7 : 6, list.CreatedViewCount);
        int asked = jump.StartsWith("the last") ? 22 : jump.StartsWith("row 10") ? 10 : 4;
        Assert.Contains(list.ActiveRowViews, v => ((NumberedRow)v).Shown == asked);
        AssertRowsInPlace(list, spacing);
    }

    [Fact]
    public void On_a_padded_list_a_jump_to_row_0_is_the_start_and_leaves_a_list_at_its_start_still()
    {
        var list = Build(spacing: 8f, padding: 12f);
        // A first opening: the list is at its start, and the glide to row 0 must not move it a single frame.
        list.JumpToRow(0, ease: Ease.Linear, duration: 0.3f);
        for (int frame = 0; frame < 24; frame++)
        {
            h!.Step();
            Assert.Equal(0f, list.ScrollPosition);
        }
        // Other rows keep their gap before them; row 0 from further down glides back to the very start.
        list.JumpToRow(3);
        // Row 3 starts at 12 + 3 × 198 = 606, and its gap of 8 is kept in sight, which gives 598.
        Assert.Equal(12f + 3 * 198f - 8f, list.ScrollPosition, 2);
        // By the rule for other rows, row 0 would stop at 12 - 8 = 4. It has to go to 0 instead,
        // or a list resting at its start would creep by 4 units.
        list.JumpToRow(0, ease: Ease.Linear, duration: 0.3f);
        h!.StepSeconds(0.35f);
        Assert.Equal(0f, list.ScrollPosition, 2);
        // Without the spacing counted, row 0's leading edge goes to the list's edge, past the padding.
        list.JumpToRow(0, useSpacing: false);
        Assert.Equal(12f, list.ScrollPosition, 2);
    }

    [Fact]
    public void The_normalised_position_runs_from_the_start_at_0_to_the_end_at_1_and_a_timed_jump_glides_there()
    {
        var list = Build();
        float range = 23 * 190f - ViewHeight;
        list.NormalizedScrollPosition = 1f;
        Assert.Equal(range, list.ScrollPosition, 2);
        Assert.Contains(list.ActiveRowViews, v => ((NumberedRow)v).Shown == 22);
        list.NormalizedScrollPosition = 0.5f;
        Assert.Equal(range / 2, list.ScrollPosition, 2);
        Assert.Equal(0.5f, list.NormalizedScrollPosition, 4);

        // Back to the start first, so that the glide covers exactly 0 to 760.
        list.ReloadData(0f);
        list.JumpToRow(4, ease: Ease.Linear, duration: 0.3f);
        h!.StepSeconds(0.15f);
        // Half the time at a linear pace is about 380. The bounds, 304 to 456, leave room for time
        // advancing in whole frames.
        Assert.InRange(list.ScrollPosition, 760f * 0.4f, 760f * 0.6f);
        h.StepSeconds(0.2f);
        Assert.Equal(760f, list.ScrollPosition, 2);
        Assert.False(list.IsGliding);
        AssertRowsInPlace(list);
    }

    [Fact]
    public void The_wheel_steps_the_list_and_stops_at_its_ends()
    {
        var list = Build();
        var step = list.Scroller.WheelStep;
        // The pointer is put over the list before the wheel turns, so that the wheel acts on this
        // list.
        h!.Host.ManualInput.Pointer = new Vector2(ListCentreX, ListTop - 100);
        // Negative notches go towards later rows. Five notches back after three forward would pass
        // the start, so the list must stop at exactly 0.
        h.Host.Scroll(-3);
        Assert.Equal(3 * step, list.ScrollPosition, 2);
        h.Host.Scroll(5);
        Assert.Equal(0f, list.ScrollPosition);
        h.Host.Scroll(-100);
        Assert.Equal(23 * 190f - ViewHeight, list.ScrollPosition, 2);
        Assert.Contains(list.ActiveRowViews, v => ((NumberedRow)v).Shown == 22);
        AssertRowsInPlace(list);
    }

    [Fact]
    public void A_flick_follows_the_finger_then_glides_slower_and_slower_to_rest_without_clicking()
    {
        var list = Build();
        float x = ListCentreX, y = ListTop - 95;   // the middle of row 0
        h!.Host.Press(x, y);
        // An upward drag moves the content with the finger, and the full 300 units count: nothing
        // is lost to the distance that tells a drag from a tap.
        h.Host.Move(x, y + 300, frames: 5);
        Assert.Equal(300f, list.ScrollPosition, 2);
        h.Host.Release();

        var steps = new List<float>();
        float last = list.ScrollPosition;
        // The frame limit keeps a glide that never rests from hanging the test; the velocity check
        // after the loop then fails.
        for (int frame = 0; frame < 600 && list.Scroller.Velocity != Vector2.Zero; frame++)
        {
            h.Step();
            steps.Add(list.ScrollPosition - last);
            last = list.ScrollPosition;
        }
        Assert.Equal(Vector2.Zero, list.Scroller.Velocity);
        Assert.True(steps.Count > 10, "the list glides on after the release");
        Assert.All(steps, s => Assert.True(s >= 0));
        // The small tolerance absorbs float rounding in differences between large positions.
        for (int i = 1; i < steps.Count; i++) Assert.True(steps[i] <= steps[i - 1] + 1e-3f, $"step {i} speeds up");
        Assert.True(list.ScrollPosition > 400);

        h.Step(30);
        Assert.Equal(last, list.ScrollPosition);
        // The press went down on row 0's button, so an empty log shows that dragging cancelled its
        // click.
        Assert.Empty(rows.Clicks);
        Assert.Equal(7, list.CreatedViewCount);
        AssertRowsInPlace(list);
    }

    [Fact]
    public void A_drag_held_still_before_release_does_not_glide_and_a_fling_stops_at_the_end()
    {
        var list = Build();
        float x = ListCentreX, y = ListTop - 95;
        h!.Host.Press(x, y);
        h.Host.Move(x, y + 200, frames: 4);
        // The finger rests for 20 frames, so the speed of the earlier movement must have faded by
        // the release.
        h.Step(20);
        h.Host.Release();
        h.Step(30);
        Assert.Equal(200f, list.ScrollPosition, 2);

        // This starts at 0.95 × 3370 = 3201.5. The 400-unit drag would ask for 3601.5, so the end
        // has to hold it at 3370.
        list.NormalizedScrollPosition = 0.95f;
        h.Host.Press(x, y);
        h.Host.Move(x, y + 400, frames: 2);
        h.Host.Release();
        h.Step(120);
        Assert.Equal(23 * 190f - ViewHeight, list.ScrollPosition, 2);
        Assert.Equal(Vector2.Zero, list.Scroller.Velocity);
    }

    [Fact]
    public void A_finger_laid_on_a_gliding_list_stops_it_and_a_drag_takes_over_a_timed_jump()
    {
        var list = Build();
        float x = ListCentreX, y = ListTop - 95;
        // Five frames after the release the list must still be moving, or the press below would
        // have no glide to stop.
        Fling(x, y, 5);
        Assert.NotEqual(Vector2.Zero, list.Scroller.Velocity);
        h!.Host.Press(x, y);
        float held = list.ScrollPosition;
        h.Step(10);
        Assert.Equal(held, list.ScrollPosition);
        h.Host.Release();

        list.JumpToRow(20, duration: 1f);
        h.Step(5);
        Assert.True(list.IsGliding);
        h.Host.Press(x, y);
        // The finger moves down, against the jump's direction. The 60 frames that follow would
        // show the jump resuming if the drag had merely paused it.
        h.Host.Move(x, y - 100, frames: 2);
        float dragged = list.ScrollPosition;
        h.Step(60);
        Assert.False(list.IsGliding);
        Assert.Equal(dragged, list.ScrollPosition);
        h.Host.Release();
    }

    [Fact]
    public void A_still_tap_clicks_the_row_under_it_even_in_a_reused_view()
    {
        var list = Build();
        list.ScrollPosition = 1900;   // row 10 at the top of the list
        h!.Step();
        h.Host.Tap(ListCentreX, ListTop - 95);
        // This aims at the middle of the second row in sight, row 11. The finger then wanders 4
        // units sideways and 5 up, which must still count as a tap and leave the scroll position
        // untouched.
        h.Host.Press(ListCentreX, ListTop - 190 - 95);
        h.Host.Move(ListCentreX + 4, ListTop - 190 - 90, frames: 2);
        h.Host.Release();
        Assert.Equal(new[] { 10, 11 }, rows.Clicks);
        Assert.Equal(1900f, list.ScrollPosition);
    }

    [Fact]
    public void Steady_scrolling_allocates_nothing_beyond_an_idle_frame()
    {
        var list = Build();
        float x = ListCentreX, y = ListTop - 95;
        // Warm up: one fling to the end and back, so every path has run once.
        list.NormalizedScrollPosition = 1f;
        list.NormalizedScrollPosition = 0f;
        Fling(x, y, 60);
        list.ScrollPosition = 0;
        h!.Step(5);

        // A garbage-making frame shows in every round; the runtime's own one-off work (recompiling a hot method on a
        // loaded machine) can land in one round, so up to three rounds are measured.
        (long Idle, long Drag, long Glide) round = default;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            list.ScrollPosition = 0;
            h.Step(5);
            // The harness may allocate in a frame of its own, so 60 idle frames give the baseline
            // for the two other stretches of 60 frames.
            long idle = AllocatedOver(() => h.Step(60));
            h.Host.Press(x, y);
            long drag = AllocatedOver(() =>
            {
                for (int i = 1; i <= 60; i++)
                {
                    // The pointer is set directly, one frame at a time, 20 units each: 1200 in
                    // all. The glide must add over 300 more, so views are certainly recycled while
                    // allocations are counted.
                    h.Host.ManualInput.Pointer = new Vector2(x, y + i * 20);
                    h.Step();
                }
            });
            h.Host.Release();
            long glide = AllocatedOver(() => h.Step(60));
            Assert.True(list.ScrollPosition > 1200 + 300, "the drag and glide crossed many rows");
            round = (idle, drag, glide);
            if (drag == idle && glide == idle) break;
        }

        Assert.Equal(7, list.CreatedViewCount);
        Assert.Equal(round.Idle, round.Drag);
        Assert.Equal(round.Idle, round.Glide);
    }

    /// <summary>
    /// Drags 500 units up in five frames and lets go, then steps the given number of frames. A
    /// small number leaves the list still gliding for the caller.
    /// </summary>
    private void Fling(float x, float y, int frames)
    {
        h!.Host.Press(x, y);
        h.Host.Move(x, y + 500, frames: 5);
        h.Host.Release();
        h.Step(frames);
    }

    /// <summary>
    /// Counts the calling thread's allocations while the action runs. The delegate and its closure
    /// are made by the caller before the first reading, so they don't enter the figure.
    /// </summary>
    private static long AllocatedOver(Action frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        frames();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}

internal static class TreeCounts
{
    /// <summary>
    /// Counts objects, not components, and takes in the root itself. An object under an inactive
    /// parent is left out even if its own flag is on.
    /// </summary>
    public static int GetComponentsInChildrenActive<T>(this GameObject root) where T : Component =>
        root.SelfAndDescendants().Count(o => o.ActiveInHierarchy && o.GetComponent<T>() != null);
}
