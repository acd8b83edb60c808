namespace PixelZoo.Platform;

/// <summary>
/// The game's resources under the assets folder, found by path without extension; letter case is not significant.
/// </summary>
public sealed class GameResources
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> index = new(StringComparer.OrdinalIgnoreCase);
    // Folders two levels down (a category's pictures, "List/7"), indexed when first asked for: a library of thousands
    // of pictures costs start-up nothing. Asked for from the file requests' workers too, hence the lock.
    private readonly Dictionary<string, List<string>> deferred = new(StringComparer.OrdinalIgnoreCase);
    private readonly Lock indexing = new();
    private const int IndexedDepth = 2;
    private readonly Dictionary<string, Sprite?> sprites = new(StringComparer.OrdinalIgnoreCase);

    private readonly Notices notices;

    /// <param name="notices">Where damaged resources are told; a private list when none is given.</param>
    public GameResources(string root, Notices? notices = null)
    {
        this.notices = notices ?? new Notices();
        Root = root;
        if (!Directory.Exists(root)) return;
        IndexFolder(root, 0);
    }

    private void IndexFolder(string dir, int depth)
    {
        foreach (var file in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal)) Add(file);
        foreach (var sub in Directory.EnumerateDirectories(dir).Order(StringComparer.Ordinal))
        {
            if (depth + 1 < IndexedDepth)
            {
                IndexFolder(sub, depth + 1);
                continue;
            }
            var rel = System.IO.Path.GetRelativePath(Root, sub).Replace('\\', '/');
            if (!deferred.TryGetValue(rel, out var dirs)) deferred[rel] = dirs = new List<string>();
            dirs.Add(sub);
        }
    }

    private void Add(string file)
    {
        var rel = System.IO.Path.GetRelativePath(Root, file).Replace('\\', '/');
        var key = System.IO.Path.ChangeExtension(rel, null)!;
        index.TryAdd(key, file);
        index.TryAdd(rel, file);
    }

    /// <summary>Indexes the deferred folder a path lies in, if it has not been; false when there is none.</summary>
    private bool IndexDeferred(string path)
    {
        int a = path.IndexOf('/');
        int b = a < 0 ? -1 : path.IndexOf('/', a + 1);
        if (b < 0) return false;
        lock (indexing)
        {
            if (deferred.Count == 0 || !deferred.Remove(path[..b], out var dirs)) return false;
            foreach (var dir in dirs)
                foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)) Add(file);
            return true;
        }
    }

    /// <summary>The assets folder beside the program, or the repository's while developing.</summary>
    public static string DefaultRoot()
    {
        var beside = System.IO.Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate) && File.Exists(System.IO.Path.Combine(dir.FullName, "PixelZoo.slnx"))) return candidate;
        }
        return beside;
    }

    public string Root { get; }

    private readonly List<(string Prefix, string Directory)> mounts = new();

    /// <summary>
    /// Makes the PNG files of a folder outside the assets answer for the resources under <paramref name="prefix"/>
    /// ("List/6/" and "0" finds DIR/0.png). The folder is looked at on every ask, since its files come and go while
    /// the game runs, and its sprites are never kept.
    /// </summary>
    public void Mount(string prefix, string directory)
    {
        prefix = prefix.Replace('\\', '/').TrimStart('/');
        if (!prefix.EndsWith('/')) prefix += "/";
        mounts.RemoveAll(m => string.Equals(m.Prefix, prefix, StringComparison.OrdinalIgnoreCase));
        mounts.Add((prefix, directory));
    }

    private bool Mounted(string path, out string? file)
    {
        file = null;
        var p = path.Replace('\\', '/').TrimStart('/');
        foreach (var (prefix, directory) in mounts)
        {
            if (!p.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) continue;
            var name = p[prefix.Length..];
            // One plain name inside the folder, never a way out of it.
            if (name.Length == 0 || name.Contains('/') || name.Contains("..", StringComparison.Ordinal)) return true;
            if (!name.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) name += ".png";
            var candidate = System.IO.Path.Combine(directory, name);
            if (File.Exists(candidate)) file = candidate;
            return true;
        }
        return false;
    }

    /// <summary>Full path of a resource, or null.</summary>
    public string? Find(string path)
    {
        if (mounts.Count > 0 && Mounted(path, out var mounted)) return mounted;
        var key = path.Replace('\\', '/').TrimStart('/');
        if (index.TryGetValue(key, out var f)) return f;
        // Another thread may be indexing the folder: the lock is taken to wait for it before looking again.
        IndexDeferred(key);
        return index.TryGetValue(key, out f) ? f : null;
    }

    /// <summary>A picture as a sprite with its pivot at the centre; null when missing or not a valid image.</summary>
    public Sprite? LoadSprite(string path, float pixelsPerUnit = 1f)
    {
        if (mounts.Count > 0 && Mounted(path, out _))
        {
            var fresh = LoadTexture(path);
            return fresh == null ? null : Sprite.Whole(fresh, pixelsPerUnit, path);
        }
        if (sprites.TryGetValue(path, out var cached)) return cached;
        Sprite? sprite = null;
        var tex = LoadTexture(path);
        if (tex != null) sprite = Sprite.Whole(tex, pixelsPerUnit, path);
        sprites[path] = sprite;
        return sprite;
    }

    /// <summary>
    /// A fresh texture decoded from a PNG resource, or null. One of the assets folder keeps no managed texels once the
    /// GPU has it (the file is decoded again if they are asked for); one of a mounted folder, whose files come and go,
    /// keeps them.
    /// </summary>
    public Texture2D? LoadTexture(string path)
    {
        bool mounted = mounts.Count > 0 && Mounted(path, out _);
        var file = Find(path);
        if (file == null) return null;
        var texture = Platform.Prefetch.TryTake<Texture2D>(PictureKey(file, path), out var early) ? early : Decode(file, path);
        if (mounted && texture != null) texture.Source = null;
        return texture;
    }

    private static Texture2D? Decode(string file, string path)
    {
        var bytes = SafeRead.Bytes(file, DataFiles.DefaultMaxBytes);
        var texture = bytes == null ? null : PngCodec.Decode(bytes, path);
        if (texture != null) texture.Source = () => Decode(file, path)?.Data;
        return texture;
    }

    /// <summary>
    /// Starts decoding PNG pictures under <paramref name="root"/> on the thread pool, each named by its path without
    /// the extension, as <see cref="LoadTexture"/> is asked for it; the first load of each takes it.
    /// </summary>
    public static void Prefetch(string root, IEnumerable<string> paths, string extension = ".png")
    {
        foreach (var path in paths)
        {
            var file = System.IO.Path.Combine(root, path + extension);
            Platform.Prefetch.Start(PictureKey(file, path), () => File.Exists(file) ? Decode(file, path) : null);
        }
    }

    // The texture's name is the path it was asked for, so it is part of what is shared.
    internal static string PictureKey(string file, string path) => "picture " + System.IO.Path.GetFullPath(file) + " " + path;

    /// <summary>A sound resource, or null when missing or damaged; a damaged one is told once as a notice.</summary>
    public AudioClip? LoadClip(string path)
    {
        var file = Find(path);
        if (file == null) return null;
        // The short sounds are WAV; the music is Ogg Vorbis, which the sound backend decodes as it plays.
        float seconds = 0;
        string problem;
        bool ok = file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)
            ? OggInfo.TryRead(file, out var ogg, out problem) && (seconds = ogg.Seconds) > 0
            : WavInfo.TryRead(file, out var wav, out problem) && (seconds = wav.Seconds) >= 0;
        if (!ok)
        {
            notices.Tell($"sound {System.IO.Path.GetRelativePath(Root, file)} is damaged ({problem}); it will not play");
            return null;
        }
        return new AudioClip(System.IO.Path.GetFileNameWithoutExtension(file), file, seconds);
    }

    /// <summary>Longest text resource read (a tutorial's description is a few hundred bytes).</summary>
    public const int MaxTextBytes = 1024 * 1024;

    /// <summary>A text resource, or null when missing, not a regular file or longer than <see cref="MaxTextBytes"/>.</summary>
    public string? LoadText(string path)
    {
        var file = Find(path);
        return file == null ? null : SafeRead.Text(file, MaxTextBytes);
    }
}

