using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game.Presentation;

/// <summary>
/// Spins its object about its vertical axis at 100 degrees a second, keeping its tilt. With <see cref="turns"/> set it
/// comes to rest face-on, as it began, after that many whole turns: a screen left open then costs nothing to show.
/// </summary>
public sealed class Rotate : Component
{
    public const float DegreesPerSecond = 100f;

    /// <summary>The object's orientation as Euler angles in degrees.</summary>
    public Vector3 angle;

    /// <summary>Whole turns before it rests; 0 spins for as long as it is shown.</summary>
    public int turns;

    private float startY;

    /// <summary>Done turning: at rest at its start angle.</summary>
    public bool IsSettled { get; private set; }

    protected override void Start()
    {
        angle = GameObject.LocalEulerAngles;
        startY = angle.Y;
    }

    protected override void Update()
    {
        if (IsSettled) return;
        angle.Y += Time.DeltaTime * DegreesPerSecond;
        if (turns > 0 && angle.Y - startY >= turns * 360f)
        {
            angle.Y = startY;
            IsSettled = true;
        }
        GameObject.LocalEulerAngles = angle;
    }
}
