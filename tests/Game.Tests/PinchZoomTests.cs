/*
 * Checks how two moving touches change a perspective camera's field of view, with the touches
 * placed straight into the host's manual input. Rig builds the scene and runs one step before any
 * finger is down; a test then adds touches, steps the host and reads the camera or the component's
 * fields. Touches stay in the input until cleared, so each further step applies the same move
 * again.
 */
using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

/// <summary>The pinch-zoom component on a perspective camera, fed two-finger moves through the manual input.</summary>
public class PinchZoomTests
{
    /// <summary>
    /// Time given to every touch. Speed is the length of the move divided by it: 10 pixels give
    /// 100, while 0.4 pixels give 4, below the default minPinchSpeed of 5.
    /// </summary>
    private const float Dt = 0.1f;

    private static Touch Finger(int id, float x, float y, float dx, float dy, TouchPhase phase = TouchPhase.Moved) =>
        new(id, new Vector2(x, y), new Vector2(dx, dy), phase, Dt);

    /// <summary>
    /// Label, touches, starting field of view and the value expected after one step. A step is 4
    /// degrees, the default speed, and is cut at the bounds: 17 - 4 = 13 becomes 15, and 88 + 4 =
    /// 92 becomes 90.
    /// </summary>
    public static TheoryData<string, Touch[], float, float> Moves => new()
    {
        { "one finger", [Finger(0, 100, 100, 10, 0)], 60, 60 },
        { "three fingers", [Finger(0, 100, 100, 10, 0), Finger(1, 300, 100, 10, 0), Finger(2, 500, 100, 10, 0)], 60, 60 },
        { "one finger still", [Finger(0, 100, 100, 10, 0), Finger(1, 300, 100, 0, 0, TouchPhase.Stationary)], 60, 60 },
        { "one finger just down", [Finger(0, 100, 100, 10, 0), Finger(1, 300, 100, 0, 0, TouchPhase.Began)], 60, 60 },
        { "both too slow", [Finger(0, 100, 100, 0.4f, 0), Finger(1, 300, 100, 0.4f, 0)], 60, 60 },
        { "one too slow", [Finger(0, 100, 100, 10, 0), Finger(1, 300, 100, 0.4f, 0)], 60, 60 },
        // Side by side, the distance unchanged: zoom in.
        { "same direction", [Finger(0, 110, 100, 10, 0), Finger(1, 310, 100, 10, 0)], 60, 56 },
        { "same direction near the bound", [Finger(0, 110, 100, 10, 0), Finger(1, 310, 100, 10, 0)], 17, 15 },
        { "apart", [Finger(0, 90, 100, -10, 0), Finger(1, 310, 100, 10, 0)], 60, 56 },
        // Closing in by 6: zoom out.
        { "closer by 6", [Finger(0, 103, 100, 3, 0), Finger(1, 297, 100, -3, 0)], 60, 64 },
        { "closer by 6 near the bound", [Finger(0, 103, 100, 3, 0), Finger(1, 297, 100, -3, 0)], 88, 90 },
        // −4 + 5 is exactly 1: still a zoom out; −3 + 5 is above 1: a zoom in.
        { "closer by 4", [Finger(0, 102, 100, 2, 0), Finger(1, 298, 100, -2, 0)], 60, 64 },
        { "closer by 3", [Finger(0, 101.5f, 100, 1.5f, 0), Finger(1, 298.5f, 100, -1.5f, 0)], 60, 56 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Two_fast_fingers_change_the_field_of_view_by_one_step_within_15_and_90(string move, Touch[] touches, float from, float to)
    {
        var (rig, camera, _) = Rig(from);
        // A deconstructed variable cannot be declared with using, so this second name is what
        // disposes the rig and deletes its data folder.
        using var _rig = rig;
        rig.Host.ManualInput.Touches.AddRange(touches);
        rig.Host.Step();
        Assert.True(Math.Abs(to - camera.FieldOfView) < 1e-4f, $"{move}: {camera.FieldOfView}, expected {to}");
    }

    [Theory]
    [InlineData(100f, 200f, 20f, 87f)]   // bounds far outside: still 15 and 90
    [InlineData(16f, 17f, 20f, 87f)]
    public void The_bounds_are_15_and_90_whatever_the_scale_fields_hold(float minScale, float maxScale, float low, float high)
    {
        var (rig, camera, zoom) = Rig(low);
        using var _rig = rig;
        zoom.MINSCALE = minScale;
        zoom.MAXSCALE = maxScale;
        rig.Host.ManualInput.Touches.AddRange([Finger(0, 110, 100, 10, 0), Finger(1, 310, 100, 10, 0)]);
        // Five steps are more than enough to reach the bound: 20, 16, then 12 held at 15. On the
        // way up, 87 + 4 = 91 is held at 90.
        rig.Host.Step(5);
        Assert.Equal(15f, camera.FieldOfView);

        camera.FieldOfView = high;
        // Without this the next pair would make four touches, and the zoom needs exactly two.
        rig.Host.ManualInput.Touches.Clear();
        rig.Host.ManualInput.Touches.AddRange([Finger(0, 103, 100, 3, 0), Finger(1, 297, 100, -3, 0)]);
        rig.Host.Step(5);
        Assert.Equal(90f, camera.FieldOfView);
    }

    [Fact]
    public void The_measured_distances_and_speeds_are_kept_in_the_fields()
    {
        var (rig, _, zoom) = Rig(60);
        using var _rig = rig;
        // The previous position is the position minus the move: (100, 92) and (300, 100.5). The
        // moves are 10 and 0.5 pixels long, which over 0.1 s gives the speeds 100 and 5.
        rig.Host.ManualInput.Touches.AddRange([Finger(0, 106, 100, 6, 8), Finger(1, 300, 100, 0, -0.5f)]);
        rig.Host.Step();
        Assert.Equal(new Vector2(-194, 0), zoom.curDist);
        Assert.Equal(new Vector2(100 - 300, 92 - 100.5f), zoom.prevDist);
        Assert.Equal(zoom.curDist.Length() - zoom.prevDist.Length(), zoom.touchDelta, 4);
        Assert.Equal(100f, zoom.speedTouch0, 3);
        Assert.Equal(5f, zoom.speedTouch1, 3);
    }

    [Fact]
    public void A_new_component_has_the_declared_defaults()
    {
        // Built without a game object, so the values come from the component alone. The other
        // tests' numbers rely on them.
        var z = new TestZoom();
        Assert.Equal((4, 2f, 5f, 5f, 5f), (z.speed, z.MINSCALE, z.MAXSCALE, z.minPinchSpeed, z.varianceInDistances));
        Assert.Null(z.selectedCamera);
    }

    private static (DecorationRig, Camera, TestZoom) Rig(float fieldOfView)
    {
        var rig = new DecorationRig();
        var camera = new GameObject(rig.Engine, "Perspective").AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = fieldOfView;
        var zoom = new GameObject(rig.Engine, "Pinch").AddComponent<TestZoom>();
        // Set before the first step, since the field starts as null. The caller owns the returned
        // rig and must dispose it.
        zoom.selectedCamera = camera;
        rig.Host.Step();
        return (rig, camera, zoom);
    }
}
