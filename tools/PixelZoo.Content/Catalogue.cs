/*
 * Turns the manifest's entries into picture and icon PNGs under a repository root, then checks the
 * result. Build drives it all: it validates the manifest, installs the art sets, converts the
 * entries in parallel, looks for look-alike pictures, removes stale files, and writes the notice
 * and the contact sheets. ConvertPicture holds the conversion of a single picture, and RulesFor
 * and ConverterDeltaE choose the limits by category. Categories 0 to 5 have fixed picture counts,
 * 6 belongs to the player, and collections start at 7. The later steps read PNGs back from disk,
 * so they must follow the conversion.
 */
using System.Globalization;

namespace PixelZoo.Content;

/// <summary>Rebuilds the shipped pictures, icons, credits and contact sheet from the manifest.</summary>
public static class Catalogue
{
    /// <summary>
    /// Indexed by category number; the length also defines how many fixed categories there are.
    /// CheckManifest demands exactly these counts, so adding a picture to a category means raising
    /// its number here.
    /// </summary>
    public static readonly int[] PicturesPerCategory = [5, 6, 8, 3, 7, 46];
    public const int IconSize = 256;

    /// <summary>The player's own pictures keep category 6; the collections follow it.</summary>
    public const int OwnCategory = 6, FirstCollection = 7;

    /// <summary>
    /// Has no upper bound, so a new collection needs only manifest entries numbered on from the
    /// last one.
    /// </summary>
    public static bool IsCollection(int category) => category >= FirstCollection;

    /// <summary>
    /// The converter spaces paints on the stored bytes, the rules judge the board's rounded levels; the collections
    /// keep a little room between the two so no pair lands a hair under the line.
    /// </summary>
    public static double ConverterDeltaE(int category) => IsCollection(category) ? PictureRules.Collections.MinDeltaE2000 + 0.3 : PictureRules.MinDeltaE2000;

    public static RuleSet RulesFor(int category) => IsCollection(category) ? PictureRules.Collections : PictureRules.Shipped;

    /// <summary>The collections the manifest lists, in order.</summary>
    public static List<int> Collections(IReadOnlyList<ManifestEntry> entries) =>
        entries.Where(e => IsCollection(e.Category)).Select(e => e.Category).Distinct().Order().ToList();

    /// <summary>
    /// Home of manifest.tsv, sets.tsv and the licences folder that Build reads.
    /// </summary>
    public static string ToolDir(string root) => Path.Combine(root, "tools", "PixelZoo.Content");

