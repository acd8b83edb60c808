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

    protected override void Start() => group = GameObject.GetComponent<CanvasGroup>();

    protected override void Update()
    {
        var cam = Engine.MainCamera;
        if (group == null || cam == null) return;
        // With the numbers asked for at the start view they stay however small the cells are, as the board first was.
        group.Alpha = PlayerSettings.For(Engine).StartNumbers ? 1f : AlphaFor(cam.PixelsPerUnit * GameObject.LossyScale.Y);
    }

    public static float AlphaFor(float pixelsPerCell) =>
        Math.Clamp((pixelsPerCell - GoneBelowPixels) / (WholeFromPixels - GoneBelowPixels), 0f, 1f);
}
