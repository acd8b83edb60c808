using SkiaSharp;

namespace PixelZoo.Pictures;

/// <summary>What a picture file is, by its first bytes.</summary>
public enum PictureKind { Other, Png, Jpeg, Svg }

/// <summary>Why a file was not taken in, in words a player reads.</summary>
public sealed class ImportRefused(string message) : Exception(message);

/// <summary>
/// A player's own picture file taken in for the converter: PNG, JPEG or SVG, checked before anything is believed,
/// then converted to a pattern that keeps the shipped pictures' palette rules.
/// </summary>
public static class PictureImport
{
    public const long MaxBytes = 50L * 1024 * 1024;
    public const int MaxPixels = 8000;
    public static readonly TimeSpan SvgTimeLimit = TimeSpan.FromSeconds(2);

    /// <summary>The choices the preview offers: cells across and colours.</summary>
    public const int MinCells = 24, MaxCells = 64, MinColours = 5, MaxColours = 16;

    /// <summary>
    /// Longest side the artwork is reduced to before the cells are averaged: about 16 source pixels per cell at 64
    /// cells, the same as an SVG's working render, so a photo converts as fast as a drawing.
    /// </summary>
    public const int WorkingSize = SvgArt.WorkingSize;

    /// <summary>
    /// Checks and reads a picture file's bytes into the working image; <see cref="ImportRefused"/> says what is wrong
    /// with it. This is the untrusted part of an import: the game runs it in a child process that can be stopped.
    /// </summary>
    public static LinearImage Read(byte[] bytes)
    {
        if (bytes.Length > MaxBytes) throw new ImportRefused("The file is larger than 50 MB.");
        return KindOf(bytes) switch
        {
            PictureKind.Png or PictureKind.Jpeg => ReadRaster(bytes),
            PictureKind.Svg => ReadSvg(bytes),
            _ => throw new ImportRefused(NotAPicture),
        };
    }

    public const string NotAPicture = "This is not a PNG, JPEG or SVG picture.";

