namespace PixelZoo.Pictures;

/// <summary>The limits one group of pictures is held to.</summary>
/// <param name="OnLevels">paints are told apart as the board rounds them (one decimal a channel), else as stored</param>
public sealed record RuleSet(int MinSide, int MaxSide, int MinColours, int MaxColours, double MinDeltaE2000, bool OnLevels = false);

/// <summary>What every shipped picture must satisfy to play well on the board.</summary>
public static class PictureRules
{
    public const int MinSide = 24, MaxSide = 64, MinColours = 6, MaxColours = 16;

    /// <summary>Least CIEDE2000 difference between two paints of one picture, so a player can tell them apart.</summary>
    public const double MinDeltaE2000 = 6.0;

    /// <summary>The six animal categories and a player's own pictures.</summary>
    public static readonly RuleSet Shipped = new(MinSide, MaxSide, MinColours, MaxColours, MinDeltaE2000);

    /// <summary>The collections: from five-minute minis to big works, with paints further apart.</summary>
    public static readonly RuleSet Collections = new(16, 100, 5, 24, 8.0, OnLevels: true);

    public static List<string> Check(byte[] rgba, int w, int h) => Check(rgba, w, h, Shipped);

    public static List<string> Check(byte[] rgba, int w, int h, RuleSet rules)
    {
        var problems = new List<string>();
        if (w < rules.MinSide || w > rules.MaxSide || h < rules.MinSide || h > rules.MaxSide)
            problems.Add($"size {w}x{h} is outside {rules.MinSide}..{rules.MaxSide}");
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
        if (keys.Count < rules.MinColours || keys.Count > rules.MaxColours)
            problems.Add($"{keys.Count} colours, want {rules.MinColours}..{rules.MaxColours}");
        if (keys.Count != colours.Count)
            problems.Add($"{colours.Count} palette colours share only {keys.Count} keys");
        var paints = colours.Order().Select(c => (Rgb: c, Lab: rules.OnLevels
            ? CieLab.FromUnit(Level(c >> 16), Level(c >> 8), Level(c))
            : CieLab.FromSrgb((byte)(c >> 16), (byte)(c >> 8), (byte)c))).ToArray();
        for (int i = 0; i < paints.Length; i++)
            for (int j = i + 1; j < paints.Length; j++)
            {
                double d = paints[i].Lab.DeltaE2000(paints[j].Lab);
                if (d < rules.MinDeltaE2000) problems.Add($"#{paints[i].Rgb:X6} and #{paints[j].Rgb:X6} are only ΔE2000 {d:0.0} apart");
            }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int k = cellKey[y * w + x];
                if (k < 0) continue;
                bool shared = (x > 0 && cellKey[y * w + x - 1] == k) || (x < w - 1 && cellKey[y * w + x + 1] == k)
                    || (y > 0 && cellKey[(y - 1) * w + x] == k) || (y < h - 1 && cellKey[(y + 1) * w + x] == k);
                if (!shared) problems.Add($"lone cell at {x},{y}");
            }
        return problems;
    }

    private static double Level(int channel) => ColourKey.LevelOf((byte)channel) / 10.0;
}
