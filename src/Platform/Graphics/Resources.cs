using System.Buffers.Binary;

namespace PixelZoo.Platform;

/// <summary>
/// A font file with an optional chain of fallbacks for codepoints it lacks (icons, another script's face), and extra
/// glyphs baked when a text needs one that none of them has (a file name in any script).
/// </summary>
public sealed class Font
{
    /// <param name="codepoints">The characters to prepare; printable ASCII, Latin-1 and the common punctuation of
    /// running text (dashes, curly quotes, bullet, ellipsis) when none are given.</param>
    public Font(string path, Font? fallback = null, IReadOnlyList<int>? codepoints = null)
    {
        Path = path;
        Fallback = fallback;
        Codepoints = codepoints ?? DefaultCodepoints();
    }

    public static int[] DefaultCodepoints() =>
        Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(Punctuation).ToArray();

    /// <summary>
    /// Starts baking the atlas a font of this file and these codepoints will need, on the thread pool; the first such
    /// font to be drawn takes it instead of baking its own.
    /// </summary>
    public static void Prefetch(string path, IReadOnlyList<int>? codepoints = null)
    {
        var cps = codepoints ?? DefaultCodepoints();
        Platform.Prefetch.Start(AtlasKey(path, cps), () => FontAtlas.Bake(path, cps));
    }

    internal static string AtlasKey(string path, IReadOnlyList<int> codepoints) =>
        "font " + System.IO.Path.GetFullPath(path) + " " + string.Join(',', codepoints);

    private static readonly int[] Punctuation = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026];

    public string Path { get; }
    /// <summary>Asked for a codepoint this face lacks; its own fallback is asked next, and so on down the chain.</summary>
    public Font? Fallback { get; }
    public IReadOnlyList<int> Codepoints { get; }
    /// <summary>Font files tried, after this face and its chain, for a glyph none of them baked.</summary>
    public IReadOnlyList<string> SupplementFaces { get; init; } = [];
    /// <summary>Whether a glyph no file has is looked for among the system's faces.</summary>
    public bool SystemSupplement { get; init; } = true;

    private readonly List<FontAtlas> supplements = new();
    private readonly HashSet<int> tried = new();

    /// <summary>The extra glyphs baked so far, in the order they were needed.</summary>
    public IReadOnlyList<FontAtlas> Supplements
    {
        get { lock (bake) return supplements.ToArray(); }
    }

    /// <summary>
    /// Bakes, in one small atlas, those of <paramref name="missing"/> not asked for before, from this face's file, its
    /// chain's, <see cref="SupplementFaces"/> and the system's faces; true when any glyph was found.
    /// </summary>
    public bool Supplement(IEnumerable<int> missing)
    {
        lock (bake)
        {
            var fresh = missing.Where(tried.Add).ToList();
            if (fresh.Count == 0) return false;
            var faces = new List<string> { Path };
            for (var f = Fallback; f != null; f = f.Fallback) faces.Add(f.Path);
            faces.AddRange(SupplementFaces);
            var extra = FontAtlas.BakeSupplement(faces, fresh, SystemSupplement);
            if (extra.GlyphCount == 0) return false;
            supplements.Add(extra);
            return true;
        }
    }

    /// <summary>The atlas holding <paramref name="codepoint"/>: this face's, a fallback's down the chain, or an extra one.</summary>
    public bool TryFind(int codepoint, out FontAtlas atlas, out AtlasGlyph glyph)
    {
        for (var f = this; f != null; f = f.Fallback)
        {
            atlas = f.Atlas;
            if (atlas.TryGet(codepoint, out glyph)) return true;
        }
        lock (bake)
        {
            foreach (var extra in supplements)
                if (extra.TryGet(codepoint, out glyph)) { atlas = extra; return true; }
        }
        atlas = null!;
        glyph = default;
        return false;
    }

    private readonly Lock bake = new();
    private FontAtlas? atlas;

    /// <summary>The glyphs baked on first use; fonts are shared by every scene that shows them.</summary>
    public FontAtlas Atlas
    {
        get
        {
            lock (bake)
            {
                if (atlas != null) return atlas;
                var baked = Platform.Prefetch.TryTake<FontAtlas>(AtlasKey(Path, Codepoints), out var early)
                    ? early : FontAtlas.Bake(Path, Codepoints);
                if (baked.Problem != null)
                {
                    // A damaged face draws in the system's plain one (the icons' face has no letters to offer).
                    Problem = baked.Problem;
                    baked = FontAtlas.BakePlain(Codepoints);
                    baked.Texture.Source = () => FontAtlas.BakePlain(Codepoints).Texture.Data;
                }
                // The atlas never changes once baked: the GPU keeps it, and a bake again gives the texels if asked.
                else baked.Texture.Source ??= () => FontAtlas.Bake(Path, Codepoints).Texture.Data;
                return atlas = baked;
            }
        }
    }

    /// <summary>Why this font's own face was not used (a damaged file), once its atlas is asked for; else null.</summary>
    public string? Problem { get; private set; }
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

