/*
 * Drives a Harness frame by frame and checks the order of work within a frame, when components
 * start, update and are destroyed, how SendMessage finds operations, and how scenes are swapped.
 * Components append to a list as they are called, and the tests compare that list with the
 * expected one. Recorder entries carry the frame number, as in "a.update@5", so one comparison
 * covers both order and timing. Expected frames are worked out from h.Frame before stepping, so
 * adding a Step before that point is harmless, while one after it shifts the results.
 */
using System.Collections;
using System.Numerics;

namespace PixelZoo.Platform.Tests;

/// <summary>Notes every part of a frame it takes part in.</summary>
public sealed class FrameProbe : Component
{
    public List<string> Log { get; } = new();

    /// <summary>
    /// Sets going one source of each kind that the frame order test expects. The timer has no delay
    /// and a very short interval, so it is due in every frame, and the tween is long enough to be
    /// still running when the log is read. Timer and TweenStep are reached by these strings, so
    /// renaming the methods means changing the strings too.
    /// </summary>
    protected internal override void Start()
    {
        StartRoutine(Routine());
        InvokeRepeating("Timer", 0f, 0.001f);
        Engine.Tweens.ValueTo(GameObject, 0, 1, 10f, "TweenStep");
    }

    protected internal override void Update() => Log.Add("update");

    private IEnumerator Routine()
    {
        // Yielding null waits for the next frame, so the endless loop adds one entry per frame.
        while (true) { Log.Add("routine"); yield return null; }
    }

    private void Timer() => Log.Add("timer");
    private void TweenStep(float v) => Log.Add("tween");
}

/// <summary>Operations reached by name.</summary>
public class MessageTarget : Component
{
    public List<string> Got { get; } = new();
    /// <summary>
    /// Private on purpose, like SetScore: the lookup by name must reach operations that are not
    /// public.
    /// </summary>
    private void Ping() => Got.Add("ping");
    private void SetScore(int score) => Got.Add($"score {score}");
    public void Scale(float factor) => Got.Add($"scale {factor}");
}

/// <summary>
/// Adds nothing of its own. Reflection on a derived type does not return the private methods of its
/// base, so Ping and SetScore are found here only if the lookup also walks up the base types.
/// </summary>
public sealed class DerivedMessageTarget : MessageTarget
{
}

public class FrameOrderTests : IDisposable
{
    private readonly Harness h;

    public FrameOrderTests()
    {
        h = new Harness(("Main", e =>
        {
            var canvas = new GameObject(e, "Canvas");
            canvas.AddComponent<Canvas>();
            // The frame order test presses at (540, 960), so moving this button means moving the
            // press as well.
            var button = new GameObject(e, "Button", canvas) { Size = new Vector2(200, 100), LocalPosition = new Vector3(540, 960, 0) };
            button.AddComponent<Image>();
            button.AddComponent<Button>();
            new GameObject(e, "Probe").AddComponent<FrameProbe>();
        }
        ));
    }

    public void Dispose() => h.Dispose();

    [Fact]
    public void One_frame_runs_interface_events_then_updates_then_routines_calls_and_tweens()
    {
        var probe = h.Host.Get<FrameProbe>();
        h.Host.Get<Button>().AddListener(() => probe.Log.Add("click"));
        // Lets the probe start first, so that its routine, timer and tween are all running before
        // the click.
        h.Step(3);
        h.Host.Press(540, 960);
        // Drops the entries of the earlier frames, the press included. Release then runs a frame
        // by itself, and that one frame is all the log holds.
        probe.Log.Clear();
        h.Host.Release();
        Assert.Equal(new[] { "click", "update", "routine", "timer", "tween" }, probe.Log);
    }
}

public class LifecycleTests : IDisposable
{
    private readonly List<string> log = new();
    private readonly Harness h = new(("Empty", _ => { }));

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Puts a Recorder on a new object and ties it to the shared log. Tag and Log can be set after
    /// AddComponent because Start comes only on a later frame. The name may differ from the tag
    /// where a test looks the object up by name.
    /// </summary>
    private Recorder Add(string tag, GameObject? parent = null, string? name = null)
    {
        var r = new GameObject(h.Engine, name ?? tag, parent).AddComponent<Recorder>();
        r.Tag = tag;
        r.Log = log;
        return r;
    }

