using System.Numerics;

namespace PixelZoo.Platform;

/// <summary>
/// One glyph of a laid-out text in the text's own units (y up): its quad and atlas coordinates, and the pen point on
/// the baseline it was placed from with the advance it took.
/// </summary>
public readonly record struct GlyphQuad(Vector2 Min, Vector2 Max, Vector2 Uv0, Vector2 Uv1, Vector2 Origin, float Advance, int Codepoint, int Line);

/// <summary>The glyphs of a text that come from one atlas, so they can be drawn together.</summary>
public sealed class GlyphRun
{
    // Room for a short label from the start, so a counter that gains a digit does not grow the list mid-game.
    internal readonly List<GlyphQuad> Items = new(16);
    public Texture2D Atlas { get; internal set; } = null!;
    public IReadOnlyList<GlyphQuad> Quads => Items;
}

/// <summary>
/// Where every glyph of a text lands. Laid out again only when the text, its size, font, alignment, spacing or
/// rectangle change, so the number labels (thousands of glyphs that never change after the scan) cost nothing per frame.
/// </summary>
public sealed class TextLayout
{
    private readonly List<GlyphRun> runs = new();
    private readonly List<GlyphRun> spare = new();
    private readonly List<float> widths = new();
    private int builtFor = -1;
    private Vector2 builtSize, builtPivot;

    public IReadOnlyList<GlyphRun> Runs => runs;
    public int GlyphCount { get; private set; }
    /// <summary>The size the text was laid out at: its own, or less where it shrank to fit.</summary>
    public float FontSize { get; private set; }
    private float size;
    public int LineCount { get; private set; }
    /// <summary>Changes on every new layout, so a backend knows when its built meshes are stale.</summary>
    public int Version { get; private set; }
    /// <summary>Backend data (the built meshes); owned by the renderer.</summary>
    internal object? Native { get; set; }

    /// <summary>The text's layout, made again if anything it depends on has changed.</summary>
    public static TextLayout For(Text text)
    {
        var layout = text.Layout ??= new TextLayout();
        var obj = text.GameObject;
        if (layout.builtFor != text.Version || layout.builtSize != obj.Size || layout.builtPivot != obj.Pivot)
        {
            layout.Build(text);
            layout.builtFor = text.Version;
            layout.builtSize = obj.Size;
            layout.builtPivot = obj.Pivot;
        }
        return layout;
    }

    /// <summary>All glyphs in drawing order of their runs.</summary>
    public IEnumerable<GlyphQuad> Glyphs => runs.SelectMany(r => r.Items);

