using System.Text;
using PixelZoo.Game.Common;
using PixelZoo.Platform;

namespace PixelZoo.Game.Board;

/// <summary>
/// Light numbers over the selected colour's cells when that colour is too dark for the labels' grey ink. Far out the
/// selected cells show in their own colour at full strength, and grey digits on a dark brown cannot be read; zoomed
/// in, the light rendition under the numbers keeps the grey readable, so these give way as the picture fades.
/// </summary>
public sealed class SelectedNumbers : Component
{
    /// <summary>Below this contrast of the grey ink with the selected colour, its numbers are drawn light.</summary>
    public const float MinContrast = 3f;
    public static readonly Color Ink = Color.White;

    public GameManager board = null!;
    /// <summary>The picture, whose fade these follow.</summary>
    public SpriteRenderer? pattern;

    private Text? text;
    private CanvasGroup? labelsShown;
    private int shownColour = -1, shownLabels = -1;

    /// <summary>The colour whose numbers are drawn light now, or -1.</summary>
    public int LitColour => text is { Enabled: true } ? shownColour : -1;

    protected override void Start() => text = GameObject.GetComponent<Text>();

    protected override void Update()
    {
        if (text == null || board == null || !board.IsReady || board.model == null) return;
        int colour = board.isTextureComplete || board.currentColorButton == null ? -1 : board.currentIndex;
        if (colour != shownColour || board.LabelsVersion != shownLabels) Show(colour);
        if (!text.Enabled) return;
        // Shown as the labels are: gone where the cells are too small for digits.
        labelsShown ??= board.canvas.GetComponent<CanvasGroup>();
        float shown = labelsShown?.Alpha ?? 1f;
        var ink = Ink.WithAlpha(LightReads(pattern?.Color.A ?? 1f) ? shown : 0f);
        if (text.Color != ink) text.Color = ink;
    }

    /// <summary>Whether numbers on <paramref name="colour"/> read better light than in the labels' grey.</summary>
    public static bool NeedsLightInk(Color colour)
    {
        var c = colour.WithAlpha(1f);
        float grey = PatternWash.Contrast(Look.LabelInk, c);
        return grey < MinContrast && PatternWash.Contrast(Ink, c) > grey;
    }

    private Color full, under;

    /// <summary>
    /// Whether light digits read better than grey on the cells as seen now: the picture at <paramref name="alpha"/>
    /// over the light rendition. The switch falls where both read alike, so neither is ever at its worst.
    /// </summary>
    private bool LightReads(float alpha)
    {
        var seen = new Color(under.R + (full.R - under.R) * alpha, under.G + (full.G - under.G) * alpha,
            under.B + (full.B - under.B) * alpha, 1f);
        return PatternWash.Contrast(Ink, seen) > PatternWash.Contrast(Look.LabelInk, seen);
    }

    private void Show(int colour)
    {
        shownColour = colour;
        shownLabels = board.LabelsVersion;
        var model = board.model!;
        bool lit = colour >= 0 && board.LabelsMade && colour < board.mapping.Count && NeedsLightInk(board.currentColor);
        text!.Enabled = lit;
        if (!lit) return;
        full = board.currentColor.WithAlpha(1f);
        under = PatternWash.Strong(full);
        int w = model.Width, h = model.Height, first = -1, last = -1;
        for (int i = 0; i < w * h; i++)
        {
            if (board.NumberField(i) != colour) continue;
            if (first < 0) first = i / w;
            last = i / w;
        }
        if (first < 0) { text.Enabled = false; return; }
        // Whole rows upward from the first, as the labels are laid out; a line ends after its last number.
        var sb = new StringBuilder();
        string field = NumberLabels.Field(colour);
        for (int y = first; y <= last; y++)
        {
            int end = -1;
            for (int x = w - 1; x >= 0 && end < 0; x--)
                if (board.NumberField(y * w + x) == colour) end = x;
            for (int x = 0; x <= end; x++)
                sb.Append(board.NumberField(y * w + x) == colour ? field : NumberLabels.BlankField);
            sb.Append('\n');
        }
        text.Value = sb.ToString();
        GameObject.Position = NumberLabels.Position(first, board.offset);
    }
}
