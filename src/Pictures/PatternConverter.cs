namespace PixelZoo.Pictures;

public sealed record ConvertOptions
{
    /// <summary>Cells across.</summary>
    public required int Width { get; init; }

    /// <summary>Cells down; 0 takes it from the artwork's aspect.</summary>
    public int Height { get; init; }

    /// <summary>How many colours k-means starts from; merging may leave fewer.</summary>
    public required int Colors { get; init; }

    /// <summary>Palette colours closer than this (Oklab ΔE × 100) read as one paint, so they merge.</summary>
    public double MergeDeltaE { get; init; } = 4.0;

    /// <summary>
    /// Least CIEDE2000 difference between any two paints of the finished palette. Snapping to the
    /// game's key grid can bring colours that were apart closer together; such a colour moves to a
    /// key further off or joins its neighbour, whichever keeps it truer. 0 turns this off.
    /// </summary>
    public double MinDeltaE2000 { get; init; } = 6.0;

    public ulong Seed { get; init; } = 0x5EEDC0105UL;

    /// <summary>
    /// A cell takes the colour most of its pixels have, not their average, so the edge between two stripes stays
    /// hard instead of making a fringe colour of its own. Off for the shipped pictures, which were made by average.
    /// </summary>
    public bool HardEdges { get; init; }
}

/// <summary>Turns artwork into a cell pattern: cell averages, a small palette, no lone cells.</summary>
public static class PatternConverter
{
    private const int MaxIterations = 100;

    public static Pattern Convert(LinearImage image, ConvertOptions options)
    {
        if (options.Width < 1) throw new ArgumentException("width must be at least 1");
        if (options.Colors < 1) throw new ArgumentException("need at least one colour");

        var bounds = image.ContentBounds() ?? throw new InvalidOperationException("the artwork is empty");
        int w = options.Width;
        int h = options.Height > 0 ? options.Height : Math.Max(1, (int)Math.Round(w * (double)bounds.H / bounds.W));

        // Square cells, the grid centred on the artwork so nothing is cut off.
        double cell = Math.Max(bounds.W / (double)w, bounds.H / (double)h);
        double originX = bounds.X + bounds.W / 2.0 - w * cell / 2.0;
        double originY = bounds.Y + bounds.H / 2.0 - h * cell / 2.0;

        var averages = options.HardEdges
            ? MajorityCells(image, w, h, originX, originY, cell)
            : AverageCells(image, w, h, originX, originY, cell);

        var opaque = new List<int>();
        var labs = new List<Lab>();
        for (int i = 0; i < w * h; i++)
        {
            var (r, g, b, a) = averages[i];
            if (a < 0.5) continue;
            opaque.Add(i);
            labs.Add(ColourSpace.LinearToOklab(r, g, b));
        }

        var cells = new int[w * h];
        Array.Fill(cells, Pattern.Background);
        if (opaque.Count == 0) return new Pattern(w, h, cells, []);

        var centres = KMeans(labs, options.Colors, options.Seed);
        centres = MergeClose(centres, options.MergeDeltaE);
        var (palette, paintOf) = SnapToDistinctKeys(centres, options.MinDeltaE2000);
        var paletteLab = palette.Select(p => p.ToOklab()).ToArray();

        // Cells follow their cluster, so every colour k-means found keeps its cells after snapping
        // (or goes with it into the paint it joined).
        var centreLab = centres.Select(c => c.Centre).ToArray();
        for (int n = 0; n < opaque.Count; n++)
            cells[opaque[n]] = paintOf[Nearest(centreLab, labs[n])];

        RemoveLoneCells(cells, w, h, paletteLab);
        return Compact(w, h, cells, palette);
    }

    /// <summary>Area-weighted mean of every cell: straight linear colour and coverage.</summary>
    private static (double R, double G, double B, double A)[] AverageCells(
        LinearImage image, int w, int h, double originX, double originY, double cell)
    {
        var cols = Spans(w, originX, cell, image.Width);
        var rows = Spans(h, originY, cell, image.Height);
        var result = new (double, double, double, double)[w * h];
        double area = cell * cell;
        var px = image.Pixels;
        for (int cy = 0; cy < h; cy++)
            for (int cx = 0; cx < w; cx++)
            {
                double r = 0, g = 0, b = 0, a = 0;
                foreach (var (y, wy) in rows[cy])
                    foreach (var (x, wx) in cols[cx])
                    {
                        double wt = wx * wy;
                        int p = (y * image.Width + x) * 4;
                        r += px[p] * wt;
                        g += px[p + 1] * wt;
                        b += px[p + 2] * wt;
                        a += px[p + 3] * wt;
                    }
                result[cy * w + cx] = a > 0 ? (r / a, g / a, b / a, a / area) : (0, 0, 0, 0);
            }
        return result;
    }