    private void Build(Text text)
    {
        Version++;
        foreach (var r in runs) { r.Items.Clear(); spare.Add(r); }
        runs.Clear();
        widths.Clear();
        GlyphCount = 0;
        LineCount = 0;
        var font = text.Font;
        var primary = font?.Atlas;
        // Told once per engine: the notices keep each message once.
        if (font?.Problem is { } problem) text.Engine.Notices.Tell(problem + "; a plain face is drawn instead");
        if (font == null || primary == null || text.Value.Length == 0) return;
        // Glyphs no face of the chain has (a folder's name in another script) are baked before the text is placed.
        List<int>? missing = null;
        foreach (var rune in text.Value.EnumerateRunes())
            if (rune.Value > ' ' && !font.TryFind(rune.Value, out _, out _)) (missing ??= new()).Add(rune.Value);
        if (missing != null) font.Supplement(missing);

        // A text that may shrink is laid out smaller, step by step, until it fits its rectangle or reaches its least size.
        size = text.FontSize;
        ReadOnlySpan<char> value;
        int lineCount;
        float lineAdvance;
        var box = text.GameObject.Size;
        bool mayShrink = text.MinFontSize > 0 && text.MinFontSize < text.FontSize && !text.LinesUpward && box.X > 0;
        while (true)
        {
            widths.Clear();
            value = text.WordWrap && !text.LinesUpward && box.X > 0 ? Wrap(text, font, box.X).AsSpan() : text.Value.AsSpan();
            lineCount = value.Count('\n') + 1;
            if (lineCount > 1 && value[^1] == '\n') lineCount--;
            lineAdvance = size * text.LineSpacing;
            var measure = value;
            for (int i = 0; i < lineCount; i++) widths.Add(Line(NextLine(ref measure), i, text, font, 0, 0, place: false));
            bool fits = widths.Max() <= box.X && (box.Y <= 0 || (lineCount - 1) * lineAdvance + size <= box.Y);
            if (!mayShrink || fits || size <= text.MinFontSize) break;
            size = Math.Max(text.MinFontSize, size * 0.95f);
        }
        LineCount = lineCount;
        FontSize = size;
        var rest = value;

        var obj = text.GameObject;
        var rectMin = -obj.Pivot * obj.Size;
        var rectSize = obj.Size;
        float blockHeight = (lineCount - 1) * lineAdvance + size;
        int align = (int)text.Alignment;
        int hAlign = align % 3, vAlign = align / 3;
        rest = value;
        for (int i = 0; i < lineCount; i++)
        {
            float x, top;
            if (text.LinesUpward)
            {
                // Line 0 is the lowest, its baseline through the text's own point.
                x = 0;
                top = i * lineAdvance;
            }
            else
            {
                x = hAlign switch
                {
                    0 => rectMin.X,
                    1 => rectMin.X + (rectSize.X - widths[i]) / 2,
                    _ => rectMin.X + rectSize.X - widths[i],
                };
                float first = vAlign switch
                {
                    0 => rectMin.Y + rectSize.Y,
                    1 => rectMin.Y + rectSize.Y / 2 + blockHeight / 2,
                    _ => rectMin.Y + blockHeight,
                };
                top = first - i * lineAdvance;
            }
            Line(NextLine(ref rest), i, text, font, x, top, place: true);
        }
    }

    /// <summary>The text with line breaks put at spaces, and between the characters of scripts written without
    /// spaces (Chinese, Japanese), so no line is wider than <paramref name="width"/>; a word wider than that stands on a
    /// line of its own.</summary>
    private string Wrap(Text text, Font font, float width)
    {
        var result = new System.Text.StringBuilder(text.Value.Length + 16);
        var paragraphs = text.Value.Split('\n');
        var line = new System.Text.StringBuilder();
        for (int p = 0; p < paragraphs.Length; p++)
        {
            if (p > 0) result.Append('\n');
            line.Clear();
            foreach (var (piece, spaced) in Pieces(paragraphs[p]))
            {
                string candidate = line.Length == 0 ? piece : line + (spaced ? " " : "") + piece;
                if (line.Length > 0 && Line(candidate, 0, text, font, 0, 0, place: false) > width)
                {
                    result.Append(line).Append('\n');
                    line.Clear().Append(piece);
                }
                else
                {
                    line.Clear().Append(candidate);
                }
            }
            result.Append(line);
        }
        return result.ToString();
    }

