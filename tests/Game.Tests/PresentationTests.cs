using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

/// <summary>A random source that always draws the same number.</summary>
public sealed class FixedRandom(double value) : Random
{
    public override double NextDouble() => value;
    protected override double Sample() => value;
}

/// <summary>A bare scene with objects made by the test, on a host of the real game.</summary>
public sealed class DecorationRig : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "pz-test-fx-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;

    public DecorationRig(float frameTime = HeadlessHost.DefaultFrameTime)
    {
        Directory.CreateDirectory(data);
        Host = HeadlessHost.Start(data, new PixelZooGame());
        Host.FrameTime = frameTime;
        Host.Engine.Scenes.Register("Bare", _ => { });
        Host.LoadScene("Bare");
    }

    public Engine Engine => Host.Engine;

    /// <summary>An inactive victory object over <paramref name="groups"/> groups of two effects, and the log of
    /// every effect started: (game time, group, child).</summary>
    public (GameObject Victory, VictoryPSController Controller, List<(double Time, int Group, int Child)> Plays) Victory(int groups)
    {
        var victory = new GameObject(Engine, "victory");
        var parent = new GameObject(Engine, "particalSystem", victory);
        var plays = new List<(double, int, int)>();
        for (int g = 0; g < groups; g++)
        {
            var group = new GameObject(Engine, "group" + g, parent);
            for (int c = 0; c < 2; c++)
            {
                var ps = new GameObject(Engine, "effect" + c, group).AddComponent<ParticleSystem>();
                ps.Count = 2;
                int gg = g, cc = c;
                ps.Played += _ => plays.Add((Engine.Time.TimeAsDouble, gg, cc));
            }
        }
        var controller = victory.AddComponent<VictoryPSController>();
        controller.particalSystem = parent;
        victory.SetActive(false);
        Host.Step(2);
        return (victory, controller, plays);
    }

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }
}

public class VictoryTests
{
    private static List<int[]> Bursts(List<(double Time, int Group, int Child)> plays) =>
        plays.GroupBy(p => p.Time).Select(b => b.Select(p => p.Group * 2 + p.Child).ToArray()).ToList();

    [Fact]
    public void Bursts_start_a_tenth_of_a_second_after_the_victory_is_shown_then_come_every_second()
    {
        using var rig = new DecorationRig();
        var (victory, _, plays) = rig.Victory(5);
        rig.Host.Step(30);
        Assert.Empty(plays);

        victory.SetActive(true);
        double shown = rig.Engine.Time.TimeAsDouble;
        // Up to a tenth of a second later nothing has gone off yet.
        rig.Host.Step(5);
        Assert.Empty(plays);
        rig.Host.StepSeconds(3.2f);

        var times = plays.Select(p => p.Time).Distinct().ToArray();
        Assert.Equal(4, times.Length);
        // The start step runs on the first frame after the object is shown; its first call is 0.1 s after that.
        double first = times[0] - shown;
        Assert.InRange(first, 0.1 - 1e-4, 0.1 + rig.Host.FrameTime + 1e-4);
        for (int i = 1; i < times.Length; i++) Assert.Equal(1.0, times[i] - times[i - 1], 3);
        Assert.All(Bursts(plays), b => Assert.Equal(6, b.Length));

        // Hiding the victory does not stop the calls; showing it again does not schedule a second series.
        victory.SetActive(false);
        victory.SetActive(true);
        plays.Clear();
        rig.Host.StepSeconds(2f);
        Assert.Equal(2, plays.Select(p => p.Time).Distinct().Count());
    }

