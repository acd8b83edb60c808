/*
 * Exercises RunLog on a data folder made inside a temporary one, so that a file outside the data
 * folder can be checked too. A log starts from a DataFiles, and with singleWriter the folder's
 * lock decides who may start one. Start gives null when it may not write, while AppendOnce takes
 * the bare folder path and adds a line without a started log.
 */
namespace PixelZoo.Platform.Tests;

/// <summary>The run's log in the data folder: this run and the one before, each bounded, never out of the folder.</summary>
public class RunLogTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    private string Data => dir["data"];
    private string LogFile => Path.Combine(Data, RunLog.FileName);
    private string Previous => Path.Combine(Data, RunLog.PreviousName);

    /// <summary>
    /// Plays one whole run. The log is closed before the lock is released, and the lock must go
    /// before the next call, or the next Start would get a shared folder and return null.
    /// </summary>
    private void Run(string line)
    {
        var files = new DataFiles(Data, singleWriter: true);
        using (var log = RunLog.Start(files)) log!.Write(line);
        files.ReleaseLock();
    }

    [Fact]
    public void Each_start_keeps_the_run_before_and_drops_the_one_before_that()
    {
        Run("first run");
        Run("second run");
        Run("third run");
        Assert.Contains("third run", File.ReadAllText(LogFile));
        Assert.Contains("second run", File.ReadAllText(Previous));
        Assert.DoesNotContain("first run", File.ReadAllText(LogFile) + File.ReadAllText(Previous));
        Assert.Equal(2, Directory.GetFiles(Data, "log*").Length);
    }

    [Fact]
    public void A_run_s_log_stops_at_its_bound_and_says_so()
    {
        var files = new DataFiles(Data);
        using var log = RunLog.Start(files)!;
        var line = new string('x', 1000);
        // Offers at least 3,000,000 bytes, so MaxBytes has to stay below that for the bound to be
        // reached.
        for (int i = 0; i < 3000; i++) log.Write(line);
        log.Write("after the end");
        long size = new FileInfo(LogFile).Length;
        // The log is still open here, so its lines must reach the disk as they are written. The
        // range leaves room below for a last line that did not fit and above for the closing note.
        Assert.InRange(size, RunLog.MaxBytes - 2000, RunLog.MaxBytes + 100);
        var text = File.ReadAllText(LogFile);
        Assert.EndsWith("(the log is full: the rest of this run is left out)\n", text);
        Assert.DoesNotContain("after the end", text);
    }

    [Fact]
    public void A_second_game_on_the_folder_leaves_the_first_s_log_alone_and_a_late_line_is_added_to_it()
    {
        var first = new DataFiles(Data, singleWriter: true);
        using var log = RunLog.Start(first)!;
        log.Write("the first game's line");
        var second = new DataFiles(Data, singleWriter: true);
        // The refused start must not move the first log to the previous name either, hence the
        // check that Previous does not exist.
        Assert.Null(RunLog.Start(second));
        Assert.Contains("the first game's line", File.ReadAllText(LogFile));
        Assert.False(File.Exists(Previous));
        first.ReleaseLock();

        RunLog.AppendOnce(Data, "cannot open a window: no display");
        var lines = File.ReadAllLines(LogFile);
        Assert.Contains("the first game's line", lines[^2]);
        Assert.EndsWith("Z cannot open a window: no display", lines[^1]);
    }

    [Fact]
    public void A_log_name_that_leads_out_of_the_data_folder_is_not_written_through()
    {
        Directory.CreateDirectory(Data);
        var outside = dir["outside.txt"];
        File.WriteAllText(outside, "not the game's");
        // Starting a log and appending to one are separate ways to the same name, so both are
        // tried against the link.
        File.CreateSymbolicLink(LogFile, outside);
        Assert.Null(RunLog.Start(new DataFiles(Data)));
        RunLog.AppendOnce(Data, "a line");
        Assert.Equal("not the game's", File.ReadAllText(outside));
    }
}
