using PixelZoo.Harness;
using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

/// <summary>The open picture is on disk without leaving: saved soon after painting, on focus loss, and when the game ends.</summary>
public class AutosaveTests
{
    private const string Progress = "List/0/0c.png", Finished = "List/0/0.png", History = "List/0/0h.dat";

    /// <summary>The next start of the game on the same folder, the board resumed.</summary>
    private static GameManager NextStart(BoardFixture f)
    {
        f.Open();
        Assert.True(f.Board.resumePanel.ActiveSelf, "the next start does not offer to resume");
        f.Host.Click("yes");
        f.Host.StepSeconds(0.5f);
        return f.Board;
    }

    private static byte[] ProgressNow(BoardFixture f) => PngCodec.Encode(f.Board.colorTexture2D);

    [Fact]
    public void A_stroke_is_on_disk_two_seconds_later_without_leaving_and_the_next_start_resumes_it_with_its_steps()
    {
        using var f = Boards.Small();
        f.TapCell(0, 0);
        f.TapCell(1, 1);
        f.Host.StepSeconds(1.5f);
        Assert.False(File.Exists(f.DataFile(Progress)));
        f.Host.StepSeconds(1f);
        foreach (var file in new[] { Progress, Finished, History }) Assert.True(File.Exists(f.DataFile(file)), file);
        Assert.Equal(ProgressNow(f), File.ReadAllBytes(f.DataFile(Progress)));
        Assert.Equal(2 / 11f, BoardFiles.ShareIn(File.ReadAllBytes(f.DataFile(Finished)))!.Value, 4);
        Assert.Equal(1, f.Board.autosave!.Saves);
        // Nothing new painted: nothing more written.
        f.Host.StepSeconds(5f);
        Assert.Equal(1, f.Board.autosave.Saves);

        // The game is killed here: the next start has both cells and can take them back one by one.
        var gm = NextStart(f);
        Assert.DoesNotContain(0, gm.mapping[0]);
        Assert.DoesNotContain(5, gm.mapping[0]);
        Assert.Equal(2, gm.history.UndoCount);
        gm.undo();
        Assert.Contains(5, gm.mapping[0]);
        Assert.Null(BoardInvariants.Check(f.Engine));
    }

    [Fact]
    public void Painting_without_a_pause_is_saved_every_two_seconds()
    {
        using var f = Boards.Small();
        var gm = f.Board;
        // A cell, then undo and redo it, every half second: never a quiet moment.
        f.TapCell(0, 0);
        for (int s = 0; s < 40; s++)
        {
            if (s % 2 == 0) gm.undo(); else gm.redo();
            f.Host.StepSeconds(0.5f);
            if (s == 2) Assert.Equal(0, gm.autosave!.Saves);
        }
        Assert.InRange(gm.autosave!.Saves, 8, 10);
        f.Host.StepSeconds(2.5f);
        Assert.Equal(ProgressNow(f), File.ReadAllBytes(f.DataFile(Progress)));
    }

    [Fact]
    public void The_frame_takes_the_picture_and_a_newer_save_supersedes_one_still_waiting_to_be_written()
    {
        using var f = Boards.Small();
        f.Engine.Work.Mode = WorkMode.Stepped;
        var gm = f.Board;
        f.TapCell(0, 0);
        f.Host.StepSeconds(2.5f);
        // Taken and handed off the frame: the board plays on and nothing is on disk until the work runs.
        Assert.True(gm.autosave!.IsWriting);
        Assert.Equal(1, f.Engine.Work.Held);
        f.TapCell(1, 1);
        f.TapCell(2, 1);
        f.Host.StepSeconds(2.5f);
        Assert.Equal(1, f.Engine.Work.Held);
        Assert.False(File.Exists(f.DataFile(Progress)));

        // The first is written; the next is taken then, of the board as it stands.
        f.Host.RunWork();
        Assert.Equal(1, f.Engine.Work.Held);
        f.Host.RunWork();
        Assert.Equal(2, gm.autosave.Saves);
        Assert.Equal(ProgressNow(f), File.ReadAllBytes(f.DataFile(Progress)));
        Assert.False(gm.autosave.HasUnsaved);
    }