    /// <summary>Shades per channel a pixel's colour is counted in: close enough to be one paint, far from the next.</summary>
    private const int Shades = 16;

    /// <summary>
    /// Each cell's colour is the one most of its area has: its pixels are counted by shade (coverage decided first,
    /// as for the average), and the cell takes the mean of the pixels of the leading shade.
    /// </summary>
    private static (double R, double G, double B, double A)[] MajorityCells(
        LinearImage image, int w, int h, double originX, double originY, double cell)
    {
        var cols = Spans(w, originX, cell, image.Width);
        var rows = Spans(h, originY, cell, image.Height);
        var result = new (double, double, double, double)[w * h];
        double area = cell * cell;
        var px = image.Pixels;
        var weight = new double[Shades * Shades * Shades];
        var sums = new (double R, double G, double B)[weight.Length];
        var touched = new List<int>();
        for (int cy = 0; cy < h; cy++)
            for (int cx = 0; cx < w; cx++)
            {
                double coverage = 0;
                foreach (var (y, wy) in rows[cy])
                    foreach (var (x, wx) in cols[cx])
                    {
                        int p = (y * image.Width + x) * 4;
                        float a = px[p + 3];
                        coverage += a * wx * wy;
                        if (a <= 0f) continue;
                        float r = px[p] / a, g = px[p + 1] / a, b = px[p + 2] / a;
                        int bin = (Shade(r) * Shades + Shade(g)) * Shades + Shade(b);
                        // Weighted by coverage too, so a faint anti-aliased edge counts for little.
                        double wt = wx * wy * a;
                        if (weight[bin] == 0) touched.Add(bin);
                        weight[bin] += wt;
                        sums[bin].R += r * wt;
                        sums[bin].G += g * wt;
                        sums[bin].B += b * wt;
                    }
                int best = -1;
                foreach (int bin in touched)
                    if (best < 0 || weight[bin] > weight[best] || (weight[bin] == weight[best] && bin < best)) best = bin;
                if (best >= 0)
                {
                    double n = weight[best];
                    result[cy * w + cx] = (sums[best].R / n, sums[best].G / n, sums[best].B / n, coverage / area);
                }
                foreach (int bin in touched) { weight[bin] = 0; sums[bin] = default; }
                touched.Clear();
            }
        return result;
    }

    /// <summary>A linear channel's shade, spaced about evenly to the eye (the square root is near sRGB's curve).</summary>
    private static int Shade(float linear) => Math.Clamp((int)(MathF.Sqrt(Math.Clamp(linear, 0f, 1f)) * (Shades - 1) + 0.5f), 0, Shades - 1);

    /// <summary>For each cell along one axis, the source pixels it overlaps and by how much.</summary>
    private static List<(int Index, double Weight)>[] Spans(int count, double origin, double cell, int limit)
    {
        var spans = new List<(int, double)>[count];
        for (int i = 0; i < count; i++)
        {
            double start = origin + i * cell, end = start + cell;
            var list = new List<(int, double)>();
            for (int p = Math.Max(0, (int)Math.Floor(start)); p < Math.Min(limit, (int)Math.Ceiling(end)); p++)
            {
                double overlap = Math.Min(end, p + 1) - Math.Max(start, p);
                if (overlap > 0) list.Add((p, overlap));
            }
            spans[i] = list;
        }
        return spans;
    }