    [Fact]
    public void Start_runs_once_for_every_new_component_before_any_update_of_that_frame()
    {
        var a = Add("a");
        var b = Add("b");
        // Added between frames: they join at the next frame's end and start on the frame after.
        long f = h.Frame + 2;
        // With h.Frame at 0, f is 2 and the steps run frames 1 to 4: the components join in frame
        // 1, start and update in 2, and update again in 3 and 4.
        h.Step(4);
        Assert.Equal(new[]
        {
            $"a.start@{f}", $"b.start@{f}", $"a.update@{f}", $"b.update@{f}",
            $"a.update@{f + 1}", $"b.update@{f + 1}", $"a.update@{f + 2}", $"b.update@{f + 2}",
        }, log);
        Assert.Equal(1, a.Starts);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_on_the_next_frame()
    {
        var a = Add("a");
        h.Step(2);
        log.Clear();
        Recorder? late = null;
        a.OnUpdate = r =>
        {
            // OnUpdate runs every frame; without this return a second component would be added in
            // frame f + 1.
            if (late != null) return;
            late = r.GameObject.AddComponent<Recorder>();
            late.Tag = "late";
            late.Log = log;
        };
        long f = h.Frame + 1;
        h.Step(2);
        // In frame f + 1 late.start comes before a.update, although a is the older component,
        // because starts run ahead of all updates.
        Assert.Equal(new[] { $"a.update@{f}", $"late.start@{f + 1}", $"a.update@{f + 1}", $"late.update@{f + 1}" }, log);
    }

    public static TheoryData<string> Dormant => new() { "inactive object", "inactive parent", "disabled component" };

    [Theory]
    [MemberData(nameof(Dormant))]
    public void A_component_that_is_not_active_starts_only_once_activated(string how)
    {
        var parent = new GameObject(h.Engine, "Parent");
        var r = Add("r", parent);
        // These strings must match the entries of Dormant; an unmatched one would leave the
        // component active, and the empty log expected below would fail.
        switch (how)
        {
            case "inactive object": r.GameObject.SetActive(false); break;
            case "inactive parent": parent.SetActive(false); break;
            case "disabled component": r.Enabled = false; break;
        }
        h.Step(5);
        Assert.Empty(log);

        // All three switches are turned on whichever was off, as the other two are on already.
        r.GameObject.SetActive(true);
        parent.SetActive(true);
        r.Enabled = true;
        // Start and update fall in this very frame: the component joined during the five idle
        // steps, so there is no extra frame of waiting as for a new one.
        h.Step();
        Assert.Equal(new[] { $"r.start@{h.Frame}", $"r.update@{h.Frame}" }, log);

        // Deactivating pauses updates; it does not start again.
        parent.SetActive(false);
        h.Step(2);
        parent.SetActive(true);
        h.Step();
        Assert.Equal(1, r.Starts);
        // One update from the first active frame and one from the last; the two paused frames add
        // none.
        Assert.Equal(2, r.Updates);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_frame_end()
    {
        // Added first so that it updates before the victim, which shows that a victim already
        // marked for destruction still gets its update in that frame.
        var killer = Add("killer");
        var victim = Add("victim", name: "Victim");
        var child = Add("child", victim.GameObject);
        h.Step(2);
        bool foundDuringFrame = false;
        killer.OnUpdate = r =>
        {
            // Besides preventing a second Destroy, this keeps later frames from overwriting
            // foundDuringFrame with false once the object can no longer be found.
            if (victim.GameObject.IsDestroyed) return;
            victim.GameObject.Destroy();
            foundDuringFrame = r.Engine.Scenes.Find("Victim") != null;
        };
        log.Clear();
        long f = h.Frame + 1;
        h.Step(3);

        Assert.True(foundDuringFrame);
        Assert.Equal(new[]
        {
            $"killer.update@{f}", $"victim.update@{f}", $"child.update@{f}", $"victim.destroy@{f}", $"child.destroy@{f}",
            $"killer.update@{f + 1}", $"killer.update@{f + 2}",
        }, log);
        Assert.True(victim.IsDestroyed && child.IsDestroyed && child.GameObject.IsDestroyed);
        // Inactive objects are included in the search, so an object that was merely switched off
        // would not pass as destroyed.
        Assert.Null(h.Engine.Scenes.Find("Victim", includeInactive: true));
    }

    [Fact]
    public void SendMessage_reaches_every_component_that_has_the_operation()
    {
        var obj = new GameObject(h.Engine, "Target");
        var plain = obj.AddComponent<MessageTarget>();
        var derived = obj.AddComponent<DerivedMessageTarget>();
        obj.AddComponent<Recorder>();

        Assert.True(obj.SendMessage("Ping"));
        Assert.True(obj.SendMessage("SetScore", 42));
        // A number of another type is converted to the parameter's.
        Assert.True(obj.SendMessage("Scale", 2.5));
        // Under tests a name no component answers is a fault, not a quiet false.
        Assert.Throws<MissingMethodException>(() => obj.SendMessage("NoSuchOperation"));

        var expected = new[] { "ping", "score 42", "scale 2.5" };
        Assert.Equal(expected, plain.Got);
        Assert.Equal(expected, derived.Got);
    }

    [Fact]
    public void SendMessage_passes_on_what_the_operation_throws()
    {
        var obj = new GameObject(h.Engine, "Target");
        obj.AddComponent<Thrower>();
        // Assert.Throws wants this exact type, so an exception left wrapped in a
        // TargetInvocationException, as a reflective call gives it, would fail here.
        Assert.Throws<InvalidOperationException>(() => obj.SendMessage("Boom"));
    }

    private sealed class Thrower : Component
    {
        private void Boom() => throw new InvalidOperationException("boom");
    }
}

/// <summary>Loads a scene from its update when told to.</summary>
public sealed class SceneSwitcher : Component
{
    public string? LoadOnNextUpdate { get; set; }
    public List<string> SeenScenes { get; } = new();

    protected internal override void Update()
    {
        SeenScenes.Add(Engine.Scenes.Current.Name);
        if (LoadOnNextUpdate == null) return;
        Engine.Scenes.Load(LoadOnNextUpdate);
        // Cleared after the request, so one setting leads to one load.
        LoadOnNextUpdate = null;
    }
}

public class SceneTests : IDisposable
{
    private readonly List<string> log = new();
    private readonly Harness h;

    public SceneTests()
    {
        h = new Harness(
            ("A", e =>
            {
                new GameObject(e, "Switcher").AddComponent<SceneSwitcher>();
                Rec(new GameObject(e, "InA"), "inA");
                var music = new GameObject(e, "Music");
                Rec(new GameObject(e, "Track", music), "music");
                // Only the parent is kept alive, while the Recorder sits on its child Track, so
                // the tests also show that children survive with their parent.
                e.Scenes.KeepAlive(music);
            }
        ),
            ("B", e => Rec(new GameObject(e, "InB"), "inB")));
    }

    private void Rec(GameObject o, string tag)
    {
        // A scene may be rebuilt; keep-alive objects from the first build are the ones that live on.
        var r = o.AddComponent<Recorder>();
        r.Tag = tag;
        r.Log = log;
    }

    public void Dispose() => h.Dispose();

    [Fact]
    public void A_load_requested_during_a_frame_takes_effect_at_its_end_and_kept_alive_objects_survive()
    {
        h.Step(2);
        var switcher = h.Host.Get<SceneSwitcher>();
        var inA = h.Host.Find("InA")!;
        var music = h.Host.Find("Music")!;
        // The switcher is the first object built in scene A, so the load is requested before InA
        // has its turn, and InA's update in that frame shows the scene was not cut off midway.
        switcher.LoadOnNextUpdate = "B";
        log.Clear();
        long f = h.Frame + 1;
        h.Step();

        Assert.Equal("B", h.Engine.Scenes.Current.Name);
        // The rest of scene A still ran its frame.
        Assert.Contains($"inA.update@{f}", log);
        Assert.Contains($"inA.destroy@{f}", log);
        Assert.True(inA.IsDestroyed);
        Assert.True(switcher.IsDestroyed);
        Assert.Null(h.Host.Find("InA"));

        Assert.False(music.IsDestroyed);
        Assert.Same(music, h.Host.Find("Music"));
        Assert.NotNull(h.Host.Find("InB"));
        // Objects of the new scene exist but start on the next frame.
        Assert.DoesNotContain(log, l => l.StartsWith("inB."));

        h.Step();
        Assert.Contains($"inB.start@{f + 1}", log);
        Assert.Contains($"music.update@{f + 1}", log);
        Assert.DoesNotContain(log, l => l.StartsWith("music.destroy"));
    }

    [Fact]
    public void LoadAsync_completes_later_and_a_routine_waiting_on_it_resumes()
    {
        h.Step(2);
        // Track survives the change of scene. A routine on an ordinary object of scene A would be
        // destroyed with it and never resume.
        var track = h.Host.Find("Track")!;
        var waiter = track.AddComponent<Runner>();
        SceneLoadOperation? op = null;
        string? sceneWhenResumed = null;
        waiter.Body = r => Load(r);
        IEnumerator Load(Runner r)
        {
            op = r.Engine.Scenes.LoadAsync("B");
            yield return op;
            sceneWhenResumed = r.Engine.Scenes.Current.Name;
        }
        h.Step(3); // joins, starts, and its routine first runs
        Assert.NotNull(op);
        Assert.False(op!.IsDone);
        Assert.Equal("A", h.Engine.Scenes.Current.Name);

        // Bounded to ten frames, so a load that never completes fails the assertion below and does
        // not hang the run.
        for (int i = 0; i < 10 && !op.IsDone; i++) h.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("B", h.Engine.Scenes.Current.Name);
        Assert.NotNull(h.Host.Find("InB"));

        // The waiting routine needs a further frame to notice that the operation is done.
        h.Step();
        Assert.Equal("B", sceneWhenResumed);
    }
}
