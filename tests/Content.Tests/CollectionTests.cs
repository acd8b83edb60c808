/*
 * Checks the picture collections numbered after the six categories, taking the manifest as the
 * list of what should exist and the committed files as what does. Entries is loaded once;
 * Collections feeds the theories, Count says how many pictures to expect and Picture reads one
 * through the game's loader. The last test looks across the whole catalogue for near copies.
 */
using System.Globalization;

namespace PixelZoo.Content.Tests;

/// <summary>The collections after the six categories, checked on the committed files one collection at a time.</summary>
public class CollectionTests
{
    private static string Root { get; } = Catalogue.FindRoot(AppContext.BaseDirectory);
    /// <summary>
    /// Static initialisers run in the order they are written, so Root has to stay above this line;
    /// otherwise it would still be null here.
    /// </summary>
    private static List<ManifestEntry> Entries { get; } = Manifest.Load(Path.Combine(Catalogue.ToolDir(Root), "manifest.tsv"));

    public static TheoryData<int> Collections() => new(Catalogue.Collections(Entries));

    private static (byte[] Rgba, int W, int H) Picture(int c, int m) =>
        TestImages.Resource(Path.Combine(Root, "assets"), $"list/{c.ToString(CultureInfo.InvariantCulture)}/{m.ToString(CultureInfo.InvariantCulture)}");

    private static int Count(int c) => Entries.Count(e => e.Kind == EntryKind.Picture && e.Category == c);

    [Fact]
    public void The_library_holds_at_least_six_hundred_pictures_in_twelve_collections()
    {
        var collections = Catalogue.Collections(Entries);
        Assert.True(collections.Count >= 12, $"only {collections.Count} collections");
        // Collection numbers must follow one another from FirstCollection without a gap.
        Assert.Equal(Enumerable.Range(Catalogue.FirstCollection, collections.Count), collections);
        int total = collections.Sum(Count);
        Assert.True(total >= 600, $"only {total} pictures in the collections");
    }

    [Theory]
    [MemberData(nameof(Collections))]
    public void Every_picture_of_a_collection_keeps_the_rules(int collection)
    {
        var dir = Path.Combine(Root, "assets", "List", collection.ToString(CultureInfo.InvariantCulture));
        var names = Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(Enumerable.Range(0, Count(collection)).Select(m => $"{m}.png").Order(StringComparer.Ordinal), names);

        var problems = new List<string>();
        for (int m = 0; m < Count(collection); m++)
        {
            var (rgba, w, h) = Picture(collection, m);
            // At most two broken rules are kept per picture, and they are gathered instead of
            // asserted at once, so one run can name several pictures without flooding the report.
            problems.AddRange(PictureRules.Check(rgba, w, h, PictureRules.Collections).Take(2).Select(p => $"{collection}/{m}: {p}"));
            // Checked again as the board rounds them: each paint its own key, paints far enough apart.
            var paints = Enumerable.Range(0, w * h).Where(i => rgba[i * 4 + 3] == 255)
                .Select(i => TestImages.GameKey(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], 255)).Distinct()
                .Select(k => CieLab.FromUnit(k.Item1, k.Item2, k.Item3)).ToArray();
            // Starting j after i compares each pair of paints once: 4 paints give 6 checks.
            for (int i = 0; i < paints.Length; i++)
                for (int j = i + 1; j < paints.Length; j++)
                    if (paints[i].DeltaE2000(paints[j]) < 8.0) problems.Add($"{collection}/{m}: two paints under ΔE2000 8 apart");
        }
        Assert.Empty(problems);
    }

    [Theory]
    [MemberData(nameof(Collections))]
    public void Every_collection_mixes_minis_usual_pictures_and_big_works(int collection)
    {
        // Despite its name this holds the shorter side of each picture, which the last assertion
        // keeps within 16 to 100.
        var widths = Enumerable.Range(0, Count(collection)).Select(m => Picture(collection, m)).Select(p => Math.Min(p.W, p.H)).ToList();
        var longest = Enumerable.Range(0, Count(collection)).Select(m => Picture(collection, m)).Select(p => Math.Max(p.W, p.H)).ToList();
        // One picture in each size band is enough; a longest side of 60 falls in none of them and
        // is still allowed.
        Assert.Contains(longest, s => s >= 16 && s <= 24);
        Assert.Contains(longest, s => s >= 32 && s <= 48);
        Assert.Contains(longest, s => s >= 72 && s <= 100);
        Assert.All(widths, s => Assert.InRange(s, 16, 100));
    }

    [Fact]
    public void No_collection_picture_repeats_another_picture_of_the_catalogue()
    {
        var pictures = Entries.Where(e => e.Kind == EntryKind.Picture).ToList();
        // Built once per picture and in the same order as pictures, so index i means one picture
        // in both. 600 pictures already make 179,700 pairs.
        var shrunk = pictures.Select(e =>
        {
            var (rgba, w, h) = TestImages.Decode(File.ReadAllBytes(e.OutputPath(Root)));
            return new PictureLikeness(rgba, w, h);
        }).ToArray();
        var same = new List<string>();
        // A pair is skipped when neither picture is in a collection, so likeness within the six
        // categories is not tested here.
        for (int i = 0; i < pictures.Count; i++)
            for (int j = i + 1; j < pictures.Count; j++)
                if ((Catalogue.IsCollection(pictures[i].Category) || Catalogue.IsCollection(pictures[j].Category)) && shrunk[i].SameAs(shrunk[j]))
                    same.Add($"{pictures[i].Label} and {pictures[j].Label}");
        Assert.Empty(same);
    }
}