    [Fact]
    public void A_save_written_late_never_replaces_a_newer_one()
    {
        using var f = Boards.Small();
        f.Engine.Work.Mode = WorkMode.Stepped;
        var gm = f.Board;
        f.TapCell(0, 0);
        f.Host.StepSeconds(2.5f);
        Assert.Equal(1, f.Engine.Work.Held);
        // Back saves at once, while the older save still waits for its worker.
        f.TapCell(1, 1);
        var left = ProgressNow(f);
        f.Host.PressKey(Key.Escape);
        f.Host.RunWork();
        Assert.Equal(left, File.ReadAllBytes(f.DataFile(Progress)));
        Assert.Equal(0, gm.autosave!.Saves);
    }

    [Fact]
    public void Losing_the_focus_saves_at_once()
    {
        using var f = Boards.Small();
        f.TapCell(0, 0);
        f.Host.Step();
        f.Host.Focused = false;
        f.Host.Step(2);
        Assert.Equal(ProgressNow(f), File.ReadAllBytes(f.DataFile(Progress)));
        f.Host.Focused = true;
        f.Host.Step(2);
        Assert.Equal(1, f.Board.autosave!.Saves);
    }

    [Fact]
    public void A_failed_save_is_told_once_and_tried_again_until_it_reaches_the_disk()
    {
        using var f = Boards.Small();
        // Where the picture's folder should be, a file: every write into it fails.
        Directory.CreateDirectory(f.DataFile("List"));
        File.WriteAllText(f.DataFile("List/0"), "");
        f.TapCell(0, 0);
        f.Host.StepSeconds(2.5f);
        var gm = f.Board;
        Assert.Equal(1, gm.autosave!.Failures);
        f.Host.StepSeconds(12f);
        Assert.InRange(gm.autosave.Failures, 2, 4);
        Assert.Single(f.Engine.Notices.Told, n => n.Contains("could not be saved", StringComparison.Ordinal));
        Assert.True(gm.autosave.HasUnsaved);

        File.Delete(f.DataFile("List/0"));
        f.Host.StepSeconds(6f);
        Assert.Equal(1, gm.autosave.Saves);
        Assert.Equal(ProgressNow(f), File.ReadAllBytes(f.DataFile(Progress)));
        Assert.False(gm.autosave.HasUnsaved);
    }

    [Fact]
    public void A_history_that_cannot_be_written_is_told_once_and_the_one_before_it_stays()
    {
        using var f = Boards.Small();
        f.TapCell(0, 0);
        f.Host.PressKey(Key.Escape).Step(2);
        var older = File.ReadAllBytes(f.DataFile(History));
        // From now on the history file cannot be replaced (its folder entry is held open as a folder's would be).
        File.Delete(f.DataFile(History));
        Directory.CreateDirectory(f.DataFile(History));
        File.WriteAllBytes(Path.Combine(f.DataFile(History), "keep"), older);
        f.Open();
        for (int visit = 0; visit < 2; visit++)
        {
            // Two visits in one run: back to the picture list, and the same picture again.
            if (visit > 0) f.Engine.Scenes.Load(MainScene.Name);
            f.Host.Step(3);
            f.Host.Click("yes");
            f.Host.StepSeconds(0.5f);
            f.TapCell(1 + visit, 1);
            var board = f.Board;
            f.Host.PressKey(Key.Escape).Step(2);
            Assert.NotNull(board.LastSaveFailure);
        }
        // The progress is kept, the failure said once, and nothing of the older history was removed.
        Assert.Single(f.Engine.Notices.Told, n => n.Contains("could not be saved", StringComparison.Ordinal));
        Assert.True(PngCodec.Decode(File.ReadAllBytes(f.DataFile(Progress))) != null);
        Assert.Equal(older, File.ReadAllBytes(Path.Combine(f.DataFile(History), "keep")));
        var gm = NextStart(f);
        Assert.DoesNotContain(6, gm.mapping[0]);
    }

