/*
 * Checks on which frame delayed calls and routines run, and that cancelling, stopping or
 * destroying ends them. Caller and Runner are components that note the frame number of what
 * happens to them; TimerTests and RoutineTests add one to an empty scene, step the harness and
 * compare the notes with frames counted from StartFrame. A new component needs two frames: it
 * joins the update list on the first and starts on the second. Expected frames assume 60 a second,
 * so half a second is 30 frames.
 */
using System.Collections;

namespace PixelZoo.Platform.Tests;

/// <summary>Schedules calls from its start step and notes the frame of every call it receives.</summary>
public sealed class Caller : Component
{
    public List<long> Fired { get; } = new();
    public List<long> Ticks { get; } = new();
    public long StartFrame { get; private set; }
    /// <summary>
    /// Must be set before the component's start step, which calls it once; the delays scheduled in
    /// it then count from StartFrame.
    /// </summary>
    public Action<Caller>? OnStart { get; set; }

    protected internal override void Start()
    {
        StartFrame = Engine.Time.FrameCount;
        OnStart?.Invoke(this);
    }

    /// <summary>
    /// Fire and Tick are reached by name, through strings given to Invoke and InvokeRepeating, so
    /// renaming them means changing the tests' strings too.
    /// </summary>
    private void Fire() => Fired.Add(Engine.Time.FrameCount);
    private void Tick() => Ticks.Add(Engine.Time.FrameCount);
}

public class TimerTests : IDisposable
{
    private readonly Harness h = new(("Empty", _ => { }));

    public void Dispose() => h.Dispose();