    [Fact]
    public void A_counted_series_of_bursts_stops_after_its_last_and_starts_over_when_the_victory_is_shown_again()
    {
        using var rig = new DecorationRig();
        var (victory, controller, plays) = rig.Victory(5);
        controller.bursts = 3;
        victory.SetActive(true);
        rig.Host.StepSeconds(6f);
        var times = plays.Select(p => p.Time).Distinct().ToArray();
        Assert.Equal(3, times.Length);
        for (int i = 1; i < times.Length; i++) Assert.Equal(1.0, times[i] - times[i - 1], 3);
        Assert.False(controller.IsInvoking(nameof(VictoryPSController.randomPlayPS)));

        // Hidden a while and shown again (the picture finished once more): three bursts more, then quiet.
        victory.SetActive(false);
        rig.Host.Step(3);
        victory.SetActive(true);
        plays.Clear();
        rig.Host.StepSeconds(6f);
        Assert.Equal(3, plays.Select(p => p.Time).Distinct().Count());
    }

    [Fact]
    public void A_burst_plays_both_effects_of_three_neighbouring_groups_from_a_random_first_group()
    {
        using var rig = new DecorationRig();
        var (_, controller, plays) = rig.Victory(5);
        controller.random = new Random(1234);
        for (int i = 0; i < 600; i++) controller.randomPlayPS();

        var bursts = plays.Select(p => p.Group * 2 + p.Child).Chunk(6).ToList();
        Assert.Equal(600, bursts.Count);
        var firsts = new int[5];
        foreach (var b in bursts)
        {
            int k = b[0] / 2;
            Assert.Equal(new[] { 2 * k, 2 * k + 1, 2 * k + 2, 2 * k + 3, 2 * k + 4, 2 * k + 5 }, b);
            firsts[k]++;
        }
        // Each of the three possible first groups about a third of the time; the last two never start a burst.
        Assert.All(firsts.Take(3), n => Assert.InRange(n, 150, 250));
        Assert.Equal(0, firsts[3] + firsts[4]);
    }

    [Theory]
    // groups, random draw, first group; a draw of 1 is the top end of an inclusive range
    [InlineData(3, 0.0, 0)]
    [InlineData(3, 0.99999, 0)]
    [InlineData(5, 0.0, 0)]
    [InlineData(5, 0.5, 1)]
    [InlineData(5, 0.99999, 2)]
    [InlineData(5, 1.0, 2)]
    [InlineData(8, 0.37, 2)]
    [InlineData(8, 0.99999, 5)]
    [InlineData(8, 1.0, 5)]
    public void The_first_group_is_kept_so_the_three_never_wrap_past_the_last(int groups, double draw, int first)
    {
        using var rig = new DecorationRig();
        var (_, controller, plays) = rig.Victory(groups);
        controller.random = new FixedRandom(draw);
        controller.randomPlayPS();
        Assert.Equal(
            new[] { (first, 0), (first, 1), (first + 1, 0), (first + 1, 1), (first + 2, 0), (first + 2, 1) },
            plays.Select(p => (p.Group, p.Child)));
    }

    [Fact]
    public void Finishing_a_picture_shows_the_confetti_and_sets_off_its_fireworks()
    {
        using var f = new BoardFixture();
        f.Solid(0, 0, 4, 4);
        f.Open();
        var confetti = f.Board.confeti!;
        Assert.False(confetti.ActiveSelf);
        var groups = confetti.GetComponent<VictoryPSController>()!.particalSystem!;
        Assert.InRange(groups.ChildCount, 6, 8);
        var effects = groups.Children.Select(g => (g.GetChild(0).GetComponent<ParticleSystem>()!, g.GetChild(1).GetComponent<ParticleSystem>()!)).ToArray();
        int played = 0;
        foreach (var (a, b) in effects) { a.Played += _ => played++; b.Played += _ => played++; }

        f.Board.paintbucket();
        f.Host.Step(2);
        Assert.True(confetti.ActiveInHierarchy);
        // The cannons fire as soon as the confetti shows.
        var cannons = confetti.FindChild("cannons")!.SelfAndDescendants().Select(o => o.GetComponent<ParticleSystem>()).OfType<ParticleSystem>().ToArray();
        Assert.NotEmpty(cannons);
        Assert.All(cannons, c => Assert.True(c.IsPlaying));

        f.Host.StepSeconds(1.2f);
        Assert.Equal(12, played);
        var particles = confetti.SelfAndDescendants().Where(o => o.Name == "particle" && o.ActiveInHierarchy).ToArray();
        Assert.True(particles.Length > 100, $"{particles.Length} particles");
        // Confetti is decoration: wherever it flies, presses go through it.
        foreach (var p in particles.Take(50))
        {
            var hit = f.Engine.Events.Raycast(f.Host.ScreenCentre(p));
            Assert.True(hit == null || hit.GameObject.Name != "particle");
        }
    }
}

