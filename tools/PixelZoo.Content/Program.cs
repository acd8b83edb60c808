/*
 * Command line entry point that picks a command from the first argument and hands the rest to
 * ParseOptions. The build and sheet commands find the project root from the current directory and
 * leave the work to Catalogue, while convert runs a single file through decoding, pattern
 * conversion and PNG encoding here. The exit code is 2 for wrong usage, 1 for a failure of a type
 * caught at the end, and otherwise 0 or whatever Catalogue.Build returns.
 */
using System.Globalization;
using PixelZoo.Content;

const string Usage = """
    Pixel Zoo content tool

      build [--npm-dir DIR] [--only CAT/MODEL]
          Rebuild every picture, category icon, assets/List/NOTICE.md and docs/contact-sheet.png
          from tools/PixelZoo.Content/manifest.tsv. Artwork packages are installed with npm into a
          scratch folder (or DIR, which is kept and reused).
      convert IN.svg|IN.png OUT.png --width N [--height N] --colors N [--seed N]
          Turn your own artwork into a picture pattern.
      sheet
          Redraw docs/contact-sheet.png from the pictures already in assets/.
    """;

try
{
    if (args.Length == 0) { Console.Error.WriteLine(Usage); return 2; }
    var opts = ParseOptions(args.Skip(1).ToArray(), out var positional);
    switch (args[0])
    {
        // A folder given by the user is made absolute; without one, null is passed on.
        case "build":
            return Catalogue.Build(Catalogue.FindRoot(Environment.CurrentDirectory),
                opts.GetValueOrDefault("npm-dir") is { } d ? Path.GetFullPath(d) : null, opts.GetValueOrDefault("only"));
        case "sheet":
            {
                var root = Catalogue.FindRoot(Environment.CurrentDirectory);
                Catalogue.WriteSheet(root, Manifest.Load(Path.Combine(Catalogue.ToolDir(root), "manifest.tsv")));
                return 0;
            }
        case "convert":
            {
                // Checked before any file is read, so the opts lookups for width and colors below
                // cannot miss.
                if (positional.Count != 2 || !opts.ContainsKey("width") || !opts.ContainsKey("colors"))
                {
                    Console.Error.WriteLine(Usage);
                    return 2;
                }
                var input = File.ReadAllBytes(positional[0]);
                LinearImage image;
                // The file extension alone decides: .svg in any letter case is rendered as text,
                // and anything else is decoded as PNG.
                if (positional[0].EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
                    image = SvgArt.Render(System.Text.Encoding.UTF8.GetString(input));
                else
                {
                    var (rgba, w, h) = PngFiles.Decode(input);
                    image = LinearImage.FromStraightRgba(rgba, w, h);
                }
                var options = new ConvertOptions
                {
                    Width = Int(opts["width"]),
                    Height = opts.TryGetValue("height", out var hs) ? Int(hs) : 0,
                    Colors = Int(opts["colors"]),
                };
                // The seed is replaced only when one was given, which otherwise leaves the default
                // of ConvertOptions in force.
                if (opts.TryGetValue("seed", out var seed)) options = options with { Seed = ulong.Parse(seed, CultureInfo.InvariantCulture) };
                var pattern = PatternConverter.Convert(image, options);
                File.WriteAllBytes(positional[1], pattern.EncodePng());
                Console.WriteLine($"{positional[1]}: {pattern.Width}x{pattern.Height} cells, {pattern.Palette.Count} colours");
                // Rule findings are only notes: the picture is already written and the exit code
                // stays 0. At most five are printed.
                foreach (var p in PictureRules.Check(pattern.ToRgba(), pattern.Width, pattern.Height).Take(5))
                    Console.WriteLine($"  note: {p}");
                return 0;
            }
        default:
            Console.Error.WriteLine(Usage);
            return 2;
    }
}
catch (Exception e) when (e is IOException or FormatException or InvalidOperationException or InvalidDataException or KeyNotFoundException or ArgumentException)
{
    // Expected failures print just their message; other exception types pass through unhandled.
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}

static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

static Dictionary<string, string> ParseOptions(string[] a, out List<string> positional)
{
    var opts = new Dictionary<string, string>();
    positional = [];
    for (int i = 0; i < a.Length; i++)
    {
        if (a[i].StartsWith("--", StringComparison.Ordinal))
        {
            if (i + 1 >= a.Length) throw new FormatException($"{a[i]} needs a value");
            // Takes the next argument as the value, whatever it looks like, and steps past it:
            // "--width 32" stores "32" under "width". A repeated option keeps its last value, and
            // options may stand before, between or after the positional arguments.
            opts[a[i][2..]] = a[++i];
        }
        else positional.Add(a[i]);
    }
    return opts;
}
