using System.Diagnostics;
using PixelZoo.Game;
using PixelZoo.Platform;

namespace PixelZoo.Harness;

/// <summary>What the pair of files was found to be after one kill.</summary>
/// <summary>The pair of files after a kill. Mended: a new progress file beside an older or missing finished picture,
/// which the next visit of the board made whole again.</summary>
public enum PairState { Old, New, Absent, Mended, Mixed, Torn }

public sealed record KillReport(int Kills, IReadOnlyDictionary<PairState, int> States, int ResumeMismatches, double LeaveMilliseconds, IReadOnlyList<string> Faults)
{
    public int Torn => States.GetValueOrDefault(PairState.Torn);
    public int Mixed => States.GetValueOrDefault(PairState.Mixed);

    public override string ToString() =>
        $"{Kills} kills during the leave (its writes {LeaveMilliseconds:0.0} ms unkilled): " +
        string.Join(", ", Enum.GetValues<PairState>().Select(s => $"{s.ToString().ToLowerInvariant()} {States.GetValueOrDefault(s)}")) +
        $"; torn {Torn}/{Kills}; resumes that did not match the files {ResumeMismatches}";
}

/// <summary>
/// Paints and leaves a board in a child process and kills it (SIGKILL) at a random moment of the leave; then checks
/// that the progress file and the finished picture are the pair from before, the pair the leave meant to write, or
/// (for a first save) absent, and that a new start resumes exactly what the files hold.
/// </summary>
public static class KillHarness
{
    public const int Category = 0, Model = 0;
    private static readonly string Progress = BoardFiles.ProgressOf(Category, Model), Finished = BoardFiles.FinishedOf(Category, Model);

    /// <summary>The child's side of a run: paint, note the old and new pairs in <paramref name="side"/>, then leave.</summary>
    public static int Child(string data, string side, int seed)
    {
        var random = new Random(seed);
        var host = HeadlessHost.Start(data, new PixelZooGame());
        GlobalValues.currentCategory = Category;
        GlobalValues.currentModel = Model;
        host.LoadScene(MainScene.Name).Step(3);
        var gm = host.Get<GameManager>();
        if (gm.resumePanel.ActiveSelf)
        {
            // Mostly resume; now and then start over, so the leave is a first save.
            if (random.Next(4) == 0) gm.no(); else gm.yes();
            host.Step(40);
        }
        if (gm.mapping.Count(l => l.Count > 0) <= 1)
        {
            // Almost finished: start over rather than reach the finish view.
            gm.no();
            host.Step(40);
        }
        // A few cells of a colour or two, tapped as a player would; now and then a whole colour with the bucket.
        for (int tab = random.Next(gm.mapping.Count); tab > 0; tab--) host.PressKey(Key.Tab);
        if (random.Next(5) == 0 && gm.mapping.Count(l => l.Count > 0) > 1) host.PressKey(Key.B).Step(5);
        for (int i = 1 + random.Next(8); i > 0 && gm.currentList.Count > 0; i--)
        {
            int cell = gm.currentList[random.Next(gm.currentList.Count)], w = (int)gm.textureSize.X;
            var holder = gm.spriteController.Position;
            var world = new System.Numerics.Vector3(holder.X + cell % w - gm.offset.X + 0.5f, holder.Y + cell / w - gm.offset.Y + 0.5f, 0);
            var screen = host.Engine.MainCamera!.WorldToScreen(world);
            host.Tap(screen.X, screen.Y);
        }
        host.Step(10);

        var files = host.Engine.Files;
        Directory.CreateDirectory(side);
        Note(Path.Combine(side, "old-progress"), files.ReadAllBytes(Progress));
        Note(Path.Combine(side, "old-finished"), files.ReadAllBytes(Finished));
        Note(Path.Combine(side, "new-progress"), PngCodec.Encode(gm.colorTexture2D));
        Note(Path.Combine(side, "new-finished"), gm.FinishedFileBytes());

        var start = DateTime.UtcNow;
        Console.Out.WriteLine("leaving");
        Console.Out.Flush();
        host.PressKey(Key.Escape);
        // When the last file of the pair was written: the leave's writes are what the kills aim at, not the list's
        // loading after them.
        var written = File.GetLastWriteTimeUtc(files.PathOf(Finished));
        Console.Out.WriteLine($"left {(written - start).TotalMilliseconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)}");
        Console.Out.Flush();
        return host.Engine.Scenes.Current.Name == GalleryScene.Name && gm.LastSaveFailure == null ? 0 : 3;
    }

