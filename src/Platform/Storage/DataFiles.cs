namespace PixelZoo.Platform;

/// <summary>
/// Files under the persistent data directory. Every write goes whole to a unique temporary file beside the target,
/// is flushed to disk, moved over the old file, and the folder is synced; a failure leaves the old file as it was.
/// </summary>
public sealed class DataFiles
{
    private const string TempMarker = ".pztmp-";

    private readonly Notices notices;

    /// <param name="notices">Where the one notice that nothing will be kept goes; a private list when none is given.</param>
    public DataFiles(string root, Notices? notices = null)
    {
        this.notices = notices ?? new Notices();
        // Without a trailing separator, or no name under it would pass the check in PathOf.
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        try
        {
            Directory.CreateDirectory(Root);
            SweepStaleTemporaries();
            ProbeWrite();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only or missing data folder: the game plays on, reads find nothing, writes report failure.
            NotWritable(e);
        }
    }

    /// <summary>False once the data folder could not be created or written, or a write failed.</summary>
    public bool IsWritable { get; private set; } = true;

    /// <summary>The notice told when the folder turned out not to be writable; null while it is.</summary>
    public string? Notice { get; private set; }

    public Notices Notices => notices;

    // A file made and removed at start, so a read-only folder is known before the first save is lost.
    private void ProbeWrite()
    {
        var probe = Path.Combine(Root, "." + "probe" + TempMarker + Guid.NewGuid().ToString("N"));
        using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
        File.Delete(probe);
    }

    private void NotWritable(Exception e)
    {
        IsWritable = false;
        if (Notice != null) return;
        Notice = $"data folder {Root} cannot be written ({e.Message.TrimEnd('.')}); progress and settings will not be kept";
        notices.Tell(Notice);
    }

    /// <summary>The persistent data directory: $XDG_DATA_HOME/PixelZoo, else ~/.local/share/PixelZoo.</summary>
    public static string DefaultRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "PixelZoo");
    }

    public string Root { get; }

    /// <summary>A path under the root; relative names only, so a name can never leave the data folder.</summary>
    public string PathOf(string relative)
    {
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && full != Root)
            throw new ArgumentException("path leaves the data folder", nameof(relative));
        return full;
    }

    public bool Exists(string path) => File.Exists(Resolve(path));

    public byte[]? ReadAllBytes(string path)
    {
        try { return File.ReadAllBytes(Resolve(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The whole file, or null when it is missing, unreadable or longer than <paramref name="maxBytes"/>.</summary>
    public byte[]? ReadAllBytes(string path, int maxBytes)
    {
        try
        {
            using var fs = new FileStream(Resolve(path), FileMode.Open, FileAccess.Read, FileShare.Read);
            if (fs.Length > maxBytes) return null;
            var bytes = new byte[(int)fs.Length];
            fs.ReadExactly(bytes);
            // A file that grew while read is as untrustworthy as one too long.
            return fs.ReadByte() < 0 ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public void CreateDirectory(string path) => Directory.CreateDirectory(Resolve(path));

    public bool Delete(string path)
    {
        try { File.Delete(Resolve(path)); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Renames a file inside the data folder, over any file of the new name, and makes the rename durable; false
    /// (and both names as they were) when it could not be done.
    /// </summary>
    public bool Move(string from, string to)
    {
        try
        {
            var target = Resolve(to);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(Resolve(from), target, overwrite: true);
            SyncDirectory(Path.GetDirectoryName(target)!);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The names (not paths) of the files in a folder of the data folder, in ordinal order; none when it is missing.</summary>
    public string[] ListNames(string directory)
    {
        try
        {
            var dir = Resolve(directory);
            return Directory.Exists(dir)
                ? Directory.GetFiles(dir).Select(Path.GetFileName).OfType<string>()
                    .Where(n => !n.Contains(TempMarker, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray()
                : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    public string[] ListPng(string directory)
    {
        var dir = Resolve(directory);
        return Directory.Exists(dir) ? Directory.GetFiles(dir, "*.png").Order(StringComparer.Ordinal).ToArray() : [];
    }

    /// <summary>Writes the whole file crash-safely; false (and the old file untouched) if any step fails.</summary>
    public bool WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var target = Resolve(path);
        var dir = Path.GetDirectoryName(target)!;
        string? temp = null;
        try
        {
            Directory.CreateDirectory(dir);
            temp = Path.Combine(dir, "." + Path.GetFileName(target) + TempMarker + Guid.NewGuid().ToString("N"));
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
            temp = null;
            SyncDirectory(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            NotWritable(e);
            return false;
        }
        finally
        {
            if (temp != null) { try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } }
        }
    }

    // Full paths are taken too (as ListPng gives them), but only inside the data folder.
    private string Resolve(string path) => PathOf(path);

    private static void SyncDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            // Opening a folder read-only and flushing it makes the rename itself durable.
            using var handle = File.OpenHandle(dir, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, FileOptions.None);
            RandomAccess.FlushToDisk(handle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Removes temporaries left by a write that was killed part-way.</summary>
    public int SweepStaleTemporaries()
    {
        int n = 0;
        if (!Directory.Exists(Root)) return 0;
        foreach (var f in Directory.EnumerateFiles(Root, "*" + TempMarker + "*", SearchOption.AllDirectories))
        {
            try { File.Delete(f); n++; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return n;
    }
}
