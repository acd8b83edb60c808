/*
 * Reads the table that lists the pictures and category icons to make, and gives each row its file
 * location, credit path and sheet label. Load turns a line into a ManifestEntry, with the kind
 * column deciding whether model and colours are parsed or replaced by fixed values. Bad values are
 * reported with the file path and line number, and one bad line stops the whole load.
 */
using System.Globalization;
using SkiaSharp;

namespace PixelZoo.Content;

public enum EntryKind { Picture, Icon }

/// <summary>One row of manifest.tsv: where a picture or category icon comes from and how it is made.</summary>
public sealed record ManifestEntry(
    EntryKind Kind, int Category, int Model, string Set, string Icon,
    int Width, int Height, int Colors, SKRect? Crop, bool Mirror, bool LongSide = false)
{
    /// <summary>
    /// Pictures are filed by category and model, icons by category alone, so two icon rows with one
    /// category share an output path.
    /// </summary>
    public string OutputPath(string root) => Kind == EntryKind.Picture
        ? Path.Combine(root, "assets", "List", Category.ToString(CultureInfo.InvariantCulture), $"{Model.ToString(CultureInfo.InvariantCulture)}.png")
        : Path.Combine(root, "assets", "Category", $"{Category.ToString(CultureInfo.InvariantCulture)}.png");

    /// <summary>
    /// Uses forward slashes on every platform, unlike OutputPath, which follows the system's
    /// separator.
    /// </summary>
    public string RelativePath => Kind == EntryKind.Picture
        ? $"assets/List/{Category}/{Model}.png"
        : $"assets/Category/{Category}.png";

    public string Label => Kind == EntryKind.Picture ? $"{Category}/{Model}" : $"icon {Category}";
}

public static class Manifest
{
    public static IReadOnlyList<string> CategoryNames { get; } = ["Cat", "Dog", "Fish", "Owl", "Parrot", "Other"];

    /// <summary>
    /// Columns: kind, category, model, set, icon, size, colours, options.
    /// size is "W" (height from the artwork's aspect) or "WxH"; options is "-" or any of
    /// "crop=x,y,w,h" (in the icon's own units), "mirror" and "long" (the size is the longer side, so a tall
    /// animal keeps within the size too).
    /// </summary>
    public static List<ManifestEntry> Load(string path)
    {
        var entries = new List<ManifestEntry>();
        int lineNo = 0;
        foreach (var raw in File.ReadAllLines(path))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // Empty fields are dropped, so a blank column would shift the later ones left. Unused
            // columns therefore need a filler such as "-".
            var f = line.Split('\t', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (f.Length < 7 || f.Length > 8) throw new FormatException($"{path}:{lineNo}: expected 7 or 8 fields");
            try
            {
                var kind = f[0] switch
                {
                    "picture" => EntryKind.Picture,
                    "icon" => EntryKind.Icon,
                    _ => throw new FormatException($"unknown kind '{f[0]}'"),
                };
                int category = Int(f[1]);
                // Icon rows still need something in the model and colours columns, but it is not
                // parsed; they get -1 and 0 instead.
                int model = kind == EntryKind.Picture ? Int(f[2]) : -1;
                var size = f[5].Split('x');
                int width = Int(size[0]);
                // A height of 0 stands for a size given as width only: "32" gives 32 and 0,
                // "32x24" gives 32 and 24.
                int height = size.Length > 1 ? Int(size[1]) : 0;
                int colors = kind == EntryKind.Picture ? Int(f[6]) : 0;
                SKRect? crop = null;
                bool mirror = false, longSide = false;
                // Options are separated by spaces, so a crop value must be written without any.
                if (f.Length == 8 && f[7] != "-")
                    foreach (var opt in f[7].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    {
                        if (opt == "mirror") mirror = true;
                        else if (opt == "long") longSide = true;
                        else if (opt.StartsWith("crop=", StringComparison.Ordinal))
                        {
                            var c = opt[5..].Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
                            if (c.Length != 4) throw new FormatException("crop needs x,y,w,h");
                            // Create takes a corner and a size, so crop=2,4,10,12 covers x from 2
                            // to 12 and y from 4 to 16.
                            crop = SKRect.Create(c[0], c[1], c[2], c[3]);
                        }
                        else throw new FormatException($"unknown option '{opt}'");
                    }
                entries.Add(new ManifestEntry(kind, category, model, f[3], f[4], width, height, colors, crop, mirror, longSide));
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException)
            {
                // Adds the position to the message and keeps the first exception as the inner one.
                throw new FormatException($"{path}:{lineNo}: {e.Message}", e);
            }
        }
        return entries;
    }

    /// <summary>
    /// NumberStyles.None accepts digits only, with no sign, spaces or separators. A parsed model
    /// can therefore never equal the -1 given to icons.
    /// </summary>
    private static int Int(string s) => int.Parse(s, NumberStyles.None, CultureInfo.InvariantCulture);
}
