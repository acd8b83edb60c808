/*
 * Runs the engine's tweens in a headless host and checks values, replacement rules, looping and
 * completion callbacks. TweenTests builds a fresh scene with one Panel for each test, and
 * TweenReceiver on that panel records the callbacks, which tweens find by method name. Time moves
 * only when a test steps the harness, so a request can be inspected before its first frame.
 * TweenTimingTests makes its own harness for each duration and checks the exact frame of
 * completion. Frame counts in the tests rest on a default frame time of 1/60 s.
 */
using System.Numerics;

namespace PixelZoo.Platform.Tests;

/// <summary>Receives tween callbacks by name.</summary>
public sealed class TweenReceiver : Component
{
    public List<float> Values { get; } = new();
    public List<object?> Completions { get; } = new();
    public int Closed { get; private set; }

    /// <summary>
    /// Reached by the strings "OnValue" and "Done" handed to the tweens, so renaming either method
    /// breaks tests without a compile error.
    /// </summary>
    private void OnValue(float v) => Values.Add(v);
    private void Done(object? argument) => Completions.Add(argument);

    // What a panel's close tween calls at its end.
    private void setActiveFalse()
    {
        // The count tells a test whether the callback ran at all, apart from whether the object is
        // active.
        Closed++;
        GameObject.SetActive(false);
    }
}

public class TweenTests : IDisposable
{
    private readonly Harness h;
    private readonly GameObject panel;
    private readonly TweenReceiver receiver;

    public TweenTests()
    {
        // The harness loads its first scene at once, so the panel exists and can be looked up by
        // name straight after.
        h = new Harness(("Tweens", e =>
        {
            var p = new GameObject(e, "Panel");
            p.AddComponent<TweenReceiver>();
        }
        ));
        panel = h.Host.Find("Panel")!;
        receiver = panel.GetComponent<TweenReceiver>()!;
    }

    /// <summary>
    /// Disposing the harness deletes its temporary data folder.
    /// </summary>
    public void Dispose() => h.Dispose();

    private Tweens Tweens => h.Engine.Tweens;

    [Fact]
    public void Linear_scale_to_zero_is_at_half_scale_halfway()
    {
        Tweens.ScaleTo(panel, Vector3.Zero, 0.2f);
        h.Host.StepSeconds(0.1f);
        AssertVector(new Vector3(0.5f), panel.LocalScale, 1e-4f);
        h.Host.StepSeconds(0.1f);
        // Halfway allows a tolerance, but the end must be exact: the last frame sets the target
        // value itself.
        Assert.Equal(Vector3.Zero, panel.LocalScale);
        Assert.False(Tweens.IsRunning(panel, TweenKind.Scale));
    }

    [Fact]
    public void Opening_a_panel_during_its_close_cancels_the_close()
    {
        // The closing tween carries a completion that deactivates the panel. Replacing the tween
        // must drop that callback too, or the reopened panel would vanish.
        Tweens.ScaleTo(panel, Vector3.Zero, 0.2f, Ease.Linear, onComplete: "setActiveFalse");
        h.Host.StepSeconds(0.1f);
        Assert.Equal(0.5f, panel.LocalScale.X, 1e-4f);

        Assert.NotNull(Tweens.ScaleTo(panel, Vector3.One, 0.3f, Ease.Spring));
        // The spring carries it past full size before settling.
        float largest = 0;
        // 60 frames are 1 s, well past the 0.3 s duration, so both the overshoot and the settled
        // value fall inside the loop.
        for (int i = 0; i < 60; i++)
        {
            h.Step();
            largest = Math.Max(largest, panel.LocalScale.X);
        }
        Assert.True(largest > 1.02f, $"largest scale {largest}");
        Assert.Equal(0, receiver.Closed);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(Vector3.One, panel.LocalScale);
        Assert.Empty(Tweens.Running);
    }

    /// <summary>
    /// Each row differs from the move to (10, 0, 0) in 1 s in just the one argument its label
    /// names, so a comparison that ignores that argument fails on its own row.
    /// </summary>
    public static TheoryData<string, Func<Tweens, GameObject, Tween?>> ChangedMoves => new()
    {
        { "end", (t, o) => t.MoveTo(o, new Vector3(20, 0, 0), 1f) },
        { "duration", (t, o) => t.MoveTo(o, new Vector3(10, 0, 0), 2f) },
        { "ease", (t, o) => t.MoveTo(o, new Vector3(10, 0, 0), 1f, Ease.OutQuad) },
        { "completion", (t, o) => t.MoveTo(o, new Vector3(10, 0, 0), 1f, onComplete: "Done") },
        { "local", (t, o) => t.MoveTo(o, new Vector3(10, 0, 0), 1f, local: true) },
    };

