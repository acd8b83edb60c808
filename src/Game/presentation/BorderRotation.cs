using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game.Presentation;

/// <summary>
/// Makes a patterned border run: scrolls the texture of the image on its own object sideways. With
/// <see cref="runSeconds"/> set it runs that long each time it is shown, then stops at the next whole
/// <see cref="restStep"/>, so a finished picture left on screen is still.
/// </summary>
public sealed class BorderRotation : Component
{
    /// <summary>Scroll speed; the offset moves 3 × speed texture widths a second.</summary>
    public float speed;

    /// <summary>The current texture offset (u, v).</summary>
    public Vector2 Values;

    /// <summary>Seconds it runs from each showing; infinity runs for as long as it is shown.</summary>
    public float runSeconds = float.PositiveInfinity;

    /// <summary>Where it may stop: a whole number of these offsets (one tile of the strip), or anywhere at 0.</summary>
    public float restStep;

    private Image? image;
    private float ran;
    private long lastFrame = -2;
    private float restAt = float.NaN;

    /// <summary>Stopped until it is shown again.</summary>
    public bool IsSettled { get; private set; }

    protected override void Start() => image = GameObject.GetComponent<Image>();

    protected override void Update()
    {
        // Shown again after a time hidden (the finish view left and come back): it runs again.
        if (lastFrame != Time.FrameCount - 1)
        {
            ran = 0;
            restAt = float.NaN;
            IsSettled = false;
        }
        lastFrame = Time.FrameCount;
        if (IsSettled) return;
        Values.X += Time.DeltaTime * speed * 3f;
        ran += Time.DeltaTime;
        if (float.IsNaN(restAt) && ran >= runSeconds)
            restAt = restStep <= 0 ? Values.X
                : speed >= 0 ? MathF.Ceiling(Values.X / restStep - 1e-4f) * restStep : MathF.Floor(Values.X / restStep + 1e-4f) * restStep;
        if (!float.IsNaN(restAt) && (speed >= 0 ? Values.X >= restAt : Values.X <= restAt))
        {
            Values.X = restAt;
            IsSettled = true;
        }
        // Keeps one whole texture in view; only where it starts moves.
        if (image != null) image.UvRect = new Vector4(Values.X, Values.Y, 1f, 1f);
    }
}
