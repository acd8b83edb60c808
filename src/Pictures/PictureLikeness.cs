namespace PixelZoo.Pictures;

/// <summary>
/// Tells two pictures apart the way a player flicking through the library would: both are shrunk to a
/// <see cref="Side"/> × <see cref="Side"/> grid (stretched to square, so one art at two sizes shrinks alike), each
/// little cell keeping how much of it is painted and its mean colour. Two pictures are one picture when their
/// shrunk masks overlap by at least <see cref="MaskOverlap"/> (shared cells over cells of either) and the cells
/// both paint differ in colour by less than <see cref="ColourDistance"/> on average (Oklab ΔE × 100), as they
/// stand or with one of them mirrored.
/// </summary>
public sealed class PictureLikeness
{
    public const int Side = 12;
    public const double MaskOverlap = 0.85;
    public const double ColourDistance = 10.0;
    private const int Samples = 4;

    private readonly bool[] cellMask = new bool[Side * Side];
    private readonly Lab[] cellColour = new Lab[Side * Side];

    /// <summary>The shrunk form of a one-texel-a-cell picture (RGBA, any row order as long as both agree).</summary>
    public PictureLikeness(byte[] rgba, int w, int h)
    {
        for (int gy = 0; gy < Side; gy++)
            for (int gx = 0; gx < Side; gx++)
            {
                int painted = 0;
                double l = 0, a = 0, b = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        int x = Math.Min(w - 1, (int)((gx * Samples + sx + 0.5) * w / (Side * Samples)));
                        int y = Math.Min(h - 1, (int)((gy * Samples + sy + 0.5) * h / (Side * Samples)));
                        int p = (y * w + x) * 4;
                        if (rgba[p + 3] < 128) continue;
                        var lab = ColourSpace.SrgbToOklab(rgba[p], rgba[p + 1], rgba[p + 2]);
                        painted++; l += lab.L; a += lab.A; b += lab.B;
                    }
                int i = gy * Side + gx;
                cellMask[i] = painted * 2 >= Samples * Samples;
                cellColour[i] = painted > 0 ? new Lab(l / painted, a / painted, b / painted) : default;
            }
    }

    /// <summary>Whether a player would take the two for the same picture.</summary>
    public bool SameAs(PictureLikeness other) => Matches(other, false) || Matches(other, true);

    /// <summary>The overlap of the masks and the mean colour difference of the shared cells, unmirrored.</summary>
    public (double Overlap, double Colour) Compare(PictureLikeness other, bool mirrored = false)
    {
        int both = 0, either = 0;
        double colour = 0;
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                int i = y * Side + x, j = y * Side + (mirrored ? Side - 1 - x : x);
                bool a = cellMask[i], b = other.cellMask[j];
                if (a || b) either++;
                if (!(a && b)) continue;
                both++;
                colour += cellColour[i].DeltaE(other.cellColour[j]);
            }
        return (either == 0 ? 1 : both / (double)either, both == 0 ? double.MaxValue : colour / both);
    }

    private bool Matches(PictureLikeness other, bool mirrored)
    {
        var (overlap, colour) = Compare(other, mirrored);
        return overlap >= MaskOverlap && colour < ColourDistance;
    }
}