/// <summary>What a WAV file's header says about its sound.</summary>
public readonly record struct WavHeader(int Format, int Channels, int SampleRate, int BitsPerSample, int ByteRate, long DataBytes)
{
    public float Seconds => ByteRate > 0 ? (float)(DataBytes / (double)ByteRate) : 0f;
}

/// <summary>
/// Reads a RIFF/WAVE header by walking its chunks. Every step moves forward and stays inside the file, and the walk
/// gives up after <see cref="MaxChunks"/> chunks, so no header, however damaged, can make it loop or read far.
/// </summary>
public static class WavInfo
{
    public const int MaxChunks = 64;
    public const int MinSampleRate = 8_000, MaxSampleRate = 192_000;
    private const int MaxFormatBytes = 1024;

    /// <summary>Length of a WAV file in seconds, or 0 if its header cannot be read.</summary>
    public static float LengthSeconds(string file) => TryRead(file, out var h, out _) ? h.Seconds : 0f;

    public static bool TryRead(string file, out WavHeader header, out string problem) =>
        SafeRead.TryReadHeader<WavHeader>(file, TryRead, out header, out problem);

    /// <summary>False, with a short reason, unless the stream holds a whole PCM or float WAV header and its data.</summary>
    public static bool TryRead(Stream stream, out WavHeader header, out string problem)
    {
        header = default;
        long length = stream.Length;
        Span<byte> b = stackalloc byte[16];
        if (!ReadAt(stream, 0, b[..12])) { problem = "shorter than a WAV header"; return false; }
        if (!b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8)) { problem = "not a RIFF/WAVE file"; return false; }

        WavHeader? format = null;
        long at = 12;
        for (int chunk = 0; chunk < MaxChunks; chunk++)
        {
            if (at + 8 > length) break;
            if (!ReadAt(stream, at, b[..8])) break;
            var id = b[..4];
            foreach (byte c in id)
                if (c < 0x20 || c > 0x7E) { problem = $"unreadable chunk name at byte {at}"; return false; }
            string name = System.Text.Encoding.ASCII.GetString(id);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b[4..8]);
            long body = at + 8;
            if (size > length - body) { problem = $"chunk \"{name}\" runs past the end of the file"; return false; }
            if (name == "fmt ")
            {
                if (size < 16 || size > MaxFormatBytes) { problem = $"format chunk of {size} bytes"; return false; }
                if (!ReadAt(stream, body, b[..16])) { problem = "format chunk cut short"; return false; }
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(b);
                int channels = BinaryPrimitives.ReadUInt16LittleEndian(b[2..]);
                long rate = BinaryPrimitives.ReadUInt32LittleEndian(b[4..]);
                long byteRate = BinaryPrimitives.ReadUInt32LittleEndian(b[8..]);
                int align = BinaryPrimitives.ReadUInt16LittleEndian(b[12..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(b[14..]);
                if (tag is not (1 or 3 or 0xFFFE)) { problem = $"sound format {tag} is not PCM"; return false; }
                if (tag == 0xFFFE)
                {
                    // The extensible format names its real one in the first two bytes of its sub-format, at 24.
                    if (size < 40) { problem = $"extensible format chunk of {size} bytes"; return false; }
                    var sub = b[..2];
                    if (!ReadAt(stream, body + 24, sub)) { problem = "format chunk cut short"; return false; }
                    int real = BinaryPrimitives.ReadUInt16LittleEndian(sub);
                    if (real is not (1 or 3)) { problem = $"extensible sound format {real} is not PCM"; return false; }
                    tag = real;
                }
                // What the decoder plays: whole-byte PCM, 32-bit float, at a rate a sound card runs at. A click at
                // 1 Hz would be hours of samples once resampled.
                bool depthFits = tag == 1 ? bits is 8 or 16 or 24 or 32 : bits == 32;
                if (channels is < 1 or > 8 || rate is < MinSampleRate or > MaxSampleRate || !depthFits
                    || align != channels * bits / 8 || byteRate != rate * align)
                {
                    problem = "inconsistent format chunk";
                    return false;
                }
                format = new WavHeader(tag, channels, (int)rate, bits, (int)byteRate, 0);
            }
            else if (name == "data")
            {
                if (format is not { } f) { problem = "sound data before its format"; return false; }
                int frameBytes = f.Channels * f.BitsPerSample / 8;
                if (size < frameBytes) { problem = "no whole sound frame"; return false; }
                header = f with { DataBytes = size };
                problem = "";
                return true;
            }
            at = body + size + (size & 1);
        }
        problem = format == null ? "no format chunk" : "no sound data";
        return false;
    }

    private static bool ReadAt(Stream stream, long offset, Span<byte> into)
    {
        stream.Position = offset;
        return stream.ReadAtLeast(into, into.Length, throwOnEndOfStream: false) == into.Length;
    }
}
