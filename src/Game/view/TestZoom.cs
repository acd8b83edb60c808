using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game.View;

/// <summary>
/// Pinch zoom for a perspective camera: while two fingers both move fast enough, the field of view widens when they
/// close in and narrows otherwise, one <see cref="speed"/> step a frame, within 15 to 90 degrees. Nothing calls it;
/// it acts only where a scene puts it.
/// </summary>
public sealed class TestZoom : Component
{
    public const float MinFieldOfView = 15f, MaxFieldOfView = 90f;

    public int speed = 4;
    public Camera? selectedCamera;
    /// <summary>Kept for the scene; the zoom's bounds are fixed.</summary>
    public float MINSCALE = 2f;
    public float MAXSCALE = 5f;
    public float minPinchSpeed = 5f;
    public float varianceInDistances = 5f;
    public float touchDelta;
    public Vector2 prevDist;
    public Vector2 curDist;
    public float speedTouch0;
    public float speedTouch1;

    protected override void Update()
    {
        if (Input.TouchCount != 2) return;
        var t0 = Input.GetTouch(0);
        var t1 = Input.GetTouch(1);
        if (t0.Phase != TouchPhase.Moved || t1.Phase != TouchPhase.Moved) return;

        curDist = t0.Position - t1.Position;
        prevDist = (t0.Position - t0.DeltaPosition) - (t1.Position - t1.DeltaPosition);
        touchDelta = curDist.Length() - prevDist.Length();
        speedTouch0 = t0.DeltaPosition.Length() / t0.DeltaTime;
        speedTouch1 = t1.DeltaPosition.Length() / t1.DeltaTime;
        if (selectedCamera == null) return;

        bool fast = speedTouch0 > minPinchSpeed && speedTouch1 > minPinchSpeed;
        // Fingers closing in by more than the tolerance zoom out; every other fast two-finger move zooms in.
        if (touchDelta + varianceInDistances <= 1 && fast)
            selectedCamera.FieldOfView = Math.Clamp(selectedCamera.FieldOfView + speed, MinFieldOfView, MaxFieldOfView);
        if (touchDelta + varianceInDistances > 1 && fast)
            selectedCamera.FieldOfView = Math.Clamp(selectedCamera.FieldOfView - speed, MinFieldOfView, MaxFieldOfView);
    }
}

/// <summary>A component whose per-frame step does nothing.</summary>
public sealed class Scrolback : Component
{
    protected override void Update() { }
}
