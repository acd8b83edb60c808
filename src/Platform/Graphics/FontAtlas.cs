using System.IO.Hashing;
using System.Text;
using SkiaSharp;

namespace PixelZoo.Platform;

/// <summary>Where one glyph sits in its atlas and how it stands on the line, in atlas pixels.</summary>
public readonly record struct AtlasGlyph(float Advance, RectInt Box, float Left, float Bottom)
{
    /// <summary>Nothing to draw (a space): only the advance counts.</summary>
    public bool IsBlank => Box.IsEmpty;
}

/// <summary>
/// A font's glyphs rendered once into a texture, white with the coverage in alpha, with their advances and boxes.
/// A line is <see cref="LineHeight"/> atlas pixels from its top to its bottom, the same for every font.
/// </summary>
public sealed class FontAtlas
{
    /// <summary>Atlas pixels from the top of a line to its bottom.</summary>
    public const int LineHeight = 96;
    /// <summary>Empty texels kept around each glyph's box, so a bilinear tap at its edge reads nothing.</summary>
    public const int Pad = 2;
    /// <summary>
    /// Gap between two glyph boxes. The number labels are drawn 10 to 15 times smaller than the atlas, from its
    /// fourth mip level (16 texels to one); a gap of 16 keeps a digit's neighbours out of its texels down to there.
    /// </summary>
    public const int Gap = 16;

    private readonly Dictionary<int, AtlasGlyph> glyphs;

    private FontAtlas(Texture2D texture, float ascent, Dictionary<int, AtlasGlyph> glyphs, string? problem = null)
    {
        Texture = texture;
        Ascent = ascent;
        this.glyphs = glyphs;
        Problem = problem;
    }

    /// <summary>Why the face could not be baked (a damaged file), or null; a missing file is not a problem here.</summary>
    public string? Problem { get; }

    /// <summary>
    /// A glyph box wider or taller than this many lines comes from damaged metrics (an ascender of 1 and a descender of
    /// 0 scale the face a hundredfold), not from a letter.
    /// </summary>
    private const int MaxGlyphLines = 4;

    /// <summary>White texels with coverage as alpha, mipmapped and sampled trilinear, clamped at its edges.</summary>
    public Texture2D Texture { get; }
    /// <summary>Atlas pixels from the top of a line down to its baseline.</summary>
    public float Ascent { get; }
    public int GlyphCount => glyphs.Count;

    public bool TryGet(int codepoint, out AtlasGlyph glyph) => glyphs.TryGetValue(codepoint, out glyph);

    /// <summary>
    /// Bakes the codepoints the font file has; an unreadable or missing file gives an atlas without glyphs, and a damaged
    /// one the same with its <see cref="Problem"/>. Never throws: a font is baked while the frame's drawing is built.
    /// </summary>
    public static FontAtlas Bake(string path, IReadOnlyList<int> codepoints)
    {
        string? kept = null, key = null;
        if (CacheFolder is { } folder && KeyOf(path, codepoints) is { } k)
        {
            key = k;
            kept = System.IO.Path.Combine(folder, XxHash64.HashToUInt64(Encoding.UTF8.GetBytes(k)).ToString("x16") + ".atlas");
            if (ReadKept(kept, key, System.IO.Path.GetFileName(path)) is { } again) return again;
        }
        var baked = BakeFile(path, codepoints);
        if (kept != null && baked.Problem == null && baked.GlyphCount > 0) WriteKept(kept, key!, baked);
        return baked;
    }

    /// <summary>
    /// The folder where baked faces are kept between runs (the player's cache), or null to bake every time. A face read
    /// back from there needs no rasteriser: the start does not wait for Skia's library to load and start up, nor keep
    /// it in memory, while the font files and the game stay as they were.
    /// </summary>
    public static string? CacheFolder { get; set; }

    // What a kept face was baked from: the file as it is now, the codepoints, and this build of the baker.
    private static string? KeyOf(string path, IReadOnlyList<int> codepoints)
    {
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists) return null;
            return string.Join('\n', KeptFormat, typeof(FontAtlas).Assembly.ManifestModule.ModuleVersionId,
                file.FullName, file.Length, file.LastWriteTimeUtc.Ticks, string.Join(',', codepoints));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    private const string KeptFormat = "pixelzoo face 1";
    private const int MaxKeptBytes = 64 << 20;

