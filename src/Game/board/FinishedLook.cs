using PixelZoo.Game.Common;
using PixelZoo.Platform;

namespace PixelZoo.Game.Board;

/// <summary>
/// The finished picture as the finish view shows it: one flat texel a cell, over the paint layer. A painted cell's
/// block keeps the painted marker in its first texel (resume and the saved files read it), a lighter texel that the
/// grid's line covers while painting; with the grid gone it showed as a pale dot in every cell's corner, plainest on
/// black. Each cell here takes its block's middle texel instead, so the picture looks as painted, without the marks.
/// </summary>
public sealed class FinishedLook : Component
{
    public GameManager board = null!;
    public SpriteRenderer layer = null!;

    private Texture2D? look;
    private int lookVersion = -1;

    /// <summary>Whether the flat picture is what shows now.</summary>
    public bool Shown => layer.Enabled;

    protected override void Update()
    {
        // Only the finished picture at rest: the preview keeps its grid, and the replay draws its own layer.
        bool show = board.IsReady && board.isTextureComplete && !board.isDone && !board.IsReplaying && board.colorTexture2D != null;
        if (show) Refresh(board.colorTexture2D!);
        layer.Enabled = show && look != null;
    }

    private void Refresh(Texture2D colour)
    {
        if (look != null && lookVersion == colour.Version) return;
        int p = board.pixelPerInch, w = (int)board.textureSize.X, h = (int)board.textureSize.Y;
        if (p < 1 || w < 1 || h < 1 || colour.Width != w * p || colour.Height != h * p) return;
        if (look == null)
        {
            look = layer.GameObject.Own(new Texture2D(w, h, "finished") { Filter = FilterMode.Point });
            layer.Sprite = Sprite.Whole(look, 1f, "finished");
        }
        byte[] src = colour.Data, dst = look.Data;
        int stride = colour.Width * 4, middle = p / 2;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Buffer.BlockCopy(src, (y * p + middle) * stride + (x * p + middle) * 4, dst, (y * w + x) * 4, 4);
        look.MarkDirty(new RectInt(0, 0, w, h));
        look.Apply();
        lookVersion = colour.Version;
    }

    /// <summary>The layer over the paint layer, and its keeper on the board's object (so it follows the board's step).</summary>
    public static FinishedLook Build(Engine e, GameManager board, GameObject holder)
    {
        var o = new GameObject(e, "finishedLook", holder);
        var r = o.AddComponent<SpriteRenderer>();
        r.SortingOrder = SortingOrders.Paint;
        r.Enabled = false;
        var look = board.GameObject.AddComponent<FinishedLook>();
        look.board = board;
        look.layer = r;
        return look;
    }
}
