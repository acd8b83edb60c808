/*
 * Checks an RGBA picture and returns its faults as readable text, where an empty list means it
 * passed. Texels are first reduced to a colour key, or -1 where transparent; the colour count and
 * the lone-cell search work on those keys, the paint comparison on exact RGB values. Faults add up
 * from step to step, except that partial alpha ends the check at once.
 */
namespace PixelZoo.Pictures;

/// <summary>What every shipped picture must satisfy to play well on the board.</summary>
public static class PictureRules
{
    public const int MinSide = 24, MaxSide = 64, MinColours = 6, MaxColours = 16;

    /// <summary>Least CIEDE2000 difference between two paints of one picture, so a player can tell them apart.</summary>
    public const double MinDeltaE2000 = 6.0;

    /// <summary>
    /// Expects four bytes a texel in the order R, G, B, A, row by row, so rgba must hold at least w
    /// * h * 4 bytes.
    /// </summary>
    public static List<string> Check(byte[] rgba, int w, int h)
    {
        var problems = new List<string>();
        if (w < MinSide || w > MaxSide || h < MinSide || h > MaxSide)
            problems.Add($"size {w}x{h} is outside {MinSide}..{MaxSide}");
        var keys = new HashSet<int>();
        var colours = new HashSet<int>();
        var cellKey = new int[w * h];
        for (int i = 0; i < w * h; i++)
        {
            byte a = rgba[i * 4 + 3];
            if (a != 0 && a != 255) { problems.Add($"texel {i % w},{i / w} has alpha {a}"); return problems; }
            if (a == 0) { cellKey[i] = -1; continue; }
            byte r = rgba[i * 4], g = rgba[i * 4 + 1], b = rgba[i * 4 + 2];
            cellKey[i] = ColourKey.Key(r, g, b, a);
            keys.Add(cellKey[i]);
            colours.Add(r << 16 | g << 8 | b);
        }
        if (keys.Count < MinColours || keys.Count > MaxColours)
            problems.Add($"{keys.Count} colours, want {MinColours}..{MaxColours}");
        // Two RGB values that fall on one key leave fewer keys than colours, e.g. 9 colours on 8
        // keys.
        if (keys.Count != colours.Count)
            problems.Add($"{colours.Count} palette colours share only {keys.Count} keys");
        // Sorted by RGB, so the reports come in the same order wherever the colours lie.
        var paints = colours.Order().Select(c => (Rgb: c, Lab: CieLab.FromSrgb((byte)(c >> 16), (byte)(c >> 8), (byte)c))).ToArray();
        for (int i = 0; i < paints.Length; i++)
            for (int j = i + 1; j < paints.Length; j++)
            {
                double d = paints[i].Lab.DeltaE2000(paints[j].Lab);
                if (d < MinDeltaE2000) problems.Add($"#{paints[i].Rgb:X6} and #{paints[j].Rgb:X6} are only ΔE2000 {d:0.0} apart");
            }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int k = cellKey[y * w + x];
                if (k < 0) continue;
                // Only side neighbours count, so a diagonal match still leaves a cell alone.
                bool shared = (x > 0 && cellKey[y * w + x - 1] == k) || (x < w - 1 && cellKey[y * w + x + 1] == k)
                    || (y > 0 && cellKey[(y - 1) * w + x] == k) || (y < h - 1 && cellKey[(y + 1) * w + x] == k);
                if (!shared) problems.Add($"lone cell at {x},{y}");
            }
        return problems;
    }
}
