using System.Globalization;
using System.Text;

namespace PixelZoo.Platform;

/// <summary>
/// The run's log in the data folder: "log.txt" holds this run, "log.1.txt" the run before. Each line is the time and
/// one notice the game also prints (no sound card, a folder that keeps nothing, a refused file, a failed save) or an
/// exception with its stack. A run's log stops at about <see cref="MaxBytes"/>, so a fault repeated every frame
/// cannot fill the disk. Lines may come from any thread; a log that cannot be written goes quiet.
/// </summary>
public sealed class RunLog : IDisposable
{
    public const string FileName = "log.txt", PreviousName = "log.1.txt";
    public const long MaxBytes = 1 << 20;
    private const string FullLine = "(the log is full: the rest of this run is left out)\n";

    private readonly object gate = new();
    private Stream? stream;
    private long written;

    private RunLog(Stream stream) => this.stream = stream;

    /// <summary>Begins this run's log, the last run's moving aside; null when the data folder keeps nothing (or
    /// another game writes it, whose log this one must not move).</summary>
    public static RunLog? Start(DataFiles files)
    {
        var stream = files.OpenFresh(FileName, PreviousName);
        if (stream == null) return null;
        var log = new RunLog(stream);
        log.Write($"Pixel Zoo started (process {Environment.ProcessId.ToString(CultureInfo.InvariantCulture)})");
        return log;
    }

    /// <summary>
    /// Adds one line to the data folder's log when the game stops before it could begin its own (a window that
    /// cannot open): the log is not moved aside, so another game's log is never lost by it.
    /// </summary>
    public static void AppendOnce(string dataFolder, string line)
    {
        // Through the folder's lock: with another game running, its folder (and its temporaries) are left alone.
        DataFiles? files = null;
        try
        {
            files = new DataFiles(dataFolder, singleWriter: true);
            if (files.OpenAppend(FileName) is not { } s) return;
            using (s)
            {
                if (s.Length > MaxBytes) return;
                s.Write(Encoding.UTF8.GetBytes(Stamp(line)));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        finally { files?.ReleaseLock(); }
    }

    private static string Stamp(string line) =>
        DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + "Z " + line.TrimEnd('\n', '\r') + "\n";

    /// <summary>Bytes written by this run so far.</summary>
    public long Length
    {
        get { lock (gate) return written; }
    }

    public void Write(string line)
    {
        lock (gate)
        {
            if (stream == null || written >= MaxBytes) return;
            var bytes = Encoding.UTF8.GetBytes(Stamp(line));
            try
            {
                if (written + bytes.Length > MaxBytes)
                {
                    bytes = Encoding.UTF8.GetBytes(FullLine);
                    written = MaxBytes;
                }
                else
                {
                    written += bytes.Length;
                }
                stream.Write(bytes);
                // Each line on disk at once: the lines before a crash are the ones wanted.
                stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                stream.Dispose();
                stream = null;
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            stream?.Dispose();
            stream = null;
        }
    }
}
