namespace PixelZoo.Platform;

/// <summary>A font file with an optional fallback for codepoints it lacks (icons).</summary>
public sealed class Font
{
    /// <param name="codepoints">The characters to prepare; printable ASCII and Latin-1 when none are given.</param>
    public Font(string path, Font? fallback = null, IReadOnlyList<int>? codepoints = null)
    {
        Path = path;
        Fallback = fallback;
        Codepoints = codepoints ?? Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).ToArray();
    }

    public string Path { get; }
    public Font? Fallback { get; }
    public IReadOnlyList<int> Codepoints { get; }
    internal object? Native { get; set; }
}

/// <summary>A sound file; the audio device decodes it on first use.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string path, float lengthSeconds)
    {
        Name = name;
        Path = path;
        Length = lengthSeconds;
    }

    public string Name { get; }
    public string Path { get; }
    public float Length { get; }
    internal object? Native { get; set; }
    public override string ToString() => Name;
}

/// <summary>
/// The game's resources under the assets folder, found by path without extension; letter case is not significant.
/// </summary>
public sealed class GameResources
{
    private readonly Dictionary<string, string> index = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Sprite?> sprites = new(StringComparer.OrdinalIgnoreCase);

    public GameResources(string root)
    {
        Root = root;
        if (!Directory.Exists(root)) return;
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = System.IO.Path.GetRelativePath(root, file).Replace('\\', '/');
            var key = System.IO.Path.ChangeExtension(rel, null)!;
            index.TryAdd(key, file);
            index.TryAdd(rel, file);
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

    /// <summary>Full path of a resource, or null.</summary>
    public string? Find(string path) => index.TryGetValue(path.Replace('\\', '/').TrimStart('/'), out var f) ? f : null;

    /// <summary>A picture as a sprite with its pivot at the centre; null when missing or not a valid image.</summary>
    public Sprite? LoadSprite(string path, float pixelsPerUnit = 1f)
    {
        if (sprites.TryGetValue(path, out var cached)) return cached;
        Sprite? sprite = null;
        var tex = LoadTexture(path);
        if (tex != null) sprite = Sprite.Whole(tex, pixelsPerUnit, path);
        sprites[path] = sprite;
        return sprite;
    }

    /// <summary>A fresh texture decoded from a PNG resource, or null.</summary>
    public Texture2D? LoadTexture(string path)
    {
        var file = Find(path);
        if (file == null) return null;
        try { return PngCodec.Decode(File.ReadAllBytes(file), path); }
        catch (IOException) { return null; }
    }

    /// <summary>A sound resource, or null when missing.</summary>
    public AudioClip? LoadClip(string path)
    {
        var file = Find(path);
        return file == null ? null : new AudioClip(System.IO.Path.GetFileNameWithoutExtension(file), file, WavInfo.LengthSeconds(file));
    }

    public string? LoadText(string path)
    {
        var file = Find(path);
        return file == null ? null : File.ReadAllText(file);
    }
}

public static class WavInfo
{
    /// <summary>Length of a PCM WAV file in seconds, or 0 if the header cannot be read.</summary>
    public static float LengthSeconds(string file)
    {
        try
        {
            using var r = new BinaryReader(File.OpenRead(file));
            if (new string(r.ReadChars(4)) != "RIFF") return 0;
            r.ReadInt32();
            if (new string(r.ReadChars(4)) != "WAVE") return 0;
            int byteRate = 0;
            while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
            {
                var id = new string(r.ReadChars(4));
                int size = r.ReadInt32();
                if (id == "fmt ")
                {
                    r.ReadInt16(); r.ReadInt16(); r.ReadInt32();
                    byteRate = r.ReadInt32();
                    r.BaseStream.Seek(size - 12, SeekOrigin.Current);
                }
                else if (id == "data") return byteRate > 0 ? size / (float)byteRate : 0;
                else r.BaseStream.Seek(size + (size & 1), SeekOrigin.Current);
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or UnauthorizedAccessException) { }
        return 0;
    }
}