    /// <summary>Deterministic k-means: k-means++ seeding from a fixed-seed generator, then Lloyd steps.</summary>
    public static List<(Lab Centre, int Count)> KMeans(IReadOnlyList<Lab> points, int k, ulong seed)
    {
        var rng = new SplitMix64(seed);
        var centres = new List<Lab> { points[(int)(rng.Next() % (ulong)points.Count)] };
        var dist = new double[points.Count];
        while (centres.Count < k)
        {
            double total = 0;
            for (int i = 0; i < points.Count; i++)
            {
                double best = double.MaxValue;
                foreach (var c in centres) best = Math.Min(best, Sq(points[i], c));
                dist[i] = best;
                total += best;
            }
            if (total <= 1e-12) break; // fewer distinct colours than asked for
            double pick = rng.NextDouble() * total;
            int chosen = points.Count - 1;
            for (int i = 0; i < points.Count; i++)
            {
                pick -= dist[i];
                if (pick < 0 && dist[i] > 0) { chosen = i; break; }
            }
            centres.Add(points[chosen]);
        }

        var label = new int[points.Count];
        Array.Fill(label, -1);
        var counts = new int[centres.Count];
        for (int iter = 0; iter < MaxIterations; iter++)
        {
            bool changed = false;
            var arr = centres.ToArray();
            for (int i = 0; i < points.Count; i++)
            {
                int n = Nearest(arr, points[i]);
                if (n != label[i]) { label[i] = n; changed = true; }
            }
            var sums = new (double L, double A, double B)[centres.Count];
            Array.Clear(counts);
            for (int i = 0; i < points.Count; i++)
            {
                var p = points[i];
                ref var s = ref sums[label[i]];
                s.L += p.L; s.A += p.A; s.B += p.B;
                counts[label[i]]++;
            }
            for (int c = 0; c < centres.Count; c++)
                if (counts[c] > 0)
                    centres[c] = new Lab(sums[c].L / counts[c], sums[c].A / counts[c], sums[c].B / counts[c]);
            if (!changed) break;
        }

        var result = new List<(Lab, int)>();
        for (int c = 0; c < centres.Count; c++)
            if (counts[c] > 0) result.Add((centres[c], counts[c]));
        return result;
    }

    /// <summary>Joins the closest pair of colours while they are too alike to tell apart as paints.</summary>
    public static List<(Lab Centre, int Count)> MergeClose(List<(Lab Centre, int Count)> centres, double deltaE)
    {
        var list = new List<(Lab Centre, int Count)>(centres);
        while (list.Count > 1)
        {
            int bi = -1, bj = -1;
            double best = double.MaxValue;
            for (int i = 0; i < list.Count; i++)
                for (int j = i + 1; j < list.Count; j++)
                {
                    double d = list[i].Centre.DeltaE(list[j].Centre);
                    if (d < best) { best = d; bi = i; bj = j; }
                }
            if (best >= deltaE) break;
            var (a, na) = list[bi];
            var (b, nb) = list[bj];
            double t = na + nb;
            list[bi] = (new Lab((a.L * na + b.L * nb) / t, (a.A * na + b.A * nb) / t, (a.B * na + b.B * nb) / t), na + nb);
            list.RemoveAt(bj);
        }
        return list;
    }

    private static readonly (Rgba Colour, Lab Lab, CieLab Cie)[] KeyGrid = BuildKeyGrid();

    private static (Rgba, Lab, CieLab)[] BuildKeyGrid()
    {
        var grid = new List<(Rgba, Lab, CieLab)>();
        for (int r = 0; r < ColourKey.Levels; r++)
            for (int g = 0; g < ColourKey.Levels; g++)
                for (int b = 0; b < ColourKey.Levels; b++)
                {
                    var c = new Rgba(ColourKey.ByteOf(r), ColourKey.ByteOf(g), ColourKey.ByteOf(b), 255);
                    grid.Add((c, c.ToOklab(), CieLab.FromSrgb(c)));
                }
        return [.. grid];
    }