    /// <summary>The repository root: the nearest folder up from <paramref name="start"/> holding PixelZoo.slnx.</summary>
    public static string FindRoot(string start)
    {
        // The start folder itself is tried first; Parent is null at the drive's root, which ends
        // the walk.
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PixelZoo.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"no PixelZoo.slnx above {start}");
    }

    /// <summary>Converts one manifest picture exactly as the build does.</summary>
    public static Pattern ConvertPicture(IconLibrary library, ManifestEntry e)
    {
        var svg = library.Svg(e.Set, e.Icon, e.Mirror);
        // A mini needs no more than a few dozen pixels a cell to average; the six keep the render they were made from.
        int render = IsCollection(e.Category) ? Math.Clamp(e.Width * 24, 512, SvgArt.WorkingSize) : SvgArt.WorkingSize;
        // A collection picture 20 cells wide asks for 480 pixels and is raised to 512.
        // SvgArt.WorkingSize is the ceiling and must not drop below 512, or Math.Clamp throws.
        var image = SvgArt.Render(svg, e.Crop, render);
        int width = e.Width, height = e.Height;
        var rules = RulesFor(e.Category);
        // Art with no content bounds keeps the manifest's Width and Height as they stand.
        if (e.LongSide && image.ContentBounds() is { } b)
        {
            // The size is the longer side; the shorter one follows the art, but not below the rules' least side.
            double aspect = b.W / (double)b.H;
            // Always shorter over longer, at most 1, whichever way the art lies. A width of 40
            // with bounds 300x200 gives 40 * 0.667, so 40x27.
            double ratio = Math.Min(aspect, 1 / aspect);
            int shorter = (int)Math.Round(e.Width * ratio), longer = e.Width;
            // Raising the shorter side scales the longer one too, to keep the shape, so it can
            // pass e.Width: were the least side 10, a width of 30 at ratio 0.2 would go from 30x6
            // to 50x10.
            if (shorter < rules.MinSide) { shorter = rules.MinSide; longer = (int)Math.Round(rules.MinSide / ratio); }
            (width, height) = aspect >= 1 ? (longer, shorter) : (shorter, longer);
        }
        return PatternConverter.Convert(image, new ConvertOptions
        {
            Width = width,
            Height = height,
            Colors = e.Colors,
            MinDeltaE2000 = ConverterDeltaE(e.Category),
        });
    }

    /// <summary>
    /// Returns 0 when all is well and 1 for a bad manifest, a broken rule or a repeated picture. A
    /// null npmDir means a temporary install folder; a null only means a full build, otherwise just
    /// the entry with that label is made.
    /// </summary>
    public static int Build(string root, string? npmDir, string? only)
    {
        var toolDir = ToolDir(root);
        var sets = ArtSets.Load(Path.Combine(toolDir, "sets.tsv"));
        var entries = Manifest.Load(Path.Combine(toolDir, "manifest.tsv"));
        // Checked before anything is installed or written, so a bad manifest leaves the existing
        // output alone.
        var problems = CheckManifest(entries, sets);
        if (problems.Count > 0)
        {
            foreach (var p in problems) Console.Error.WriteLine($"manifest: {p}");
            return 1;
        }

        // Remembers whether the folder is ours to delete; one passed in by the caller is kept.
        bool scratch = npmDir == null;
        string prefix = npmDir ?? Path.Combine(Path.GetTempPath(), "pixelzoo-art-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var library = new IconLibrary(prefix, sets);
            library.Install(prefix, entries.Select(e => e.Set));

            // Loads the sets up front, before the parallel loop below shares the library between
            // threads.
            library.Preload(entries.Select(e => e.Set));
            var todo = entries.Where(e => only == null || e.Label == only).ToList();
            // Each picture is made on its own; the lines are printed in manifest order afterwards.
            var lines = new string[todo.Count];
            // Each task writes just its own index in lines and broken, so the loop needs no lock.
            var broken = new bool[todo.Count];
            Parallel.For(0, todo.Count, i =>
            {
                var e = todo[i];
                var path = e.OutputPath(root);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // Icons are rendered directly at a fixed size and skip the picture rules, so their
                // slot in broken stays false.
                if (e.Kind == EntryKind.Icon)
                {
                    File.WriteAllBytes(path, SvgArt.RenderIconPng(library.Svg(e.Set, e.Icon, e.Mirror), IconSize, e.Crop));
                    lines[i] = $"{e.RelativePath,-24} {e.Set}:{e.Icon} {IconSize}x{IconSize}";
                    return;
                }
                var pattern = ConvertPicture(library, e);
                // Written before the check, so a picture that breaks the rules is still there to
                // look at; the failure shows in the report and the exit code.
                File.WriteAllBytes(path, pattern.EncodePng());
                // Judged by the rules' own limit, which for collections is 0.3 looser than the one
                // the converter worked to.
                var issues = PictureRules.Check(pattern.ToRgba(), pattern.Width, pattern.Height, RulesFor(e.Category));
                lines[i] = $"{e.RelativePath,-24} {e.Set}:{e.Icon} {pattern.Width}x{pattern.Height} {pattern.Palette.Count} colours"
                    + (issues.Count > 0 ? "  PROBLEM: " + string.Join("; ", issues.Take(3)) : "");
                broken[i] = issues.Count > 0;
            });
            foreach (var line in lines) Console.WriteLine(line);
            int failures = broken.Count(b => b);
            // Compares all pictures on disk, so it is left to full builds. Each pair found counts
            // as one failure.
            if (only == null)
                foreach (var (a, b) in Duplicates(root, entries))
                {
                    Console.WriteLine($"PROBLEM: {a} and {b} are the same picture to a player");
                    failures++;
                }

            if (only == null)
            {
                // Follows the conversion and runs in full builds only; building one picture leaves
                // the other files and the notice untouched.
                RemoveStrays(root, entries);
                File.WriteAllText(Path.Combine(root, "assets", "List", "NOTICE.md"), Notice.Write(entries, sets, Path.Combine(toolDir, "licences")));
            }
            // Drawn even after failures or a single-picture build, from whatever is on disk at
            // this point.
            WriteSheet(root, entries);
            if (failures > 0) Console.Error.WriteLine($"{failures} pictures break the picture rules or repeat another");
            return failures > 0 ? 1 : 0;
        }
        finally
        {
            // Runs on errors as well, so a failed build doesn't leave its temporary install
            // behind.
            if (scratch && Directory.Exists(prefix)) Directory.Delete(prefix, recursive: true);
        }
    }

    /// <summary>
    /// Gathers all problems instead of stopping at the first, so one run shows the full list. An
    /// empty list means the manifest is good.
    /// </summary>
    public static List<string> CheckManifest(IReadOnlyList<ManifestEntry> entries, IReadOnlyDictionary<string, ArtSet> sets)
    {
        var problems = new List<string>();
        foreach (var e in entries.Where(e => !sets.ContainsKey(e.Set))) problems.Add($"{e.Label}: unknown set {e.Set}");
        // The fixed categories are checked even when the manifest has no entry for them; category
        // 6 is in neither part and is handled further down.
        var categories = Enumerable.Range(0, PicturesPerCategory.Length).Concat(Collections(entries)).ToList();
        foreach (var c in categories)
        {
            var models = entries.Where(e => e.Kind == EntryKind.Picture && e.Category == c).Select(e => e.Model).OrderBy(m => m).ToList();
            // A collection may have any size, but its models must still run from 0 without gaps or
            // repeats: 0, 1, 3 has count 3 and is compared with 0, 1, 2.
            int count = c < PicturesPerCategory.Length ? PicturesPerCategory[c] : models.Count;
            if (!models.SequenceEqual(Enumerable.Range(0, count)))
                problems.Add($"category {c} needs models 0..{count - 1}, has {string.Join(",", models)}");
            if (entries.Count(e => e.Kind == EntryKind.Icon && e.Category == c) != 1)
                problems.Add($"category {c} needs exactly one icon");
        }
        var collections = Collections(entries);
        // Collections 7 and 9 fail here, as two collections must be 7 and 8.
        if (collections.Count > 0 && !collections.SequenceEqual(Enumerable.Range(FirstCollection, collections.Count)))
            problems.Add($"collections must be numbered from {FirstCollection} without gaps, are {string.Join(",", collections)}");
        // The loop above doesn't visit these categories, so without this check such entries would
        // pass.
        foreach (var e in entries.Where(e => e.Category < 0 || e.Category == OwnCategory))
            problems.Add($"{e.Label}: no such category");
        // Kind is part of the key, so an icon may reuse a picture's art, and the same art may
        // return mirrored or with another crop.
        foreach (var g in entries.GroupBy(e => (e.Set, e.Icon, e.Mirror, e.Crop, e.Kind)).Where(g => g.Count() > 1))
            problems.Add($"{g.Key.Set}:{g.Key.Icon} is used twice the same way ({string.Join(", ", g.Select(e => e.Label))})");
        return problems;
    }

    /// <summary>
    /// Pairs of pictures a player would take for one, at least one of them in a collection (the six categories
    /// were chosen before and keep their crops of one parrot).
    /// </summary>
    public static List<(string A, string B)> Duplicates(string root, IReadOnlyList<ManifestEntry> entries)
    {
        // Pictures not yet on disk are left out instead of failing the read.
        var pictures = entries.Where(e => e.Kind == EntryKind.Picture && File.Exists(e.OutputPath(root))).ToList();
        var shrunk = new PictureLikeness[pictures.Count];
        // Each file is decoded once here, since the pairwise loop below uses every result many
        // times.
        Parallel.For(0, pictures.Count, i =>
        {
            var (rgba, w, h) = PngFiles.Decode(File.ReadAllBytes(pictures[i].OutputPath(root)));
            shrunk[i] = new PictureLikeness(rgba, w, h);
        });
        var found = new List<(string, string)>();
        // Starting j at i + 1 skips self-comparison and reports a pair once, in manifest order.
        for (int i = 0; i < pictures.Count; i++)
            for (int j = i + 1; j < pictures.Count; j++)
                if ((IsCollection(pictures[i].Category) || IsCollection(pictures[j].Category)) && shrunk[i].SameAs(shrunk[j]))
                    found.Add((pictures[i].Label, pictures[j].Label));
        return found;
    }

    /// <summary>Deletes pictures in our folders that the manifest no longer lists, so nothing extra ships.</summary>
    private static void RemoveStrays(string root, IReadOnlyList<ManifestEntry> entries)
    {
        // Full paths on both sides, so that a relative root still matches the names listed from
        // disk.
        var keep = entries.Select(e => Path.GetFullPath(e.OutputPath(root))).ToHashSet();
        var listDir = Path.Combine(root, "assets", "List");
        // Category 6 is not in this list, so the player's own pictures are never deleted.
        var ours = Enumerable.Range(0, PicturesPerCategory.Length).Concat(Collections(entries)).ToList();
        foreach (var c in ours)
        {
            var dir = Path.Combine(listDir, c.ToString(CultureInfo.InvariantCulture));
            // A category's folder may not exist; GetFiles would throw on it.
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.GetFiles(dir, "*.png"))
                if (!keep.Contains(Path.GetFullPath(f))) { File.Delete(f); Console.WriteLine($"removed {f}"); }
        }
    }

    /// <summary>docs/contact-sheet.png with every icon and the six categories; docs/collections/C.png for each collection.</summary>
    public static void WriteSheet(string root, IReadOnlyList<ManifestEntry> entries)
    {
        var docs = Path.Combine(root, "docs");
        Directory.CreateDirectory(docs);
        var items = new List<(string, byte[], bool)>();
        // Holds the item index at which each category starts, noted before its pictures are added:
        // after eight icons the first break is 8.
        var breaks = new List<int>();
        // An icon file must exist or the read throws, whereas AddPictures passes over a missing
        // picture.
        foreach (var e in entries.Where(e => e.Kind == EntryKind.Icon).OrderBy(e => e.Category))
            items.Add((e.Label, File.ReadAllBytes(e.OutputPath(root)), true));
        // Sorted before grouping, because GroupBy keeps the order of first appearance and the
        // sheets follow it.
        var pictures = entries.Where(e => e.Kind == EntryKind.Picture).OrderBy(e => e.Category).ThenBy(e => e.Model).ToList();
        foreach (var group in pictures.Where(e => !IsCollection(e.Category)).GroupBy(e => e.Category))
        {
            breaks.Add(items.Count);
            AddPictures(root, items, group);
        }
        File.WriteAllBytes(Path.Combine(docs, "contact-sheet.png"), ContactSheet.Render(items, breaks));

        var sheets = Path.Combine(docs, "collections");
        Directory.CreateDirectory(sheets);
        foreach (var group in pictures.Where(e => IsCollection(e.Category)).GroupBy(e => e.Category))
        {
            var tiles = new List<(string, byte[], bool)>();
            var icon = entries.FirstOrDefault(e => e.Kind == EntryKind.Icon && e.Category == group.Key);
            // The icon goes in first as item 0, which is why the break given to Render below is 1,
            // where the pictures begin.
            if (icon != null && File.Exists(icon.OutputPath(root))) tiles.Add((icon.Label, File.ReadAllBytes(icon.OutputPath(root)), true));
            AddPictures(root, tiles, group);
            File.WriteAllBytes(Path.Combine(sheets, $"{group.Key.ToString(CultureInfo.InvariantCulture)}.png"),
                ContactSheet.Render(tiles, [1], ContactSheet.SmallTile));
        }
    }

    /// <summary>
    /// Appends to the caller's list in the order given. The false flag marks a picture, where the
    /// callers pass true for an icon.
    /// </summary>
    private static void AddPictures(string root, List<(string, byte[], bool)> items, IEnumerable<ManifestEntry> group)
    {
        foreach (var e in group)
        {
            var path = e.OutputPath(root);
            if (File.Exists(path)) items.Add((e.Label, File.ReadAllBytes(path), false));
        }
    }
}
