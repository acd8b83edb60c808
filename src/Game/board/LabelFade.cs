using PixelZoo.Game.Audio;
using PixelZoo.Platform;

namespace PixelZoo.Game.Board;

/// <summary>
/// Fades the number labels out where a cell is too small on screen for a digit to be read, rather than drawing grey
/// blobs: whole from 12 pixels a cell, gone at 8.
/// </summary>
public sealed class LabelFade : Component
{
    public const float GoneBelowPixels = 8f, WholeFromPixels = 12f;

    private CanvasGroup? group;

    /// <summary>Called before the labels first show (their alpha above 0): the board makes the labels it left for later.</summary>
    public Action? Showing;

    protected override void Start() => group = GameObject.GetComponent<CanvasGroup>();

    protected override void Update()
    {
        var cam = Engine.MainCamera;
        if (group == null || cam == null) return;
        float alpha = Alpha(Engine, GameObject);
        if (alpha > 0f) Showing?.Invoke();
        group.Alpha = alpha;
    }

    /// <summary>How much the labels on <paramref name="canvas"/> show at the camera's zoom now.</summary>
    public static float Alpha(Engine engine, GameObject canvas)
    {
        // With the numbers asked for at the start view they stay however small the cells are, as the board first was.
        if (PlayerSettings.For(engine).StartNumbers) return 1f;
        var cam = engine.MainCamera;
        return cam == null ? 0f : AlphaFor(cam.PixelsPerUnit * canvas.LossyScale.Y);
    }

    /// <summary>Whether the labels on <paramref name="canvas"/> show at all now.</summary>
    public static bool Shows(Engine engine, GameObject canvas) => Alpha(engine, canvas) > 0f;

    public static float AlphaFor(float pixelsPerCell) =>
        Math.Clamp((pixelsPerCell - GoneBelowPixels) / (WholeFromPixels - GoneBelowPixels), 0f, 1f);
}
