/*
 * Loads each text face and then the icon face, measures them through FontMetrics, and returns a
 * printable report with one pass flag. The flag turns false when a glyph is found missing, while
 * uneven digit widths are only reported. Each face is disposed before the next is loaded.
 */
using System.Text;

namespace PixelZoo.Media.Fonts;

/// <summary>Checks the shipped fonts for what the game draws, and prints digit/space widths for the number fields.</summary>
public static class FontReport
{
    /// <summary>Returns the report text and whether every needed glyph is present.</summary>
    public static (string Text, bool Ok) Build(string root)
    {
        var sb = new StringBuilder();
        bool ok = true;

        foreach (var file in GameFonts.TextFaces)
        {
            using var face = GameFonts.Load(root, file);
            int upm = face.UnitsPerEm;
            int space = FontMetrics.AdvanceWidth(face, ' ');
            var digits = Enumerable.Range(0, 10).Select(d => FontMetrics.AdvanceWidth(face, '0' + d)).ToArray();
            // One distinct width across all ten digits means a number keeps its width while its
            // digits change.
            bool tabular = digits.Distinct().Count() == 1;
            sb.AppendLine($"{file}: unitsPerEm {upm}, space {space}");
            sb.AppendLine("  digits 0-9: " + string.Join(" ", digits));
            // Min and Max are ints, so the cast avoids integer division: 580 / 260 would print
            // 2.000 instead of 2.231.
            sb.AppendLine($"  tabular digits: {(tabular ? "yes" : "no")}; digit/space = {digits.Average() / space:0.000} (min {digits.Min() / (double)space:0.000}, max {digits.Max() / (double)space:0.000})");
            string needed = "0123456789 %/";
            var missing = needed.Where(c => !FontMetrics.HasGlyph(face, c)).ToArray();
            if (missing.Length > 0) { ok = false; sb.AppendLine("  MISSING: " + new string(missing)); }
        }

        using (var icons = GameFonts.Load(root, GameFonts.Icons))
        {
            sb.AppendLine($"{GameFonts.Icons}: {icons.FamilyName}");
            foreach (var (name, cp) in Icons.ButtonIcons)
            {
                bool has = FontMetrics.HasGlyph(icons, cp);
                // Accumulates without leaving the loop, so one missing icon fails the check and
                // the rest are still listed.
                ok &= has;
                sb.AppendLine($"  U+{cp:X4} {name,-24} {(has ? "present" : "MISSING")}");
            }
        }
        return (sb.ToString(), ok);
    }
}
