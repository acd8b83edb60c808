using System.Diagnostics;
using System.Globalization;
using PixelZoo.Game;
using PixelZoo.Platform;

namespace PixelZoo.Harness;

/// <summary>What the kills during painting left behind.</summary>
public sealed record PaintKillReport(int Runs, int CellsPainted, int CellsDue, int CellsLost, int Torn, int Mixed, int Mended, int OlderHistories,
    int ResumeMismatches, double LongestUnsavedSeconds, IReadOnlyList<string> Faults, int StatisticsLost = 0, int SecondsKept = 0)
{
    public override string ToString() =>
        $"{Runs} kills while painting, {CellsPainted} cells painted ({CellsDue} of them more than {PaintKill.WindowSeconds:0} s before their kill): " +
        $"cells lost beyond the {PaintKill.WindowSeconds:0} s window {CellsLost}, " +
        $"torn {Torn}, mixed {Mixed} (finished pictures behind their progress file, made again at the next start: {Mended}; " +
        $"histories older than their progress file: {OlderHistories}); resumes that did not match the files {ResumeMismatches}; " +
        $"the oldest cell missing after a kill was painted {LongestUnsavedSeconds:0.00} s before it; " +
        $"statistics (the library's cells and the time painted) behind what was due {StatisticsLost}, {SecondsKept} s of painting kept";
}

/// <summary>
/// Kills the game (SIGKILL) at random moments while it paints: a child process runs the real game (its board, its
/// autosave on worker threads, its crash-safe writes), taps and drags cells at a player's pace with the frame clock
/// following the wall clock as the window's does, and says when each cell was painted. After each kill the files
/// must be whole and of one save, and the next start must have every cell painted more than
/// <see cref="WindowSeconds"/> before the kill. The statistics go with them: the time painted that the finished picture
/// says, and the library's record of the picture (its cells and time), are never ahead of the files and never behind
/// what the child had counted <see cref="WindowSeconds"/> before the kill.
/// </summary>
public static class PaintKill
{
    public const double WindowSeconds = 3;
    public const int Category = 0, Model = 0;
    private static readonly string Progress = BoardFiles.ProgressOf(Category, Model), Finished = BoardFiles.FinishedOf(Category, Model),
        History = BoardFiles.HistoryOf(Category, Model);

    /// <summary>
    /// The child: resume the picture, then paint until killed, printing "painted CELL UNIXMS" for each cell and
    /// "time SECONDS UNIXMS" each time the painting time passes a whole second.
    /// </summary>
    public static int Child(string data, int seed)
    {
        var random = new Random(seed);
        var host = HeadlessHost.Start(data, new PixelZooGame(), workMode: WorkMode.Worker, singleWriter: true);
        GlobalValues.currentCategory = Category;
        GlobalValues.currentModel = Model;
        host.LoadScene(MainScene.Name).Step(3);
        var gm = host.Get<GameManager>();
        if (gm.resumePanel.ActiveSelf)
        {
            gm.yes();
            host.Step(40);
        }
        var seen = new bool[gm.model!.CellCount];
        for (int i = 0; i < seen.Length; i++) seen[i] = gm.model.IsPainted(i);
        var clock = Stopwatch.StartNew();
        double last = 0;
        int toldSeconds = -1;
        using var pace = new ManualResetEventSlim();
        // One frame at the wall clock's pace, its time what passed (at most a tenth of a second, as in the window).
        void Frame()
        {
            double wait = last + 1000.0 / 60 - clock.Elapsed.TotalMilliseconds;
            if (wait > 1) pace.Wait(TimeSpan.FromMilliseconds(wait));
            double now = clock.Elapsed.TotalMilliseconds;
            host.Loop.RunFrame((float)Math.Clamp((now - last) / 1000.0, 0, 0.1));
            last = now;
            long stamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            for (int i = 0; i < seen.Length; i++)
            {
                if (seen[i] || !gm.model.IsPainted(i)) continue;
                seen[i] = true;
                Console.Out.WriteLine($"painted {i} {stamp}");
            }
            int seconds = (int)MathF.Floor(gm.paintingSeconds);
            if (seconds != toldSeconds)
            {
                toldSeconds = seconds;
                Console.Out.WriteLine($"time {seconds} {stamp}");
            }
            Console.Out.Flush();
        }
        void Frames(int n)
        {
            for (int k = 0; k < n; k++) Frame();
        }
        System.Numerics.Vector3 Screen(int cell)
        {
            int w = gm.model.Width;
            var holder = gm.spriteController.Position;
            var world = new System.Numerics.Vector3(holder.X + cell % w - gm.offset.X + 0.5f, holder.Y + cell / w - gm.offset.Y + 0.5f, 0);
            return host.Engine.MainCamera!.WorldToScreen(world);
        }
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        while (true)
        {
            if (gm.isTextureComplete || gm.currentList.Count == 0) { Frames(10); continue; }
            var list = gm.currentList;
            int cell = list[random.Next(list.Count)];
            var at = Screen(cell);
            host.ManualInput.Pointer = new System.Numerics.Vector2(at.X, at.Y);
            host.ManualInput.Held = true;
            Frame();
            if (random.Next(4) == 0 && list.Count > 1)
            {
                // A stroke: held still, then dragged to another cell of the colour, painting what it crosses.
                Frames(24);
                var to = Screen(list[random.Next(list.Count)]);
                var from = host.ManualInput.Pointer;
                for (int k = 1; k <= 12; k++)
                {
                    host.ManualInput.Pointer = System.Numerics.Vector2.Lerp(from, new System.Numerics.Vector2(to.X, to.Y), k / 12f);
                    Frame();
                }
            }
            host.ManualInput.Held = false;
            Frame();
            Frames(random.Next(2, 20));
        }
    }

