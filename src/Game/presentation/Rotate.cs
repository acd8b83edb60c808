using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game;

/// <summary>Spins its object about its vertical axis at 100 degrees a second, keeping its tilt.</summary>
public sealed class Rotate : Component
{
    public const float DegreesPerSecond = 100f;

    /// <summary>The object's orientation as Euler angles in degrees.</summary>
    public Vector3 angle;

    protected override void Start() => angle = GameObject.LocalEulerAngles;

    protected override void Update()
    {
        angle.Y += Time.DeltaTime * DegreesPerSecond;
        GameObject.LocalEulerAngles = angle;
    }
}
