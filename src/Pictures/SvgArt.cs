using SkiaSharp;
using Svg;
using Svg.Model;
using Svg.Model.Services;
using Svg.Skia;

namespace PixelZoo.Pictures;

/// <summary>Rasterises SVG artwork with Skia, either for the cell converter or as a smooth icon.</summary>
public static class SvgArt
{
    /// <summary>Longest side of the render the cells are averaged from: about 16 pixels per cell at 64 cells.</summary>
    public const int WorkingSize = 1024;

    /// <summary>
    /// Drawn closed in on itself: the library is told to follow no reference outside the document (inline data
    /// aside) and to run nothing, on top of the check a player's file passes first.
    /// </summary>
    private static readonly SvgParameters Closed = new(null, null)
    {
        LoadOptions = new SvgDocumentLoadOptions
        {
            ProcessingMode = SvgProcessingMode.SecureStatic,
            ExternalResources = SvgExternalResourcePolicy.SameDocumentAndDataOnly,
        },
    };

    static SvgArt()
    {
        // The library's own switches for the same, which hold for every document it reads.
        SvgDocument.ResolveExternalImages = ExternalType.None;
        SvgDocument.ResolveExternalElements = ExternalType.None;
        SvgDocument.ResolveExternalXmlEntites = ExternalType.None;
    }

    public static SKPicture Load(string svg)
    {
        var document = SvgService.FromSvg(svg, Closed) ?? throw new InvalidDataException("the SVG cannot be read");
        var model = new SkiaModel(new SKSvgSettings());
        return SKSvg.ToPicture(document, model, new SkiaSvgAssetLoader(model)) ?? throw new InvalidDataException("the SVG has nothing to draw");
    }

    /// <summary>Renders <paramref name="region"/> of the artwork (all of it when null) for the converter.</summary>
    public static LinearImage Render(string svg, SKRect? region = null, int longSide = WorkingSize)
    {
        using var picture = Load(svg);
        var rect = region ?? picture.CullRect;
        // The longer side becomes longSide pixels and the other keeps the proportion: a 200x100
        // region at 1024 gives scale 5.12 and 1024x512 pixels. The floor of 1 below keeps a very
        // thin region from rounding to no pixels.
        double scale = longSide / Math.Max(rect.Width, rect.Height);
        int w = Math.Max(1, (int)Math.Round(rect.Width * scale));
        int h = Math.Max(1, (int)Math.Round(rect.Height * scale));
        // Scales first, then shifts by the scaled corner, so the region's top left lands on pixel
        // 0,0.
        var rgba = Draw(picture, w, h, SKMatrix.CreateScaleTranslation((float)scale, (float)scale,
            (float)(-rect.Left * scale), (float)(-rect.Top * scale)));
        return LinearImage.FromPremultipliedRgba(rgba, w, h);
    }

    /// <summary>A smooth, anti-aliased square icon with the animal centred and filling the frame.</summary>
    public static byte[] RenderIconPng(string svg, int size, SKRect? region = null)
    {
        using var picture = Load(svg);
        var rect = region ?? picture.CullRect;

        // Find where the animal actually is, so the icon is not mostly padding.
        double probeScale = WorkingSize / Math.Max(rect.Width, rect.Height);
        int pw = (int)Math.Round(rect.Width * probeScale), ph = (int)Math.Round(rect.Height * probeScale);
        var probe = LinearImage.FromPremultipliedRgba(Draw(picture, pw, ph,
            SKMatrix.CreateScaleTranslation((float)probeScale, (float)probeScale,
                (float)(-rect.Left * probeScale), (float)(-rect.Top * probeScale))), pw, ph);
        var b = probe.ContentBounds() ?? throw new InvalidOperationException("the artwork is empty");
        // Bounds come back in probe pixels; dividing by probeScale and adding the region's corner
        // returns them to artwork units.
        double cx = rect.Left + (b.X + b.W / 2.0) / probeScale;
        double cy = rect.Top + (b.Y + b.H / 2.0) / probeScale;
        double extent = Math.Max(b.W, b.H) / probeScale;

        // A sixteenth of the size stays free on each side: at 256 that is 16 pixels, leaving 224
        // for the longer side of the content.
        double margin = size / 16.0;
        double scale = (size - 2 * margin) / extent;
        var matrix = SKMatrix.CreateScaleTranslation((float)scale, (float)scale,
            (float)(size / 2.0 - cx * scale), (float)(size / 2.0 - cy * scale));
        var premul = Draw(picture, size, size, matrix);

        var straight = new byte[premul.Length];
        // Divides colour by alpha, rounding to nearest: a stored 64 at alpha 128 becomes (64 * 255
        // + 64) / 128 = 128. Fully transparent pixels are skipped, which avoids dividing by zero
        // and leaves them all zero.
        for (int i = 0; i < size * size; i++)
        {
            int a = premul[i * 4 + 3];
            if (a == 0) continue;
            for (int c = 0; c < 3; c++)
                straight[i * 4 + c] = (byte)Math.Min(255, (premul[i * 4 + c] * 255 + a / 2) / a);
            straight[i * 4 + 3] = (byte)a;
        }
        return PngFiles.Encode(straight, size, size);
    }

    private static byte[] Draw(SKPicture picture, int w, int h, SKMatrix matrix)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("could not make a drawing surface");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.SetMatrix(matrix);
        canvas.DrawPicture(picture);
        canvas.Flush();
        var bytes = new byte[info.BytesSize];
        unsafe
        {
            // Pins the array so that the garbage collector cannot move it while Skia writes
            // through the pointer.
            fixed (byte* p = bytes)
            {
                if (!surface.ReadPixels(info, (IntPtr)p, info.RowBytes, 0, 0))
                    throw new InvalidOperationException("could not read the render back");
            }
        }
        return bytes;
    }
}