    /// <summary>The parent: <paramref name="runs"/> children, each killed at a random moment of its painting.</summary>
    public static PaintKillReport Run(int runs, int seed, string work, (string File, string[] Args) childCommand, double shortestSeconds = 1,
        double longestSeconds = 12, TextWriter? log = null)
    {
        var data = Path.Combine(work, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, Settings.FileName), "{\"IsUserLearning\": 1}");
        var random = new Random(seed);
        var faults = new List<string>();
        int painted = 0, due = 0, lost = 0, torn = 0, mixed = 0, mended = 0, older = 0, mismatches = 0, statisticsLost = 0, secondsKept = 0;
        double oldestMissing = 0;
        var paintedAt = new Dictionary<int, long>();
        var timeAt = new List<(int Seconds, long Stamp)>();
        int startCells = 0, libraryBefore = 0;
        for (int run = 0; run < runs; run++)
        {
            double after = shortestSeconds + random.NextDouble() * (longestSeconds - shortestSeconds);
            long killedAt = RunChild(childCommand, data, random.Next(), after, paintedAt, timeAt, out int newCells, out var childProblem);
            painted += newCells;
            if (childProblem != null) faults.Add($"run {run}: {childProblem}");

            // The files as the kill left them: each whole, and of one save.
            var state = Inspect(data, out var why);
            if (state == "torn") { torn++; faults.Add($"run {run}: torn: {why}"); }

            var check = NextStart(data);
            if (check.Problem != null) { mismatches++; faults.Add($"run {run}: next start: {check.Problem}"); }
            if (check.HistoryOlder) older++;
            if (check.HistoryRefused) { torn++; faults.Add($"run {run}: the history file was refused"); }
            if (state == "behind")
            {
                // A kill between the progress file and the finished picture: the next start makes it again.
                if (Inspect(data, out var afterWhy) == "whole") mended++;
                else { mixed++; faults.Add($"run {run}: mixed: {why}; after the next start: {afterWhy}"); }
            }
            int lostHere = 0;
            foreach (var (cell, stamp) in paintedAt)
            {
                double ago = (killedAt - stamp) / 1000.0;
                if (ago > WindowSeconds) due++;
                if (check.Painted?.Contains(cell) == true) continue;
                oldestMissing = Math.Max(oldestMissing, ago);
                if (ago > WindowSeconds) lostHere++;
            }
            lost += lostHere;
            if (lostHere > 0) faults.Add($"run {run}: {lostHere} cells painted more than {WindowSeconds} s before the kill are not painted");

            // The statistics kept with the files: never ahead of them, never behind what was due. A cell painted in
            // time was written with every cell resumed; without one, the library has at least what it had.
            int dueHere = paintedAt.Values.Count(stamp => (killedAt - stamp) / 1000.0 > WindowSeconds);
            int cellsDue = dueHere > 0 ? startCells + dueHere : libraryBefore;
            int secondsDue = timeAt.Where(t => (killedAt - t.Stamp) / 1000.0 > WindowSeconds).Select(t => t.Seconds).DefaultIfEmpty(0).Max();
            int secondsLast = timeAt.Select(t => t.Seconds).DefaultIfEmpty(0).Max();
            secondsKept = Math.Max(secondsKept, check.Seconds);
            var (libraryCells, librarySeconds) = LibraryEntry(data);
            string? behind =
                check.Painted != null && libraryCells > check.Painted.Count ? $"the library counts {libraryCells} cells, the files {check.Painted.Count}"
                : libraryCells < cellsDue ? $"the library counts {libraryCells} cells, {cellsDue} were due"
                : check.Seconds < secondsDue ? $"the finished picture says {check.Seconds} s, {secondsDue} s were due"
                : check.Seconds > secondsLast + 1 ? $"the finished picture says {check.Seconds} s, the child counted {secondsLast} s"
                : librarySeconds > check.Seconds ? $"the library says {librarySeconds} s, the finished picture {check.Seconds} s"
                : librarySeconds < secondsDue ? $"the library says {librarySeconds} s, {secondsDue} s were due"
                : check.Painted is { Count: > 0 } && check.ResumedSeconds != check.Seconds
                    ? $"the board resumed with {check.ResumedSeconds} s, its finished picture says {check.Seconds} s"
                : null;
            libraryBefore = libraryCells;
            if (behind != null) { statisticsLost++; faults.Add($"run {run}: statistics: {behind}"); }
            log?.WriteLine($"run {run,3}: killed after {after,5:0.00} s, {newCells,3} cells painted, files {state}, lost {lostHere}");

            // What is on disk now is what the next child starts from; a picture nearly done starts again.
            paintedAt.Clear();
            timeAt.Clear();
            startCells = check.Painted?.Count ?? 0;
            if (check.Share > 0.8f)
            {
                foreach (var f in new[] { Progress, Finished, History, LibraryProgress.FileName }) File.Delete(Path.Combine(data, f));
                startCells = libraryBefore = 0;
            }
        }
        return new PaintKillReport(runs, painted, due, lost, torn, mixed, mended, older, mismatches, oldestMissing, faults, statisticsLost, secondsKept);
    }

    private static long RunChild((string File, string[] Args) command, string data, int seed, double seconds, Dictionary<int, long> paintedAt,
        List<(int Seconds, long Stamp)> timeAt, out int cells, out string? problem)
    {
        problem = null;
        cells = 0;
        var psi = new ProcessStartInfo(command.File) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command.Args) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "paint-child", data, seed.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the child");
        var stderr = p.StandardError.ReadToEndAsync();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null && line != "ready") { }
        if (line == null)
        {
            p.WaitForExit();
            throw new InvalidOperationException($"the painting child stopped before it was ready (exit {p.ExitCode}): {stderr.Result}");
        }
        var lines = new List<string>();
        var reading = Task.Run(() =>
        {
            string? l;
            while ((l = p.StandardOutput.ReadLine()) != null) lock (lines) lines.Add(l);
        });
        using (var pace = new ManualResetEventSlim()) pace.Wait(TimeSpan.FromSeconds(seconds));
        long killedAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        if (p.HasExited) problem = $"the child ended by itself (exit {p.ExitCode}): {stderr.Result}";
        try { p.Kill(); } catch (InvalidOperationException) { }
        p.WaitForExit();
        reading.Wait(TimeSpan.FromSeconds(10));
        lock (lines)
            foreach (var l in lines)
            {
                var parts = l.Split(' ');
                if (parts.Length == 3 && parts[0] == "time")
                    timeAt.Add((int.Parse(parts[1], CultureInfo.InvariantCulture), long.Parse(parts[2], CultureInfo.InvariantCulture)));
                if (parts.Length != 3 || parts[0] != "painted") continue;
                paintedAt[int.Parse(parts[1], CultureInfo.InvariantCulture)] = long.Parse(parts[2], CultureInfo.InvariantCulture);
                cells++;
            }
        return killedAt;
    }

    /// <summary>"whole" (none, or a progress file with its own finished picture), "behind" (a finished picture of an
    /// earlier save, or none), or "torn".</summary>
    private static string Inspect(string data, out string why)
    {
        why = "";
        byte[]? Read(string rel) => File.Exists(Path.Combine(data, rel)) ? File.ReadAllBytes(Path.Combine(data, rel)) : null;
        var progress = Read(Progress);
        var finished = Read(Finished);
        foreach (var (name, bytes) in new[] { ("progress", progress), ("finished", finished) })
            if (bytes != null && PngCodec.Decode(bytes) == null) { why = $"the {name} file is not a whole picture ({bytes.Length} bytes)"; return "torn"; }
        if (progress == null) return finished == null ? "whole" : "behind";
        var pattern = PngCodec.Decode(File.ReadAllBytes(Path.Combine(GameResources.DefaultRoot(), LoadingScript.PatternPath(Category, Model) + ".png")));
        if (pattern == null) throw new InvalidOperationException("the picture's pattern cannot be read");
        // The finished picture says the time painted too, which the progress file does not hold.
        var expected = BoardFiles.FinishedFileFrom(progress, pattern, MainScene.PixelPerInch, finished == null ? null : BoardFiles.SecondsIn(finished));
        if (expected == null) { why = "the progress file is not a picture of the board"; return "torn"; }
        if (finished != null && finished.AsSpan().SequenceEqual(expected)) return "whole";
        why = finished == null ? "no finished picture beside the progress file" : "the finished picture is not the progress file's";
        return "behind";
    }

    private sealed record StartCheck(HashSet<int>? Painted, float Share, bool HistoryOlder, bool HistoryRefused, string? Problem, int Seconds = 0,
        int ResumedSeconds = 0);

    /// <summary>The library's record of the picture: its cells and seconds (none when it has none).</summary>
    private static (int Cells, int Seconds) LibraryEntry(string data)
    {
        var path = Path.Combine(data, LibraryProgress.FileName);
        if (!File.Exists(path)) return (0, 0);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
        foreach (var e in doc.RootElement.EnumerateArray())
            if (e.GetProperty("Category").GetInt32() == Category && e.GetProperty("Model").GetInt32() == Model)
                return (e.GetProperty("Cells").GetInt32(), e.GetProperty("Seconds").GetInt32());
        return (0, 0);
    }

    /// <summary>A fresh start on the files: it resumes exactly the progress file, with the steps that fit it.</summary>
    private static StartCheck NextStart(string data)
    {
        var progressFile = Path.Combine(data, Progress);
        var historyFile = Path.Combine(data, History);
        var progress = File.Exists(progressFile) ? File.ReadAllBytes(progressFile) : null;
        var history = File.Exists(historyFile) ? File.ReadAllBytes(historyFile) : null;
        var host = HeadlessHost.Start(data, new PixelZooGame());
        GlobalValues.currentCategory = Category;
        GlobalValues.currentModel = Model;
        host.LoadScene(MainScene.Name).Step(3);
        var gm = host.Get<GameManager>();
        if (progress == null)
            return new StartCheck([], 0, false, false, gm.resumePanel.ActiveSelf ? "asks to resume with no progress file" : null);
        if (!gm.resumePanel.ActiveSelf) return new StartCheck(null, 0, false, false, "does not ask to resume");
        gm.yes();
        int resumedSeconds = (int)MathF.Round(gm.paintingSeconds);
        host.Step(40);
        var saved = PngCodec.Decode(progress);
        string? problem = null;
        if (saved == null || !gm.colorTexture2D.Data.AsSpan().SequenceEqual(saved.Data)) problem = "the resumed board is not the progress file";
        problem ??= BoardInvariants.Check(host.Engine);
        bool olderHistory = false, refused = false;
        if (history != null)
        {
            var fit = BoardFiles.ReadHistoryFile(history, progress, gm.model!, out _, out _);
            olderHistory = fit == BoardFiles.HistoryFit.Older;
            refused = fit == BoardFiles.HistoryFit.Refused;
        }
        var painted = new HashSet<int>();
        for (int i = 0; i < gm.model!.CellCount; i++)
            if (gm.model.IsPainted(i)) painted.Add(i);
        var finishedFile = Path.Combine(data, Finished);
        int kept = File.Exists(finishedFile) ? BoardFiles.SecondsIn(File.ReadAllBytes(finishedFile)) ?? 0 : 0;
        // The run's own end: nothing of this check is kept (it paints nothing, so its end writes what it read).
        return new StartCheck(painted, gm.progress, olderHistory, refused, problem, kept, resumedSeconds);
    }
}
