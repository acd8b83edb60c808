/*
 * Converts sRGB colours to CIELAB and measures how different two of them look. The public
 * factories linearise the channels and meet in FromLinear, which goes through XYZ to L, a and b.
 * DeltaE2000 then compares two such values, using Hue and Rad to work in degrees. The values are
 * immutable and no state is shared.
 */
namespace PixelZoo.Pictures;

/// <summary>A colour in CIELAB (D65 white), the space the CIEDE2000 difference is defined in.</summary>
public readonly record struct CieLab(double L, double A, double B)
{
    // D65 reference white for 2° observer, as sRGB defines it.
    private const double Xn = 0.95047, Yn = 1.0, Zn = 1.08883;

    public static CieLab FromSrgb(byte r, byte g, byte b) =>
        FromLinear(ColourSpace.ToLinear(r), ColourSpace.ToLinear(g), ColourSpace.ToLinear(b));

    /// <summary>From sRGB channels in 0..1, such as the board's one-decimal levels.</summary>
    public static CieLab FromUnit(double r, double g, double b) =>
        FromLinear(ColourSpace.ToLinear(r), ColourSpace.ToLinear(g), ColourSpace.ToLinear(b));

    private static CieLab FromLinear(double lr, double lg, double lb)
    {
        // Each row of the matrix sums to the white point's X, Y or Z, so linear white (1, 1, 1)
        // gives L = 100 with a and b practically 0. Changing the matrix or the white alone would
        // tint the greys.
        double x = 0.4124564 * lr + 0.3575761 * lg + 0.1804375 * lb;
        double y = 0.2126729 * lr + 0.7151522 * lg + 0.0721750 * lb;
        double z = 0.0193339 * lr + 0.1191920 * lg + 0.9503041 * lb;
        double fx = F(x / Xn), fy = F(y / Yn), fz = F(z / Zn);
        return new CieLab(116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    public static CieLab FromSrgb(Rgba c) => FromSrgb(c.R, c.G, c.B);

    private static double F(double t)
    {
        // The two branches meet at e: there k * t is 8, and (8 + 16) / 116 equals the cube root,
        // 6/29. The straight part keeps the slope finite near black, and t = 0 gives 16/116, hence
        // L = 0.
        const double e = 216.0 / 24389.0, k = 24389.0 / 27.0;
        return t > e ? Math.Cbrt(t) : (k * t + 16) / 116;
    }

    /// <summary>
    /// CIEDE2000 colour difference (kL = kC = kH = 1). About 1 is just noticeable side by side;
    /// paints on the board need more room than that, since they are compared across the picture.
    /// </summary>
    public double DeltaE2000(CieLab other)
    {
        double c1 = Math.Sqrt(A * A + B * B), c2 = Math.Sqrt(other.A * other.A + other.B * other.B);
        double cMean = (c1 + c2) / 2;
        double c7 = Math.Pow(cMean, 7);
        // Stretches the a axis by up to half for near-greys; g falls towards 0 as the mean chroma
        // rises well past 25.
        double g = 0.5 * (1 - Math.Sqrt(c7 / (c7 + Pow25To7)));
        double a1 = (1 + g) * A, a2 = (1 + g) * other.A;
        double c1p = Math.Sqrt(a1 * a1 + B * B), c2p = Math.Sqrt(a2 * a2 + other.B * other.B);
        double h1p = Hue(B, a1), h2p = Hue(other.B, a2);

        double dL = other.L - L;
        double dC = c2p - c1p;
        double dh;
        if (c1p * c2p == 0) dh = 0;
        else
        {
            // Takes the short way round the hue circle: from 350 to 10 the raw -340 becomes 20.
            dh = h2p - h1p;
            if (dh > 180) dh -= 360;
            else if (dh < -180) dh += 360;
        }
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));

        double lMean = (L + other.L) / 2;
        double cpMean = (c1p + c2p) / 2;
        double hMean;
        // A grey has hue 0, so the sum is simply the other colour's hue. Otherwise the mean must
        // lie on the shorter arc: 350 and 10 average to 0, not 180.
        if (c1p * c2p == 0) hMean = h1p + h2p;
        else if (Math.Abs(h1p - h2p) <= 180) hMean = (h1p + h2p) / 2;
        else if (h1p + h2p < 360) hMean = (h1p + h2p + 360) / 2;
        else hMean = (h1p + h2p - 360) / 2;

        double t = 1 - 0.17 * Math.Cos(Rad(hMean - 30)) + 0.24 * Math.Cos(Rad(2 * hMean))
            + 0.32 * Math.Cos(Rad(3 * hMean + 6)) - 0.20 * Math.Cos(Rad(4 * hMean - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        double cp7 = Math.Pow(cpMean, 7);
        double rc = 2 * Math.Sqrt(cp7 / (cp7 + Pow25To7));
        double l50 = (lMean - 50) * (lMean - 50);
        double sl = 1 + 0.015 * l50 / Math.Sqrt(20 + l50);
        double sc = 1 + 0.045 * cpMean;
        double sh = 1 + 0.015 * cpMean * t;
        // This term couples chroma and hue differences, and matters only for mean hues near 275,
        // where dTheta peaks at 30.
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;

        double tl = dL / sl, tc = dC / sc, th = dH / sh;
        return Math.Sqrt(tl * tl + tc * tc + th * th + rt * tc * th);
    }

    private const double Pow25To7 = 6103515625.0; // 25^7

    private static double Rad(double degrees) => degrees * Math.PI / 180;

    private static double Hue(double b, double a)
    {
        if (a == 0 && b == 0) return 0;
        double h = Math.Atan2(b, a) * 180 / Math.PI;
        return h < 0 ? h + 360 : h;
    }
}
