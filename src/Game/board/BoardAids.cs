using System.Numerics;
using PixelZoo.Game.Common;
using PixelZoo.Game.Model;
using PixelZoo.Platform;

namespace PixelZoo.Game.Board;

/// <summary>
/// The colour aids on the board, following the settings at once: "Symbols" puts each colour's shape on its palette
/// button and, where the numbers can be read, in the corner of every cell of that colour; "Strong highlight" shows the
/// selected colour's cells hatched black on yellow in place of the soft tint. Painted cells cover both, as they cover
/// the numbers, so painting and undo need nothing here; only a new selection redraws the hatching.
/// </summary>
public sealed class BoardAids : Component, IStateSource
{
    /// <summary>Texels a cell on the symbol layer, and where the shape sits (from the cell's top-left corner).</summary>
    public const int SymbolCell = 24, SymbolInset = 1;
    /// <summary>Texels a cell on the hatched layer, drawn smoothed: the stripes' edges are shaded across a texel.</summary>
    public const int HatchCell = 16;
    public static readonly Color HatchLight = new(1f, 0.86f, 0.1f, 1f), HatchDark = new(0.05f, 0.05f, 0.08f, 1f);

    public GameManager board = null!;
    public SpriteRenderer symbols = null!, strong = null!;
    public SpriteRenderer? softHighlight;

    private Texture2D? symbolTexture, hatchTexture;
    private bool symbolsOn, strongOn;
    private int hatchedColour = -2;
    private bool paletteShowing;

    public bool SymbolsShown => symbolsOn;
    public bool StrongShown => strongOn;

    protected override void Update()
    {
        symbolsOn = ColourAids.Symbols(Engine);
        strongOn = ColourAids.StrongHighlight(Engine);
        var model = board.model;
        bool ready = board.IsReady && model != null;

        MarkPalette();

        if (ready && symbolsOn && symbolTexture == null) DrawSymbols(model!);
        // A finished picture has no cell left to mark; its replay clears the paint over the shapes, which must not show.
        symbols.Enabled = ready && symbolsOn && symbolTexture != null && !board.isTextureComplete;
        if (symbols.Enabled)
        {
            var cam = Engine.MainCamera;
            float a = cam == null ? 0 : LabelFade.AlphaFor(cam.PixelsPerUnit * board.spriteController.LossyScale.Y);
            symbols.Color = Look.LabelInk.WithAlpha(a);
        }

        int selected = board.currentColorButton == null || board.isTextureComplete ? -1 : board.currentIndex;
        if (ready && strongOn && selected != hatchedColour) DrawHatch(model!, selected);
        strong.Enabled = ready && strongOn && hatchTexture != null;
        if (softHighlight != null) softHighlight.Enabled = !strong.Enabled;
    }

    /// <summary>Every colour button gets its shape (hidden while Symbols is off), ink that reads on the button.</summary>
    private void MarkPalette()
    {
        var list = board.colorButtonList;
        int n = list.ChildCount;
        for (int i = numberRest.Count; i < n; i++)
        {
            var button = list.GetChild(i);
            var o = Ui.Node(Engine, "symbol", button, new Vector2(34, 34), new Vector2(0.5f, 0.5f), new Vector2(0, -34));
            var ink = board.fontColorCalculation(button.GetComponent<Image>()?.Color ?? Color.White);
            Ui.Image(o, ink, ColourSymbols.Sprite(Engine, i)).RaycastTarget = false;
            numberRest.Add(button.GetChild(0).LocalPosition.Y);
            ShowOnButton(i, paletteShowing);
        }
        if (paletteShowing == symbolsOn) return;
        paletteShowing = symbolsOn;
        for (int i = 0; i < numberRest.Count && i < n; i++) ShowOnButton(i, symbolsOn);
    }

    // Where each button's number rests without its shape; with the shape it moves up to leave it room.
    private readonly List<float> numberRest = new();
    private const float NumberLift = 14f;

    private void ShowOnButton(int i, bool on)
    {
        var button = board.colorButtonList.GetChild(i);
        button.FindInTree("symbol")?.SetActive(on);
        var number = button.GetChild(0);
        number.LocalPosition = number.LocalPosition with { Y = numberRest[i] + (on ? NumberLift : 0) };
    }