public class DecorativeMotionTests
{
    /// <summary>The frame's strips as the last frame drew them: screen boxes and texture offsets, by side.</summary>
    private static Dictionary<string, (Vector2 Min, Vector2 Max, float U, int Tiles)> DrawnStrips(BoardFixture f)
    {
        var result = new Dictionary<string, (Vector2, Vector2, float, int)>();
        foreach (var c in f.Host.Renderer.Commands)
        {
            if (c.Kind != DrawKind.Quad || c.Texture is not { Name: "top" or "right" or "bottom" or "left" } t) continue;
            var min = Vector2.Min(Vector2.Min(c.P0, c.P1), Vector2.Min(c.P2, c.P3));
            var max = Vector2.Max(Vector2.Max(c.P0, c.P1), Vector2.Max(c.P2, c.P3));
            result[t.Name] = (min, max, c.Uv0.X, t.Width / FinishFrame.TileTexels);
        }
        return result;
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(40, 55)]
    [InlineData(64, 24)]
    public void The_finish_frame_runs_round_the_finished_picture_and_its_preview_and_never_over_a_cell(int w, int h)
    {
        using var f = new BoardFixture();
        f.Solid(0, 0, w, h);
        f.Open();
        f.Host.Step();
        Assert.Empty(DrawnStrips(f));

        // The eye's preview shows the frame; back to painting hides it.
        f.Host.Click("preview");
        f.Host.StepSeconds(0.6f);
        Assert.Equal(4, DrawnStrips(f).Count);
        f.Host.Click("back");
        f.Host.Step();
        Assert.Empty(DrawnStrips(f));

        f.Board.paintbucket();
        f.Host.StepSeconds(0.6f);
        var strips = DrawnStrips(f);
        Assert.Equal(new[] { "bottom", "left", "right", "top" }, strips.Keys.Order());
        var lo = f.CellOnScreen(0, 0) - new Vector2(f.Camera.PixelsPerUnit / 2);
        var hi = f.CellOnScreen(w - 1, h - 1) + new Vector2(f.Camera.PixelsPerUnit / 2);
        foreach (var (side, (min, max, _, _)) in strips)
        {
            // Outside the picture on its own side, with a gap, and no strip over a cell.
            bool clear = min.Y > hi.Y || max.Y < lo.Y || min.X > hi.X || max.X < lo.X;
            Assert.True(clear, $"{side} lies over the picture");
        }
        Assert.True(strips["top"].Min.Y > hi.Y && strips["bottom"].Max.Y < lo.Y);
        Assert.True(strips["right"].Min.X > hi.X && strips["left"].Max.X < lo.X);
        // Together they close round it: the top and bottom span the whole width, the sides the height between them.
        Assert.True(strips["top"].Min.X <= strips["left"].Min.X + 0.5f && strips["top"].Max.X >= strips["right"].Max.X - 0.5f);
        Assert.Equal(strips["top"].Min.Y, strips["left"].Max.Y, 0);
        Assert.Equal(strips["bottom"].Max.Y, strips["right"].Min.Y, 0);

        // The tiles run along every strip at the same pace, a tile and a half a second.
        f.Host.StepSeconds(1f);
        var later = DrawnStrips(f);
        foreach (var side in strips.Keys)
            Assert.Equal(FinishFrame.TilesPerSecond, (later[side].U - strips[side].U) * strips[side].Tiles, 1);
    }


