using System.Numerics;
using PixelZoo.Game.Common;
using PixelZoo.Platform;

namespace PixelZoo.Game.Board;

/// <summary>
/// How unpainted cells look, read from the board's highlight texture (its marks are the selected colour's unpainted
/// cells). Far out, the picture is seen muted (washed towards white: hues and light-dark order kept) and the selected
/// colour's cells in their own colour at full strength; zoomed in, where the picture fades out, a light rendition of
/// each cell's colour stays under its number, the selected ones as strong as the numbers' contrast allows. A dark
/// inner outline runs round the selected cells at every zoom, so they show on any colour. Painted cells, drawn above,
/// cover all of it.
/// </summary>
public sealed class PatternWash : Component
{
    /// <summary>How much white lies over an unpainted cell at the start view.</summary>
    public const float Strength = Look.WashStrength;
    /// <summary>The white share of the light rendition under the numbers: even black stays light enough for them.</summary>
    public const float LightShare = 0.78f;
    /// <summary>The contrast the number ink keeps with any unpainted cell once the picture has faded.</summary>
    public const float NumberContrast = 4.5f;
    /// <summary>Texels a cell on the outline layer: its bands run along the cell's edges, so they stay crisp unsmoothed.</summary>
    public const int OutlineCell = 12;
    public static readonly Color OutlineInk = Color.FromHex(0x1C2030FF);

    public GameManager board = null!;
    /// <summary>The picture, whose fade the wash follows.</summary>
    public SpriteRenderer? pattern;
    /// <summary>The light rendition, under the picture; and the outline, over the wash.</summary>
    public SpriteRenderer light = null!, outline = null!;

    private SpriteRenderer? wash;
    private Texture2D? washTexture, lightTexture, outlineTexture;
    private bool[] marked = [];
    private int seenVersion = -1, seenPainted = -1;
    private Texture2D? seenHighlight;

    /// <summary>Whether the look shows cell <paramref name="i"/> as selected.</summary>
    public bool Marked(int i) => (uint)i < (uint)marked.Length && marked[i];

    public Texture2D? WashTexture => washTexture;
    public Texture2D? LightTexture => lightTexture;
    public Texture2D? OutlineTexture => outlineTexture;

