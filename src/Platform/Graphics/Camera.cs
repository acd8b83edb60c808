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

    private Screen Screen => Engine.Screen;
    public float Aspect => Screen.Width / (float)Screen.Height;
    public Vector2 Center => new(GameObject.Position.X, GameObject.Position.Y);
    public float HalfWidth => OrthographicSize * Aspect;

    public Vector3 WorldToViewport(Vector3 world) => new(
        (world.X - Center.X) / (2 * HalfWidth) + 0.5f,
        (world.Y - Center.Y) / (2 * OrthographicSize) + 0.5f,
        world.Z - GameObject.Position.Z);

    public Vector3 ScreenToViewport(Vector3 screen) => new(screen.X / Screen.Width, screen.Y / Screen.Height, screen.Z);

    public Vector3 ViewportToWorld(Vector3 viewport) => new(
        (viewport.X - 0.5f) * 2 * HalfWidth + Center.X,
        (viewport.Y - 0.5f) * 2 * OrthographicSize + Center.Y,
        viewport.Z + GameObject.Position.Z);

    public Vector3 ScreenToWorld(Vector3 screen) => ViewportToWorld(ScreenToViewport(screen));

    public Vector3 WorldToScreen(Vector3 world)
    {
        var v = WorldToViewport(world);
        return new(v.X * Screen.Width, v.Y * Screen.Height, v.Z);
    }

    /// <summary>World units to screen pixels.</summary>
    public float PixelsPerUnit => Screen.Height / (2 * OrthographicSize);
}

/// <summary>The game viewport inside the window, in physical pixels.</summary>
public sealed class Screen
{
    public int Width { get; internal set; } = 1080;
    public int Height { get; internal set; } = 1920;
}