    [Theory]
    // frame time, speed, texture widths moved in one second
    [InlineData(1f / 60f, 0.5f, 1.5f)]
    [InlineData(1f / 30f, 0.5f, 1.5f)]
    [InlineData(1f / 60f, 0f, 0f)]
    [InlineData(1f / 60f, -2f, -6f)]
    public void The_border_scrolls_three_times_its_speed_in_texture_widths_a_second(float frameTime, float speed, float perSecond)
    {
        using var rig = new DecorationRig(frameTime);
        var border = new GameObject(rig.Engine, "border");
        var image = border.AddComponent<Image>();
        var scroll = border.AddComponent<BorderRotation>();
        scroll.speed = speed;
        scroll.Values = new Vector2(0.25f, 0.4f);
        rig.Host.Step(2);
        float start = scroll.Values.X;

        rig.Host.Step((int)MathF.Round(1f / frameTime));
        Assert.Equal(start + perSecond, scroll.Values.X, 3);
        Assert.Equal(0.4f, scroll.Values.Y);
        // One whole texture stays in view; only its start moves.
        Assert.Equal(new Vector4(scroll.Values.X, 0.4f, 1f, 1f), image.UvRect);

        // A hidden border stands still.
        border.SetActive(false);
        rig.Host.Step(30);
        Assert.Equal(start + perSecond, scroll.Values.X, 3);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    public void A_spinning_object_turns_100_degrees_a_second_about_y_keeping_its_tilt(float frameTime)
    {
        using var rig = new DecorationRig(frameTime);
        var o = new GameObject(rig.Engine, "spinner") { LocalEulerAngles = new Vector3(20, 10, -15) };
        var spin = o.AddComponent<Rotate>();
        rig.Host.Step(1);
        var before = o.LocalEulerAngles;

        rig.Host.Step((int)MathF.Round(2f / frameTime));
        Assert.Equal(20f, o.LocalEulerAngles.X);
        Assert.Equal(-15f, o.LocalEulerAngles.Z);
        Assert.Equal(before.Y + 200f, o.LocalEulerAngles.Y, 2);
        Assert.Equal(o.LocalEulerAngles, spin.angle);
    }

    [Fact]
    public void A_spin_of_two_turns_rests_face_on_where_it_began()
    {
        using var rig = new DecorationRig();
        var o = new GameObject(rig.Engine, "sparkle") { LocalEulerAngles = new Vector3(0, 10, 8) };
        var spin = o.AddComponent<Rotate>();
        spin.turns = 2;
        rig.Host.StepSeconds(7f);
        // Still turning at full speed until the last turn is whole.
        Assert.False(spin.IsSettled);
        Assert.InRange(o.LocalEulerAngles.Y, 10f + 695f, 10f + 712f);
        rig.Host.StepSeconds(0.3f);
        Assert.True(spin.IsSettled);
        Assert.Equal(new Vector3(0, 10, 8), o.LocalEulerAngles);
        rig.Host.StepSeconds(2f);
        Assert.Equal(new Vector3(0, 10, 8), o.LocalEulerAngles);
    }

    [Fact]
    public void A_border_that_runs_for_a_while_rests_on_a_whole_tile_and_runs_again_when_shown_again()
    {
        using var rig = new DecorationRig();
        var border = new GameObject(rig.Engine, "border");
        var image = border.AddComponent<Image>();
        var run = border.AddComponent<BorderRotation>();
        run.speed = 0.1f;
        run.runSeconds = 2f;
        run.restStep = 0.25f;
        rig.Host.Step(2);
        rig.Host.StepSeconds(1.9f);
        Assert.False(run.IsSettled);
        // 0.3 widths a second: past 2 s it goes on to the next whole quarter, 0.75, and stops there.
        rig.Host.StepSeconds(1f);
        Assert.True(run.IsSettled);
        Assert.Equal(0.75f, run.Values.X, 5);
        Assert.Equal(new Vector4(0.75f, 0, 1, 1), image.UvRect);
        rig.Host.StepSeconds(3f);
        Assert.Equal(0.75f, run.Values.X, 5);

        border.SetActive(false);
        rig.Host.Step(5);
        border.SetActive(true);
        rig.Host.StepSeconds(1f);
        Assert.False(run.IsSettled);
        Assert.Equal(1.05f, run.Values.X, 2);
    }
}
