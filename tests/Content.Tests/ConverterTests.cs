namespace PixelZoo.Content.Tests;

public class ConverterTests
{
    // A small animal-ish drawing: anti-aliased curves, a gradient and a thin stroke, so the
    // render, cell averaging, k-means and lone-cell pass all have work to do.
    private const string FixtureSvg = """
        <svg xmlns="http://www.w3.org/2000/svg" width="32" height="32" viewBox="0 0 32 32">
          <defs>
            <linearGradient id="g" x1="0" y1="0" x2="1" y2="1">
              <stop offset="0" stop-color="#f4a340"/><stop offset="1" stop-color="#c2542d"/>
            </linearGradient>
          </defs>
          <ellipse cx="16" cy="18" rx="13" ry="11" fill="url(#g)"/>
          <circle cx="11" cy="15" r="3" fill="#ffffff"/><circle cx="21" cy="15" r="3" fill="#ffffff"/>
          <circle cx="11.5" cy="15.5" r="1.5" fill="#1d1d2b"/><circle cx="21.5" cy="15.5" r="1.5" fill="#1d1d2b"/>
          <path d="M6 8 L10 2 L13 8 Z M19 8 L22 2 L26 8 Z" fill="#7a3b1e"/>
          <path d="M12 23 Q16 27 20 23" stroke="#5a1010" stroke-width="1.2" fill="none"/>
          <rect x="14" y="19" width="4" height="2.5" rx="1" fill="#ff6f91"/>
        </svg>
        """;

    private static readonly ConvertOptions FixtureOptions = new() { Width = 30, Colors = 8 };

    [Fact]
    public void Converting_the_same_artwork_twice_gives_identical_png_bytes()
    {
        var first = PatternConverter.Convert(SvgArt.Render(FixtureSvg), FixtureOptions).EncodePng();
        var second = PatternConverter.Convert(SvgArt.Render(FixtureSvg), FixtureOptions).EncodePng();

        Assert.Equal(first, second);
        var (rgba, w, h) = TestImages.Decode(first);
        Assert.Equal(30, w);
        Assert.Empty(PictureRules.Check(rgba, w, h));
    }

    [Fact]
    public void Half_transparent_edge_cells_keep_the_colour_of_their_painted_part()
    {
        // 4x4 cells of 2x2 pixels, all the same red. Two neighbouring cells have their top pixel
        // row transparent (black, alpha 0): they must keep exactly that red rather than a darker
        // one. A cell with three transparent pixels is under half covered and becomes background.
        var px = new byte[8 * 8 * 4];
        for (int i = 0; i < 64; i++) { px[i * 4] = 230; px[i * 4 + 3] = 255; }
        void Clear(int x, int y) => Array.Clear(px, (y * 8 + x) * 4, 4);
        Clear(2, 2); Clear(3, 2); Clear(4, 2); Clear(5, 2); // cells (1,1) and (2,1): half covered
        Clear(2, 6); Clear(3, 6); Clear(2, 7);              // cell (1,3): a quarter covered

        var pattern = PatternConverter.Convert(LinearImage.FromStraightRgba(px, 8, 8),
            new ConvertOptions { Width = 4, Height = 4, Colors = 4 });

        // 230 sits exactly on a key level, so the one paint is that red untouched.
        Assert.Equal(new Rgba(230, 0, 0, 255), Assert.Single(pattern.Palette));
        Assert.Equal(pattern.Cells[0], pattern.Cells[1 * 4 + 1]);
        Assert.Equal(pattern.Cells[0], pattern.Cells[1 * 4 + 2]);
        Assert.Equal(Pattern.Background, pattern.Cells[3 * 4 + 1]);
    }

    [Fact]
    public void Cells_are_averaged_in_linear_light()
    {
        // A fine black and white checker looks mid-grey to the eye: linear 0.5, which is about
        // 0.73 in stored values. Averaging the stored values instead would give 0.5.
        var px = new byte[16 * 16 * 4];
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                byte v = ((x + y) & 1) == 0 ? (byte)255 : (byte)0;
                int i = (y * 16 + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = v;
                px[i + 3] = 255;
            }

        var pattern = PatternConverter.Convert(LinearImage.FromStraightRgba(px, 16, 16),
            new ConvertOptions { Width = 4, Colors = 3 });

        var grey = Assert.Single(pattern.Palette);
        Assert.InRange(ColourKey.LevelOf(grey.R), 7, 8);
        Assert.Equal(grey.R, grey.G);
        Assert.Equal(grey.G, grey.B);
    }

