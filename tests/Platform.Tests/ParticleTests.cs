/*
 * Runs particle systems in a small test engine and compares what GetParticle reports with the
 * child objects that draw the particles. Apart from the play-on-start case, the tests build a
 * system through NewSystem, which configures it and steps two frames, then call Play and move time
 * on through the harness before reading counts, motion, colours or pool size. Settings and seed
 * have to be in place before Play, because the whole burst is thrown inside that call. A separate
 * class at the end needs no engine and checks how Image maps a part of a sprite to texture
 * coordinates.
 */
using System.Numerics;

namespace PixelZoo.Platform.Tests;

public class ParticleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own
    /// engine, and a frame time changed by one does not reach the next.
    /// </summary>
    private readonly Harness h = new(("Empty", _ => { }));

    public void Dispose() => h.Dispose();

    private static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1);

    /// <summary>A system on a fresh object, under a screen canvas or in the world, that has joined the frame.</summary>
    private ParticleSystem NewSystem(bool onCanvas = true, Action<ParticleSystem>? setUp = null)
    {
        // With no parent the object stands in the world and its particles are drawn by
        // SpriteRenderer; under a Canvas they are drawn by Image.
        GameObject? parent = null;
        if (onCanvas)
        {
            parent = new GameObject(h.Engine, "Canvas");
            parent.AddComponent<Canvas>();
        }
        // The object stands away from the origin, so particle positions measured from the world's
        // origin instead of from the system would fail the distance checks.
        var o = new GameObject(h.Engine, "fx", parent) { LocalPosition = new Vector3(500, 800, 0) };
        var ps = o.AddComponent<ParticleSystem>();
        // A fixed seed makes the range and spread checks give the same result on each run.
        ps.Random = new Random(7);
        ps.Sprite = Sprite.Whole(new Texture2D(8, 4, "piece"));
        setUp?.Invoke(ps);
        h.Step(2);
        return ps;
    }

    /// <summary>
    /// Drawing objects of dead particles stay behind as inactive children, so only active ones
    /// count as shown. Child order is kept, which lets callers pair entry i with GetParticle(i).
    /// </summary>
    private static GameObject[] Shown(ParticleSystem ps) =>
        ps.GameObject.Children.Where(c => c.ActiveSelf).ToArray();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_burst_shows_its_count_of_particles_drawn_by_child_objects(bool onCanvas)
    {
        var ps = NewSystem(onCanvas, p =>
        {
            p.Count = 25;
            p.Colors = [Red, Blue];
            p.StartSize = new Vector2(10, 30);
            p.Aspect = 0.5f;
            p.Lifetime = new Vector2(5, 5);
        });
        Assert.False(ps.IsPlaying);
        Assert.Empty(Shown(ps));

        // Nothing is stepped between here and the checks: the particles and their drawing objects
        // must exist as soon as Play returns.
        ps.Play();
        Assert.True(ps.IsPlaying);
        Assert.Equal(25, ps.AliveCount);
        var shown = Shown(ps);
        Assert.Equal(25, shown.Length);
        for (int i = 0; i < shown.Length; i++)
        {
            var (position, _, size, color) = ps.GetParticle(i);
            Assert.InRange(size, 10f, 30f);
            // Alpha is set to 1 before the comparison, so only the colour channels have to match
            // one of the two choices.
            Assert.Contains(color with { A = 1 }, new[] { Red, Blue });
            // The drawing object stands where its particle is, as wide as it and half as tall.
            Assert.Equal(new Vector3(position, 0), shown[i].LocalPosition);
            if (onCanvas)
            {
                var img = shown[i].GetComponent<Image>()!;
                Assert.Same(ps.Sprite, img.Sprite);
                Assert.Equal(color, img.Color);
                Assert.False(img.RaycastTarget);
                // An Image takes the particle's size directly as its scale: size 20 with aspect
                // 0.5 gives (20, 10, 1).
                Assert.Equal(new Vector3(size, size * 0.5f, 1), shown[i].LocalScale);
            }
            else
            {
                var sr = shown[i].GetComponent<SpriteRenderer>()!;
                Assert.Same(ps.Sprite, sr.Sprite);
                Assert.Equal(color, sr.Color);
                Assert.Null(shown[i].GetComponent<Image>());
                // The 8 × 4 sprite is stretched to the particle's size.
                Assert.Equal(size, shown[i].LocalScale.X * 8f, 3);
                // The sprite renderer's scale is relative to the sprite, so size 20 needs 20 / 8 =
                // 2.5 across and 10 / 4 = 2.5 up.
                Assert.Equal(size * 0.5f, shown[i].LocalScale.Y * 4f, 3);
            }
        }
        var colours = Enumerable.Range(0, 25).Select(i => ps.GetParticle(i).Color).Distinct().Count();
        // Both colours must turn up among the 25 particles. Alpha is part of the comparison here,
        // so it also has to be equal across the fresh burst.
        Assert.Equal(2, colours);
    }

    [Fact]
    public void Throws_stay_inside_the_cone_the_speed_range_and_the_start_disc()
    {
        var ps = NewSystem(setUp: p =>
        {
            p.Count = 200;
            p.Direction = 90f;
            p.Spread = 60f;
            p.StartSpeed = new Vector2(100, 300);
            p.ShapeRadius = 40f;
            p.Lifetime = new Vector2(5, 5);
        });
        // The particles are read before any frame passes, so these are the starting values, not
        // yet changed by motion.
        ps.Play();
        var angles = new List<float>();
        for (int i = 0; i < ps.AliveCount; i++)
        {
            var (position, velocity, _, _) = ps.GetParticle(i);
            Assert.InRange(position.Length(), 0f, 40f + 1e-3f);
            Assert.InRange(velocity.Length(), 100f - 1e-3f, 300f + 1e-3f);
            float angle = MathF.Atan2(velocity.Y, velocity.X) * 180f / MathF.PI;
            // Spread is the full width of the cone, half on each side of Direction: 90 ± 30 gives
            // 60 to 120 degrees.
            Assert.InRange(angle, 60f - 1e-3f, 120f + 1e-3f);
            angles.Add(angle);
        }
        // The cone is used across its width, not thrown along one line.
        Assert.True(angles.Min() < 70f && angles.Max() > 110f, $"angles {angles.Min()} … {angles.Max()}");
    }

    [Theory]
    // frame time, gravity, throw speed to the right, seconds
    [InlineData(1f / 60f, -100f, 0f, 1f)]
    [InlineData(1f / 60f, -400f, 120f, 0.5f)]
    [InlineData(1f / 30f, -400f, 120f, 0.5f)]
    public void Particles_fly_under_gravity(float frameTime, float gravity, float speed, float seconds)
    {
        // Set before NewSystem, which already steps frames.
        h.Host.FrameTime = frameTime;
        var ps = NewSystem(setUp: p =>
        {
            p.Count = 1;
            p.Gravity = new Vector2(0, gravity);
            p.StartSpeed = new Vector2(speed, speed);
            p.Direction = 0f;
            p.Spread = 0f;
            p.Lifetime = new Vector2(10, 10);
        });
        ps.Play();
        // Rounded before the cast, because the cast alone would cut a quotient such as 29.9999
        // down to 29 frames and shorten the flight.
        int frames = (int)MathF.Round(seconds / frameTime);
        h.Step(frames);
        var (position, velocity, _, _) = ps.GetParticle(0);
        Assert.Equal(speed * seconds, position.X, 2);
        Assert.Equal(gravity * seconds, velocity.Y, 2);
        // Stepped a frame at a time, the fall is within one frame's worth of ½ g t².
        float exact = 0.5f * gravity * seconds * seconds;
        // For gravity -100 over one second at 60 frames, the exact fall is -50 and the slack 100 /
        // 60, about 1.67. Adding gravity to the velocity before moving gives -50.83, which passes;
        // moving first gives -49.17, which falls short of the upper bound and fails.
        Assert.InRange(position.Y, exact - MathF.Abs(gravity) * seconds * frameTime, exact + 1e-3f);
        Assert.Equal(new Vector3(position, 0), Shown(ps)[0].LocalPosition);
    }

    [Fact]
    public void Drag_slows_a_throw_down()
    {
        var ps = NewSystem(setUp: p =>
        {
            p.Count = 1;
            p.StartSpeed = new Vector2(600, 600);
            p.Spread = 0f;
            p.Drag = 2f;
            p.Lifetime = new Vector2(10, 10);
        });
        ps.Play();
        h.StepSeconds(1f);
        var (position, velocity, _, _) = ps.GetParticle(0);
        // Without drag it would have gone 600 up; with it about 600 × (1 − e^−2) / 2.
        Assert.InRange(position.Y, 230f, 290f);
        // The speed decays as 600 × e^−2, about 81; the distance formula above gives about 259.
        // Both ranges leave room for the error of stepping frame by frame.
        Assert.InRange(velocity.Y, 60f, 100f);
    }

    [Fact]
    public void Particles_fade_shrink_and_die_after_their_lifetime()
    {
        var ps = NewSystem(setUp: p =>
        {
            p.Count = 10;
            p.Lifetime = new Vector2(0.5f, 0.5f);
            p.StartSize = new Vector2(40, 40);
            p.EndSize = 0.5f;
            p.FadeOut = 0.5f;
        });
        ps.Play();
        Assert.Equal(1f, ps.GetParticle(0).Color.A);
        h.StepSeconds(0.4f);
        Assert.Equal(10, ps.AliveCount);
        var (_, _, size, color) = ps.GetParticle(0);
        // At 0.4 of 0.5 seconds the particle is 0.8 through its life. EndSize is a fraction of the
        // starting size, so the size is 40 × (1 − 0.5 × 0.8) = 24.
        Assert.Equal(40f * (1f - 0.5f * 0.8f), size, 2);
        // FadeOut is the last share of life spent fading: with 0.2 of life left out of 0.5, alpha
        // is 0.2 / 0.5 = 0.4.
        Assert.Equal(0.4f, color.A, 2);
        Assert.Equal(0.4f, Shown(ps)[0].GetComponent<Image>()!.Color.A, 2);

        // This brings the age to 0.55 seconds, past the lifetime, and the system must stop playing
        // without a call to Stop.
        h.StepSeconds(0.15f);
        Assert.Equal(0, ps.AliveCount);
        Assert.False(ps.IsPlaying);
        Assert.Empty(Shown(ps));
    }

    [Fact]
    public void Stop_ends_the_effect_at_once()
    {
        var ps = NewSystem(setUp: p => { p.Count = 12; p.Lifetime = new Vector2(5, 5); });
        ps.Play();
        h.Step(3);
        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.AliveCount);
        Assert.Empty(Shown(ps));
        h.Step(3);
        Assert.Empty(Shown(ps));
        // A stopped system plays again as new.
        ps.Play();
        // Twelve and not more: nothing of the stopped burst may come back with the new one.
        Assert.Equal(12, Shown(ps).Length);
    }

    [Fact]
    public void The_pool_is_reused_and_grows_only_for_more_particles_at_once()
    {
        var ps = NewSystem(setUp: p => { p.Count = 20; p.Lifetime = new Vector2(0.5f, 0.5f); });
        ps.Play();
        // Takes active and inactive children alike, so the later comparisons show that the same
        // objects serve again in the same order.
        var first = ps.GameObject.Children.ToArray();
        Assert.Equal(20, ps.PoolSize);
        h.StepSeconds(0.6f);
        ps.Play();
        Assert.Equal(20, ps.PoolSize);
        Assert.Equal(first, ps.GameObject.Children);

        // A second burst while the first still flies adds to it.
        h.StepSeconds(0.2f);
        ps.Count = 5;
        ps.Play();
        // The 20 particles are 0.2 seconds into a life of 0.5, so the 5 new ones need objects of
        // their own and the pool grows to 25.
        Assert.Equal(25, ps.AliveCount);
        Assert.Equal(25, ps.PoolSize);
        Assert.Equal(first, ps.GameObject.Children.Take(20));

        // After this both bursts are over, at ages 0.8 and 0.6 seconds, so 25 new particles fit
        // the pool without growth.
        h.StepSeconds(0.6f);
        ps.Count = 25;
        ps.Play();
        Assert.Equal(25, ps.PoolSize);
    }

    [Fact]
    public void Steady_frames_and_repeated_bursts_allocate_nothing()
    {
        var ps = NewSystem(setUp: p =>
        {
            p.Count = 40;
            p.Lifetime = new Vector2(0.3f, 0.6f);
            p.Gravity = new Vector2(0, -500);
            p.RotationSpeed = new Vector2(10, 90);
            p.FlipSpeed = new Vector2(100, 300);
            p.Colors = [Red, Blue];
        });
        int plays = 0;
        ps.Played += _ => plays++;
        // Warm up: the pool reaches the most particles alive at once, and every path has run.
        for (int i = 0; i < 3; i++)
        {
            ps.Play();
            h.StepSeconds(0.7f);
        }
        int pool = ps.PoolSize;
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        // Update is called directly to keep the harness's own frame work out of the measurement,
        // and the assertions wait until the counter has been read.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int burst = 0; burst < 5; burst++)
        {
            ps.Play();
            for (int f = 0; f < 45; f++) ps.Update();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(pool, ps.PoolSize);
        // Three warm-up bursts and five measured ones: Played fires once for each Play.
        Assert.Equal(8, plays);
    }

    [Fact]
    public void The_same_seed_gives_the_same_burst()
    {
        (Vector2, Vector2, float, Color)[] Burst(int seed)
        {
            var ps = NewSystem(setUp: p => { p.Count = 8; p.Colors = [Red, Blue]; p.StartSize = new Vector2(5, 50); p.ShapeRadius = 10; });
            // Replaces the seed NewSystem set, before Play draws from it. Each call builds a new
            // system, so equal bursts cannot come from shared particles.
            ps.Random = new Random(seed);
            ps.Play();
            return Enumerable.Range(0, 8).Select(ps.GetParticle).ToArray();
        }
        Assert.Equal(Burst(3), Burst(3));
        Assert.NotEqual(Burst(3), Burst(4));
    }

    [Fact]
    public void Play_on_start_waits_until_the_object_is_first_shown()
    {
        var holder = new GameObject(h.Engine, "holder");
        holder.SetActive(false);
        var ps = new GameObject(h.Engine, "fx", holder).AddComponent<ParticleSystem>();
        ps.Count = 6;
        ps.PlayOnStart = true;
        h.Step(5);
        Assert.False(ps.IsPlaying);
        holder.SetActive(true);
        // One frame after the holder is shown is enough; the five frames spent hidden must not
        // have used up the start.
        h.Step();
        Assert.True(ps.IsPlaying);
        Assert.Equal(6, ps.AliveCount);
    }
}