    private void DrawSymbols(BoardModel model)
    {
        int w = model.Width, h = model.Height, p = SymbolCell;
        if ((long)w * h * p * p > Texture2D.MaxTexels) return;
        var t = GameObject.Own(new Texture2D(w * p, h * p, "symbols") { Filter = FilterMode.Point });
        var data = t.Data;
        for (int cellY = 0; cellY < h; cellY++)
            for (int cellX = 0; cellX < w; cellX++)
            {
                int c = model.ColourOf(cellY * w + cellX);
                if (c < 0) continue;
                int top = cellY * p + p - 1 - SymbolInset, left = cellX * p + SymbolInset;
                for (int r = 0; r < ColourSymbols.Size; r++)
                    for (int col = 0; col < ColourSymbols.Size; col++)
                    {
                        if (!ColourSymbols.Ink(c, col, r)) continue;
                        int i = ((top - r) * t.Width + left + col) * 4;
                        data[i] = data[i + 1] = data[i + 2] = data[i + 3] = 255;
                    }
            }
        t.MarkDirty(new RectInt(0, 0, t.Width, t.Height));
        t.Apply();
        symbolTexture = t;
        symbols.Sprite = Sprite.Whole(t, p, "symbols");
    }

    /// <summary>The selected colour's cells hatched, painted or not (paint lies above); the rest clear.</summary>
    private void DrawHatch(BoardModel model, int colour)
    {
        int w = model.Width, h = model.Height, p = HatchCell;
        if (hatchTexture == null)
        {
            hatchTexture = GameObject.Own(new Texture2D(w * p, h * p, "hatch") { Filter = FilterMode.Bilinear });
            strong.Sprite = Sprite.Whole(hatchTexture, p, "hatch");
        }
        var t = hatchTexture;
        t.FillRect(new RectInt(0, 0, t.Width, t.Height), Color.Clear);
        var data = t.Data;
        if (colour >= 0)
            for (int i = 0; i < w * h; i++)
            {
                if (model.ColourOf(i) != colour) continue;
                int x0 = i % w * p, y0 = i / w * p;
                for (int y = y0; y < y0 + p; y++)
                    for (int x = x0; x < x0 + p; x++)
                    {
                        var c = Color.Lerp(HatchLight, HatchDark, Stripe(x - x0, y - y0, x + y));
                        int k = (y * t.Width + x) * 4;
                        data[k] = Color.ToByte(c.R);
                        data[k + 1] = Color.ToByte(c.G);
                        data[k + 2] = Color.ToByte(c.B);
                        data[k + 3] = 255;
                    }
            }
        t.MarkDirty(new RectInt(0, 0, t.Width, t.Height));
        t.Apply();
        hatchedColour = colour;
    }

    /// <summary>
    /// How much of the texel the dark stripe covers, 0 to 1. Stripes run diagonally across the selected cells, one a
    /// cell, continuing from cell to cell; their edges are shaded over a texel, so the smoothed layer draws them
    /// straight. The middle of each cell, where its number sits, stays plain yellow so the number reads.
    /// </summary>
    public static float Stripe(int localX, int localY, int diagonal)
    {
        int rim = HatchCell / 8, band = HatchCell / 4;
        if (localX >= rim && localX <= HatchCell - 1 - rim && localY >= band && localY <= HatchCell - 1 - band) return 0f;
        // Along x + y the texel's centre lies at diagonal + 1; across the stripe a step of it is 1/√2 of a texel.
        float d = (diagonal + 1f) % HatchCell;
        float along = MathF.Abs(d - StripeCentre);
        float off = MathF.Min(along, HatchCell - along) / MathF.Sqrt(2f);
        return Math.Clamp(0.5f + StripeHalfWidth - off, 0f, 1f);
    }

    // A quarter of the cell's diagonal period is dark, as the stripes were before they were smoothed.
    private const float StripeCentre = HatchCell / 8f;
    private static readonly float StripeHalfWidth = HatchCell / 8f / MathF.Sqrt(2f);

    public object DumpState() => new { symbols = symbolsOn, strongHighlight = strongOn };

    /// <summary>The two layers on the picture holder, and this component beside the board.</summary>
    public static BoardAids Build(Engine e, GameManager board, GameObject holder)
    {
        var symbolLayer = new GameObject(e, "symbols", holder).AddComponent<SpriteRenderer>();
        symbolLayer.SortingOrder = SortingOrders.Label;
        symbolLayer.Enabled = false;
        var hatchLayer = new GameObject(e, "strongHighlight", holder).AddComponent<SpriteRenderer>();
        hatchLayer.SortingOrder = SortingOrders.Highlight;
        hatchLayer.Enabled = false;
        var aids = board.GameObject.AddComponent<BoardAids>();
        aids.board = board;
        aids.symbols = symbolLayer;
        aids.strong = hatchLayer;
        aids.softHighlight = holder.FindInTree("outline")?.GetComponent<SpriteRenderer>();
        return aids;
    }
}
