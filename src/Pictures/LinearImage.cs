namespace PixelZoo.Pictures;

/// <summary>
/// Source artwork in linear light with premultiplied alpha, so averaging a cell that is
/// half transparent gives the colour of the painted half, not a darker mix.
/// </summary>
public sealed class LinearImage
{
    public int Width { get; }
    public int Height { get; }

    /// <summary>Per pixel: premultiplied linear R, G, B, then alpha.</summary>
    public float[] Pixels { get; }

    public LinearImage(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new float[width * height * 4];
    }

    /// <summary>From RGBA bytes whose colour is already multiplied by alpha (what Skia renders into).</summary>
    public static LinearImage FromPremultipliedRgba(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var img = new LinearImage(width, height);
        for (int i = 0; i < width * height; i++)
        {
            int a8 = rgba[i * 4 + 3];
            if (a8 == 0) continue;
            float a = a8 / 255f;
            for (int c = 0; c < 3; c++)
            {
                double straight = Math.Min(1.0, rgba[i * 4 + c] / (double)a8);
                img.Pixels[i * 4 + c] = (float)(ColourSpace.ToLinear(straight) * a);
            }
            img.Pixels[i * 4 + 3] = a;
        }
        return img;
    }

    /// <summary>From ordinary (straight alpha) RGBA bytes, as a decoded PNG holds them.</summary>
    public static LinearImage FromStraightRgba(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var img = new LinearImage(width, height);
        for (int i = 0; i < width * height; i++)
        {
            int a8 = rgba[i * 4 + 3];
            if (a8 == 0) continue;
            float a = a8 / 255f;
            for (int c = 0; c < 3; c++)
                img.Pixels[i * 4 + c] = (float)(ColourSpace.ToLinear(rgba[i * 4 + c]) * a);
            img.Pixels[i * 4 + 3] = a;
        }
        return img;
    }

    /// <summary>Smallest rectangle holding every pixel with any coverage, or null if the image is empty.</summary>
    public (int X, int Y, int W, int H)? ContentBounds()
    {
        int minX = Width, minY = Height, maxX = -1, maxY = -1;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                if (Pixels[(y * Width + x) * 4 + 3] <= 0f) continue;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                if (y > maxY) maxY = y;
            }
        return maxX < 0 ? null : (minX, minY, maxX - minX + 1, maxY - minY + 1);
    }
}
