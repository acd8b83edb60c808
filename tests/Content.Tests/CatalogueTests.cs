/*
 * Checks the shipped pictures, category icons, credits and manifest as they lie on disk, so a
 * wrong file fails here and not in the game. PicturesPerCategory is the hand-kept count for the
 * first six categories, and the theory data is built from it; the later collections are read from
 * manifest.tsv instead. Pictures are decoded with the game's own code through TestImages, and
 * colours are mostly judged as the game rounds them. The tests only read files and can run in any
 * order.
 */
using System.Globalization;

namespace PixelZoo.Content.Tests;

/// <summary>The pictures and icons we ship, checked the way the game will read them.</summary>
public class CatalogueTests
{
    /// <summary>
    /// The index is the category and the value its number of pictures, 75 in all, numbered from 0
    /// without gaps. Adding or removing a picture in these folders means changing its count here
    /// too, or the folder test fails.
    /// </summary>
    private static readonly int[] PicturesPerCategory = [5, 6, 8, 3, 7, 46];

    private static string Root { get; } = Catalogue.FindRoot(AppContext.BaseDirectory);
    private static string ListDir => Path.Combine(Root, "assets", "List");

    public static TheoryData<int, int> Categories()
    {
        var data = new TheoryData<int, int>();
        for (int c = 0; c < PicturesPerCategory.Length; c++) data.Add(c, PicturesPerCategory[c]);
        return data;
    }

    /// <summary>
    /// Gives names such as 0/0 to 0/4 and 5/0 to 5/45, without extension, so they serve as loader
    /// paths and, with .png added, as file paths under ListDir.
    /// </summary>
    private static IEnumerable<string> PictureNames() =>
        PicturesPerCategory.SelectMany((count, c) => Enumerable.Range(0, count).Select(m => $"{c}/{m}"));

    public static TheoryData<string> Pictures() => new(PictureNames());

    [Theory]
    [MemberData(nameof(Categories))]
    public void Each_category_ships_exactly_its_pictures(int category, int count)
    {
        var dir = Path.Combine(ListDir, category.ToString(CultureInfo.InvariantCulture));
        // GetFiles takes in whatever lies in the folder, so a stray file fails as surely as a
        // missing one. Both lists are sorted ordinally because GetFiles promises no order; 10.png
        // then comes before 2.png on both sides.
        var names = Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        var expected = Enumerable.Range(0, count).Select(m => $"{m}.png").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(expected, names);
        Assert.True(File.Exists(Path.Combine(Root, "assets", "Category", $"{category}.png")), $"no icon for category {category}");
    }