    public static TheoryData<byte[], double, int> Stripes => new()
    {
        // Greys two steps apart: far too alike to tell apart, so they merge into one paint.
        { new byte[] { 120, 122, 124, 126, 128, 130 }, 4.0, 1 },
        // With merging off, the same greys all fall inside one or two key levels yet must keep distinct keys.
        { new byte[] { 120, 122, 124, 126, 128, 130 }, 0.0, 6 },
        // Clearly different greys stay separate.
        { new byte[] { 0, 60, 120, 180, 240 }, 4.0, 5 },
    };

    [Theory]
    [MemberData(nameof(Stripes))]
    public void Close_colours_merge_and_kept_colours_never_share_a_key(byte[] greys, double mergeDeltaE, int expected)
    {
        // Vertical stripes, each 3 cells wide so no stripe is a lone cell.
        int w = greys.Length * 3, h = 24;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = greys[x / 3];
                px[i + 3] = 255;
            }

        var pattern = PatternConverter.Convert(LinearImage.FromStraightRgba(px, w, h),
            new ConvertOptions { Width = w, Height = h, Colors = greys.Length, MergeDeltaE = mergeDeltaE });

        Assert.Equal(expected, pattern.Palette.Count);
        Assert.Equal(pattern.Palette.Count, pattern.Palette.Select(c => TestImages.GameKey(c.R, c.G, c.B, c.A)).Distinct().Count());
    }

    public enum Snap { Join, Move, Keep }

    public static TheoryData<byte[], byte[], Snap> SnapClashes => new()
    {
        // The second orange lands next to the first one's key (#FF8000 and #FF801A are ΔE2000 1.7 apart)
        // and is nearer that paint than any key far enough away: it joins it.
        { new byte[] { 255, 128, 0 }, new byte[] { 255, 128, 10 }, Snap.Join },
        { new byte[] { 255, 128, 0 }, new byte[] { 255, 128, 40 }, Snap.Join },
        { new byte[] { 0, 204, 102 }, new byte[] { 40, 200, 110 }, Snap.Join },
        { new byte[] { 230, 51, 153 }, new byte[] { 215, 51, 153 }, Snap.Join },
        // Apart in the art, but their nearest keys would look alike: the second moves to a key further off.
        { new byte[] { 255, 128, 0 }, new byte[] { 255, 128, 60 }, Snap.Move },
        { new byte[] { 230, 51, 153 }, new byte[] { 205, 60, 150 }, Snap.Move },
        // Nothing alike: both keep their nearest key.
        { new byte[] { 255, 128, 0 }, new byte[] { 255, 128, 70 }, Snap.Keep },
        { new byte[] { 0, 204, 102 }, new byte[] { 50, 190, 120 }, Snap.Keep },
        { new byte[] { 255, 128, 0 }, new byte[] { 0, 102, 204 }, Snap.Keep },
    };

    [Theory]
    [MemberData(nameof(SnapClashes))]
    public void Colours_that_would_snap_alike_move_apart_or_join(byte[] first, byte[] second, Snap expected)
    {
        var centres = new List<(Lab, int)>
        {
            (ColourSpace.SrgbToOklab(first[0], first[1], first[2]), 10),
            (ColourSpace.SrgbToOklab(second[0], second[1], second[2]), 5),
        };

        var (palette, paintOf) = PatternConverter.SnapToDistinctKeys(centres, 6.0);
        var (plain, _) = PatternConverter.SnapToDistinctKeys(centres);

        // The most used colour always takes its nearest key.
        Assert.Equal(plain[0], palette[0]);
        if (expected == Snap.Join)
        {
            Assert.Equal([0, 0], paintOf);
            Assert.Single(palette);
            return;
        }
        Assert.Equal([0, 1], paintOf);
        Assert.Equal(2, palette.Count);
        Assert.True(CieLab.FromSrgb(palette[0]).DeltaE2000(CieLab.FromSrgb(palette[1])) >= 6.0);
        Assert.Equal(expected == Snap.Keep, plain[1] == palette[1]);
        // A colour that moves ends up nearer its own look than the paint it would otherwise join.
        var own = centres[1].Item1;
        Assert.True(palette[1].ToOklab().DeltaE(own) < palette[0].ToOklab().DeltaE(own));
    }

    public static TheoryData<string, string> LoneCells => new()
    {
        // A speck inside one colour takes that colour.
        { "aaa/aba/aaa", "aaa/aaa/aaa" },
        // A speck floating in background disappears.
        { ".../.b./...", ".../.../..." },
        // Mixed neighbours: the colour most of them share wins.
        { "cc.aa/ccbaa/..aaa", "cc.aa/ccaaa/..aaa" },
        // A tie goes to the neighbour colour closest to the speck's own.
        { "aa.cc/aabcc", "aa.cc/aaccc" },
        // A speck at the edge of the picture: outside counts as background.
        { "baa/aaa", "aaa/aaa" },
        // Two cells of a colour side by side are a shape, not a speck.
        { "aaaa/abba/aaaa", "aaaa/abba/aaaa" },
        // A thin diagonal line is all specks: each joins its surroundings.
        { "baa/aba/aab", "aaa/aaa/aaa" },
    };

    [Theory]
    [MemberData(nameof(LoneCells))]
    public void Lone_cells_take_their_surroundings(string before, string after)
    {
        var rows = before.Split('/');
        int w = rows[0].Length, h = rows.Length;
        var cells = string.Concat(rows).Select(ch => ch == '.' ? Pattern.Background : ch - 'a').ToArray();
        var palette = new[] { new Lab(0.9, 0, 0), new Lab(0.5, 0.1, 0), new Lab(0.3, -0.1, 0.05) };

        PatternConverter.RemoveLoneCells(cells, w, h, palette);

        var result = string.Join('/', Enumerable.Range(0, h).Select(y =>
            new string(cells.Skip(y * w).Take(w).Select(c => c == Pattern.Background ? '.' : (char)('a' + c)).ToArray())));
        Assert.Equal(after, result);
    }

    [Theory]
    [InlineData(12, 0.0f)]   // 0.047: just under the first step
    [InlineData(13, 0.1f)]   // 0.051: just over
    [InlineData(242, 0.9f)]  // 0.949
    [InlineData(243, 1.0f)]  // 0.953
    [InlineData(128, 0.5f)]
    public void Channel_rounding_lands_where_the_game_puts_it(byte value, float key)
    {
        Assert.Equal(key, ColourKey.Round(value));
        Assert.Equal(key, TestImages.GameRound(value));
    }

    [Fact]
    public void The_byte_stored_for_each_level_rounds_back_to_that_level()
    {
        for (int level = 0; level < ColourKey.Levels; level++)
            Assert.Equal(level / 10f, TestImages.GameRound(ColourKey.ByteOf(level)));
    }

    private static readonly Rgba[] StripeColours =
    [
        new(230, 26, 26, 255), new(26, 77, 204, 255), new(255, 204, 51, 255),
        new(51, 153, 77, 255), new(128, 51, 153, 255), new(26, 26, 26, 255),
    ];

    // Stripe edges that fall inside cells (25 pixels a cell at 40 across), each stripe over two cells wide.
    private static readonly int[] StripeEdges = [0, 97, 241, 338, 509, 655, 790, 1000];

    private static Rgba StripeAt(double x)
    {
        int s = 0;
        while (x >= StripeEdges[s + 1]) s++;
        return StripeColours[s % StripeColours.Length];
    }

    /// <summary>Upright stripes with a softened pixel at each edge, as a drawing's anti-aliasing leaves.</summary>
    private static LinearImage SoftEdgedStripes()
    {
        const int w = 1000, h = 600;
        var px = new byte[w * h * 4];
        for (int x = 0; x < w; x++)
        {
            var c = StripeAt(x);
            bool edge = Array.IndexOf(StripeEdges, x) > 0 && x < w;
            var before = edge ? StripeAt(x - 1) : c;
            for (int y = 0; y < h; y++)
            {
                int p = (y * w + x) * 4;
                px[p] = (byte)((c.R + before.R) / 2);
                px[p + 1] = (byte)((c.G + before.G) / 2);
                px[p + 2] = (byte)((c.B + before.B) / 2);
                px[p + 3] = 255;
            }
        }
        return LinearImage.FromStraightRgba(px, w, h);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(5)]
    public void Hard_edges_give_each_cell_the_colour_most_of_it_has_and_as_many_colours_as_asked(int colours)
    {
        var pattern = PatternConverter.Convert(SoftEdgedStripes(), new ConvertOptions { Width = 40, Height = 24, Colors = colours, HardEdges = true });

        Assert.Equal(colours, pattern.Palette.Count);
        // Fewer than the picture has: two of its colours share a paint.
        if (colours < StripeColours.Length) return;
        // Every paint is one of the stripes' own colours (no fringe colour between two), on the cells that have most of it.
        Assert.All(pattern.Palette, p => Assert.Contains(p, StripeColours));
        for (int y = 0; y < pattern.Height; y++)
            for (int x = 0; x < pattern.Width; x++)
                Assert.Equal(StripeAt((x + 0.5) * 25), pattern.Palette[pattern.Cells[y * pattern.Width + x]]);
    }
}