    [Theory]
    [MemberData(nameof(ChangedMoves))]
    public void A_move_with_any_other_argument_replaces_the_running_one_from_where_it_is(
        string changed, Func<Tweens, GameObject, Tween?> request)
    {
        var first = Tweens.MoveTo(panel, new Vector3(10, 0, 0), 1f);
        h.Host.StepSeconds(0.5f);
        var halfway = panel.Position;
        // Half of a linear 1 s move to x = 10.
        Assert.Equal(5f, halfway.X, 0.01f);

        var second = request(Tweens, panel);
        Assert.NotNull(second);
        // A replaced tween counts as done although it never reached its end.
        Assert.True(first!.IsDone, changed);
        Assert.Single(Tweens.Running);

        // The replacement starts from the current place, not from the first tween's start.
        h.Step();
        // One frame towards x = 20 from 5 adds 15/60 = 0.25, inside the range; a restart from 0
        // would put the panel near 0.33.
        Assert.InRange(panel.Position.X, halfway.X - 0.01f, halfway.X + 0.5f);
    }

    [Fact]
    public void An_identical_move_is_dropped_and_the_running_one_keeps_its_timing()
    {
        var first = Tweens.MoveTo(panel, new Vector3(10, 0, 0), 1f, onComplete: "Done", onCompleteArgument: 7);
        h.Host.StepSeconds(0.5f);

        // Null means the request was dropped. The two 7s are boxed separately, so the completion
        // arguments have to be compared by value.
        Assert.Null(Tweens.MoveTo(panel, new Vector3(10, 0, 0), 1f, onComplete: "Done", onCompleteArgument: 7));
        Assert.Same(first, Assert.Single(Tweens.Running));

        // The first tween reaches its full second here. A restarted one would be only part of the
        // way and would not have completed.
        h.Host.StepSeconds(0.5f);
        Assert.Equal(new Vector3(10, 0, 0), panel.Position);
        Assert.Equal(new object?[] { 7 }, receiver.Completions);
    }

    [Fact]
    public void Tweens_of_different_kinds_on_one_object_run_together()
    {
        // A tween replaces a running one of its own kind on the same object; move, scale and
        // rotate each keep their own.
        Tweens.MoveTo(panel, new Vector3(4, 0, 0), 0.5f);
        Tweens.ScaleTo(panel, new Vector3(2), 0.5f);
        Tweens.RotateBy(panel, new Vector3(0, 0, 90), 0.5f);
        h.Host.StepSeconds(0.5f);
        Assert.Equal(new Vector3(4, 0, 0), panel.Position);
        Assert.Equal(new Vector3(2), panel.LocalScale);
        Assert.Equal(90f, panel.LocalEulerAngles.Z, 1e-3f);
    }

    [Fact]
    public void Number_tweens_never_cancel_each_other()
    {
        // The first two requests are identical, which would drop a second move. Number tweens all
        // run, since each feeds a callback and not a shared property.
        var a = Tweens.ValueTo(panel, 0, 1, 0.2f, "OnValue");
        var b = Tweens.ValueTo(panel, 0, 1, 0.2f, "OnValue");
        var c = Tweens.ValueTo(panel, 5, 6, 0.2f, "OnValue");
        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.NotNull(c);
        // After one frame each of the three has reported once.
        h.Step();
        Assert.Equal(3, receiver.Values.Count);
        Assert.Equal(3, Tweens.Running.Count);
    }

    [Fact]
    public void Number_tween_reports_each_step_and_completes_once_on_its_receiver()
    {
        var other = new GameObject(h.Engine, "Other");
        var otherReceiver = other.AddComponent<TweenReceiver>();
        h.Step();

        // Values go to the panel while the completion goes to another object, which shows that the
        // two targets are kept apart.
        Tweens.ValueTo(panel, 10, 20, 0.25f, "OnValue", onComplete: "Done", onCompleteTarget: other, onCompleteArgument: "level-3");
        int frames = 0;
        // The cap of 100 frames, against about 15 expected, makes a tween that never ends fail the
        // test and not hang it.
        while (Tweens.Running.Count > 0 && frames < 100) { h.Step(); frames++; }

        Assert.Equal(frames, receiver.Values.Count);
        // The first value arrives after one frame, hence i + 1: 10 + 10 * (1/60) / 0.25 is about
        // 10.67. The last value is left out because it is exactly the end.
        for (int i = 0; i < receiver.Values.Count - 1; i++)
            Assert.Equal(10 + 10 * (i + 1) * h.Dt / 0.25f, receiver.Values[i], 0.01f);
        Assert.Equal(20f, receiver.Values[^1]);

        Assert.Equal(new object?[] { "level-3" }, otherReceiver.Completions);
        Assert.Empty(receiver.Completions);
        // Further frames must bring neither another value nor a second completion.
        h.Step(10);
        Assert.Single(otherReceiver.Completions);
        Assert.Equal(frames, receiver.Values.Count);
    }

