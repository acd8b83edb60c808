/*
 * Tests the picture of the day, the streak and the title's totals, first as plain calls and then
 * through a running game. DailyPicture.For gets its knowledge of finished pictures as a function,
 * so those cases need no files, while the streak is worked out from records in a temporary folder.
 * The game tests read the title through the JSON of Script.Dump. GlobalValues is static and holds
 * the current picture, so it is set before the board scene is loaded and reset where a test needs
 * a fresh start.
 */
using System.Text.Json;
using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

/// <summary>The picture of the day and the streak of days with a finished picture.</summary>
public class DailyPictureTests
{
    /// <summary>
    /// The GUID gives each call an empty folder of its own, so a streak counts only the days its
    /// test recorded.
    /// </summary>
    private static DataFiles Folder() =>
        new(Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "pz-daily-" + Guid.NewGuid().ToString("N"))).FullName);

    [Fact]
    public void Each_date_chooses_one_picture_of_the_library_the_same_every_time_and_never_a_finished_one_while_any_is_left()
    {
        GlobalValues.ResetRun();
        var days = new[] { new DateOnly(2027, 1, 1), new DateOnly(2027, 1, 2), new DateOnly(2031, 7, 19) };
        var chosen = days.Select(d => DailyPicture.For(d, (_, _) => false)).ToArray();
        Assert.Equal(chosen, days.Select(d => DailyPicture.For(d, (_, _) => false)));
        // Holds for these three dates, not as a rule: the library is finite, so dates must share
        // pictures sooner or later. Changing the dates or the catalogue can break this line alone.
        Assert.Equal(3, chosen.Distinct().Count());
        Assert.All(chosen, p => Assert.True(GlobalValues.IsShipped(p.Category) && p.Model < GlobalValues.ModelCount(p.Category), $"{p}"));

        // Today's finished: another, not finished, picture; with every picture but one finished, that one.
        var first = chosen[0];
        var next = DailyPicture.For(days[0], (c, m) => (c, m) == first);
        Assert.NotEqual(first, next);
        var last = (Category: GlobalValues.FirstCollection + 3, Model: 5);
        // With a single picture left, the choice must be able to reach it wherever the date's own
        // pick lies in the library.
        Assert.Equal(last, DailyPicture.For(days[0], (c, m) => (c, m) != last));
        // All finished: the day's own picture all the same.
        Assert.Equal(first, DailyPicture.For(days[0], (_, _) => true));
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2 }, 3)]    // today and the two days before
    [InlineData(new[] { 1, 2 }, 2)]       // today not over yet: counted up to yesterday
    [InlineData(new[] { 0, 2, 3 }, 1)]    // a gap yesterday ends it
    [InlineData(new[] { 2, 3 }, 0)]       // nothing yesterday or today
    [InlineData(new int[0], 0)]
    public void The_streak_counts_days_in_a_row_with_a_finished_picture(int[] daysAgo, int streak)
    {
        GlobalValues.ResetRun();
        var files = Folder();
        var today = new DateOnly(2027, 3, 10);
        int model = 0;
        // Each day gets a different model, so no record replaces another. For { 0, 2, 3 } the
        // finished days are 10, 8 and 7 March; the 9th is missing, so the streak is 1.
        foreach (var ago in daysAgo)
            LibraryProgress.Record(files, 7, model++, 1f, today.AddDays(-ago).ToDateTime(new TimeOnly(20, 0)));
        // A picture started but not finished marks no day.
        LibraryProgress.Record(files, 8, 0, 0.5f, today.ToDateTime(new TimeOnly(9, 0)));
        // The half-painted picture is dated today in each row, so { 1, 2 } must stay 2 rather than
        // become 3, and the empty row must stay 0.
        Assert.Equal(streak, LibraryProgress.Streak(files, today));
        GlobalValues.ResetRun();
        // The same answer after ResetRun shows that the streak rests on the saved records and not
        // on state kept in GlobalValues.
        Assert.Equal(streak, LibraryProgress.Streak(files, today));
    }

    [Fact]
    public void The_title_shows_the_clocks_picture_of_the_day_and_one_click_opens_it_on_the_board()
    {
        using var r = new GameRun();
        // The clock is set before the title is loaded again, so that the title is built for the
        // test's date and not the one the run started with.
        r.Services.Clock.Now = new DateTime(2027, 1, 2, 8, 0, 0);
        r.Host.LoadScene(HomeScene.Name).Step(2);
        var dump = JsonDocument.Parse(Script.Dump(r.Engine)).RootElement;
        var daily = dump.GetProperty("daily").EnumerateArray().Select(x => x.GetInt32()).ToArray();
        // Nothing is finished in a new run, so the function that always answers false matches what
        // the title knows.
        var expected = DailyPicture.For(new DateOnly(2027, 1, 2), (_, _) => false);
        Assert.Equal(new[] { expected.Category, expected.Model }, daily);
        Assert.Equal(0, dump.GetProperty("streak").GetInt32());
        Assert.NotNull(r.Find("dailyPicture").GetComponent<Image>()!.Sprite);

        r.Click("daily").Until(MainScene.Name);
        Assert.Equal((expected.Category, expected.Model), (GlobalValues.currentCategory, GlobalValues.currentModel));
    }
}

