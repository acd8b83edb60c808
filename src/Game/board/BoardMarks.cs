using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game;

/// <summary>
/// The wash over the picture: unpainted cells show the picture muted (its hues and light-dark order kept, saturation
/// and contrast lowered), painted ones, drawn above it, in full colour. It fades out with the picture.
/// </summary>
public sealed class PatternWash : Component
{
    /// <summary>How much white lies over an unpainted cell.</summary>
    public const float Strength = 0.55f;

    public SpriteRenderer? pattern;
    private SpriteRenderer? wash;

    protected override void Start() => wash = GameObject.GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (wash == null || pattern == null) return;
        float a = Strength * pattern.Color.A;
        if (wash.Color.A != a) wash.Color = new Color(1, 1, 1, a);
    }

    /// <summary>Covers a picture of <paramref name="size"/> cells centred on its holder.</summary>
    public void Cover(Vector2 size)
    {
        var r = GameObject.GetComponent<SpriteRenderer>();
        if (r?.Sprite == null) return;
        var s = r.Sprite.Size;
        GameObject.LocalPosition = Vector3.Zero;
        GameObject.LocalScale = new Vector3(size.X / s.X, size.Y / s.Y, 1);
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
