using System.Text;

namespace PixelZoo.Content;

/// <summary>Credits for every shipped picture and icon, written next to the pictures.</summary>
public static class Notice
{
    private const string MitText = """
        MIT License

        Copyright (c) Microsoft Corporation.

        Permission is hereby granted, free of charge, to any person obtaining a copy
        of this software and associated documentation files (the "Software"), to deal
        in the Software without restriction, including without limitation the rights
        to use, copy, modify, merge, publish, distribute, sublicense, and/or sell
        copies of the Software, and to permit persons to whom the Software is
        furnished to do so, subject to the following conditions:

        The above copyright notice and this permission notice shall be included in all
        copies or substantial portions of the Software.

        THE SOFTWARE IS PROVIDED "AS IS", WITHOUT WARRANTY OF ANY KIND, EXPRESS OR
        IMPLIED, INCLUDING BUT NOT LIMITED TO THE WARRANTIES OF MERCHANTABILITY,
        FITNESS FOR A PARTICULAR PURPOSE AND NONINFRINGEMENT. IN NO EVENT SHALL THE
        AUTHORS OR COPYRIGHT HOLDERS BE LIABLE FOR ANY CLAIM, DAMAGES OR OTHER
        LIABILITY, WHETHER IN AN ACTION OF CONTRACT, TORT OR OTHERWISE, ARISING FROM,
        OUT OF OR IN CONNECTION WITH THE SOFTWARE OR THE USE OR OTHER DEALINGS IN THE
        SOFTWARE.
        """;

    public static string Write(IReadOnlyList<ManifestEntry> entries, IReadOnlyDictionary<string, ArtSet> sets, string licenceDir)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Picture and icon credits");
        sb.AppendLine();
        sb.AppendLine("Every picture under assets/List and every icon under assets/Category is converted by");
        sb.AppendLine("tools/PixelZoo.Content from an emoji of one of the sets below (rasterised, averaged into cells,");
        sb.AppendLine("reduced to a small palette). This file is written by that tool; do not edit it by hand.");
        sb.AppendLine();
        sb.AppendLine("## Sources");
        sb.AppendLine();
        var used = entries.Select(e => e.Set).Distinct().OrderBy(s => s, StringComparer.Ordinal).ToList();
        foreach (var id in used)
        {
            var s = sets[id];
            sb.AppendLine($"- **{id}**: npm package `{s.Package}` {s.Version}, licence {s.Licence}. {s.Attribution}");
        }
        sb.AppendLine();
        sb.AppendLine("## Files");
        sb.AppendLine();
        sb.AppendLine("| file | source set | icon | licence | attribution |");
        sb.AppendLine("| --- | --- | --- | --- | --- |");
        foreach (var e in entries)
        {
            var s = sets[e.Set];
            string icon = e.Icon + (e.Mirror ? " (mirrored)" : "") + (e.Crop is { } c ? $" (cropped {c.Left},{c.Top},{c.Width},{c.Height})" : "");
            sb.AppendLine($"| {e.RelativePath} | {s.Package} {s.Version} | {icon} | {s.Licence} | {s.Attribution} |");
        }
        if (used.Any(id => sets[id].Licence == "MIT"))
        {
            sb.AppendLine();
            sb.AppendLine("## MIT License (Fluent Emoji)");
            sb.AppendLine();
            sb.AppendLine("```");
            sb.AppendLine(MitText);
            sb.AppendLine("```");
        }
        if (used.Any(id => sets[id].Licence == "Apache-2.0"))
        {
            // Apache-2.0 asks that the licence itself travels with the work.
            sb.AppendLine();
            sb.AppendLine("## Apache License 2.0 (Noto Emoji)");
            sb.AppendLine();
            sb.AppendLine("```");
            sb.AppendLine(File.ReadAllText(Path.Combine(licenceDir, "Apache-2.0.txt")).Trim('\n'));
            sb.AppendLine("```");
        }
        return sb.ToString().ReplaceLineEndings("\n");
    }
}
