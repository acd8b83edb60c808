/*
 * Turns a tab-separated table of art sets into records, fetches their npm packages, and builds
 * standalone SVG text for single icons. ArtSets.Load supplies the set table that IconLibrary uses
 * to turn a set id into a package and version. Install must have put the packages on disk before
 * Preload or Svg can read their icons.json. Parsed files are cached by set id, so repeated Svg
 * calls for a set parse its file once.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace PixelZoo.Content;

/// <summary>
/// One row of the set table, in the same order as the five columns that Load reads by position.
/// </summary>
public sealed record ArtSet(string Id, string Package, string Version, string Licence, string Attribution);

public static class ArtSets
{
    public static IReadOnlyDictionary<string, ArtSet> Load(string path)
    {
        var sets = new Dictionary<string, ArtSet>();
        foreach (var line in File.ReadAllLines(path))
        {
            // Lines are not trimmed, so only a truly empty line or one with # as its very first
            // character is skipped.
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var f = line.Split('\t');
            if (f.Length != 5) throw new FormatException($"{path}: expected 5 tab-separated fields: {line}");
            // The indexer overwrites, so when an id is listed twice the later row wins.
            sets[f[0]] = new ArtSet(f[0], f[1], f[2], f[3], f[4]);
        }
        return sets;
    }
}

/// <summary>
/// Artwork comes from emoji sets published on npm as iconify JSON. They are installed into a
/// scratch folder while the catalogue is built; only our converted pictures are kept.
/// </summary>
public sealed class IconLibrary
{
    private readonly string _modules;
    /// <summary>
    /// The documents stay undisposed because Svg keeps reading elements out of them, and a
    /// JsonElement stops working once its document is disposed.
    /// </summary>
    private readonly Dictionary<string, JsonDocument> _loaded = [];
    private readonly IReadOnlyDictionary<string, ArtSet> _sets;

    public IconLibrary(string prefix, IReadOnlyDictionary<string, ArtSet> sets)
    {
        _modules = Path.Combine(prefix, "node_modules");
        _sets = sets;
    }

    /// <summary>Installs the pinned set packages with npm unless that folder already has them.</summary>
    public void Install(string prefix, IEnumerable<string> setIds)
    {
        // Ids must exist in the set table, otherwise the lookup throws KeyNotFoundException.
        // IsInstalled looks under the constructor's prefix while npm writes to this method's
        // prefix, so both must name the same folder.
        var wanted = setIds.Distinct().Select(id => _sets[id]).Where(s => !IsInstalled(s)).ToList();
        if (wanted.Count == 0) return;
        Directory.CreateDirectory(prefix);
        var psi = new ProcessStartInfo("npm") { UseShellExecute = false };
        foreach (var a in new[] { "install", "--prefix", prefix, "--no-save", "--no-audit", "--no-fund", "--ignore-scripts" })
            psi.ArgumentList.Add(a);
        foreach (var s in wanted) psi.ArgumentList.Add($"{s.Package}@{s.Version}");
        Console.Error.WriteLine($"npm install {string.Join(' ', wanted.Select(s => $"{s.Package}@{s.Version}"))}");
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start npm");
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"npm install failed with exit code {p.ExitCode}");
        // A zero exit code is not taken as proof; the folder is checked again for the exact
        // version.
        foreach (var s in wanted)
            if (!IsInstalled(s)) throw new InvalidOperationException($"{s.Package}@{s.Version} did not install");
    }

    private bool IsInstalled(ArtSet set)
    {
        var pkg = Path.Combine(_modules, set.Package, "package.json");
        if (!File.Exists(pkg)) return false;
        using var doc = JsonDocument.Parse(File.ReadAllText(pkg));
        // The version must match as text, so a table entry holding a range or tag would count as
        // not installed.
        return doc.RootElement.GetProperty("version").GetString() == set.Version;
    }

    /// <summary>Reads the sets' icon files before pictures are made side by side.</summary>
    public void Preload(IEnumerable<string> setIds)
    {
        // Svg adds to the dictionary on a miss, and Dictionary does not support writes alongside
        // other access. Loading the sets first leaves parallel Svg calls with reads only.
        foreach (var id in setIds.Distinct())
            if (!_loaded.ContainsKey(id))
                _loaded[id] = JsonDocument.Parse(File.ReadAllText(Path.Combine(_modules, _sets[id].Package, "icons.json")));
    }

    /// <summary>A standalone SVG for one icon, with the set's size defaults and alias flips applied.</summary>
    public string Svg(string setId, string name, bool mirror = false)
    {
        var set = _sets[setId];
        if (!_loaded.TryGetValue(setId, out var doc))
        {
            doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_modules, set.Package, "icons.json")));
            _loaded[setId] = doc;
        }
        var root = doc.RootElement;
        bool hFlip = mirror, vFlip = false;
        JsonElement icon;
        string current = name;
        for (int depth = 0; ; depth++)
        {
            // Bounds the walk so that a cycle of aliases ends in an error. An icon reached after
            // eight alias steps still resolves.
            if (depth > 8) throw new InvalidDataException($"{setId}:{name}: alias chain too long");
            if (root.GetProperty("icons").TryGetProperty(current, out icon)) break;
            if (!root.TryGetProperty("aliases", out var aliases) || !aliases.TryGetProperty(current, out var alias))
                throw new KeyNotFoundException($"{setId} has no icon named '{name}'");
            // Flips toggle instead of being set, so two cancel out: mirror=true on an alias with
            // hFlip gives the unflipped parent.
            if (alias.TryGetProperty("hFlip", out var hf) && hf.GetBoolean()) hFlip = !hFlip;
            if (alias.TryGetProperty("vFlip", out var vf) && vf.GetBoolean()) vFlip = !vFlip;
            current = alias.GetProperty("parent").GetString()!;
        }

        // The icon's own value wins, then the set-wide default, then the fallback.
        double Num(string prop, double fallback) =>
            icon.TryGetProperty(prop, out var v) ? v.GetDouble()
            : root.TryGetProperty(prop, out var s) ? s.GetDouble() : fallback;
        double left = Num("left", 0), top = Num("top", 0), width = Num("width", 16), height = Num("height", 16);
        string body = icon.GetProperty("body").GetString()!;
        if (hFlip || vFlip)
        {
            // Scaling by -1 flips about zero, so the shift by 2 * left + width brings the drawing
            // back into its view box. With left 4 and width 16, x becomes 24 - x, which swaps the
            // edges 4 and 20.
            string t = string.Create(CultureInfo.InvariantCulture,
                $"translate({(hFlip ? 2 * left + width : 0)} {(vFlip ? 2 * top + height : 0)}) scale({(hFlip ? -1 : 1)} {(vFlip ? -1 : 1)})");
            body = $"<g transform=\"{t}\">{body}</g>";
        }
        // The invariant culture keeps a decimal point in fractional sizes; a decimal comma would
        // break the SVG numbers.
        return string.Create(CultureInfo.InvariantCulture,
            $"<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"{width}\" height=\"{height}\" viewBox=\"{left} {top} {width} {height}\">{body}</svg>");
    }
}