    /// <summary>What a file is, from its first bytes (4 KB are enough).</summary>
    public static PictureKind KindOf(ReadOnlySpan<byte> head)
    {
        if (head.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A])) return PictureKind.Png;
        if (head.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])) return PictureKind.Jpeg;
        return LooksLikeSvg(head) ? PictureKind.Svg : PictureKind.Other;
    }

    private static bool LooksLikeSvg(ReadOnlySpan<byte> b)
    {
        // Text that opens with markup and holds an svg element somewhere near its start.
        var head = System.Text.Encoding.UTF8.GetString(b[..Math.Min(b.Length, 4096)]).TrimStart('\uFEFF', ' ', '\t', '\r', '\n');
        return head.StartsWith('<') && head.Contains("<svg", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Decodes a PNG or JPEG whose size is read (and limited) before a pixel is decoded.</summary>
    public static (byte[] Rgba, int Width, int Height) Decode(byte[] bytes)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data) ?? throw new ImportRefused("The picture is damaged and cannot be read.");
        int w = codec.Info.Width, h = codec.Info.Height;
        if (w <= 0 || h <= 0) throw new ImportRefused("The picture is damaged and cannot be read.");
        if (w > MaxPixels || h > MaxPixels)
            throw new ImportRefused($"The picture is {w} × {h} pixels; at most {MaxPixels:N0} × {MaxPixels:N0} can be taken.");
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[info.BytesSize];
        SKCodecResult result;
        unsafe
        {
            fixed (byte* p = rgba) result = codec.GetPixels(info, (IntPtr)p);
        }
        // A file cut short decodes in part; half a picture is not what the player meant to bring.
        if (result != SKCodecResult.Success) throw new ImportRefused("The picture is damaged and cannot be read.");
        return (rgba, w, h);
    }

    private static LinearImage ReadRaster(byte[] bytes)
    {
        var (rgba, w, h) = Decode(bytes);
        return Reduce(rgba, w, h, WorkingSize);
    }

    /// <summary>
    /// Straight RGBA to linear light, each block of f × f pixels averaged into one (f the least whole factor that
    /// brings the longest side within <paramref name="longSide"/>): the area average the converter makes of a cell,
    /// made once early so the cells average far fewer pixels.
    /// </summary>
    public static LinearImage Reduce(byte[] rgba, int width, int height, int longSide)
    {
        int f = Math.Max(1, (Math.Max(width, height) + longSide - 1) / longSide);
        if (f == 1) return LinearImage.FromStraightRgba(rgba, width, height);
        int w = (width + f - 1) / f, h = (height + f - 1) / f;
        var image = new LinearImage(w, h);
        var linear = new float[256];
        for (int i = 0; i < 256; i++) linear[i] = (float)ColourSpace.ToLinear((byte)i);
        var px = image.Pixels;
        var sums = new double[w * 4];
        var counts = new int[w];
        for (int by = 0; by < h; by++)
        {
            Array.Clear(sums);
            Array.Clear(counts);
            int y1 = Math.Min(height, (by + 1) * f);
            for (int y = by * f; y < y1; y++)
            {
                int row = y * width * 4;
                for (int x = 0; x < width; x++)
                {
                    int p = row + x * 4;
                    int bx = x / f;
                    counts[bx]++;
                    byte a8 = rgba[p + 3];
                    if (a8 == 0) continue;
                    float a = a8 / 255f;
                    sums[bx * 4] += linear[rgba[p]] * a;
                    sums[bx * 4 + 1] += linear[rgba[p + 1]] * a;
                    sums[bx * 4 + 2] += linear[rgba[p + 2]] * a;
                    sums[bx * 4 + 3] += a;
                }
            }
            for (int bx = 0; bx < w; bx++)
            {
                int o = (by * w + bx) * 4;
                double n = counts[bx];
                for (int c = 0; c < 4; c++) px[o + c] = (float)(sums[bx * 4 + c] / n);
            }
        }
        return image;
    }

    private static LinearImage ReadSvg(byte[] bytes)
    {
        string svg;
        using (var text = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true))
            svg = SvgSafety.WithoutDoctype(text.ReadToEnd());
        if (SvgSafety.Problem(svg, MaxPixels) is { } problem) throw new ImportRefused(problem);
        LinearImage image;
        try { image = SvgArt.Render(svg); }
        catch (Exception e) when (e is InvalidDataException or System.Xml.XmlException or FormatException or ArgumentException or InvalidOperationException)
        {
            throw new ImportRefused("The SVG is damaged and cannot be drawn.");
        }
        if (image.ContentBounds() == null) throw new ImportRefused("The SVG draws nothing.");
        return image;
    }

    /// <summary>
    /// The pattern of the artwork at <paramref name="cellsAcross"/> cells across (down follows its shape, at most
    /// <see cref="MaxCells"/>) from up to <paramref name="colours"/> colours; refused when fewer than
    /// <see cref="MinColours"/> remain or the palette would break the rules the shipped pictures keep.
    /// </summary>
    public static Pattern Convert(LinearImage image, int cellsAcross, int colours)
    {
        var bounds = image.ContentBounds() ?? throw new ImportRefused("The picture is empty.");
        int w = Math.Clamp(cellsAcross, MinCells, MaxCells);
        int h = Math.Clamp((int)Math.Round(w * (double)bounds.H / bounds.W), 1, MaxCells);
        var pattern = PatternConverter.Convert(image, new ConvertOptions
        {
            Width = w,
            Height = h,
            Colors = Math.Clamp(colours, MinColours, MaxColours),
            MinDeltaE2000 = PictureRules.MinDeltaE2000,
            HardEdges = true,
        });
        if (pattern.Palette.Count < MinColours)
            throw new ImportRefused($"The picture has only {Colours(pattern.Palette.Count)}; a picture needs at least {MinColours}.");
        var problem = PaletteProblem(pattern.Palette);
        if (problem != null) throw new ImportRefused(problem);
        return pattern;
    }

    /// <summary>"1 colour", "5 colours".</summary>
    public static string Colours(int n) => n == 1 ? "1 colour" : $"{n} colours";

    /// <summary>Null when every paint has its own key and each pair is far enough apart to tell; else why not.</summary>
    public static string? PaletteProblem(IReadOnlyList<Rgba> palette)
    {
        if (palette.Select(p => p.Key).Distinct().Count() != palette.Count) return "Two of the picture's colours would be one paint.";
        for (int i = 0; i < palette.Count; i++)
            for (int j = i + 1; j < palette.Count; j++)
                if (CieLab.FromSrgb(palette[i]).DeltaE2000(CieLab.FromSrgb(palette[j])) < PictureRules.MinDeltaE2000)
                    return "Two of the picture's colours are too alike to tell apart.";
        return null;
    }
}