    private Caller AddCaller(Action<Caller> onStart)
    {
        var c = new GameObject(h.Engine, "Caller").AddComponent<Caller>();
        c.OnStart = onStart;
        h.Step(); // joins the update list
        h.Step(); // starts
        return c;
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    [InlineData(10f)]
    public void Invoke_runs_once_on_the_first_frame_its_delay_has_passed(float delay)
    {
        var c = AddCaller(c => c.Invoke("Fire", delay));
        // Rounds because delay / Dt is not exact in floats: 0.1 s gives about 6, so the call is
        // due on StartFrame + 6.
        long due = c.StartFrame + (long)MathF.Round(delay / h.Dt);
        // Stops one frame short of the due frame, to show that the call does not come early. The
        // 120 frames that follow would reveal a late or second call.
        h.Step((int)(due - h.Frame) - 1);
        Assert.Empty(c.Fired);
        Assert.True(c.IsInvoking("Fire"));
        h.Step(120);
        Assert.Equal(new[] { due }, c.Fired);
        Assert.False(c.IsInvoking("Fire"));
    }

    [Fact]
    public void InvokeRepeating_runs_after_the_delay_then_every_rate()
    {
        var c = AddCaller(c => c.InvokeRepeating("Tick", 0.5f, 0.25f));
        // 2.1 s is 126 frames: the last tick falls on frame 120 and the next would come on 135.
        h.StepSeconds(2.1f);
        long s = c.StartFrame;
        Assert.Equal(new[] { s + 30, s + 45, s + 60, s + 75, s + 90, s + 105, s + 120 }, c.Ticks);
    }

    [Fact]
    public void CancelInvoke_stops_only_the_named_call_or_all_calls()
    {
        var c = AddCaller(c =>
        {
            c.InvokeRepeating("Tick", 0.1f, 0.1f);
            c.Invoke("Fire", 0.5f);
        });
        // After 15 frames the ticks of frames 6 and 12 have run, and the call due on frame 30 is
        // still waiting.
        h.StepSeconds(0.25f);
        int ticks = c.Ticks.Count;
        Assert.Equal(2, ticks);

        c.CancelInvoke("Tick");
        Assert.False(c.IsInvoking("Tick"));
        Assert.True(c.IsInvoking("Fire"));
        h.StepSeconds(1f);
        Assert.Equal(ticks, c.Ticks.Count);
        Assert.Single(c.Fired);

        c.InvokeRepeating("Tick", 0.1f, 0.1f);
        c.Invoke("Fire", 0.1f);
        // Without a name both new calls go, though each was due within 6 frames; the counts stay
        // as they were.
        c.CancelInvoke();
        h.StepSeconds(1f);
        Assert.Equal(ticks, c.Ticks.Count);
        Assert.Single(c.Fired);
    }

    [Fact]
    public void A_delayed_call_that_throws_reaches_the_host_as_its_own_exception()
    {
        var c = new GameObject(h.Engine, "Thrower").AddComponent<ThrowingCaller>();
        h.Step();
        c.Invoke("Boom", 0.1f);
        // Assert.Throws wants this exact type, so an exception wrapped by a call through
        // reflection would fail the test.
        var e = Assert.Throws<InvalidOperationException>(() => h.StepSeconds(0.2f));
        Assert.Equal("boom", e.Message);
    }

    private sealed class ThrowingCaller : Component
    {
        private void Boom() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Calls_of_a_destroyed_component_never_run()
    {
        var c = AddCaller(c => c.InvokeRepeating("Tick", 0.1f, 0.1f));
        h.StepSeconds(0.2f);
        int ticks = c.Ticks.Count;
        c.Destroy();
        h.StepSeconds(1f);
        Assert.Equal(ticks, c.Ticks.Count);
    }
}

/// <summary>Runs a routine body given by the test, from its start step or on demand.</summary>
public sealed class Runner : Component
{
    public Func<Runner, IEnumerator>? Body { get; set; }
    public long StartFrame { get; private set; }
    public List<string> Log { get; } = new();

    /// <summary>
    /// With no Body nothing starts here, which leaves a test free to start its own routine later.
    /// </summary>
    protected internal override void Start()
    {
        StartFrame = Engine.Time.FrameCount;
        if (Body != null) StartRoutine(Body(this));
    }

    public void Note(string what) => Log.Add($"{what}@{Engine.Time.FrameCount}");
}

public class RoutineTests : IDisposable
{
    private readonly Harness h = new(("Empty", _ => { }));

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Returns after the frame on which the runner starts. The routine's first step comes on the
    /// next frame, so the log is still empty at this point.
    /// </summary>
    private Runner Run(Func<Runner, IEnumerator> body)
    {
        var r = new GameObject(h.Engine, "Runner").AddComponent<Runner>();
        r.Body = body;
        h.Step(2);
        return r;
    }

    [Fact]
    public void A_routine_started_during_a_frame_first_runs_on_the_next_frame()
    {
        var r = Run(Steps);
        static IEnumerator Steps(Runner r)
        {
            r.Note("a");
            yield return null;
            r.Note("b");
            yield return null;
            r.Note("c");
        }
        h.Step(5);
        long s = r.StartFrame;
        Assert.Equal(new[] { $"a@{s + 1}", $"b@{s + 2}", $"c@{s + 3}" }, r.Log);
        // A routine that has run to its end must also leave the engine's set.
        Assert.Equal(0, h.Engine.Routines.Count);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(1f)]
    [InlineData(3f)]
    public void Wait_seconds_resumes_once_the_time_has_passed(float seconds)
    {
        double waitedFrom = 0, resumedAt = 0;
        Run(Body);
        IEnumerator Body(Runner r)
        {
            waitedFrom = r.Engine.Time.TimeAsDouble;
            yield return Wait.Seconds(seconds);
            resumedAt = r.Engine.Time.TimeAsDouble;
        }
        h.StepSeconds(seconds + 0.5f);
        // The lower bound allows 0.0001 s for rounding. The upper bound is half a frame, so
        // resuming even one frame late fails. If the routine never resumes, resumedAt stays 0 and
        // the difference falls below the range.
        Assert.InRange(resumedAt - waitedFrom, seconds - 1e-4, seconds + h.Dt * 0.5);
    }

    [Fact]
    public void Wait_until_resumes_on_the_frame_the_condition_holds()
    {
        bool ready = false;
        var r = Run(Body);
        IEnumerator Body(Runner r)
        {
            yield return Wait.Until(() => ready);
            r.Note("ready");
        }
        h.Step(10);
        Assert.Empty(r.Log);
        // Changed between two frames, so the very next frame must see it and resume.
        ready = true;
        h.Step();
        Assert.Equal(new[] { $"ready@{h.Frame}" }, r.Log);
    }

    [Fact]
    public void Wait_frames_skips_that_many_frames()
    {
        var r = Run(Body);
        static IEnumerator Body(Runner r)
        {
            r.Note("before");
            yield return Wait.Frames(3);
            r.Note("after");
        }
        h.Step(6);
        long s = r.StartFrame + 1;
        // Waiting 3 frames resumes on s + 3, with two silent frames between. A plain null yield
        // acts like a wait of one.
        Assert.Equal(new[] { $"before@{s}", $"after@{s + 3}" }, r.Log);
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_before_the_outer_one_goes_on()
    {
        var r = Run(Outer);
        static IEnumerator Outer(Runner r)
        {
            r.Note("outer");
            yield return Inner(r, "x");
            r.Note("outer-again");
            yield return Inner(r, "y");
            r.Note("outer-end");
        }
        static IEnumerator Inner(Runner r, string name)
        {
            r.Note(name + "1");
            yield return null;
            r.Note(name + "2");
            yield return Wait.Frames(2);
            r.Note(name + "3");
        }
        h.Step(12);
        long s = r.StartFrame + 1;
        // Entering and leaving an inner routine costs no frame: x1 shares a frame with outer, and
        // x3, outer-again and y1 all fall on s + 3. Only the waits inside add up, 1 + 2 for each
        // inner run.
        Assert.Equal(new[]
        {
            $"outer@{s}", $"x1@{s}", $"x2@{s + 1}", $"x3@{s + 3}", $"outer-again@{s + 3}",
            $"y1@{s + 3}", $"y2@{s + 4}", $"y3@{s + 6}", $"outer-end@{s + 6}",
        }, r.Log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Routines_of_a_destroyed_component_stop(bool destroyObject)
    {
        var r = Run(Forever);
        static IEnumerator Forever(Runner r)
        {
            while (true)
            {
                r.Note("tick");
                yield return null;
            }
        }
        h.Step(3);
        if (destroyObject) r.GameObject.Destroy(); else r.Destroy();
        h.Step(); // takes effect at this frame's end
        // Counted after the frame of the destruction, since a tick during that frame is allowed.
        int ticks = r.Log.Count;
        h.Step(5);
        Assert.Equal(ticks, r.Log.Count);
        Assert.Equal(0, h.Engine.Routines.Count);
    }

    [Fact]
    public void A_stopped_routine_never_resumes()
    {
        Routine? routine = null;
        var r = new GameObject(h.Engine, "Runner").AddComponent<Runner>();
        h.Step(2);
        // Started between frames, so it ticks on each of the next three frames, which gives the
        // count of 3 checked at the end.
        routine = r.StartRoutine(Ticking(r));
        static IEnumerator Ticking(Runner r)
        {
            while (true) { r.Note("tick"); yield return null; }
        }
        h.Step(3);
        r.StopRoutine(routine);
        h.Step(3);
        Assert.Equal(3, r.Log.Count);
        Assert.True(routine.IsDone);
    }
}