    [Fact]
    public void Nothing_ships_beside_the_six_and_the_collections()
    {
        var collections = Catalogue.Collections(Manifest.Load(Path.Combine(Catalogue.ToolDir(Root), "manifest.tsv")));
        var expected = Enumerable.Range(0, PicturesPerCategory.Length).Concat(collections)
            .Select(c => c.ToString(CultureInfo.InvariantCulture)).Order(StringComparer.Ordinal).ToArray();
        // Category 6 is the player's own pictures: nothing of ours goes there.
        Assert.DoesNotContain("6", expected);
        var folders = Directory.GetDirectories(ListDir).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(expected, folders);
        var icons = Directory.GetFiles(Path.Combine(Root, "assets", "Category")).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(expected.Select(c => $"{c}.png").Order(StringComparer.Ordinal), icons);
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Every_picture_is_paintable(string picture)
    {
        var (rgba, w, h) = TestImages.Resource(Path.Combine(Root, "assets"), "list/" + picture);

        Assert.InRange(w, 24, 64);
        Assert.InRange(h, 24, 64);

        // One key per cell, row by row; null marks a transparent cell, which is neither counted as
        // a paint nor checked for neighbours.
        var keys = new (float, float, float, float)?[w * h];
        var distinctRgba = new HashSet<uint>();
        for (int i = 0; i < w * h; i++)
        {
            byte a = rgba[i * 4 + 3];
            Assert.True(a == 0 || a == 255, $"texel {i % w},{i / w} has alpha {a}");
            if (a == 0) continue;
            keys[i] = TestImages.GameKey(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], a);
            // The four bytes are packed into one number only to compare them for equality, so the
            // machine's byte order does not matter.
            distinctRgba.Add(BitConverter.ToUInt32(rgba, i * 4));
        }
        int keyCount = keys.Where(k => k != null).Distinct().Count();
        Assert.InRange(keyCount, 6, 16);
        // Two stored colours with one key would silently become one paint in the game.
        Assert.Equal(distinctRgba.Count, keyCount);

        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var k = keys[y * w + x];
                if (k == null) continue;
                // Only the four side neighbours count, not the diagonals. The range checks come
                // first, so a cell in column 0 is not compared with the last cell of another row,
                // and a transparent neighbour never equals a key.
                bool shared = (x > 0 && keys[y * w + x - 1] == k) || (x < w - 1 && keys[y * w + x + 1] == k)
                    || (y > 0 && keys[(y - 1) * w + x] == k) || (y < h - 1 && keys[(y + 1) * w + x] == k);
                Assert.True(shared, $"lone cell at {x},{y}");
            }
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Every_two_paints_of_a_picture_can_be_told_apart(string picture)
    {
        var (rgba, w, h) = TestImages.Resource(Path.Combine(Root, "assets"), "list/" + picture);

        var paints = Enumerable.Range(0, w * h).Where(i => rgba[i * 4 + 3] == 255)
            .Select(i => (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2])).Distinct().ToArray();
        Assert.True(paints.Length >= 5, $"only {paints.Length} colours");
        // CompareTo below zero keeps each pair once and drops a colour paired with itself: 16
        // paints give 120 pairs, sorted so that the closest comes first.
        var closest = (from p in paints
                       from q in paints
                       where p.CompareTo(q) < 0
                       let d = CieLab.FromSrgb(p.Item1, p.Item2, p.Item3).DeltaE2000(CieLab.FromSrgb(q.Item1, q.Item2, q.Item3))
                       orderby d
                       select (p, q, d)).First();
        Assert.True(closest.d >= 6.0, $"{closest.p} and {closest.q} are only ΔE2000 {closest.d:0.00} apart");
    }

    [Fact]
    public void Some_pictures_are_big_enough_to_test_the_board_camera()
    {
        var sizes = PictureNames()
            .Select(p => TestImages.Decode(File.ReadAllBytes(Path.Combine(ListDir, p + ".png"))))
            .Select(d => (d.Width, d.Height)).ToList();
        Assert.Contains(sizes, s => s.Width > 45 || s.Height > 50);
        Assert.Contains(sizes, s => s.Width <= 44 && s.Height <= 44);
    }

    public static TheoryData<int> Icons() => new(Enumerable.Range(0, PicturesPerCategory.Length)
        .Concat(Catalogue.Collections(Manifest.Load(Path.Combine(Catalogue.ToolDir(Root), "manifest.tsv")))));

    [Theory]
    [MemberData(nameof(Icons))]
    public void Category_icons_are_smooth_drawings(int category)
    {
        var (rgba, w, h) = TestImages.Decode(File.ReadAllBytes(Path.Combine(Root, "assets", "Category", $"{category}.png")));

        Assert.True(w >= 128 && h >= 128, $"icon is only {w}x{h}");
        int partial = 0, opaque = 0;
        // Fully transparent pixels go into neither count. At 128x128 the icon needs at least 129
        // partly covered pixels and more than 4096 solid ones.
        for (int i = 0; i < w * h; i++)
        {
            byte a = rgba[i * 4 + 3];
            if (a == 255) opaque++;
            else if (a != 0) partial++;
        }
        // Anti-aliased edges leave partly covered pixels; a blown-up cell pattern would have none.
        Assert.True(partial > w, $"only {partial} anti-aliased pixels");
        Assert.True(opaque > w * h / 4, "the animal should fill a good part of the icon");
    }

    [Fact]
    public void Notice_credits_every_shipped_file()
    {
        var notice = File.ReadAllText(Path.Combine(ListDir, "NOTICE.md"));
        var files = Directory.GetFiles(ListDir, "*.png", SearchOption.AllDirectories)
            .Concat(Directory.GetFiles(Path.Combine(Root, "assets", "Category"), "*.png"))
            .Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/'));
        foreach (var f in files)
        {
            // The path must be the first cell of its table row, written from the root with forward
            // slashes, as in assets/List/0/0.png.
            var line = notice.Split('\n').FirstOrDefault(l => l.StartsWith($"| {f} |", StringComparison.Ordinal));
            Assert.True(line != null, $"{f} is not credited in NOTICE.md");
            // The licence has to fill a whole table cell; the pattern is not tied to the line's
            // end, so a carriage return left by the split does no harm.
            Assert.Matches(@"\| (MIT|Apache-2\.0|CC-BY-4\.0) \|", line);
        }
    }

    [Fact]
    public void Manifest_describes_the_shipped_catalogue()
    {
        var toolDir = Catalogue.ToolDir(Root);
        var entries = Manifest.Load(Path.Combine(toolDir, "manifest.tsv"));
        var sets = ArtSets.Load(Path.Combine(toolDir, "sets.tsv"));

        Assert.Empty(Catalogue.CheckManifest(entries, sets));
        // Only licences that allow shipping without sharing our game under the same terms.
        Assert.All(entries.Select(e => sets[e.Set]), s => Assert.Contains(s.Licence, new[] { "MIT", "Apache-2.0", "CC-BY-4.0" }));
        foreach (var e in entries.Where(e => e.Kind == EntryKind.Picture))
        {
            var (_, w, h) = TestImages.Decode(File.ReadAllBytes(e.OutputPath(Root)));
            // Width has two meanings: the longer side for a LongSide entry, otherwise the exact
            // width.
            if (e.LongSide)
                // The size is the longer side, unless a wide or tall mini had to grow to keep its shorter side.
                Assert.True(Math.Max(w, h) == e.Width || Math.Min(w, h) == PictureRules.Collections.MinSide, $"{e.Label} is {w}x{h}");
            else Assert.Equal(e.Width, w);
            if (e.Height > 0) Assert.Equal(e.Height, h);
            // Colors is an upper limit, since the converter may merge close colours into fewer
            // paints.
            Assert.True(TestImages.GameKeyCount(e.OutputPath(Root)) <= e.Colors, $"{e.Label} has more colours than the manifest asks for");
        }
    }
}
