/*
 * Loads the fonts from the repository, names the icon codepoints, and measures glyphs.
 * GameFonts.Load gives a typeface that the FontMetrics methods take along with a codepoint, either
 * a character or one of the Icons constants. AdvanceWidth reads the raw font tables itself, while
 * GlyphId and HasGlyph ask Skia.
 */
using System.Buffers.Binary;
using SkiaSharp;

namespace PixelZoo.Media.Fonts;

/// <summary>The font files the game ships in assets/Fonts.</summary>
public static class GameFonts
{
    public const string Regular = "Nunito-Regular.ttf";
    public const string Bold = "Nunito-Bold.ttf";
    public const string ExtraBold = "Nunito-ExtraBold.ttf";
    public const string Icons = "fa-solid-900.ttf";

    /// <summary>
    /// The icon face is left out because it holds symbols, not the letters and digits of the text
    /// faces.
    /// </summary>
    public static IReadOnlyList<string> TextFaces { get; } = [Regular, Bold, ExtraBold];

    /// <summary>
    /// Skia's null for an unreadable file becomes an exception that names the path, so callers
    /// never receive a null typeface.
    /// </summary>
    public static SKTypeface Load(string root, string file)
    {
        var path = Path.Combine(RepoPaths.Fonts(root), file);
        return SKTypeface.FromFile(path) ?? throw new InvalidDataException($"Not a font Skia can read: {path}");
    }
}

/// <summary>Icon glyphs of the solid icon face that the game's buttons use.</summary>
public static class Icons
{
    /// <summary>
    /// These codepoints lie in Unicode's private use area, so they only mean these pictures when
    /// drawn with the icon face. A new constant must also be added to ButtonIcons by hand.
    /// </summary>
    public const int Check = 0xF00C;
    public const int Xmark = 0xF00D;
    public const int House = 0xF015;
    public const int ArrowLeft = 0xF060;
    public const int Lightbulb = 0xF0EB;
    public const int FillDrip = 0xF576;
    public const int Bucket = 0xE4CF;
    public const int RotateLeft = 0xF2EA;
    public const int Share = 0xF064;
    public const int ShareNodes = 0xF1E0;
    public const int Download = 0xF019;
    public const int Music = 0xF001;
    public const int VolumeHigh = 0xF028;
    public const int VolumeXmark = 0xF6A9;
    public const int Gear = 0xF013;
    public const int Play = 0xF04B;
    public const int Pause = 0xF04C;
    public const int Eye = 0xF06E;
    public const int EyeSlash = 0xF070;
    public const int HandPointer = 0xF25A;
    public const int ArrowPointer = 0xF245;
    public const int ComputerMouse = 0xF8CC;
    public const int ZoomIn = 0xF00E;
    public const int ZoomOut = 0xF010;
    public const int Star = 0xF005;
    public const int Trophy = 0xF091;
    public const int Palette = 0xF53F;
    public const int Question = 0xF128;
    public const int Heart = 0xF004;
    public const int Info = 0xF05A;
    public const int Copy = 0xF0C5;
    public const int Folder = 0xF07C;
    /// <summary>
    /// Listed in ButtonIcons as arrow-rotate-left, a different glyph from RotateLeft.
    /// </summary>
    public const int Undo = 0xF0E2;
    public const int Redo = 0xF01E;
    public const int Film = 0xF008;

    /// <summary>Name (as the icon set calls it) and codepoint of every icon the game may put on a button.</summary>
    public static IReadOnlyList<(string Name, int Codepoint)> ButtonIcons { get; } =
    [
        ("check", Check), ("xmark", Xmark), ("house", House), ("arrow-left", ArrowLeft),
        ("lightbulb", Lightbulb), ("fill-drip", FillDrip), ("bucket", Bucket), ("rotate-left", RotateLeft),
        ("share", Share), ("share-nodes", ShareNodes), ("download", Download), ("music", Music),
        ("volume-high", VolumeHigh), ("volume-xmark", VolumeXmark), ("gear", Gear), ("play", Play),
        ("pause", Pause), ("eye", Eye), ("eye-slash", EyeSlash), ("hand-pointer", HandPointer),
        ("magnifying-glass-plus", ZoomIn), ("magnifying-glass-minus", ZoomOut), ("star", Star),
        ("trophy", Trophy), ("palette", Palette), ("question", Question), ("heart", Heart), ("circle-info", Info),
        ("copy", Copy), ("folder-open", Folder), ("arrow-rotate-left", Undo), ("arrow-rotate-right", Redo), ("film", Film),
        ("arrow-pointer", ArrowPointer), ("computer-mouse", ComputerMouse),
    ];
}

/// <summary>Reads horizontal metrics straight from a face's hhea/hmtx tables, in font units.</summary>
public static class FontMetrics
{
    /// <summary>
    /// Packs four ASCII characters with the first in the highest byte, as OpenType tags are
    /// numbered: "hhea" becomes 0x68686561.
    /// </summary>
    private static uint Tag(string t) => (uint)(t[0] << 24 | t[1] << 16 | t[2] << 8 | t[3]);

    /// <summary>
    /// The result is unscaled: an advance of 600 in a face with 1000 units per em is 12 pixels at
    /// size 20.
    /// </summary>
    public static int AdvanceWidth(SKTypeface face, int codepoint)
    {
        ushort glyph = GlyphId(face, codepoint);
        // Glyph 0 is the "missing" box, whose width would otherwise pass for a real measurement.
        if (glyph == 0) throw new ArgumentException($"U+{codepoint:X4} is not in {face.FamilyName}");
        var hhea = face.GetTableData(Tag("hhea"));
        var hmtx = face.GetTableData(Tag("hmtx"));
        // Offset 34 of hhea holds the number of full hmtx records, each an advance and a left side
        // bearing of two bytes. With 300 records, glyph 500 uses record 299, at byte 1196.
        int longMetrics = BinaryPrimitives.ReadUInt16BigEndian(hhea.AsSpan(34));
        int index = Math.Min(glyph, longMetrics - 1); // glyphs past the long metrics share the last advance
        return BinaryPrimitives.ReadUInt16BigEndian(hmtx.AsSpan(index * 4));
    }

    /// <summary>
    /// Returns 0 when the face has no glyph for the codepoint.
    /// </summary>
    public static ushort GlyphId(SKTypeface face, int codepoint)
    {
        using var font = new SKFont(face);
        return font.GetGlyph(codepoint);
    }

    public static bool HasGlyph(SKTypeface face, int codepoint)
    {
        using var font = new SKFont(face);
        return font.ContainsGlyph(codepoint);
    }
}
