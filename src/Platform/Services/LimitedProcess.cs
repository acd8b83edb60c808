using System.Diagnostics;
using System.Globalization;

namespace PixelZoo.Platform;

/// <summary>A program to start as a child: its file and its arguments, passed as a list (never through a shell).</summary>
public sealed record ChildCommand(string FileName, IReadOnlyList<string> Arguments);

/// <summary>What a child may use before it is killed.</summary>
public sealed record ChildLimits
{
    /// <summary>From the start until the child's first byte of output, which says it has its input and begins.</summary>
    public TimeSpan StartLimit { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>From the child's first byte of output until it exits.</summary>
    public required TimeSpan WorkLimit { get; init; }

    /// <summary>Resident memory the child may reach.</summary>
    public long MaxResidentBytes { get; init; } = 512L << 20;

    /// <summary>The most the child may write; more is taken as a runaway.</summary>
    public int MaxOutputBytes { get; init; } = 32 << 20;

    /// <summary>Variables added to the child's environment.</summary>
    public IReadOnlyDictionary<string, string> Environment { get; init; } = new Dictionary<string, string>();
}

public enum ChildEnd { Finished, OverTime, OverMemory, OverOutput, Cancelled, CouldNotStart }

/// <summary>How a child run ended; <see cref="Output"/> is what it wrote after its first byte.</summary>
public sealed record ChildOutcome(ChildEnd End, int ExitCode, byte[] Output, long PeakResidentBytes, TimeSpan WorkTime, int ProcessId, string Problem)
{
    /// <summary>True when the child had to be killed (over a limit, or no longer wanted).</summary>
    public bool Killed => End is ChildEnd.OverTime or ChildEnd.OverMemory or ChildEnd.OverOutput or ChildEnd.Cancelled;
}

/// <summary>
/// Runs work that cannot be trusted to stop by itself in a child process, where it truly can be stopped: the child
/// is watched for time and resident memory and killed, with anything it started, when it goes over either. Its input
/// is written to it, its output read back in bounds, and nothing of it lives on in this process.
/// </summary>
public static class LimitedProcess
{
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(5);

    /// <summary>Runs the child to its end; blocks the calling thread (call it off the frame).</summary>
    /// <param name="writeInput">Writes the child's standard input; it is closed afterwards.</param>
    public static ChildOutcome Run(ChildCommand command, ChildLimits limits, Action<Stream> writeInput, CancellationToken cancel = default)
    {
        var info = new ProcessStartInfo(command.FileName)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in command.Arguments) info.ArgumentList.Add(a);
        foreach (var (k, v) in limits.Environment) info.Environment[k] = v;

        Process process;
        try { process = Process.Start(info) ?? throw new InvalidOperationException("no process"); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return new ChildOutcome(ChildEnd.CouldNotStart, -1, [], 0, TimeSpan.Zero, 0, e.Message);
        }

        using (process)
        {
            int pid = process.Id;
            var output = new MemoryStream();
            long startedAt = 0; // the clock when the first byte came; 0 until then
            bool overOutput = false;
            var reader = new Thread(() =>
            {
                var buffer = new byte[64 * 1024];
                var stdout = process.StandardOutput.BaseStream;
                try
                {
                    bool first = true;
                    int n;
                    while ((n = stdout.Read(buffer)) > 0)
                    {
                        int from = 0;
                        if (first)
                        {
                            first = false;
                            Interlocked.Exchange(ref startedAt, Now());
                            from = 1;
                        }
                        if (output.Length + n - from > limits.MaxOutputBytes) { Volatile.Write(ref overOutput, true); break; }
                        output.Write(buffer, from, n - from);
                    }
                }
                catch (IOException) { }
                catch (ObjectDisposedException) { }
            })
            { IsBackground = true, Name = "child output" };
            reader.Start();
            // What the child says on its error stream is not needed, but it must be drained so it never blocks.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var writer = new Thread(() =>
            {
                try
                {
                    using var stdin = process.StandardInput.BaseStream;
                    writeInput(stdin);
                }
                catch (IOException) { } // the child ended (or was killed) before it took all its input
                catch (ObjectDisposedException) { }
            })
            { IsBackground = true, Name = "child input" };
            writer.Start();

            long began = Now();
            long peak = 0;
            var end = ChildEnd.Finished;
            while (!process.WaitForExit(Poll))
            {
                long now = Now(), started = Interlocked.Read(ref startedAt);
                var (resident, high) = Resident(process);
                peak = Math.Max(peak, Math.Max(resident, high));
                if (cancel.IsCancellationRequested) end = ChildEnd.Cancelled;
                else if (Volatile.Read(ref overOutput)) end = ChildEnd.OverOutput;
                else if (resident > limits.MaxResidentBytes) end = ChildEnd.OverMemory;
                else if (started == 0 ? Seconds(now - began) > limits.StartLimit.TotalSeconds
                                      : Seconds(now - started) > limits.WorkLimit.TotalSeconds) end = ChildEnd.OverTime;
                if (end == ChildEnd.Finished) continue;
                Kill(process);
                break;
            }
            process.WaitForExit();
            reader.Join(TimeSpan.FromSeconds(5));
            writer.Join(TimeSpan.FromSeconds(5));
            long s = Interlocked.Read(ref startedAt);
            var work = s == 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(Seconds(Now() - s));
            int code = process.ExitCode;
            if (end == ChildEnd.Finished && Volatile.Read(ref overOutput)) end = ChildEnd.OverOutput;
            var bytes = end == ChildEnd.Finished ? output.ToArray() : [];
            return new ChildOutcome(end, code, bytes, peak, work, pid, end == ChildEnd.Finished ? "" : end.ToString());
        }
    }

    private static void Kill(Process process)
    {
        try { process.Kill(entireProcessTree: true); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
    }

    /// <summary>The child's resident bytes now and at their highest (Linux tells both; elsewhere the working set).</summary>
    private static (long Now, long High) Resident(Process process)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                long rss = 0, hwm = 0;
                foreach (var line in File.ReadLines("/proc/" + process.Id.ToString(CultureInfo.InvariantCulture) + "/status"))
                {
                    if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kilobytes(line);
                    else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) hwm = Kilobytes(line);
                }
                return (rss, hwm);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (0, 0); }
        }
        try
        {
            process.Refresh();
            return (process.WorkingSet64, process.PeakWorkingSet64);
        }
        catch (InvalidOperationException) { return (0, 0); }
    }

    private static long Kilobytes(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var kb) ? kb * 1024 : 0;
    }

#pragma warning disable RS0030 // a child's limit is real time, whatever the frames do
    private static long Now() => Stopwatch.GetTimestamp();
    private static double Seconds(long ticks) => ticks / (double)Stopwatch.Frequency;
#pragma warning restore RS0030
}
