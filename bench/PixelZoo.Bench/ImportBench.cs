/*
 * Times the import of a large photo into a small cell pattern beside the bare decode of the same
 * file. Run gets one synthetic photo from Photo as JPEG and PNG, and for each format makes an
 * untimed pass, then several timed rounds whose medians it prints. The import is two calls,
 * PictureImport.Read and then Convert on its result. A last single run skips Read and hands the
 * fully decoded JPEG to PatternConverter, to show what the early reduction saves.
 */
using System.Diagnostics;
using PixelZoo.Pictures;
using SkiaSharp;

namespace PixelZoo.Bench;

/// <summary>
/// A player's own photo to a 64-cell pattern, against decoding the same file alone: a 4,000 × 4,000 picture made in
/// code (gradients, rings, discs and grain, so it compresses like a photo), as JPEG and as PNG.
/// </summary>
public static class ImportBench
{
    public const int Side = 4000, Cells = 64, Colours = 16, Rounds = 9;

    public static int Run()
    {
        Console.WriteLine($"making a {Side} x {Side} photo...");
        var (jpeg, png) = Photo();
        Console.WriteLine($"JPEG {jpeg.Length / 1e6:0.0} MB, PNG {png.Length / 1e6:0.0} MB; {Rounds} rounds, decode and import in turn, medians");
        foreach (var (name, file) in new[] { ("JPEG", jpeg), ("PNG", png) })
        {
            // One untimed pass, so nothing below pays for the first call of anything.
            PictureImport.Convert(PictureImport.Read(file), Cells, Colours);
            var decode = new List<double>();
            var read = new List<double>();
            var whole = new List<double>();
            Pattern? pattern = null;
            for (int r = 0; r < Rounds; r++)
            {
                var sw = Stopwatch.StartNew();
                PictureImport.Decode(file);
                decode.Add(sw.Elapsed.TotalMilliseconds);

                sw.Restart();
                var image = PictureImport.Read(file);
                // The watch is not restarted before Convert, so a Read of 80 ms and a Convert of
                // 20 ms are stored as 80 and 100. The report's figure for cells and palette is
                // therefore the difference of two medians.
                read.Add(sw.Elapsed.TotalMilliseconds);
                pattern = PictureImport.Convert(image, Cells, Colours);
                whole.Add(sw.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine($"{name}: decode alone {Median(decode),7:0} ms | import {Median(whole),7:0} ms " +
                              $"(decode and reduce {Median(read):0} ms, cells and palette {Median(whole) - Median(read):0} ms) " +
                              $"-> {pattern!.Width} x {pattern.Height} cells, {pattern.Palette.Count} colours");
        }
        // For scale, once: the converter averaging the cells straight from every pixel of the decoded photo.
        var once = Stopwatch.StartNew();
        var (rgba, w, h) = PictureImport.Decode(jpeg);
        var direct = PatternConverter.Convert(LinearImage.FromStraightRgba(rgba, w, h),
            new ConvertOptions { Width = Cells, Height = Cells, Colors = Colours });
        Console.WriteLine($"JPEG without the early reduction (once): {once.Elapsed.TotalMilliseconds:0} ms -> {direct.Palette.Count} colours");
        return 0;
    }

    private static double Median(List<double> v)
    {
        // Order leaves the caller's list as it was. With nine rounds the index is 4, the true
        // middle; an even count would give the upper of the two middle values.
        var s = v.Order().ToArray();
        return s[s.Length / 2];
    }

    private static (byte[] Jpeg, byte[] Png) Photo()
    {
        var info = new SKImageInfo(Side, Side, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var px = new byte[info.BytesSize];
        // The fixed seed gives the same grain on every run, so runs time the same pixels.
        var rng = new Random(7);
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                double u = x / (double)Side, v = y / (double)Side;
                double ring = Math.Sin(Math.Sqrt((u - 0.3) * (u - 0.3) + (v - 0.6) * (v - 0.6)) * 40);
                bool disc = (u - 0.65) * (u - 0.65) + (v - 0.35) * (v - 0.35) < 0.04;
                double r = disc ? 0.85 : 0.2 + 0.6 * u + 0.1 * ring;
                double g = disc ? 0.35 : 0.3 + 0.5 * v * (1 - u);
                double b = disc ? 0.25 : 0.5 + 0.3 * Math.Sin(u * 9 + v * 4);
                // One draw serves all three channels, so the grain shifts brightness rather than
                // hue.
                int grain = rng.Next(-12, 13);
                int i = (y * Side + x) * 4;
                px[i] = Byte(r * 255 + grain);
                px[i + 1] = Byte(g * 255 + grain);
                px[i + 2] = Byte(b * 255 + grain);
                px[i + 3] = 255;
            }
        // One block copy works because the bitmap's rows are Side * 4 bytes with no padding, the
        // same layout as px.
        System.Runtime.InteropServices.Marshal.Copy(px, 0, bitmap.GetPixels(), px.Length);
        using var jpeg = bitmap.Encode(SKEncodedImageFormat.Jpeg, 90);
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return (jpeg.ToArray(), png.ToArray());
    }

    /// <summary>
    /// Clamping comes before the cast because a bare byte cast wraps: 260 would become 4 instead of
    /// 255.
    /// </summary>
    private static byte Byte(double v) => (byte)Math.Clamp((int)Math.Round(v), 0, 255);
}
