using System.Diagnostics;
using System.Text.Json;
using PixelZoo.Harness;
using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

/// <summary>Short runs of the tools' monkey (the full runs are in the README), and the board check it uses.</summary>
public sealed class HarnessTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "pz-harness-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(work, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_few_thousand_random_events_across_every_screen_break_nothing()
    {
        var report = Monkey.Run(events: 3000, seed: 3, Path.Combine(work, "data"), memoryEvery: 1000);
        Assert.True(report.Exceptions == 0 && report.Violations == 0, string.Join("\n", report.Faults) + "\n" + report);
        // The run went everywhere and painted: a monkey that stays on the title proves nothing.
        foreach (var scene in new[] { "Home", "Category", "Gallery", "Main" }) Assert.True(report.SceneLoads.GetValueOrDefault(scene) > 0, report.ToString());
        Assert.True(report.CellsPainted > 0, report.ToString());
        // Flat: what a full collection leaves does not climb from the first thousand events to the last.
        Assert.True(report.LastMemory < report.FirstMemory * 2 + (32L << 20), report.ToString());
    }

    [Fact]
    public void The_board_check_finds_a_cell_in_two_lists_a_painted_cell_still_listed_and_a_wrong_selection()
    {
        using var f = new BoardFixture();
        f.Picture(0, 0, ["ab", "ba"], new() { ['a'] = 0xFF0000FF, ['b'] = 0x0000FFFF });
        f.Open();
        var gm = f.Board;
        Assert.Null(BoardInvariants.Check(f.Engine));

        gm.mapping[1].Add(gm.mapping[0][0]);
        Assert.Contains("list", BoardInvariants.Check(f.Engine));
        gm.mapping[1].RemoveAt(gm.mapping[1].Count - 1);

        int cell = gm.mapping[0][0], w = (int)gm.textureSize.X;
        gm.colorColorTexture2D(cell % w, cell / w, ColourKeys.PaintedMarker(ColourKeys.Key(gm.greyTexture2D.GetPixel(cell % w, cell / w))), false);
        Assert.Contains("painted cell", BoardInvariants.Check(f.Engine));
        gm.mapping[0].Remove(cell);
        Assert.Null(BoardInvariants.Check(f.Engine));

        gm.currentIndex = 1 - gm.currentIndex;
        Assert.Contains("selected", BoardInvariants.Check(f.Engine));
    }

    public static TheoryData<string, string> TwoAnswers => new() { { "yes", "yes" }, { "yes", "no" }, { "no", "yes" }, { "no", "no" } };

    // Found by the monkey: a second answer while the resume question closes scanned the board a second time, and
    // every unpainted cell stood twice in its colour's list.
    [Theory]
    [MemberData(nameof(TwoAnswers))]
    public void A_second_answer_to_the_resume_question_while_it_closes_changes_nothing(string first, string second)
    {
        using var f = new BoardFixture();
        f.Picture(0, 0, ["aab", "abb"], new() { ['a'] = 0xFF0000FF, ['b'] = 0x0000FFFF });
        f.Open();
        f.TapCell(0, 0);
        f.Click(f.Find("back")!);
        f.Host.Step(3);
        f.Engine.Scenes.Load(MainScene.Name);
        f.Host.Step(3);
        f.Host.StepSeconds(0.5f);
        var other = f.Find(second)!;
        var at = f.ScreenOf(other);
        // Start over asks once more; its second press is the answer.
        if (first == "no") f.Click(f.Find("no")!);
        f.Host.StepSeconds(0.4f);
        f.Click(f.Find(first == "no" ? "startOverYes" : "yes")!);
        f.Host.Tap(at.X, at.Y);
        f.Host.StepSeconds(0.5f);
        Assert.Null(BoardInvariants.Check(f.Engine));
        // The late tap may land on the picture, which fills the board, and paint one cell; a second scan would list
        // every cell twice.
        Assert.InRange(f.Board.mapping.Sum(l => l.Count), first == "yes" ? 4 : 5, first == "yes" ? 5 : 6);
    }
}

/// <summary>
/// Short runs of the tools' kill harness (the full runs are in the README). The harness runs as a process of its own:
/// its checks start games, and a game's statics are its process's, so these run beside the other tests.
/// </summary>
[Collection("kill harness")]
public sealed class KillHarnessTests
{
    /// <summary>Runs the harness with its arguments and reads the report it ends with.</summary>
    private static T Harness<T>(params string[] args)
    {
        var harness = Path.Combine(AppContext.BaseDirectory, "PixelZoo.Harness.dll");
        Assert.True(File.Exists(harness), "the harness was not built beside the tests");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(harness);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--json");
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the harness did not start");
        var stderr = p.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is { } line) lines.Add(line);
        p.WaitForExit();
        var report = lines.LastOrDefault(l => l.StartsWith('{'));
        Assert.True(report != null, $"the harness ended without a report (exit {p.ExitCode}):\n{string.Join("\n", lines.TakeLast(20))}\n{stderr.Result}");
        return JsonSerializer.Deserialize<T>(report) ?? throw new InvalidOperationException("an empty report");
    }

    [Fact]
    public void Killed_while_leaving_the_board_leaves_whole_files_and_the_next_start_resumes_them()
    {
        var report = Harness<KillReport>("kill", "--runs", "8", "--seed", "7");
        Assert.True(report.Torn == 0, string.Join("\n", report.Faults) + "\n" + report);
        Assert.True(report.Mixed == 0, string.Join("\n", report.Faults) + "\n" + report);
        Assert.True(report.ResumeMismatches == 0, string.Join("\n", report.Faults));
        Assert.Equal(8, report.States.Values.Sum());
    }

    [Fact]
    public void Killed_while_painting_loses_nothing_painted_more_than_three_seconds_before_and_leaves_whole_files_and_statistics()
    {
        var report = Harness<PaintKillReport>("paint", "--runs", "4", "--seed", "11", "--shortest", "2", "--longest", "7");
        string why = string.Join("\n", report.Faults) + "\n" + report;
        Assert.True(report.CellsLost == 0, why);
        Assert.True(report.Torn == 0 && report.Mixed == 0 && report.ResumeMismatches == 0, why);
        // The kills came while painting, and long enough after some of it that it had to be on disk.
        Assert.True(report.CellsDue > 10, why);
        // The library's record and the time painted went with the files.
        Assert.True(report.StatisticsLost == 0, why);
        Assert.True(report.SecondsKept >= 2, why);
    }
}