    [Fact]
    public void Ping_pong_rotation_swings_there_and_back_and_never_completes()
    {
        panel.LocalEulerAngles = new Vector3(0, 0, 30);
        Tweens.RotateBy(panel, new Vector3(0, 0, 12), 0.5f, Ease.Linear, TweenLoop.PingPong, onComplete: "Done");

        var z = new List<float>();
        // Entry n is the angle after n + 1 frames, so z[14] is a quarter second in (30 + 6) and
        // z[29] is the far end of the first leg (30 + 12).
        for (int i = 0; i < 180; i++) { h.Step(); z.Add(panel.LocalEulerAngles.Z); }

        // 30 frames a leg: out at 0.5 s, back at 1 s, out again at 1.5 s.
        Assert.Equal(36f, z[14], 0.3f);
        Assert.Equal(42f, z[29], 0.3f);
        Assert.Equal(36f, z[44], 0.3f);
        Assert.Equal(30f, z[59], 0.3f);
        Assert.Equal(42f, z[89], 0.3f);
        Assert.All(z, v => Assert.InRange(v, 30f - 1e-3f, 42f + 1e-3f));
        Assert.True(Tweens.IsRunning(panel, TweenKind.Rotate));
        Assert.Empty(receiver.Completions);
    }

    [Fact]
    public void A_ping_pong_of_four_legs_ends_where_it_began_and_completes_once()
    {
        panel.LocalEulerAngles = new Vector3(0, 0, 30);
        // Four legs of 0.5 s last 2 s, or 120 frames, of the 180 stepped below.
        Tweens.RotateBy(panel, new Vector3(0, 0, 12), 0.5f, Ease.Linear, TweenLoop.PingPong, onComplete: "Done", legs: 4);

        var z = new List<float>();
        for (int i = 0; i < 180; i++) { h.Step(); z.Add(panel.LocalEulerAngles.Z); }

        // Entries 29 and 89 are the ends of the first and third legs, the two outward ones.
        Assert.Equal(42f, z[29], 0.3f);
        Assert.Equal(42f, z[89], 0.3f);
        // Two swings there and back, then still at the start for good.
        Assert.All(z.Skip(121), v => Assert.Equal(30f, v));
        Assert.False(Tweens.IsRunning(panel, TweenKind.Rotate));
        Assert.Single(receiver.Completions);
    }

    [Fact]
    public void Ping_pong_requested_again_every_frame_keeps_swinging()
    {
        var wobble = panel.AddComponent<Recorder>();
        // Asks for the same swing on each update. The repeats must be dropped: a relative turn
        // taken afresh from the current angle would keep pushing the panel onwards.
        wobble.OnUpdate = r => r.Engine.Tweens.RotateBy(r.GameObject, new Vector3(0, 0, 10), 0.5f, Ease.Linear, TweenLoop.PingPong);

        var z = new List<float>();
        // 90 frames cover three legs: out, back and out again.
        for (int i = 0; i < 90; i++) { h.Step(); z.Add(panel.LocalEulerAngles.Z); }

        Assert.Single(Tweens.Running);
        Assert.InRange(z.Max(), 9.5f, 10f + 1e-3f);
        // Back at the start after a full swing, rather than creeping ever further.
        Assert.InRange(z[^1], 0f - 1e-3f, 10f);
        // Looks past the first peak only, as the angle is also near 0 before the swing begins.
        int peak = z.IndexOf(z.Max());
        Assert.True(z.Skip(peak).Min() < 1f, "it swung back");
    }

    private static void AssertVector(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}

public class TweenTimingTests
{
    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(5f)]
    public void A_tween_completes_on_the_frame_its_duration_has_passed(float duration)
    {
        // A harness for each duration keeps the frame clock fresh.
        using var h = new Harness(("Tweens", e => new GameObject(e, "Panel").AddComponent<TweenReceiver>()));
        var panel = h.Host.Find("Panel")!;
        var receiver = panel.GetComponent<TweenReceiver>()!;
        // Rounded because the float quotient can land just under a whole number, and a plain cast
        // would then lose a frame: 0.2 s is 12 frames.
        int expectedFrames = (int)MathF.Round(duration / h.Dt);

        h.Engine.Tweens.MoveTo(panel, new Vector3(1, 2, 0), duration, onComplete: "Done");
        // One frame short of the end nothing may have fired; the next step must complete the tween
        // and place the panel exactly.
        h.Step(expectedFrames - 1);
        Assert.Empty(receiver.Completions);
        h.Step();
        Assert.Single(receiver.Completions);
        Assert.Equal(new Vector3(1, 2, 0), panel.Position);
    }
}
