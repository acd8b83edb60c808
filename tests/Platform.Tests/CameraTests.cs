/*
 * Checks the orthographic camera's mapping between world, viewport and screen pixels, and that
 * drawing uses the same mapping. The constructor builds one scene with a camera off the origin, so
 * a mapping that ignored its position would fail, and each test reads that camera. Screen and
 * viewport both start at the lower left with y upward.
 */
using System.Numerics;

namespace PixelZoo.Platform.Tests;

public class CameraTests : IDisposable
{
    private readonly Harness h;
    private readonly Camera camera;

    public CameraTests()
    {
        // 9:16 viewport of 540 × 960 pixels; the camera shows 10 units high, 5.625 wide, centred on (2, 3).
        h = new Harness(540, 960, ("World", e =>
        {
            var cam = new GameObject(e, "Main Camera") { LocalPosition = new Vector3(2, 3, -10) };
            cam.AddComponent<Camera>().OrthographicSize = 5;
        }
        ));
        camera = h.Host.Get<Camera>();
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Half the view is 5 high and 5 × 540 / 960 = 2.8125 wide, so x runs from -0.8125 to 4.8125
    /// and y from -2 to 8. The last row: (0.59375 + 0.8125) / 5.625 = 0.25 and (0.5 + 2) / 10 =
    /// 0.25.
    /// </summary>
    public static TheoryData<Vector2, Vector2> WorldAndViewport => new()
    {
        { new Vector2(2, 3), new Vector2(0.5f, 0.5f) },
        { new Vector2(2 - 2.8125f, -2), new Vector2(0, 0) },
        { new Vector2(2 + 2.8125f, 8), new Vector2(1, 1) },
        { new Vector2(2, 8), new Vector2(0.5f, 1) },
        { new Vector2(4.8125f, 3), new Vector2(1, 0.5f) },
        { new Vector2(2 - 1.40625f, 0.5f), new Vector2(0.25f, 0.25f) },
    };

    [Theory]
    [MemberData(nameof(WorldAndViewport))]
    public void World_points_map_to_the_viewport_with_the_origin_at_the_lower_left(Vector2 world, Vector2 viewport)
    {
        var v = camera.WorldToViewport(new Vector3(world, 0));
        Assert.Equal(viewport.X, v.X, 1e-5f);
        Assert.Equal(viewport.Y, v.Y, 1e-5f);

        var s = camera.WorldToScreen(new Vector3(world, 0));
        Assert.Equal(viewport.X * 540, s.X, 1e-3f);
        Assert.Equal(viewport.Y * 960, s.Y, 1e-3f);
    }

    [Fact]
    public void Screen_to_world_and_back_is_the_same_point()
    {
        foreach (var screen in new[] { new Vector2(0, 0), new Vector2(540, 960), new Vector2(17, 903), new Vector2(270.5f, 1.25f) })
        {
            var world = camera.ScreenToWorld(new Vector3(screen, 0));
            var back = camera.WorldToScreen(world);
            Assert.Equal(screen.X, back.X, 1e-3f);
            Assert.Equal(screen.Y, back.Y, 1e-3f);
        }
        // The bottom pixel row is the lowest world row in view.
        Assert.Equal(-2f, camera.ScreenToWorld(Vector3.Zero).Y, 1e-5f);
        // 960 pixels over 10 units of height.
        Assert.Equal(96f, camera.PixelsPerUnit);
    }

    [Fact]
    public void The_camera_and_the_drawing_agree_on_where_a_world_point_lands()
    {
        // Drawing goes through a matrix and the camera through its own method; if they parted,
        // touches would miss what is seen under them.
        var m = DrawList.WorldToScreen(camera, h.Engine.Screen);
        foreach (var world in new[] { new Vector2(2, 3), new Vector2(-1, 7.5f), new Vector2(4.4f, -1.9f) })
        {
            var drawn = Vector2.Transform(world, m);
            var s = camera.WorldToScreen(new Vector3(world, 0));
            Assert.Equal(s.X, drawn.X, 1e-3f);
            Assert.Equal(s.Y, drawn.Y, 1e-3f);
        }
    }

    [Fact]
    public void Moving_the_camera_moves_what_is_under_a_screen_point()
    {
        var before = camera.ScreenToWorld(new Vector3(100, 200, 0));
        camera.GameObject.LocalPosition += new Vector3(1.5f, -0.5f, 0);
        var after = camera.ScreenToWorld(new Vector3(100, 200, 0));
        // The size of the view is unchanged, so the point under a fixed pixel moves by just what
        // the camera moved.
        Assert.Equal(before.X + 1.5f, after.X, 1e-5f);
        Assert.Equal(before.Y - 0.5f, after.Y, 1e-5f);
    }
}