    protected override void Start() => wash = GameObject.GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (wash == null) return;
        float a = Strength * (pattern?.Color.A ?? 1f);
        if (wash.Color.A != a) wash.Color = new Color(1, 1, 1, a);
        if (board == null || !board.IsReady || board.highlightedTexture2D == null) return;
        var highlight = board.highlightedTexture2D;
        if (highlight != seenHighlight) Make(highlight);
        int painted = board.model?.PaintedCells ?? 0;
        if (highlight.Version != seenVersion || painted != seenPainted) Follow(highlight);
    }

    /// <summary>The three textures for a picture, every cell unselected.</summary>
    private void Make(Texture2D highlight)
    {
        seenHighlight = highlight;
        seenVersion = -1;
        seenPainted = -1;
        int w = highlight.Width, h = highlight.Height;
        marked = new bool[w * h];
        washTexture = GameObject.Own(new Texture2D(w, h, "wash") { Filter = FilterMode.Point });
        washTexture.FillRect(new RectInt(0, 0, w, h), Color.White);
        washTexture.Apply();
        wash!.Sprite = Sprite.Whole(washTexture, 1f, "wash");
        GameObject.LocalPosition = Vector3.Zero;
        GameObject.LocalScale = Vector3.One;

        lightTexture = GameObject.Own(new Texture2D(w, h, "light") { Filter = FilterMode.Point });
        var grey = board.greyTexture2D;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var g = grey.GetPixel(x, y);
                if (g.A >= 0.5f) lightTexture.SetPixel(x, y, Lighter(g, LightShare));
            }
        lightTexture.MarkDirty(new RectInt(0, 0, w, h));
        lightTexture.Apply();
        light.Sprite = Sprite.Whole(lightTexture, 1f, "light");

        if ((long)w * h * OutlineCell * OutlineCell <= Texture2D.MaxTexels)
        {
            outlineTexture = GameObject.Own(new Texture2D(w * OutlineCell, h * OutlineCell, "outline") { Filter = FilterMode.Point });
            outline.Sprite = Sprite.Whole(outlineTexture, OutlineCell, "outline");
        }
    }

    /// <summary>Shows the cells whose mark changed since the last look, and the outline of their neighbours.</summary>
    private void Follow(Texture2D highlight)
    {
        seenVersion = highlight.Version;
        var model = board.model;
        seenPainted = model?.PaintedCells ?? 0;
        int w = highlight.Width, h = highlight.Height;
        var data = highlight.Data;
        var grey = board.greyTexture2D;
        int lo = int.MaxValue, hi = -1;
        for (int i = 0; i < marked.Length; i++)
        {
            // The bucket leaves the texels of the cells it fills lit: a painted cell is never selected.
            bool now = data[i * 4 + 3] > 0 && !(model != null && model.IsPainted(i));
            if (now == marked[i]) continue;
            marked[i] = now;
            int x = i % w, y = i / w;
            washTexture!.SetPixel(x, y, now ? Color.Clear : Color.White);
            var g = grey.GetPixel(x, y);
            if (g.A >= 0.5f) lightTexture!.SetPixel(x, y, now ? Strong(g) : Lighter(g, LightShare));
            if (i < lo) lo = i;
            if (i > hi) hi = i;
        }
        if (hi < 0) return;
        washTexture!.Apply();
        lightTexture!.Apply();
        if (outlineTexture == null) return;
        // A cell's outline depends on its neighbours: redraw the rows the changes touched, and one on each side.
        int rowFrom = Math.Max(0, lo / w - 1), rowTo = Math.Min(h - 1, hi / w + 1);
        for (int y = rowFrom; y <= rowTo; y++)
            for (int x = 0; x < w; x++) DrawOutline(x, y, w, h);
        outlineTexture.MarkDirty(new RectInt(0, rowFrom * OutlineCell, w * OutlineCell, (rowTo - rowFrom + 1) * OutlineCell));
        outlineTexture.Apply();
    }

    /// <summary>
    /// One cell of the outline layer: a strong dark band inside the edges a selected cell shares with unselected ones,
    /// a faint line inside the others, so each selected cell can be told apart within its region.
    /// </summary>
    private void DrawOutline(int x, int y, int w, int h)
    {
        var data = outlineTexture!.Data;
        int stride = outlineTexture.Width;
        bool self = marked[y * w + x];
        bool left = x > 0 && marked[y * w + x - 1], right = x < w - 1 && marked[y * w + x + 1];
        bool down = y > 0 && marked[(y - 1) * w + x], up = y < h - 1 && marked[(y + 1) * w + x];
        byte r = Color.ToByte(OutlineInk.R), g = Color.ToByte(OutlineInk.G), b = Color.ToByte(OutlineInk.B);
        for (int ty = 0; ty < OutlineCell; ty++)
            for (int tx = 0; tx < OutlineCell; tx++)
            {
                float a = 0;
                if (self)
                {
                    a = Math.Max(a, Band(tx, left));
                    a = Math.Max(a, Band(OutlineCell - 1 - tx, right));
                    a = Math.Max(a, Band(ty, down));
                    a = Math.Max(a, Band(OutlineCell - 1 - ty, up));
                }
                int i = ((y * OutlineCell + ty) * stride + x * OutlineCell + tx) * 4;
                data[i] = r;
                data[i + 1] = g;
                data[i + 2] = b;
                data[i + 3] = Color.ToByte(a);
            }
    }

    /// <summary>The outline's opacity <paramref name="depth"/> texels inside an edge: strong where the neighbour is not selected.</summary>
    private static float Band(int depth, bool neighbourSelected) => neighbourSelected
        ? depth == 0 ? 0.3f : 0f
        : depth switch { 0 => 0.95f, 1 => 0.55f, _ => 0f };

    /// <summary>The colour with <paramref name="share"/> of white mixed in.</summary>
    public static Color Lighter(Color c, float share) =>
        new(c.R + (1 - c.R) * share, c.G + (1 - c.G) * share, c.B + (1 - c.B) * share, 1f);

    /// <summary>A selected cell's rendition under its number: its own colour with the least white that keeps the numbers' contrast.</summary>
    public static Color Strong(Color c)
    {
        float need = NumberContrast * (Luminance(Look.LabelInk) + 0.05f) - 0.05f;
        if (Luminance(c) >= need) return new Color(c.R, c.G, c.B, 1f);
        float lo = 0, hi = LightShare;
        for (int k = 0; k < 12; k++)
        {
            float mid = (lo + hi) / 2;
            if (Luminance(Lighter(c, mid)) >= need) hi = mid;
            else lo = mid;
        }
        return Lighter(c, hi);
    }

    /// <summary>Relative luminance of an sRGB colour, as contrast ratios are measured.</summary>
    public static float Luminance(Color c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
    }

    /// <summary>The contrast ratio of two colours, 1 to 21.</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05f) / (Math.Min(la, lb) + 0.05f);
    }
}

/// <summary>A ring over the hinted cell that pulses, large enough to find at any zoom, until the cell is painted.</summary>
public sealed class HintPulse : Component
{
    /// <summary>Smallest ring on screen, in pixels, and pulses per second.</summary>
    public const float MinPixels = 44f, Rate = 1.6f;

    public GameManager? board;
    public int cell = -1;
    private float shownAt;

    public void Show(GameManager owner, int index)
    {
        board = owner;
        cell = index;
        shownAt = Time.Now;
        GameObject.SetActive(true);
        Update();
    }

    public void Hide()
    {
        cell = -1;
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        var cam = Engine.MainCamera;
        if (board == null || cam == null || cell < 0 || board.isDone || board.isTextureComplete || !board.currentList.Contains(cell))
        {
            Hide();
            return;
        }
        int w = (int)board.textureSize.X;
        int x = cell % w, y = cell / w;
        GameObject.LocalPosition = new Vector3(x + 0.5f - board.offset.X, y + 0.5f - board.offset.Y, 0);
        var sprite = GameObject.GetComponent<SpriteRenderer>()?.Sprite;
        if (sprite == null) return;
        float ppu = cam.PixelsPerUnit * Math.Max(1e-3f, board.spriteController.LossyScale.Y);
        float across = Math.Max(1.8f, MinPixels / ppu);
        float beat = 1f + 0.22f * MathF.Sin((Time.Now - shownAt) * Rate * MathF.Tau);
        float s = across * beat / sprite.Size.X;
        GameObject.LocalScale = new Vector3(s, s, 1);
    }
}
