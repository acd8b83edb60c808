/*
 * Checks the font files in the assets folder against what the game needs from them. Faces are
 * loaded through GameFonts and asked for glyphs and advance widths through FontMetrics, whose
 * numbers are in turn compared with Skia's own layout. The text tests run once per file in
 * GameFonts.TextFaces, so a face added there is covered too. The icon tests tie three things
 * together: the icon face, the table in NOTICE.md and the icon list in code.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using PixelZoo.Media.Fonts;
using SkiaSharp;

namespace PixelZoo.Media.Tests;

public class FontTests
{
    public static TheoryData<string> TextFaces => new(GameFonts.TextFaces);

    [Theory]
    [MemberData(nameof(TextFaces))]
    public void Text_face_has_digits_space_and_equal_width_digits(string file)
    {
        using var face = GameFonts.Load(Assets.Root, file);
        Assert.Equal("Nunito", face.FamilyName);
        foreach (char c in "0123456789 ")
            Assert.True(FontMetrics.HasGlyph(face, c), $"{file} lacks '{c}'");

        // Cell numbers and counters sit in fixed fields: every digit must have the same advance.
        var widths = "0123456789".Select(c => FontMetrics.AdvanceWidth(face, c)).Distinct().ToArray();
        // One distinct value left means all ten digits share the same advance.
        Assert.Single(widths);
    }

    [Theory]
    [MemberData(nameof(TextFaces))]
    public void Advance_read_from_the_tables_matches_skia_layout(string file)
    {
        using var face = GameFonts.Load(Assets.Root, file);
        // At a size of UnitsPerEm one pixel equals one font unit, so Skia's width compares
        // directly with the table value. Hinting is off and metrics are linear, because rounding
        // to whole pixels would spoil the match.
        using var font = new SKFont(face, face.UnitsPerEm) { LinearMetrics = true, Hinting = SKFontHinting.None, Subpixel = true };
        foreach (char c in "0 7A%")
        {
            var glyphs = font.GetGlyphs(c.ToString());
            float skia = font.GetGlyphWidths(glyphs)[0];
            Assert.Equal(skia, FontMetrics.AdvanceWidth(face, c), 0.01);
        }
    }

    [Fact]
    public void Icon_face_has_the_tick_and_a_missing_codepoint_is_reported_missing()
    {
        using var icons = GameFonts.Load(Assets.Root, GameFonts.Icons);
        Assert.True(FontMetrics.HasGlyph(icons, 0xF00C));
        // 0x10FFFD is a valid private-use codepoint, so this tests a glyph that is absent and not
        // an invalid number.
        Assert.False(FontMetrics.HasGlyph(icons, 0x10FFFD));
    }

    [Fact]
    public void Every_icon_listed_in_the_notice_is_in_the_icon_face()
    {
        var notice = File.ReadAllText(Assets.Path("Fonts", "NOTICE.md"));
        // Takes table rows of the form | U+F00C | name |, with or without backticks around the
        // code. Heading and separator rows do not match and drop out.
        var listed = Regex.Matches(notice, @"^\|\s*`?U\+([0-9A-F]{4,5})`?\s*\|\s*([a-z-]+)\s*\|", RegexOptions.Multiline)
            .Select(m => (Codepoint: int.Parse(m.Groups[1].Value, NumberStyles.HexNumber), Name: m.Groups[2].Value))
            .ToList();

        // Without a known entry the checks below could pass on an empty list, for instance after a
        // change to the table's layout.
        Assert.Contains(listed, i => i.Codepoint == 0xF00C);
        using var icons = GameFonts.Load(Assets.Root, GameFonts.Icons);
        var missing = listed.Where(i => !FontMetrics.HasGlyph(icons, i.Codepoint)).ToList();
        Assert.Empty(missing);
        // The table and the code's icon names must agree, so nobody draws a different glyph than documented.
        Assert.Equal(Icons.ButtonIcons.OrderBy(i => i.Codepoint), listed.OrderBy(i => i.Codepoint).Select(i => (i.Name, i.Codepoint)));
    }

    [Theory]
    [InlineData("OFL.txt", "SIL OPEN FONT LICENSE")]
    [InlineData("LICENSE.txt", "CC BY 4.0")]
    public void Licence_texts_ship_with_the_fonts(string file, string mustContain)
    {
        Assert.Contains(mustContain, File.ReadAllText(Assets.Path("Fonts", file)));
    }
}
