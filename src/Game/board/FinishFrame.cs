using System.Numerics;
using PixelZoo.Game.Common;
using PixelZoo.Game.Presentation;
using PixelZoo.Platform;

namespace PixelZoo.Game.Board;

/// <summary>
/// The finish view's frame: four strips of tiles around the picture that run round it, each scrolled by its own
/// <see cref="BorderRotation"/>. It rides on the picture, so it follows every glide and zoom, and shows only while the
/// finished picture (or its preview) does.
/// </summary>
public sealed class FinishFrame : Component
{
    /// <summary>How fast the tiles run along the frame.</summary>
    public const float TilesPerSecond = 1.5f;
    /// <summary>Seconds the tiles run each time the frame is shown; then they rest on a whole tile.</summary>
    public const float RunSeconds = 5f;
    /// <summary>Texels of one tile of the strips' textures.</summary>
    public const int TileTexels = 16;

    public GameManager board = null!;
    /// <summary>The four strips (top, right, bottom, left); hidden while painting.</summary>
    public GameObject frame = null!;

    private Vector2 fitted;
    private readonly Texture2D?[] strips = new Texture2D?[4];

    protected override void OnDestroy()
    {
        foreach (var t in strips) t?.Dispose();
    }

    /// <summary>
    /// The strips' width in cells: a share of the picture's shorter side, so the frame with its gaps (three widths
    /// across) stays inside the start view's margin, which the picture's limiting side leaves.
    /// </summary>
    public static float Thickness(Vector2 picture) => Math.Clamp(Math.Min(picture.X, picture.Y) * 0.03f, 0.6f, 2.5f);

    /// <summary>The clear gap between the picture and the frame, in cells.</summary>
    public static float Gap(Vector2 picture) => Thickness(picture) * 0.5f;

    protected override void Update()
    {
        bool show = board.IsReady && (board.isDone || board.isTextureComplete);
        if (show && fitted != board.textureSize) Fit(board.textureSize);
        if (frame.ActiveSelf != show) frame.SetActive(show);
    }

    /// <summary>Sizes the strips around a picture of this many cells, each strip's tiles about square.</summary>
    private void Fit(Vector2 picture)
    {
        fitted = picture;
        float t = Thickness(picture), gap = Gap(picture);
        float across = picture.X + 2 * (gap + t), up = picture.Y + 2 * gap;
        float dx = picture.X / 2 + gap + t / 2, dy = picture.Y / 2 + gap + t / 2;
        // Each strip's texture runs along its own x; turned, the four run round the picture one after another.
        Strip(0, across, t, new Vector2(0, dy), 0f);
        Strip(1, up, t, new Vector2(dx, 0), -90f);
        Strip(2, across, t, new Vector2(0, -dy), 180f);
        Strip(3, up, t, new Vector2(-dx, 0), 90f);
    }

    private void Strip(int index, float length, float thickness, Vector2 centre, float turn)
    {
        var o = frame.GetChild(index);
        o.Size = new Vector2(length, thickness);
        o.LocalPosition = new Vector3(centre, 0);
        o.LocalEulerAngles = new Vector3(0, 0, turn);
        int tiles = Math.Max(3, (int)MathF.Round(length / thickness));
        var texture = Decorations.TileStrip(tiles, Look.TitleColours, TileTexels, o.Name);
        // A strip refitted (another picture size) lets its old tiles go at once.
        strips[index]?.Dispose();
        strips[index] = texture;
        o.GetComponent<Image>()!.Sprite = Sprite.Whole(texture, 1f, o.Name);
        // The whole strip is one texture width: this many widths a second is the tiles' speed.
        var run = o.GetComponent<BorderRotation>()!;
        run.speed = TilesPerSecond / tiles / 3f;
        run.runSeconds = RunSeconds;
        run.restStep = 1f / tiles;
    }

    /// <summary>Puts the frame on the board's picture; the strips are sized once the picture is known.</summary>
    public static FinishFrame Build(Engine e, GameManager board)
    {
        var canvasObject = new GameObject(e, "finishFrame", board.spriteController);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.WorldSpace;
        canvas.SortingOrder = SortingOrders.Grid + 1;
        var frame = new GameObject(e, "border", canvasObject);
        foreach (var side in new[] { "top", "right", "bottom", "left" })
        {
            var strip = new GameObject(e, side, frame);
            Ui.Image(strip, Color.White).RaycastTarget = false;
            strip.AddComponent<BorderRotation>();
        }
        frame.SetActive(false);
        var component = canvasObject.AddComponent<FinishFrame>();
        component.board = board;
        component.frame = frame;
        return component;
    }
}