    /// <summary>A face kept by an earlier run, or null when there is none, it was made from something else, or it is
    /// damaged (it is then baked and kept again).</summary>
    private static FontAtlas? ReadKept(string file, string key, string name)
    {
        var bytes = SafeRead.Bytes(file, MaxKeptBytes);
        if (bytes == null || bytes.Length < 8) return null;
        var body = bytes.AsSpan(0, bytes.Length - 8);
        if (XxHash64.HashToUInt64(body) != BitConverter.ToUInt64(bytes, bytes.Length - 8)) return null;
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, 0, body.Length), Encoding.UTF8);
            if (r.ReadString() != key) return null;
            float ascent = r.ReadSingle();
            int width = r.ReadInt32(), height = r.ReadInt32(), count = r.ReadInt32();
            if (width <= 0 || height <= 0 || (long)width * height > Texture2D.MaxTexels || count < 0 || count > body.Length) return null;
            var table = new Dictionary<int, AtlasGlyph>(count);
            for (int i = 0; i < count; i++)
            {
                int cp = r.ReadInt32();
                float advance = r.ReadSingle();
                var box = new RectInt(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
                table[cp] = new AtlasGlyph(advance, box, r.ReadSingle(), r.ReadSingle());
            }
            var coverage = r.ReadBytes(width * height);
            if (coverage.Length != width * height || r.BaseStream.Position != body.Length) return null;
            return new FontAtlas(Texels(coverage, width, height, width, name), ascent, table);
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentException or FormatException)
        {
            return null;
        }
    }

    /// <summary>Keeps a baked face for the next run; a cache that cannot be written only means baking again.</summary>
    private static void WriteKept(string file, string key, FontAtlas atlas)
    {
        try
        {
            var t = atlas.Texture;
            using var m = new MemoryStream();
            using (var w = new BinaryWriter(m, Encoding.UTF8, leaveOpen: true))
            {
                w.Write(key);
                w.Write(atlas.Ascent);
                w.Write(t.Width);
                w.Write(t.Height);
                w.Write(atlas.glyphs.Count);
                foreach (var (cp, g) in atlas.glyphs)
                {
                    w.Write(cp);
                    w.Write(g.Advance);
                    w.Write(g.Box.X);
                    w.Write(g.Box.Y);
                    w.Write(g.Box.Width);
                    w.Write(g.Box.Height);
                    w.Write(g.Left);
                    w.Write(g.Bottom);
                }
                // The coverage alone, rows from the bottom as the texture has them: every texel is white.
                var data = t.Data;
                for (int i = 3; i < data.Length; i += 4) w.Write(data[i]);
            }
            var body = m.GetBuffer().AsSpan(0, (int)m.Length);
            var whole = new byte[body.Length + 8];
            body.CopyTo(whole);
            BitConverter.TryWriteBytes(whole.AsSpan(body.Length), XxHash64.HashToUInt64(body));
            DataFiles.WriteWhole(file, whole);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
    }

    private static FontAtlas BakeFile(string path, IReadOnlyList<int> codepoints)
    {
        try
        {
            using var face = File.Exists(path) ? SKTypeface.FromFile(path) : null;
            if (face == null) return Empty();
            return Bake(face, System.IO.Path.GetFileName(path), codepoints);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Empty($"font {System.IO.Path.GetFileName(path)} cannot be drawn ({e.Message.TrimEnd('.')})");
        }
    }

    /// <summary>The system's plain face, for when a font file is damaged; an empty atlas when there is none.</summary>
    public static FontAtlas BakePlain(IReadOnlyList<int> codepoints)
    {
        try
        {
            using var face = SKTypeface.CreateDefault();
            return face == null ? Empty("no plain face") : Bake(face, "plain", codepoints);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Empty($"the plain face cannot be drawn ({e.Message.TrimEnd('.')})");
        }
    }

    /// <summary>
    /// Bakes glyphs none of a text's faces had: each from the first of <paramref name="faces"/> (font files) that has
    /// it, else, when <paramref name="system"/>, from a face of the system's that has it (a folder name in another
    /// script). Codepoints no face has are left out. Never throws.
    /// </summary>
    public static FontAtlas BakeSupplement(IReadOnlyList<string> faces, IReadOnlyList<int> codepoints, bool system = true)
    {
        var typefaces = new List<SKTypeface>();
        var fonts = new Dictionary<SKTypeface, SKFont?>(ReferenceEqualityComparer.Instance);
        try
        {
            foreach (var path in faces)
            {
                try { if (File.Exists(path) && SKTypeface.FromFile(path) is { } t) typefaces.Add(t); }
                catch (Exception e) when (e is not OutOfMemoryException) { }
            }
            var found = new List<Entry>();
            var seen = new HashSet<int>();
            float ascent = LineHeight;
            bool first = true;
            foreach (int cp in codepoints)
            {
                if (!seen.Add(cp)) continue;
                SKFont? Sized(SKTypeface t)
                {
                    if (!fonts.TryGetValue(t, out var f)) fonts[t] = f = SizedFont(t, out _);
                    return f;
                }
                SKTypeface? face = typefaces.FirstOrDefault(t => Sized(t)?.ContainsGlyph(cp) == true);
                if (face == null && system)
                {
                    try { face = SKFontManager.Default.MatchCharacter(cp); }
                    catch (Exception e) when (e is not OutOfMemoryException) { face = null; }
                    if (face != null) typefaces.Add(face);
                }
                if (face == null) continue;
                var font = Sized(face);
                if (font == null || !font.ContainsGlyph(cp)) continue;
                if (first) { ascent = -font.Metrics.Ascent; first = false; }
                if (Measure(font, cp, out var entry) == null && entry.Id != 0) found.Add(entry);
            }
            return Pack(found, ascent, "supplement");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Empty($"the extra glyphs cannot be drawn ({e.Message.TrimEnd('.')})");
        }
        finally
        {
            foreach (var f in fonts.Values) f?.Dispose();
            foreach (var t in typefaces) t.Dispose();
        }
    }

    private readonly record struct Entry(int Codepoint, ushort Id, float Advance, SKRectI Bounds, SKFont Font);

    /// <summary>The face at the size where ascent plus descent is a line, as the labels' font size means the height of
    /// a line; null when its metrics give no line height.</summary>
    private static SKFont? SizedFont(SKTypeface face, out float probeLine)
    {
        using var probe = new SKFont(face, 100f);
        probeLine = probe.Metrics.Descent - probe.Metrics.Ascent;
        if (!(probeLine > 0) || !float.IsFinite(probeLine)) return null;
        return new SKFont(face, 100f * LineHeight / probeLine)
        {
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.None,
            Subpixel = true,
            LinearMetrics = true,
        };
    }

    /// <summary>One glyph's advance and padded box; a reason when its metrics are damaged. An id of 0: not in the face.</summary>
    private static string? Measure(SKFont font, int cp, out Entry entry)
    {
        entry = default;
        Span<ushort> id = stackalloc ushort[1];
        Span<float> width = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        id[0] = font.GetGlyph(cp);
        if (id[0] == 0) return null;
        font.GetGlyphWidths(id, width, bounds);
        var b = bounds[0];
        if (!float.IsFinite(b.Left) || !float.IsFinite(b.Top) || !float.IsFinite(b.Right) || !float.IsFinite(b.Bottom)
            || !float.IsFinite(width[0]) || b.Width > MaxGlyphLines * LineHeight || b.Height > MaxGlyphLines * LineHeight)
            return $"glyph {cp} is {b.Width:0}x{b.Height:0} atlas pixels";
        var box = b.IsEmpty ? SKRectI.Empty : new SKRectI(
            (int)MathF.Floor(b.Left) - Pad, (int)MathF.Floor(b.Top) - Pad,
            (int)MathF.Ceiling(b.Right) + Pad, (int)MathF.Ceiling(b.Bottom) + Pad);
        entry = new Entry(cp, id[0], width[0], box, font);
        return null;
    }

    private static FontAtlas Bake(SKTypeface face, string name, IReadOnlyList<int> codepoints)
    {
        string Damaged(string why) => $"font {name} is damaged ({why})";

        using var font = SizedFont(face, out _);
        if (font == null) return Empty(Damaged("no line height"));
        float ascent = -font.Metrics.Ascent;

        var found = new List<Entry>();
        var seen = new HashSet<int>();
        foreach (int cp in codepoints)
        {
            if (!seen.Add(cp)) continue;
            if (Measure(font, cp, out var entry) is { } why) return Empty(Damaged(why));
            if (entry.Id != 0) found.Add(entry);
        }
        return Pack(found, ascent, name);
    }

    private static FontAtlas Pack(List<Entry> found, float ascent, string name)
    {
        string Damaged(string why) => $"font {name} is damaged ({why})";
        // Shelves of glyphs, tallest first, in an atlas wide enough to come out roughly square.
        var order = Enumerable.Range(0, found.Count).Where(i => !found[i].Bounds.IsEmpty)
            .OrderByDescending(i => found[i].Bounds.Height).ThenBy(i => found[i].Codepoint).ToArray();
        long area = order.Sum(i => (long)(found[i].Bounds.Width + Gap) * (found[i].Bounds.Height + Gap));
        int atlasWidth = 64;
        while ((long)atlasWidth * atlasWidth < area && atlasWidth < 4096) atlasWidth *= 2;
        foreach (int i in order) atlasWidth = Math.Max(atlasWidth, found[i].Bounds.Width + 2 * Gap);
        var place = new (int X, int Y)[found.Count];
        int x = Gap, y = Gap, shelf = 0;
        foreach (int i in order)
        {
            var b = found[i].Bounds;
            if (x + b.Width + Gap > atlasWidth)
            {
                x = Gap;
                y += shelf + Gap;
                shelf = 0;
            }
            place[i] = (x, y);
            x += b.Width + Gap;
            shelf = Math.Max(shelf, b.Height);
        }
        int atlasHeight = Math.Max(1, y + shelf + Gap);
        if (atlasHeight > PngCodec.MaxSide || (long)atlasWidth * atlasHeight > Texture2D.MaxTexels)
            return Empty(Damaged($"{atlasWidth}x{atlasHeight} atlas"));

        // Coverage drawn top-down by Skia, then turned into white texels with rows from the bottom.
        var info = new SKImageInfo(atlasWidth, atlasHeight, SKColorType.Alpha8, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.Clear(SKColors.Transparent);
            foreach (int i in order)
            {
                var (cp, _, _, b, font) = found[i];
                canvas.DrawText(char.ConvertFromUtf32(cp), place[i].X - b.Left, place[i].Y - b.Top, SKTextAlign.Left, font, paint);
            }
        }
        // Skia draws top-down; the texture's rows go from the bottom.
        var texture = Texels(TopDown(bitmap.GetPixelSpan(), bitmap.RowBytes, atlasWidth, atlasHeight), atlasWidth, atlasHeight, atlasWidth, name);

        var table = new Dictionary<int, AtlasGlyph>(found.Count);
        for (int i = 0; i < found.Count; i++)
        {
            var (cp, _, advance, b, _) = found[i];
            var box = b.IsEmpty ? default : new RectInt(place[i].X, atlasHeight - place[i].Y - b.Height, b.Width, b.Height);
            // Skia's y grows downward from the baseline; the atlas box's bottom edge is -b.Bottom above it.
            table[cp] = new AtlasGlyph(advance, box, b.Left, -b.Bottom);
        }
        return new FontAtlas(texture, ascent, table);
    }

    private static byte[] TopDown(ReadOnlySpan<byte> coverage, int rowBytes, int width, int height)
    {
        var bottomUp = new byte[width * height];
        for (int row = 0; row < height; row++)
            coverage.Slice((height - 1 - row) * rowBytes, width).CopyTo(bottomUp.AsSpan(row * width, width));
        return bottomUp;
    }

    /// <summary>White texels with <paramref name="coverage"/> (rows from the bottom) as alpha, mipmapped.</summary>
    private static Texture2D Texels(ReadOnlySpan<byte> coverage, int width, int height, int rowBytes, string name)
    {
        var rgba = new byte[width * height * 4];
        for (int row = 0; row < height; row++)
        {
            int src = row * rowBytes, dst = row * width * 4;
            for (int col = 0; col < width; col++, dst += 4)
            {
                rgba[dst] = rgba[dst + 1] = rgba[dst + 2] = 255;
                rgba[dst + 3] = coverage[src + col];
            }
        }
        var texture = Configure(new Texture2D(width, height, rgba, "font " + name));
        // Made here rather than by the GPU when first drawn: the bake may run off the game thread.
        texture.MakeMipmaps();
        return texture;
    }

    private static FontAtlas Empty(string? problem = null) =>
        new(Configure(new Texture2D(1, 1, "font (none)")), LineHeight, new Dictionary<int, AtlasGlyph>(), problem);

    private static Texture2D Configure(Texture2D t)
    {
        t.Mipmaps = true;
        t.Filter = FilterMode.Trilinear;
        t.Wrap = WrapMode.Clamp;
        return t;
    }
}
