/*
 * Holds Oklab colours and converts between sRGB, linear light and Oklab for the other picture
 * code. Bytes are linearised through a table filled once from the formula, then mixed, cube-rooted
 * and mixed again into Oklab. PatternConverter clusters and merges colours by the result.
 */
namespace PixelZoo.Pictures;

/// <summary>A colour in Oklab; distances here track how different two paints look.</summary>
public readonly record struct Lab(double L, double A, double B)
{
    /// <summary>Perceptual difference scaled so that about 1 is just noticeable (Oklab ΔE × 100).</summary>
    public double DeltaE(Lab other)
    {
        double dl = L - other.L, da = A - other.A, db = B - other.B;
        return Math.Sqrt(dl * dl + da * da + db * db) * 100.0;
    }
}

public static class ColourSpace
{
    private static readonly double[] SrgbToLinearTable = BuildTable();

    private static double[] BuildTable()
    {
        var t = new double[256];
        // Dividing by 255.0 picks the double overload; the byte one would read the table before it
        // is assigned.
        for (int i = 0; i < 256; i++) t[i] = ToLinear(i / 255.0);
        return t;
    }

    /// <summary>
    /// Takes 0 to 255, while the double overload takes 0 to 1. An int variable binds to the double
    /// one, so cast it to byte first.
    /// </summary>
    public static double ToLinear(byte v) => SrgbToLinearTable[v];

    public static double ToLinear(double c) =>
        c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    public static double ToSrgb(double l)
    {
        l = Math.Clamp(l, 0.0, 1.0);
        return l <= 0.0031308 ? l * 12.92 : 1.055 * Math.Pow(l, 1.0 / 2.4) - 0.055;
    }

    public static Lab LinearToOklab(double r, double g, double b)
    {
        double l = 0.4122214708 * r + 0.5363325363 * g + 0.0514459929 * b;
        double m = 0.2119034982 * r + 0.6806995451 * g + 0.1073969566 * b;
        double s = 0.0883024619 * r + 0.2817188376 * g + 0.6299787005 * b;
        // Cbrt also accepts a slightly negative input, where Pow with a fractional exponent would
        // return NaN.
        l = Math.Cbrt(l); m = Math.Cbrt(m); s = Math.Cbrt(s);
        return new Lab(
            0.2104542553 * l + 0.7936177850 * m - 0.0040720468 * s,
            1.9779984951 * l - 2.4285922050 * m + 0.4505937099 * s,
            0.0259040371 * l + 0.7827717662 * m - 0.8086757660 * s);
    }

    public static Lab SrgbToOklab(byte r, byte g, byte b) => LinearToOklab(ToLinear(r), ToLinear(g), ToLinear(b));
}