    private static void Note(string path, byte[]? bytes)
    {
        if (bytes == null) { File.Delete(path); File.WriteAllText(path + ".absent", ""); return; }
        File.Delete(path + ".absent");
        File.WriteAllBytes(path, bytes);
    }

    private static byte[]? Noted(string path) => File.Exists(path + ".absent") ? null : File.ReadAllBytes(path);

    /// <summary>The parent: <paramref name="kills"/> runs, each killed at a random moment of its leave.</summary>
    /// <param name="childCommand">The program and its first arguments that run <see cref="Child"/> ("dotnet", path of this tool).</param>
    public static KillReport Run(int kills, int seed, string work, (string File, string[] Args) childCommand, TextWriter? log = null)
    {
        var data = Path.Combine(work, "data");
        var side = Path.Combine(work, "side");
        Directory.CreateDirectory(data);
        // The how-to-play clip has been seen; the board opens straight away.
        File.WriteAllText(Path.Combine(data, Settings.FileName), "{\"IsUserLearning\": 1}");
        var random = new Random(seed);
        var states = new Dictionary<PairState, int>();
        var faults = new List<string>();
        int mismatches = 0;

        // Unkilled runs first: how long the leave's writes take here, so the kills spread over the whole of them.
        var leaves = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            var (left, _) = RunChild(childCommand, data, side, random.Next(), killAfter: null);
            if (left is double ms) leaves.Add(ms);
        }
        if (leaves.Count == 0) throw new InvalidOperationException("the child never finished a leave");
        double leave = leaves.Order().ElementAt(leaves.Count / 2);

