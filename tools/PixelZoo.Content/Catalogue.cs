/*
 * Turns manifest rows into the PNG files under assets, the credits file and a contact sheet. Build
 * drives it all: it loads both tables, stops if CheckManifest finds problems, installs the artwork
 * through IconLibrary, then renders and writes each entry. A full run also deletes stray pictures
 * and rewrites the credits, and WriteSheet finally draws whatever is on disk. The manifest check
 * has to come first, because later steps look sets up by id and throw on an unknown one.
 */
using System.Globalization;

namespace PixelZoo.Content;

/// <summary>Rebuilds the shipped pictures, icons, credits and contact sheet from the manifest.</summary>
public static class Catalogue
{
    /// <summary>
    /// The index is the category number and the value is how many pictures it must have, numbered
    /// from 0. The length also sets which categories are valid and which folders RemoveStrays
    /// visits, so change this together with the manifest.
    /// </summary>
    public static readonly int[] PicturesPerCategory = [5, 6, 8, 3, 7, 46];
    public const int IconSize = 256;

    public static string ToolDir(string root) => Path.Combine(root, "tools", "PixelZoo.Content");

    /// <summary>The repository root: the nearest folder up from <paramref name="start"/> holding PixelZoo.slnx.</summary>
    public static string FindRoot(string start)
    {
        // The start folder itself is tested first. Parent is null above the drive root, which ends
        // the loop.
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PixelZoo.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"no PixelZoo.slnx above {start}");
    }

    /// <summary>Converts one manifest picture exactly as the build does.</summary>
    public static Pattern ConvertPicture(IconLibrary library, ManifestEntry e)
    {
        var svg = library.Svg(e.Set, e.Icon, e.Mirror);
        var image = SvgArt.Render(svg, e.Crop);
        // Height is 0 when the manifest gives only a width.
        return PatternConverter.Convert(image, new ConvertOptions { Width = e.Width, Height = e.Height, Colors = e.Colors });
    }

    /// <summary>
    /// Returns 0 on success and 1 if the manifest is bad or a picture breaks the rules. A null
    /// npmDir means a temporary folder, and only limits the run to the entry with that label, such
    /// as "2/17" or "icon 4".
    /// </summary>
    public static int Build(string root, string? npmDir, string? only)
    {
        var toolDir = ToolDir(root);
        var sets = ArtSets.Load(Path.Combine(toolDir, "sets.tsv"));
        var entries = Manifest.Load(Path.Combine(toolDir, "manifest.tsv"));
        // Every problem is printed before giving up, and at this point nothing has been installed
        // or written.
        var problems = CheckManifest(entries, sets);
        if (problems.Count > 0)
        {
            foreach (var p in problems) Console.Error.WriteLine($"manifest: {p}");
            return 1;
        }

        // Only a folder named here is deleted at the end. One passed in by the caller is kept, so
        // a later run can find its packages there and skip npm. The random suffix keeps runs at
        // the same time apart.
        bool scratch = npmDir == null;
        string prefix = npmDir ?? Path.Combine(Path.GetTempPath(), "pixelzoo-art-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var library = new IconLibrary(prefix, sets);
            library.Install(prefix, entries.Select(e => e.Set));

            int failures = 0;
            foreach (var e in entries)
            {
                if (only != null && e.Label != only) continue;
                var path = e.OutputPath(root);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (e.Kind == EntryKind.Icon)
                {
                    // Icons are rendered straight from the SVG at full size. They skip the cell
                    // conversion, the palette and the picture rules.
                    File.WriteAllBytes(path, SvgArt.RenderIconPng(library.Svg(e.Set, e.Icon, e.Mirror), IconSize, e.Crop));
                    Console.WriteLine($"{e.RelativePath,-24} {e.Set}:{e.Icon} {IconSize}x{IconSize}");
                    continue;
                }
                var pattern = ConvertPicture(library, e);
                // The file is written before it is checked, so a picture that fails can still be
                // looked at on disk and on the sheet. The failure only shows in the output and the
                // exit code.
                File.WriteAllBytes(path, pattern.EncodePng());
                var issues = PictureRules.Check(pattern.ToRgba(), pattern.Width, pattern.Height);
                Console.WriteLine($"{e.RelativePath,-24} {e.Set}:{e.Icon} {pattern.Width}x{pattern.Height} {pattern.Palette.Count} colours"
                    + (issues.Count > 0 ? "  PROBLEM: " + string.Join("; ", issues.Take(3)) : ""));
                // Counts pictures, not issues: one picture with five issues adds 1.
                if (issues.Count > 0) failures++;
            }

            // A run for one entry leaves stray files and the credits alone.
            if (only == null)
            {
                RemoveStrays(root, entries);
                File.WriteAllText(Path.Combine(root, "assets", "List", "NOTICE.md"), Notice.Write(entries, sets, Path.Combine(toolDir, "licences")));
            }
            WriteSheet(root, entries);
            if (failures > 0) Console.Error.WriteLine($"{failures} pictures break the picture rules");
            return failures > 0 ? 1 : 0;
        }
        finally
        {
            // Runs on errors too. The folder may not exist if the run failed before Install
            // created it.
            if (scratch && Directory.Exists(prefix)) Directory.Delete(prefix, recursive: true);
        }
    }

    public static List<string> CheckManifest(IReadOnlyList<ManifestEntry> entries, IReadOnlyDictionary<string, ArtSet> sets)
    {
        var problems = new List<string>();
        foreach (var e in entries.Where(e => !sets.ContainsKey(e.Set))) problems.Add($"{e.Label}: unknown set {e.Set}");
        for (int c = 0; c < PicturesPerCategory.Length; c++)
        {
            // Comparing the sorted numbers with 0..n-1 catches gaps, repeats and extras at once.
            // Category 3 needs 0,1,2, so 0,2,2 is reported.
            var models = entries.Where(e => e.Kind == EntryKind.Picture && e.Category == c).Select(e => e.Model).OrderBy(m => m).ToList();
            if (!models.SequenceEqual(Enumerable.Range(0, PicturesPerCategory[c])))
                problems.Add($"category {c} needs models 0..{PicturesPerCategory[c] - 1}, has {string.Join(",", models)}");
            if (entries.Count(e => e.Kind == EntryKind.Icon && e.Category == c) != 1)
                problems.Add($"category {c} needs exactly one icon");
        }
        // The loop above looks only at known categories, so entries outside the range need their
        // own check.
        foreach (var e in entries.Where(e => e.Category < 0 || e.Category >= PicturesPerCategory.Length))
            problems.Add($"{e.Label}: no such category");
        // The same artwork may appear again if it is mirrored, cropped differently or used as an
        // icon. Size and colour count are not part of the key, so changing only those still counts
        // as a repeat.
        foreach (var g in entries.GroupBy(e => (e.Set, e.Icon, e.Mirror, e.Crop, e.Kind)).Where(g => g.Count() > 1))
            problems.Add($"{g.Key.Set}:{g.Key.Icon} is used twice the same way ({string.Join(", ", g.Select(e => e.Label))})");
        return problems;
    }

    /// <summary>Deletes pictures in our folders that the manifest no longer lists, so nothing extra ships.</summary>
    private static void RemoveStrays(string root, IReadOnlyList<ManifestEntry> entries)
    {
        // Both sides of the comparison go through GetFullPath, so a relative root cannot make a
        // listed picture look like a stray.
        var keep = entries.Select(e => Path.GetFullPath(e.OutputPath(root))).ToHashSet();
        var listDir = Path.Combine(root, "assets", "List");
        for (int c = 0; c < PicturesPerCategory.Length; c++)
        {
            var dir = Path.Combine(listDir, c.ToString(CultureInfo.InvariantCulture));
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.GetFiles(dir, "*.png"))
                if (!keep.Contains(Path.GetFullPath(f))) { File.Delete(f); Console.WriteLine($"removed {f}"); }
        }
    }

    public static void WriteSheet(string root, IReadOnlyList<ManifestEntry> entries)
    {
        var items = new List<(string, byte[], bool)>();
        var breaks = new List<int>();
        foreach (var e in entries.Where(e => e.Kind == EntryKind.Icon).OrderBy(e => e.Category))
            items.Add((e.Label, File.ReadAllBytes(e.OutputPath(root)), true));
        // Sorting before grouping matters: GroupBy keeps the order in which keys first appear, so
        // categories and their models come out ascending.
        foreach (var group in entries.Where(e => e.Kind == EntryKind.Picture).OrderBy(e => e.Category).ThenBy(e => e.Model).GroupBy(e => e.Category))
        {
            // Records the index the category's first tile will get. With six icons in front,
            // category 0 starts at 6, and its five pictures put category 1 at 11.
            breaks.Add(items.Count);
            foreach (var e in group)
            {
                var path = e.OutputPath(root);
                // A picture with no file yet is left off the sheet.
                if (File.Exists(path)) items.Add((e.Label, File.ReadAllBytes(path), false));
            }
        }
        var docs = Path.Combine(root, "docs");
        Directory.CreateDirectory(docs);
        File.WriteAllBytes(Path.Combine(docs, "contact-sheet.png"), ContactSheet.Render(items, breaks));
    }
}
