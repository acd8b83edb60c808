using System.Buffers.Binary;
using SkiaSharp;

namespace PixelZoo.Media.Branding;

/// <summary>
/// The game's icon: the cat of the first category as a picture of cells on a rounded tile, every size drawn from one
/// master so the window, the desktop menu, Windows and macOS all show the same image.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes desktops look for in the hicolor theme.</summary>
    public static readonly int[] HicolorSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];
    public static readonly int[] WindowsSizes = [16, 24, 32, 48, 64, 256];
    /// <summary>The icns entry types for each PNG size.</summary>
    public static readonly (string Type, int Size)[] MacEntries =
        [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];
    /// <summary>The size the game itself sets as its window's icon.</summary>
    public const int WindowIconSize = 256;

    private const int Master = 1024;
    private const int Cells = 20;

    /// <summary>The master drawing: a teal tile with the cat as a grid of coloured cells, a few still to paint.</summary>
    public static SKBitmap DrawMaster(string root)
    {
        using var cat = SKBitmap.Decode(Path.Combine(root, "assets", "Category", "0.png"))
            ?? throw new InvalidDataException("assets/Category/0.png cannot be read");
        using var small = cat.Resize(new SKImageInfo(Cells, Cells, SKColorType.Rgba8888, SKAlphaType.Unpremul), new SKSamplingOptions(SKCubicResampler.Mitchell));
        var bitmap = new SKBitmap(new SKImageInfo(Master, Master, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        float inset = Master * 0.04f, corner = Master * 0.2f;
        var tile = new SKRect(inset, inset, Master - inset, Master - inset);
        using (var shade = new SKPaint { IsAntialias = true })
        {
            shade.Shader = SKShader.CreateLinearGradient(new SKPoint(0, tile.Top), new SKPoint(0, tile.Bottom),
                [new SKColor(0x5F, 0xD0, 0xC4), new SKColor(0x2E, 0x9C, 0x9A)], SKShaderTileMode.Clamp);
            canvas.DrawRoundRect(tile, corner, corner, shade);
        }
        float area = Master * 0.70f, cell = area / Cells, left = (Master - area) / 2, top = (Master - area) / 2 + Master * 0.01f;
        using var paint = new SKPaint { IsAntialias = true };
        for (int y = 0; y < Cells; y++)
        {
            for (int x = 0; x < Cells; x++)
            {
                var c = small.GetPixel(x, y);
                if (c.Alpha < 128) continue;
                // Three cells of the cheek are left unpainted, pale as on the board before a colour is picked.
                bool unpainted = (x, y) is (4, 12) or (5, 12) or (4, 13);
                paint.Color = unpainted ? Wash(c) : new SKColor(c.Red, c.Green, c.Blue);
                var r = new SKRect(left + x * cell, top + y * cell, left + (x + 1) * cell, top + (y + 1) * cell);
                r.Inflate(-cell * 0.06f, -cell * 0.06f);
                canvas.DrawRoundRect(r, cell * 0.18f, cell * 0.18f, paint);
            }
        }
        return bitmap;
    }

    private static SKColor Wash(SKColor c) =>
        new((byte)(c.Red + (255 - c.Red) * 0.7), (byte)(c.Green + (255 - c.Green) * 0.7), (byte)(c.Blue + (255 - c.Blue) * 0.7));

    /// <summary>The icon at one size, as PNG bytes.</summary>
    public static byte[] Png(SKBitmap master, int size)
    {
        using var scaled = master.Resize(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul), new SKSamplingOptions(SKCubicResampler.Mitchell));
        using var image = SKImage.FromBitmap(scaled);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>A Windows icon file whose entries are PNG images (Windows Vista and later read them).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var s = new MemoryStream();
        Span<byte> header = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(header[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], (ushort)images.Count);
        s.Write(header);
        int offset = 6 + 16 * images.Count;
        Span<byte> entry = stackalloc byte[16];
        foreach (var (size, png) in images)
        {
            entry.Clear();
            entry[0] = (byte)(size >= 256 ? 0 : size);
            entry[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            s.Write(entry);
            offset += png.Length;
        }
        foreach (var (_, png) in images) s.Write(png);
        return s.ToArray();
    }

    /// <summary>A macOS icon file: the "icns" header, then one PNG entry per size.</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> entries)
    {
        using var s = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        s.Write("icns"u8);
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)(8 + entries.Sum(e => 8 + e.Png.Length)));
        s.Write(word);
        foreach (var (type, png) in entries)
        {
            s.Write(System.Text.Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteUInt32BigEndian(word, (uint)(8 + png.Length));
            s.Write(word);
            s.Write(png);
        }
        return s.ToArray();
    }

    /// <summary>Writes every icon file: the game's window icon, the hicolor sizes, the .ico and the .icns.</summary>
    public static IEnumerable<string> WriteAll(string root)
    {
        using var master = DrawMaster(root);
        var written = new List<string>();
        void Write(string relative, byte[] bytes)
        {
            var path = Path.Combine(root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            written.Add($"{relative}  {bytes.Length / 1024.0:0.0} KiB");
        }
        Write("assets/Icon/pixelzoo.png", Png(master, WindowIconSize));
        foreach (int size in HicolorSizes) Write($"packaging/linux/icons/{size}x{size}/pixelzoo.png", Png(master, size));
        Write("packaging/windows/pixelzoo.ico", Ico(WindowsSizes.Select(z => (z, Png(master, z))).ToList()));
        Write("packaging/macos/PixelZoo.icns", Icns(MacEntries.Select(e => (e.Type, Png(master, e.Size))).ToList()));
        return written;
    }
}