    /// <summary>
    /// The pieces a line may break between: words between spaces, and each character of a script written without
    /// spaces, with closing marks kept on the character before them and opening ones on the character after.
    /// <c>Spaced</c> says a space stood before the piece.
    /// </summary>
    internal static List<(string Piece, bool Spaced)> Pieces(string paragraph)
    {
        var pieces = new List<(string, bool)>();
        var current = new System.Text.StringBuilder();
        bool spaced = false, pendingSpace = false, openPending = false;
        void Flush()
        {
            if (current.Length == 0) return;
            pieces.Add((current.ToString(), spaced));
            current.Clear();
        }
        foreach (var rune in paragraph.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == ' ')
            {
                Flush();
                pendingSpace = true;
                continue;
            }
            bool breaksAround = BreaksAround(cp);
            if (pendingSpace)
            {
                Flush();
                spaced = true;
                pendingSpace = false;
            }
            else if (breaksAround && !IsClosing(cp) && !openPending && current.Length > 0)
            {
                Flush();
                spaced = false;
            }
            else if (!breaksAround && current.Length > 0 && !openPending && EndsBreakable(current) && !IsClosing(cp))
            {
                // A Latin word right after an ideograph may start a line of its own.
                Flush();
                spaced = false;
            }
            current.Append(rune.ToString());
            openPending = IsOpening(cp);
        }
        Flush();
        return pieces;
    }

    private static bool EndsBreakable(System.Text.StringBuilder s)
    {
        char last = s[^1];
        int cp = char.IsLowSurrogate(last) && s.Length > 1 ? char.ConvertToUtf32(s[^2], last) : last;
        return BreaksAround(cp) && !IsOpening(cp);
    }

    /// <summary>Han, kana and the CJK marks and full-width forms: a line may break before or after each.</summary>
    private static bool BreaksAround(int cp) =>
        cp is >= 0x2E80 and <= 0x2FFF or >= 0x3000 and <= 0x30FF or >= 0x3400 and <= 0x4DBF or >= 0x4E00 and <= 0x9FFF
            or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFF60 or >= 0x20000 and <= 0x3FFFF;

    /// <summary>Marks that never start a line: they stay with the character before them.</summary>
    private static bool IsClosing(int cp) =>
        cp is '、' or '。' or '，' or '．' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or '】' or '〉' or '》' or '〕'
            or 'ー' or '・' or '…' or '々' or 'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ'
            or 'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ' or ')' or '.' or ',' or '!' or '?' or ':';

    /// <summary>Marks that never end a line: they stay with the character after them.</summary>
    private static bool IsOpening(int cp) => cp is '（' or '「' or '『' or '【' or '〈' or '《' or '〔' or '(';

    private static ReadOnlySpan<char> NextLine(ref ReadOnlySpan<char> rest)
    {
        int end = rest.IndexOf('\n');
        if (end < 0) { var all = rest; rest = default; return all; }
        var line = rest[..end];
        rest = rest[(end + 1)..];
        return line;
    }

    /// <summary>Lays one line out from its top-left point; returns its width. Quads are kept when placing.</summary>
    private float Line(ReadOnlySpan<char> line, int index, Text text, Font font, float x0, float top, bool place)
    {
        float x = x0;
        float digitAdvance = text.FontSize > 0 ? text.DigitAdvance * size / text.FontSize : 0;
        // Every atlas holds a line in the same number of pixels, so one scale serves the icons too.
        float scale = size / FontAtlas.LineHeight;
        foreach (var rune in line.EnumerateRunes())
        {
            int cp = rune.Value;
            if (!font.TryFind(cp, out var atlas, out var g) && !font.TryFind('?', out atlas, out g)) continue;
            float natural = (g.Advance > 0 ? g.Advance : Math.Max(0, g.Box.Width - 2 * FontAtlas.Pad)) * scale;
            float advance = natural, shift = 0;
            if (digitAdvance > 0 && cp == ' ') advance = digitAdvance / 2;
            else if (digitAdvance > 0 && cp is >= '0' and <= '9')
            {
                // Each digit centred in its fixed advance, so padded numbers line up in columns.
                advance = digitAdvance;
                shift = (digitAdvance - natural) / 2;
            }
            if (place && !g.IsBlank)
            {
                float baseline = text.LinesUpward ? top : top - atlas.Ascent * scale;
                var min = new Vector2(x + shift + g.Left * scale, baseline + g.Bottom * scale);
                var max = min + new Vector2(g.Box.Width, g.Box.Height) * scale;
                float aw = atlas.Texture.Width, ah = atlas.Texture.Height;
                var uv0 = new Vector2(g.Box.X / aw, g.Box.Y / ah);
                var uv1 = new Vector2(g.Box.XMax / aw, g.Box.YMax / ah);
                RunFor(atlas.Texture).Items.Add(new GlyphQuad(min, max, uv0, uv1, new Vector2(x, baseline), advance, cp, index));
                GlyphCount++;
            }
            x += advance;
        }
        return x - x0;
    }

    private GlyphRun RunFor(Texture2D atlas)
    {
        foreach (var r in runs) if (r.Atlas == atlas) return r;
        GlyphRun run;
        if (spare.Count > 0) { run = spare[^1]; spare.RemoveAt(spare.Count - 1); }
        else run = new GlyphRun();
        run.Atlas = atlas;
        runs.Add(run);
        return run;
    }
}
