/*
 * Holds a finished picture as palette indices and moves pictures between raw RGBA bytes and image
 * files through Skia. EncodePng expands the cells with ToRgba and hands the bytes to
 * PngFiles.Encode; PngFiles.Decode goes the other way, from file to bytes. Both directions use
 * four bytes per pixel in R, G, B, A order with straight alpha.
 */
using SkiaSharp;

namespace PixelZoo.Pictures;

public readonly record struct Rgba(byte R, byte G, byte B, byte A)
{
    /// <summary>
    /// Different colours can share a key: channel bytes 0 and 12 both round to level 0, since 12 /
    /// 255 * 10 is about 0.47.
    /// </summary>
    public int Key => ColourKey.Key(R, G, B, A);
    public Lab ToOklab() => ColourSpace.SrgbToOklab(R, G, B);
}

/// <summary>A paintable picture: one entry per cell, -1 for background, else an index into the palette.</summary>
public sealed class Pattern
{
    public const int Background = -1;

    public int Width { get; }
    public int Height { get; }
    public int[] Cells { get; }
    public IReadOnlyList<Rgba> Palette { get; }

    public Pattern(int width, int height, int[] cells, IReadOnlyList<Rgba> palette)
    {
        // Only the count is checked, so 12 cells pass as 3 × 4 or 2 × 6. The array and palette are
        // kept by reference, and later changes to them show here.
        if (cells.Length != width * height) throw new ArgumentException("cell count does not match the size");
        Width = width;
        Height = height;
        Cells = cells;
        Palette = palette;
    }

    /// <summary>One texel per cell, row 0 at the top; background is fully transparent.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < Cells.Length; i++)
        {
            // The new array is all zeros, so a skipped cell stays transparent; -1 must not reach
            // the palette lookup.
            if (Cells[i] == Background) continue;
            var c = Palette[Cells[i]];
            bytes[i * 4] = c.R;
            bytes[i * 4 + 1] = c.G;
            bytes[i * 4 + 2] = c.B;
            bytes[i * 4 + 3] = c.A;
        }
        return bytes;
    }

    public byte[] EncodePng() => PngFiles.Encode(ToRgba(), Width, Height);
}

public static class PngFiles
{
    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        // The length copied comes from the array, so rgba must hold exactly width * height * 4
        // bytes, rows packed without padding.
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Decodes any image Skia reads into straight-alpha RGBA bytes.</summary>
    public static (byte[] Rgba, int Width, int Height) Decode(byte[] file)
    {
        using var codec = SKCodec.Create(new SKMemoryStream(file))
            ?? throw new InvalidDataException("not an image Skia can read");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[info.BytesSize];
        unsafe
        {
            // Pins the array so the garbage collector cannot move it while Skia writes through the
            // pointer.
            fixed (byte* p = rgba)
            {
                var result = codec.GetPixels(info, (IntPtr)p);
                // A file cut short still yields the part that decoded, whereas
                // PictureImport.Decode refuses it.
                if (result != SKCodecResult.Success && result != SKCodecResult.IncompleteInput)
                    throw new InvalidDataException($"decode failed: {result}");
            }
        }
        return (rgba, info.Width, info.Height);
    }
}