/// <summary>
/// Checks Image.MapUv without an engine. Each corner is the sprite's lower coordinate plus a
/// fraction of the sprite's extent: for u from 0.5 to 1, a part starting at 0.5 and 0.5 wide gives
/// 0.5 + 0.5 × 0.5 = 0.75 up to 1. Results are not clamped to the sprite, so a start of -1 on 0.25
/// to 0.75 gives -0.25.
/// </summary>
public class ImageUvRectTests
{
    [Theory]
    // sprite's texture coordinates (u0, v0, u1, v1), shown part (u, v, width, height), expected (u0, v0, u1, v1)
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 1f, 1f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, 1f, 1.5f, 0.2f, 1f, 1f, 1.5f, 0.2f, 2.5f, 1.2f)]
    [InlineData(0.5f, 0f, 1f, 0.5f, 0.5f, 0f, 0.5f, 1f, 0.75f, 0f, 1f, 0.5f)]
    [InlineData(0.25f, 0.25f, 0.75f, 0.75f, -1f, 0f, 2f, 0.5f, -0.25f, 0.25f, 0.75f, 0.5f)]
    public void The_uv_rectangle_picks_a_part_of_the_sprite_in_its_own_fractions(
        float u0, float v0, float u1, float v1, float u, float v, float w, float hgt,
        float eu0, float ev0, float eu1, float ev1)
    {
        var img = new Image { UvRect = new Vector4(u, v, w, hgt) };
        var (lo, hi) = img.MapUv(new Vector2(u0, v0), new Vector2(u1, v1));
        Assert.Equal(eu0, lo.X, 4);
        Assert.Equal(ev0, lo.Y, 4);
        Assert.Equal(eu1, hi.X, 4);
        Assert.Equal(ev1, hi.Y, 4);
    }
}
