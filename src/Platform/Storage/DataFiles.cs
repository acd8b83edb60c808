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
    /// <param name="singleWriter">Take the folder's lock first: while another game holds it, this one reads but writes
    /// nothing (and sweeps nothing of the other's).</param>
    public DataFiles(string root, Notices? notices = null, bool singleWriter = false)
    {
        this.notices = notices ?? new Notices();
        // Without a trailing separator, or no name under it would pass the check in PathOf.
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        prefix = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (IsRefusedRoot(Root))
        {
            // The start-up sweep and every write would reach the whole machine or the whole home folder.
            refused = true;
            IsWritable = false;
            Notice = $"data folder {Root} is the top of the machine or the home folder; progress and settings will not be kept";
            this.notices.Tell(Notice);
            return;
        }
        try
        {
            Directory.CreateDirectory(Root);
            if (singleWriter && !TakeLock()) return;
            SweepStaleTemporaries();
            ProbeWrite();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only or missing data folder: the game plays on, reads find nothing, writes report failure.
            NotWritable(e);
        }
    }

    private readonly string prefix;
    private readonly bool refused;
    private string? realRoot;

    /// <summary>The longest file any reader of the data folder takes when it names no limit of its own.</summary>
    public const int DefaultMaxBytes = 64 * 1024 * 1024;

    /// <summary>The root of the file system and the home folder itself are never a data folder.</summary>
    public static bool IsRefusedRoot(string root)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        if (Path.GetPathRoot(full) == full || Path.GetPathRoot(full) == full + Path.DirectorySeparatorChar) return true;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) return false;
        home = Path.TrimEndingDirectorySeparator(Path.GetFullPath(home));
        if (full == home) return true;
        try { return RealPath(full) == RealPath(home) || Path.GetPathRoot(full) == RealPath(full); }
        catch (IOException) { return false; }
    }

    /// <summary>False once the data folder could not be created or written, or a write failed.</summary>
    public bool IsWritable { get; private set; } = true;

    /// <summary>The notice told when the folder turned out not to be writable; null while it is.</summary>
    public string? Notice { get; private set; }

    public Notices Notices => notices;

    /// <summary>The file whose lock says which game writes the folder; it holds that game's process number.</summary>
    public const string LockName = "pixelzoo.lock";

    private FileStream? lockStream;

    /// <summary>This game holds the folder's lock (taken with <c>singleWriter</c>).</summary>
    public bool HoldsLock => lockStream != null;

    /// <summary>Another game held the folder's lock at start: this one keeps nothing.</summary>
    public bool IsShared { get; private set; }

    /// <summary>
    /// The lock is the system's own lock on an open file (released when its process ends, however it ends), so a lock
    /// file a dead game left behind never blocks the next start. The process number inside is only for the message.
    /// </summary>
    private bool TakeLock()
    {
        var path = Path.Combine(Root, LockName);
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            stream.Write(pid);
            stream.Flush();
            lockStream = stream;
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            string other = "";
            try { other = SafeRead.Bytes(path, 64) is { } b ? System.Text.Encoding.ASCII.GetString(b).Trim() : ""; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            IsShared = true;
            IsWritable = false;
            refusedWrites = true;
            Notice = $"another Pixel Zoo{(other.Length > 0 && other.All(char.IsAsciiDigit) ? " (process " + other + ")" : "")} is using data folder {Root}; this one plays but keeps nothing";
            notices.Tell(Notice);
            return false;
        }
    }

    /// <summary>Lets the folder's lock go (the end of a run); writes are refused from then on.</summary>
    public void ReleaseLock()
    {
        var s = lockStream;
        lockStream = null;
        if (s == null) return;
        refusedWrites = true;
        s.Dispose();
    }

    private bool refusedWrites;

    // A file made and removed at start, so a read-only folder is known before the first save is lost.
    private void ProbeWrite()
    {
        var probe = Path.Combine(Root, "." + "probe" + TempMarker + Guid.NewGuid().ToString("N"));
        using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
        File.Delete(probe);
    }

    /// <summary>Why the last write (or the folder itself) failed, in a few words; null while nothing failed.</summary>
    public string? LastFailure { get; private set; }

    /// <summary>The kind of that failure, for the player's words; None while nothing failed.</summary>
    public WriteFailure LastFailureKind { get; private set; }

    /// <summary>The system's words for a failure without the paths it quotes (the caller names the place).</summary>
    public static string Cause(Exception e)
    {
        var words = System.Text.RegularExpressions.Regex.Replace(e.Message, @"\s*:?\s*'[^']*'", "").Trim().TrimEnd('.');
        return words.Length > 1 ? char.ToLowerInvariant(words[0]) + words[1..] : words;
    }

    private void NotWritable(Exception e)
    {
        IsWritable = false;
        LastFailure = Cause(e);
        LastFailureKind = WriteFailures.Of(e);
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

    /// <summary>What the game can make again (its baked faces): $XDG_CACHE_HOME/PixelZoo, else ~/.cache/PixelZoo.</summary>
    public static string DefaultCacheRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(baseDir, "PixelZoo");
    }

    public string Root { get; }

    /// <summary>A path under the root; relative names only, so a name can never leave the data folder.</summary>
    public string PathOf(string relative)
    {
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        if (!full.StartsWith(prefix, StringComparison.Ordinal) && full != Root)
            throw new ArgumentException("path leaves the data folder", nameof(relative));
        return full;
    }

    /// <summary>A regular file (not a pipe, a device, a folder, or a link out of the data folder).</summary>
    public bool Exists(string path) => Inside(path) is { } p && SafeRead.IsRegularFile(p);

    /// <summary>The whole file, or null when it is missing, not a regular file inside the data folder, unreadable or
    /// longer than <see cref="DefaultMaxBytes"/>.</summary>
    public byte[]? ReadAllBytes(string path) => ReadAllBytes(path, DefaultMaxBytes);

    /// <summary>The whole file, or null when it is missing, not a regular file inside the data folder, unreadable or
    /// longer than <paramref name="maxBytes"/>.</summary>
    public byte[]? ReadAllBytes(string path, int maxBytes) => Inside(path) is { } p ? SafeRead.Bytes(p, maxBytes) : null;

    /// <summary>When a regular file inside the data folder was last written (UTC), or null when there is none.</summary>
    public DateTime? LastWritten(string path)
    {
        if (Inside(path) is not { } p || !SafeRead.IsRegularFile(p)) return null;
        try { return File.GetLastWriteTimeUtc(p); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// A file that should follow another (written after it from the same state) and does not: missing, or older than
    /// it. False when the first is missing itself.
    /// </summary>
    public bool IsBehind(string follower, string leader) =>
        LastWritten(leader) is { } lead && (LastWritten(follower) is not { } follow || follow < lead);

    public void CreateDirectory(string path)
    {
        if (refused || refusedWrites) return;
        var dir = Resolve(path);
        if (!StaysInside(dir)) throw new IOException($"{path} leads out of the data folder");
        Directory.CreateDirectory(dir);
    }

    public bool Delete(string path)
    {
        // A link is removed itself, never what it points to, so only the link's folder must be inside.
        if (refused || refusedWrites) return false;
        var full = Resolve(path);
        if (!StaysInside(Path.GetDirectoryName(full)!)) return false;
        try { File.Delete(full); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Renames a file inside the data folder, over any file of the new name, and makes the rename durable; false
    /// (and both names as they were) when it could not be done.
    /// </summary>
    public bool Move(string from, string to)
    {
        if (refused || refusedWrites) return false;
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

    /// <summary>
    /// Begins a file written line by line (the run's log), not whole: the one there before moves to
    /// <paramref name="previous"/>. Null when the data folder keeps nothing, is another game's, or either name is
    /// not a plain file inside it.
    /// </summary>
    public FileStream? OpenFresh(string path, string previous)
    {
        if (refused || refusedWrites || !IsWritable) return null;
        if (Inside(path) is not { } full || Inside(previous) is not { } old) return null;
        try
        {
            if (SafeRead.IsSpecial(full) || SafeRead.IsSpecial(old)) return null;
            if (SafeRead.IsRegularFile(full)) File.Move(full, old, overwrite: true);
            return new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The end of a file written line by line, made if missing; null where <see cref="OpenFresh"/> would be.</summary>
    public FileStream? OpenAppend(string path)
    {
        if (refused || refusedWrites || !IsWritable) return null;
        if (Inside(path) is not { } full) return null;
        try
        {
            if (SafeRead.IsSpecial(full)) return null;
            return new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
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
        if (Inside(directory) is not { } dir) return [];
        try
        {
            return Directory.Exists(dir) ? Directory.GetFiles(dir, "*.png").Order(StringComparer.Ordinal).ToArray() : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    // The full path when it names something whose every link stays inside the data folder; else null.
    private string? Inside(string path)
    {
        if (refused) return null;
        var full = Resolve(path);
        return StaysInside(full) ? full : null;
    }

    /// <summary>
    /// True when the path, with every link on the way followed, is still under the data folder (itself followed): a
    /// link to elsewhere is never read through, written through, or swept.
    /// </summary>
    private bool StaysInside(string full)
    {
        try
        {
            realRoot ??= RealPath(Root);
            var real = RealPath(full);
            return real == realRoot || real.StartsWith(realRoot.EndsWith(Path.DirectorySeparatorChar) ? realRoot : realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The path with every link on it followed (as far as the path exists), "." and ".." taken away.</summary>
    /// <exception cref="IOException">More links than any real folder has (a loop).</exception>
    public static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "/";
        var pending = new Stack<string>(full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse());
        var done = new List<string>();
        int links = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part == ".") continue;
            if (part == "..") { if (done.Count > 0) done.RemoveAt(done.Count - 1); continue; }
            var candidate = root + string.Join(Path.DirectorySeparatorChar, done.Append(part));
            string? target = null;
            try { target = new FileInfo(candidate).LinkTarget; }
            catch (UnauthorizedAccessException) { }
            if (target == null) { done.Add(part); continue; }
            if (++links > 40) throw new IOException($"too many links in {path}");
            if (Path.IsPathRooted(target)) done.Clear();
            foreach (var t in target.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse()) pending.Push(t);
        }
        return root + string.Join(Path.DirectorySeparatorChar, done);
    }

    /// <summary>Writes the whole file crash-safely; false (and the old file untouched) if any step fails.</summary>
    public bool WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes, overwrite: true) != null;

    /// <summary>Most names tried for a new file beside the ones already there ("name (2).png" up to this number).</summary>
    public const int MaxFreeNames = 10_000;

    /// <summary>
    /// Writes a new file, crash-safely, without ever replacing one: under the name asked for if it is free, else
    /// "name (2).ext", "name (3).ext", … The full path written, or null (and nothing left behind) if it failed.
    /// </summary>
    public string? WriteNewFile(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes, overwrite: false, newName: true);

    private string? Write(string path, ReadOnlySpan<byte> bytes, bool overwrite, bool newName = false)
    {
        if (refused || refusedWrites)
        {
            LastFailure = Notice ?? "the folder is not written by this game";
            LastFailureKind = WriteFailure.Other;
            return null;
        }
        var target = Resolve(path);
        var dir = Path.GetDirectoryName(target)!;
        // The rename replaces a link at the target itself, so only the folder must stay inside.
        if (!StaysInside(dir))
        {
            LastFailure = $"{Path.GetRelativePath(Root, dir)} leads out of its folder";
            LastFailureKind = WriteFailure.Other;
            notices.Tell($"{Path.GetRelativePath(Root, dir)} in the data folder leads out of it; nothing is written there");
            return null;
        }
        try
        {
            var written = WriteWhole(target, bytes, overwrite, newName);
            // A folder that failed once (a full disk, a drive back online) is writable again: later saves go
            // ahead, and a new failure is told again.
            if (!IsWritable)
            {
                IsWritable = true;
                LastFailure = null;
                LastFailureKind = WriteFailure.None;
                Notice = null;
            }
            return written;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            NotWritable(e);
            return null;
        }
    }

    /// <summary>
    /// The one crash-safe write, for any full path (a screenshot named on the command line as well as the data
    /// folder's files): a temporary beside the target, flushed to disk, moved into place, the folder synced. Throws
    /// when a step fails, and then the temporary is gone and whatever was at the target is as it was. With
    /// <paramref name="newName"/>, nothing is replaced: a free name is taken (see <see cref="WriteNewFile"/>).
    /// Returns the path written.
    /// </summary>
    public static string WriteWhole(string target, ReadOnlySpan<byte> bytes, bool overwrite = true, bool newName = false)
    {
        var dir = Path.GetDirectoryName(target)!;
        // A device or a pipe named as the file (a screenshot to /dev/full) is written to by nobody: the rename
        // would put a file in its place.
        if (!newName && SafeRead.IsSpecial(target)) throw new IOException($"{target} is not a regular file");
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
            string placed;
            if (newName) placed = MoveToFreeName(temp, target);
            else
            {
                File.Move(temp, target, overwrite);
                placed = target;
            }
            temp = null;
            SyncDirectory(dir);
            return placed;
        }
        finally
        {
            if (temp != null) { try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } }
        }
    }

    /// <summary>
    /// Moves the written temporary to the first free name. The move itself refuses a name that exists (a link made
    /// and the temporary unlinked), so a file that turns up between the look and the move is not replaced either.
    /// </summary>
    private static string MoveToFreeName(string temp, string target)
    {
        var dir = Path.GetDirectoryName(target)!;
        var stem = Path.GetFileNameWithoutExtension(target);
        var ext = Path.GetExtension(target);
        for (int n = 1; n <= MaxFreeNames; n++)
        {
            var candidate = n == 1 ? target : Path.Combine(dir, stem + " (" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")" + ext);
            if (Taken(candidate)) continue;
            try
            {
                File.Move(temp, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (Taken(candidate)) { }
        }
        throw new IOException($"no free name beside {Path.GetFileName(target)}");
    }

    /// <summary>Something is there under the name: a file, a folder or a link, even one that leads nowhere.</summary>
    private static bool Taken(string path) => Path.Exists(path) || new FileInfo(path).LinkTarget != null;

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
        if (refused || !Directory.Exists(Root)) return 0;
        // Links are skipped, files and folders alike: a link's far side is not ours to sweep.
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            AttributesToSkip = FileAttributes.ReparsePoint,
            IgnoreInaccessible = true,
            MatchType = MatchType.Simple,
            MaxRecursionDepth = 16,
        };
        foreach (var f in Directory.EnumerateFiles(Root, "*" + TempMarker + "*", options))
        {
            if (!StaysInside(Path.GetDirectoryName(f)!)) continue;
            try { File.Delete(f); n++; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return n;
    }
}