    /// <summary>
    /// Moves every colour onto the game's key grid, each to its own key: the most used colours
    /// choose first and take their nearest key, later ones the nearest key still free. A key closer
    /// than <paramref name="minDeltaE2000"/> to a paint already chosen would look like that paint, so
    /// the colour takes the nearest key far enough from all of them, unless the closest chosen paint
    /// is nearer to it still: then it joins that paint. Returns the paints and, for every colour,
    /// the paint its cells get.
    /// </summary>
    public static (List<Rgba> Palette, int[] PaintOf) SnapToDistinctKeys(
        IReadOnlyList<(Lab Centre, int Count)> centres, double minDeltaE2000 = 0)
    {
        var order = Enumerable.Range(0, centres.Count).OrderByDescending(i => centres[i].Count).ThenBy(i => i).ToArray();
        var taken = new bool[KeyGrid.Length];
        var chosen = new List<int>();
        var paintOf = new int[centres.Count];
        foreach (int i in order)
        {
            var centre = centres[i].Centre;
            int nearest = -1, apart = -1;
            double nearestD = double.MaxValue, apartD = double.MaxValue;
            for (int g = 0; g < KeyGrid.Length; g++)
            {
                if (taken[g]) continue;
                double d = Sq(KeyGrid[g].Lab, centre);
                if (d < nearestD) { nearestD = d; nearest = g; }
                if (d < apartD && FarFromAll(g, chosen, minDeltaE2000)) { apartD = d; apart = g; }
            }

            int join = -1;
            double joinD = double.MaxValue;
            for (int p = 0; p < chosen.Count; p++)
            {
                double d = Sq(KeyGrid[chosen[p]].Lab, centre);
                if (d < joinD) { joinD = d; join = p; }
            }

            int key = apart == nearest ? nearest : apart >= 0 && apartD < joinD ? apart : -1;
            if (key < 0)
            {
                paintOf[i] = join;
                continue;
            }
            taken[key] = true;
            paintOf[i] = chosen.Count;
            chosen.Add(key);
        }
        return (chosen.Select(g => KeyGrid[g].Colour).ToList(), paintOf);
    }

    private static bool FarFromAll(int key, List<int> chosen, double minDeltaE2000)
    {
        if (minDeltaE2000 <= 0) return true;
        foreach (int c in chosen)
            if (KeyGrid[key].Cie.DeltaE2000(KeyGrid[c].Cie) < minDeltaE2000) return false;
        return true;
    }

    /// <summary>
    /// A cell sharing its colour with none of its four neighbours is a speck players have to hunt for:
    /// give it the colour most of its neighbours have, or make it background if it only touches background.
    /// </summary>
    public static void RemoveLoneCells(int[] cells, int w, int h, IReadOnlyList<Lab> paletteLab)
    {
        Span<int> neighbours = stackalloc int[4];
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    int c = cells[i];
                    if (c == Pattern.Background) continue;
                    neighbours[0] = x > 0 ? cells[i - 1] : Pattern.Background;
                    neighbours[1] = x < w - 1 ? cells[i + 1] : Pattern.Background;
                    neighbours[2] = y > 0 ? cells[i - w] : Pattern.Background;
                    neighbours[3] = y < h - 1 ? cells[i + w] : Pattern.Background;
                    if (neighbours.Contains(c)) continue;

                    int best = Pattern.Background, bestCount = 0;
                    double bestD = double.MaxValue;
                    foreach (int n in neighbours)
                    {
                        if (n == Pattern.Background) continue;
                        int count = 0;
                        foreach (int m in neighbours) if (m == n) count++;
                        double d = paletteLab[n].DeltaE(paletteLab[c]);
                        if (count > bestCount || (count == bestCount && (d < bestD || (d == bestD && n < best))))
                        {
                            best = n; bestCount = count; bestD = d;
                        }
                    }
                    cells[i] = best;
                    changed = true;
                }
        }
    }

    /// <summary>Drops colours no cell uses any more and orders the palette light to dark.</summary>
    private static Pattern Compact(int w, int h, int[] cells, IReadOnlyList<Rgba> palette)
    {
        var used = cells.Where(c => c != Pattern.Background).Distinct()
            .OrderByDescending(c => palette[c].ToOklab().L).ThenBy(c => c).ToArray();
        var remap = new Dictionary<int, int>();
        for (int n = 0; n < used.Length; n++) remap[used[n]] = n;
        var outCells = cells.Select(c => c == Pattern.Background ? Pattern.Background : remap[c]).ToArray();
        return new Pattern(w, h, outCells, used.Select(c => palette[c]).ToArray());
    }

    private static int Nearest(Lab[] centres, Lab p)
    {
        int best = 0;
        double bestD = double.MaxValue;
        for (int c = 0; c < centres.Length; c++)
        {
            double d = Sq(centres[c], p);
            if (d < bestD) { bestD = d; best = c; }
        }
        return best;
    }

    private static double Sq(Lab a, Lab b)
    {
        double dl = a.L - b.L, da = a.A - b.A, db = a.B - b.B;
        return dl * dl + da * da + db * db;
    }
}

/// <summary>Small seeded generator so a palette comes out the same on every run and machine.</summary>
public struct SplitMix64(ulong seed)
{
    private ulong state = seed;

    public ulong Next()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));
}