/// <summary>The title's totals: pictures finished, cells painted, time spent painting, kept across runs.</summary>
public class StatisticsTests
{
    [Fact]
    public void The_title_totals_what_was_painted_and_keeps_it_for_the_next_run()
    {
        using var r = new GameRun();
        GlobalValues.currentCategory = GlobalValues.FirstCollection;
        GlobalValues.currentModel = 1;
        r.Host.LoadScene(MainScene.Name).Step(3);
        var board = r.Get<GameManager>();
        r.Host.StepSeconds(2f);
        while (!board.isTextureComplete) board.paintbucket();
        // Read while the board is still open; the title that follows shows only the total.
        int cells = board.totalCells;
        r.Host.StepSeconds(1f);
        board.home();
        r.Until(HomeScene.Name);

        // The first pass reads the title reached from the board. Start then begins another run on
        // the same data folder, so the second pass sees only what was saved.
        for (int run = 0; run < 2; run++)
        {
            var stats = JsonDocument.Parse(Script.Dump(r.Engine)).RootElement.GetProperty("stats");
            Assert.Equal(1, stats.GetProperty("finished").GetInt32());
            Assert.Equal(cells, stats.GetProperty("cells").GetInt32());
            // Two seconds pass before the picture is filled; the upper bound leaves room for the
            // second after it and the frames around the scene changes.
            Assert.InRange(stats.GetProperty("seconds").GetInt32(), 2, 4);
            Assert.StartsWith("Finished: 1 · ", r.Find("stats").GetComponent<Text>()!.Value);
            r.Start();
        }
    }

    /// <summary>
    /// Callers have the title showing, either after home or after a new start.
    /// </summary>
    private static (int Finished, int Cells, int Seconds) Totals(GameRun r)
    {
        var stats = JsonDocument.Parse(Script.Dump(r.Engine)).RootElement.GetProperty("stats");
        return (stats.GetProperty("finished").GetInt32(), stats.GetProperty("cells").GetInt32(), stats.GetProperty("seconds").GetInt32());
    }

    /// <summary>
    /// Goes straight to the board without the lists, so the picture must be set before the scene
    /// loads. Pass resume as true only for a picture with saved progress: that is when the board
    /// asks, and the "yes" button is there to click.
    /// </summary>
    private static GameManager Open(GameRun r, int category, int model, bool resume)
    {
        GlobalValues.currentCategory = category;
        GlobalValues.currentModel = model;
        r.Host.LoadScene(MainScene.Name).Step(3);
        var board = r.Get<GameManager>();
        if (resume)
        {
            r.Host.StepSeconds(0.5f);
            r.Click("yes");
            r.Host.StepSeconds(0.5f);
        }
        return board;
    }

    [Fact]
    public void Statistics_are_kept_across_a_leave_and_a_kill()
    {
        using var r = new GameRun();
        int c = GlobalValues.FirstCollection;
        var board = Open(r, c, 2, resume: false);
        board.paintbucket();
        // The lists in mapping hold the cells still unpainted, one list for each colour, so total
        // minus their sum is what has been painted: 11 cells with 5 left gives 6.
        int first = board.totalCells - board.mapping.Sum(l => l.Count);
        r.Host.StepSeconds(12f);
        board.home();
        r.Until(HomeScene.Name);
        var left = Totals(r);
        Assert.Equal((0, first), (left.Finished, left.Cells));
        Assert.InRange(left.Seconds, 12, 14);

        // Painted on, and the game killed a few seconds later: no leave, no end of the run.
        board = Open(r, c, 2, resume: true);
        // The time goes on from the saved total instead of 0; the extra second covers the wait
        // around the question.
        Assert.InRange(board.paintingSeconds, left.Seconds, left.Seconds + 1);
        board.paintbucket();
        int second = board.totalCells - board.mapping.Sum(l => l.Count);
        Assert.True(second > first);
        r.Host.StepSeconds(3f);
        // Taken just before Start, which stands for the kill as the board is never left.
        float atSave = board.paintingSeconds;
        r.Start();

        var killed = Totals(r);
        Assert.Equal((0, second), (killed.Finished, killed.Cells));
        // Of the 3 s painted since, about one may be lost in a kill. With 12 s saved earlier and
        // 15.6 s on the board, 14 to 16 is accepted.
        Assert.InRange(killed.Seconds, left.Seconds + 2, (int)MathF.Round(atSave));
        board = Open(r, c, 2, resume: true);
        Assert.InRange(board.paintingSeconds, killed.Seconds, killed.Seconds + 1);
    }

    [Fact]
    public void Painting_time_stops_while_the_window_is_behind_another_or_nobody_touches_the_board_and_goes_on_after()
    {
        using var r = new GameRun();
        var board = Open(r, GlobalValues.FirstCollection, 3, resume: false);
        r.Host.Move(500, 900);
        // Each stretch: what happens, for how long, and how much of it counts.
        var stretches = new (string What, Action Do, float Seconds, float Counted)[]
        {
            ("painting", () => { }, 10f, 10f),
            ("in the background", () => r.Host.Focused = false, 25f, 0f),
            // Back in front with no input since the move: more than 30 s since it have passed.
            ("in front, untouched", () => r.Host.Focused = true, 10f, 0f),
            ("touched again", () => r.Host.Move(520, 910), 45f, GameManager.IdleSeconds),
            ("still untouched", () => { }, 30f, 0f),
        };
        foreach (var (what, act, seconds, counted) in stretches)
        {
            // Read before the action, so frames that the action itself runs are counted too; the
            // 0.2 s tolerance absorbs them.
            float before = board.paintingSeconds;
            act();
            r.Host.StepSeconds(seconds);
            Assert.True(MathF.Abs(board.paintingSeconds - before - counted) < 0.2f,
                $"{what}: {board.paintingSeconds - before:0.00} s counted of {seconds} s, {counted} s expected");
        }
    }
}