        for (int run = 0; run < kills; run++)
        {
            // From just before the first write to well after the last one's data (its flush, rename and the folder's
            // flush follow): every step of the leave gets its kills.
            double delay = random.NextDouble() * leave * 2;
            RunChild(childCommand, data, side, random.Next(), killAfter: delay);
            var state = Classify(data, side, out var why);
            if (!ResumesWhatTheFilesHold(data, out var mismatch))
            {
                mismatches++;
                faults.Add($"kill {run}: next start: {mismatch}");
            }
            // A finished picture left behind its progress file is made again when the board resumes it.
            if (state == PairState.Mixed)
            {
                if (Classify(data, side, out var after) == PairState.New) state = PairState.Mended;
                else why += $"; after the next visit: {after}";
            }
            states[state] = states.GetValueOrDefault(state) + 1;
            if (state is PairState.Torn or PairState.Mixed) faults.Add($"kill {run} at {delay:0.00} ms: {state}: {why}");
            log?.WriteLine($"kill {run,3} at {delay,7:0.00} ms: {state.ToString().ToLowerInvariant()}");
        }
        return new KillReport(kills, states, mismatches, leave, faults);
    }

    private static (double? LeftMs, bool Killed) RunChild((string File, string[] Args) command, string data, string side, int seed, double? killAfter)
    {
        var psi = new ProcessStartInfo(command.File) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command.Args) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "child", data, side, seed.ToString(System.Globalization.CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the child");
        var stderr = p.StandardError.ReadToEndAsync();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null && line != "leaving") { }
        if (line == null)
        {
            p.WaitForExit();
            throw new InvalidOperationException($"the child stopped before leaving (exit {p.ExitCode}): {stderr.Result}");
        }
        if (killAfter is double ms)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalMilliseconds < ms) Thread.SpinWait(50);
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.WaitForExit();
            return (null, true);
        }
        var left = p.StandardOutput.ReadLine();
        p.WaitForExit();
        return (left != null && left.StartsWith("left ", StringComparison.Ordinal)
            ? double.Parse(left[5..], System.Globalization.CultureInfo.InvariantCulture) : null, false);
    }

    private static PairState Classify(string data, string side, out string why)
    {
        byte[]? Read(string rel)
        {
            var f = Path.Combine(data, rel);
            return File.Exists(f) ? File.ReadAllBytes(f) : null;
        }
        var progress = Read(Progress);
        var finished = Read(Finished);
        why = "";
        foreach (var (name, bytes) in new[] { ("progress", progress), ("finished", finished) })
            if (bytes != null && PngCodec.Decode(bytes) == null) { why = $"the {name} file is not a whole picture ({bytes.Length} bytes)"; return PairState.Torn; }

        // A finished picture is the one meant when its picture and its painted cells are; the time painted it also
        // says runs on between the note and the leave (and a mended one keeps the time of the save before).
        static bool Same(byte[] a, byte[] b, string kind) => kind != "finished"
            ? a.AsSpan().SequenceEqual(b)
            : PngText.Read(a, BoardFiles.ProgressKeyword) == PngText.Read(b, BoardFiles.ProgressKeyword)
              && PngCodec.Decode(a) is { } x && PngCodec.Decode(b) is { } y && x.Data.AsSpan().SequenceEqual(y.Data);

        string Which(byte[]? now, string kind)
        {
            var old = Noted(Path.Combine(side, "old-" + kind));
            var fresh = Noted(Path.Combine(side, "new-" + kind));
            bool isOld = old == null ? now == null : now != null && Same(now, old, kind);
            bool isNew = now != null && fresh != null && Same(now, fresh, kind);
            return isNew && isOld ? "same" : isNew ? "new" : isOld ? "old" : "other";
        }
        string p = Which(progress, "progress"), f = Which(finished, "finished");
        why = $"progress {p}{(progress == null ? " (absent)" : "")}, finished {f}{(finished == null ? " (absent)" : "")}";
        if (p == "other" || f == "other") return PairState.Torn;
        // The pair as it was before the leave (which may itself be absent), or as the leave meant to write it.
        if (p is "old" or "same" && f is "old" or "same") return progress == null && finished == null ? PairState.Absent : PairState.Old;
        if (p is "new" or "same" && f is "new" or "same") return PairState.New;
        return PairState.Mixed;
    }

    /// <summary>A fresh start on the files: resumes with the colour texture the progress file holds, or starts blank.</summary>
    public static bool ResumesWhatTheFilesHold(string data, out string problem)
    {
        problem = "";
        var progressFile = Path.Combine(data, Progress);
        var saved = File.Exists(progressFile) ? PngCodec.Decode(File.ReadAllBytes(progressFile)) : null;
        var host = HeadlessHost.Start(data, new PixelZooGame());
        GlobalValues.currentCategory = Category;
        GlobalValues.currentModel = Model;
        host.LoadScene(MainScene.Name).Step(3);
        var gm = host.Get<GameManager>();
        if (!File.Exists(progressFile))
        {
            if (gm.resumePanel.ActiveSelf) { problem = "asks to resume with no progress file"; return false; }
            return true;
        }
        if (!gm.resumePanel.ActiveSelf) { problem = "does not ask to resume"; return false; }
        gm.yes();
        host.Step(40);
        if (saved == null) return true;
        if (!gm.colorTexture2D.Data.AsSpan().SequenceEqual(saved.Data)) { problem = "the resumed board is not the progress file"; return false; }
        var broken = BoardInvariants.Check(host.Engine);
        if (broken != null) { problem = broken; return false; }
        return true;
    }
}