    [Theory]
    [InlineData("close")]
    [InlineData("quit")]
    [InlineData("close in the finish view")]
    public void Closing_the_window_keeps_the_board_as_back_does_and_the_next_start_resumes_it(string how)
    {
        using var f = Boards.Small();
        var gm = f.Board;
        f.TapCell(0, 0);
        if (how == "close in the finish view")
        {
            while (!gm.isTextureComplete) gm.paintbucket();
            f.Host.Step(2);
        }
        var painted = gm.mapping.Select(l => l.ToArray()).ToArray();
        var steps = gm.history.UndoCount;
        var shown = ProgressNow(f);
        if (how == "quit") f.Engine.Quit();
        f.Host.Close();
        Assert.True(f.Engine.HasQuit);
        Assert.Equal(shown, File.ReadAllBytes(f.DataFile(Progress)));
        Assert.True(File.Exists(f.DataFile(Finished)));

        var next = NextStart(f);
        Assert.Equal(painted, next.mapping.Select(l => l.ToArray()).ToArray());
        Assert.Equal(steps, next.history.UndoCount);
        Assert.Equal(how == "close in the finish view", next.isTextureComplete);
    }

    [Fact]
    public void Closing_while_the_resume_question_is_up_leaves_the_files_as_they_are()
    {
        using var f = Boards.Small();
        f.TapCell(0, 0);
        f.Host.PressKey(Key.Escape).Step(2);
        var before = File.ReadAllBytes(f.DataFile(Progress));
        f.Open();
        Assert.True(f.Board.IsAskingToResume);
        f.Host.Close();
        Assert.Equal(before, File.ReadAllBytes(f.DataFile(Progress)));
    }

    [Fact]
    public void A_second_game_on_the_folder_says_so_plays_and_keeps_nothing()
    {
        using var f = new BoardFixture();
        f.Picture(0, 0, ["aab", "abb"], new() { ['a'] = 0xFF0000FF, ['b'] = 0x0000FFFF });
        var first = HeadlessHost.Start(f.DataDir, new PixelZooGame(), assetsDirectory: f.AssetsDir, singleWriter: true);
        try
        {
            Assert.True(first.Engine.Files.HoldsLock);
            var second = HeadlessHost.Start(f.DataDir, new PixelZooGame(), assetsDirectory: f.AssetsDir, singleWriter: true);
            Assert.True(second.Engine.Files.IsShared);
            Assert.Contains(second.Engine.Notices.Told, n => n.Contains("another Pixel Zoo", StringComparison.Ordinal) && n.Contains("keeps nothing", StringComparison.Ordinal));
            // It plays: a board opens and paints, and neither the autosave, the focus nor the leave writes a file.
            GlobalValues.currentCategory = 0;
            GlobalValues.currentModel = 0;
            second.Engine.Settings.SetInt("IsUserLearning", 1);
            second.LoadScene(MainScene.Name).Step(2);
            var gm = second.Get<GameManager>();
            gm.paintbucket();
            second.StepSeconds(3f);
            second.Focused = false;
            second.Step(2);
            second.Close();
            Assert.False(Directory.Exists(f.DataFile("List")));
            Assert.DoesNotContain(second.Engine.Notices.Told, n => n.Contains("could not be saved", StringComparison.Ordinal));
        }
        finally
        {
            first.Engine.Files.ReleaseLock();
        }
        // The first gone, the next start writes again.
        var third = HeadlessHost.Start(f.DataDir, new PixelZooGame(), assetsDirectory: f.AssetsDir, singleWriter: true);
        Assert.True(third.Engine.Files.HoldsLock);
        third.Engine.Files.ReleaseLock();
    }
}
