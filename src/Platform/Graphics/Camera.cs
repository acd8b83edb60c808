using System.Numerics;

namespace PixelZoo.Platform;

/// <summary>
/// The orthographic camera. It looks at its object's x and y; the visible height is twice <see cref="OrthographicSize"/>.
/// Screen points are in physical pixels of the game viewport with the origin at the lower left.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public bool Orthographic { get; set; } = true;
    public float FieldOfView { get; set; } = 60f;
    public Color Background { get; set; } = Color.White;

    /// <summary>
    /// The part of the screen the camera draws into, normalised (x, y, width, height from the lower left). Its
    /// viewport coordinates run 0..1 across this rectangle, and the camera's centre lands in its middle.
    /// </summary>
    public Vector4 Rect { get; set; } = new(0, 0, 1, 1);

    private Screen Screen => Engine.Screen;
    /// <summary>The camera's rectangle on screen in pixels: lower-left corner and size.</summary>
    public (Vector2 Min, Vector2 Size) PixelRect
    {
        get
        {
            var r = Rect;
            return (new Vector2(r.X * Screen.Width, r.Y * Screen.Height),
                new Vector2(Math.Max(1e-3f, r.Z * Screen.Width), Math.Max(1e-3f, r.W * Screen.Height)));
        }
    }

    public float Aspect { get { var (_, size) = PixelRect; return size.X / size.Y; } }
    public Vector2 Center => new(GameObject.Position.X, GameObject.Position.Y);
    public float HalfWidth => OrthographicSize * Aspect;

    public Vector3 WorldToViewport(Vector3 world) => new(
        (world.X - Center.X) / (2 * HalfWidth) + 0.5f,
        (world.Y - Center.Y) / (2 * OrthographicSize) + 0.5f,
        world.Z - GameObject.Position.Z);

    public Vector3 ScreenToViewport(Vector3 screen)
    {
        var (min, size) = PixelRect;
        return new((screen.X - min.X) / size.X, (screen.Y - min.Y) / size.Y, screen.Z);
    }

    public Vector3 ViewportToWorld(Vector3 viewport) => new(
        (viewport.X - 0.5f) * 2 * HalfWidth + Center.X,
        (viewport.Y - 0.5f) * 2 * OrthographicSize + Center.Y,
        viewport.Z + GameObject.Position.Z);

    public Vector3 ScreenToWorld(Vector3 screen) => ViewportToWorld(ScreenToViewport(screen));

    public Vector3 WorldToScreen(Vector3 world)
    {
        var v = WorldToViewport(world);
        var (min, size) = PixelRect;
        return new(min.X + v.X * size.X, min.Y + v.Y * size.Y, v.Z);
    }

    /// <summary>World units to screen pixels.</summary>
    public float PixelsPerUnit => PixelRect.Size.Y / (2 * OrthographicSize);

    /// <summary>World x-y to screen pixels, for drawing.</summary>
    public Matrix4x4 WorldToScreenMatrix
    {
        get
        {
            var (min, size) = PixelRect;
            float ppu = size.Y / (2 * OrthographicSize);
            var c = Center;
            return Matrix4x4.CreateTranslation(-c.X, -c.Y, 0)
                * Matrix4x4.CreateScale(ppu, ppu, 1)
                * Matrix4x4.CreateTranslation(min.X + size.X / 2f, min.Y + size.Y / 2f, 0);
        }
    }
}

/// <summary>How a screen lays itself out: the phone's column, or across a landscape window.</summary>
public enum ScreenLayout { Tall, Wide }

/// <summary>
/// The game viewport inside the window, in physical pixels. In the tall layout it is the 9:16 column letterboxed in
/// the window; in the wide layout it is the whole window.
/// </summary>
public sealed class Screen
{
    /// <summary>A window more than this much wider than tall lays out for its width.</summary>
    public const float WideAspect = 4f / 3f;
    /// <summary>Reference height of the wide layout's canvas: its width follows the window.</summary>
    public const float WideReferenceHeight = 1080f;

    public int Width { get; internal set; } = 1080;
    public int Height { get; internal set; } = 1920;
    public ScreenLayout Layout { get; internal set; }
    /// <summary>The whole window in physical pixels.</summary>
    public int WindowWidth { get; internal set; } = 1080;
    public int WindowHeight { get; internal set; } = 1920;
    /// <summary>Physical pixels per logical pixel of the desktop (2 on a doubled display).</summary>
    public float DisplayScale { get; internal set; } = 1f;
    /// <summary>Counts the changes of size or layout, so a screen re-lays out once per change.</summary>
    public int Version { get; internal set; }

    public bool IsWide => Layout == ScreenLayout.Wide;

    public static ScreenLayout LayoutFor(int windowWidth, int windowHeight) =>
        windowHeight > 0 && windowWidth > windowHeight * WideAspect + 0.5f ? ScreenLayout.Wide : ScreenLayout.Tall;

    /// <summary>Screen pixels per reference unit of a screen-space canvas.</summary>
    public float CanvasScale => IsWide
        ? Height / WideReferenceHeight
        : Math.Min(Width / Canvas.ReferenceWidth, Height / Canvas.ReferenceHeight);

    /// <summary>A screen-space canvas's rectangle in reference units: 1080 × 1920 tall; 1080 high and as wide as the window wide.</summary>
    public System.Numerics.Vector2 CanvasSize => IsWide
        ? new(Width / CanvasScale, WideReferenceHeight)
        : new(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
}
