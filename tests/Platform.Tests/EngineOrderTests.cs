using System.Numerics;

namespace PixelZoo.Platform.Tests;

/// <summary>Writes its name into a shared log on each start and per-frame step.</summary>
public sealed class OrderProbe : Component
{
    public List<string> Log { get; set; } = null!;
    public string Tag { get; set; } = "";
    protected internal override void Start() => Log.Add("start " + Tag);
    protected internal override void Update() => Log.Add(Tag);
}

/// <summary>A backend of recorders only, for an engine built with options a host does not choose.</summary>
public sealed class BareBackend : IBackend
{
    public IInputSource Input { get; } = new ManualInput();
    public IAudioDevice Audio { get; } = new RecordingAudioDevice();
    public IRenderer Renderer { get; } = new RecordingRenderer();
    public (int Width, int Height) ViewportSize => (1080, 1920);
}

public sealed class EngineOrderTests : IDisposable
{
    private readonly Harness h = new(("Empty", _ => { }));
    private readonly List<string> log = new();

    public void Dispose() => h.Dispose();

    private OrderProbe Probe(GameObject on, string tag)
    {
        var p = on.AddComponent<OrderProbe>();
        p.Log = log;
        p.Tag = tag;
        return p;
    }

    [Fact]
    public void Start_and_per_frame_steps_run_in_scene_order_not_in_the_order_components_were_added()
    {
        var e = h.Engine;
        var first = new GameObject(e, "first");
        var second = new GameObject(e, "second");
        var child = new GameObject(e, "child", first);
        var kept = new GameObject(e, "kept");
        e.Scenes.KeepAlive(kept);
        // Added backwards: the kept-alive root first, then the second root, the first root's child, the first root.
        Probe(kept, "kept");
        Probe(second, "second");
        Probe(child, "first/child");
        Probe(first, "first");
        // Components join the update list at a frame's end: the first frame only takes them in.
        h.Step(3);
        Assert.Equal(new[]
        {
            "start first", "start first/child", "start second", "start kept",
            "first", "first/child", "second", "kept",
            "first", "first/child", "second", "kept",
        }, log);

        // Scene order follows the hierarchy as it changes: a root moved to the front, a child moved under another.
        log.Clear();
        second.SiblingIndex = 0;
        child.SetParent(second);
        h.Step();
        Assert.Equal(new[] { "second", "first/child", "first", "kept" }, log);
    }

    [Fact]
    public void Inactive_and_destroyed_objects_take_no_steps_and_a_reactivated_one_keeps_its_place()
    {
        var e = h.Engine;
        var a = new GameObject(e, "a");
        var b = new GameObject(e, "b");
        var c = new GameObject(e, "c");
        Probe(c, "c");
        Probe(b, "b");
        Probe(a, "a");
        h.Step(2);
        log.Clear();
        b.SetActive(false);
        c.Destroy();
        h.Step();
        log.Clear();
        h.Step(2);
        Assert.Equal(new[] { "a", "a" }, log);
        log.Clear();
        b.SetActive(true);
        h.Step();
        Assert.Equal(new[] { "a", "b" }, log);
    }

    [Fact]
    public void A_call_by_name_that_finds_nothing_is_an_error_under_tests_and_a_quiet_false_for_players()
    {
        var obj = new GameObject(h.Engine, "Target");
        var target = obj.AddComponent<MessageTarget>();
        h.Step();
        var sent = Assert.Throws<MissingMethodException>(() => obj.SendMessage("Pnig"));
        Assert.Contains("Pnig", sent.Message);
        Assert.Contains("Target", sent.Message);
        // A delayed call is reached by name too: its misspelling surfaces on the frame it falls due.
        target.Invoke("Pnig", 0f);
        Assert.Throws<MissingMethodException>(() => h.Step());

        var quiet = new Engine(new BareBackend(), new EngineOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "pz-bare-" + Guid.NewGuid().ToString("N")),
            MissingTargetIsError = false,
        });
        try
        {
            var other = new GameObject(quiet, "Target");
            other.AddComponent<MessageTarget>();
            Assert.False(other.SendMessage("Pnig"));
            Assert.True(other.SendMessage("Ping"));
        }
        finally
        {
            try { Directory.Delete(quiet.Files.Root, recursive: true); } catch (IOException) { }
        }
    }
}

public sealed class TransformThreadTests
{
    [Fact]
    public void A_child_sees_every_move_of_its_ancestors_and_of_a_new_parent()
    {
        using var h = new Harness(("Empty", _ => { }));
        var e = h.Engine;
        var grand = new GameObject(e, "grand");
        var parent = new GameObject(e, "parent", grand) { LocalPosition = new Vector3(1, 0, 0) };
        var child = new GameObject(e, "child", parent) { LocalPosition = new Vector3(0, 1, 0) };
        Assert.Equal(new Vector3(1, 1, 0), child.Position);
        grand.LocalPosition = new Vector3(10, 0, 0);
        Assert.Equal(new Vector3(11, 1, 0), child.Position);
        // Read the parent first, so only the child is left to catch up.
        grand.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(new Vector3(12, 0, 0), parent.Position);
        Assert.Equal(new Vector3(12, 2, 0), child.Position);
        var other = new GameObject(e, "other") { LocalPosition = new Vector3(0, 100, 0) };
        child.SetParent(other);
        Assert.Equal(new Vector3(0, 101, 0), child.Position);
        other.LocalEulerAngles = new Vector3(0, 0, 90);
        Assert.Equal(-1f, child.Position.X, 4);
        Assert.Equal(100f, child.Position.Y, 4);
    }

    [Fact]
    public void Two_engines_on_two_threads_never_read_a_stale_world_position()
    {
        // Each thread moves its own parent and reads its own child; a flag shared between engines made one thread's
        // reads look fresh after the other thread's moves.
        const int Moves = 2_000_000;
        var stale = new int[2];
        var errors = new Exception?[2];
        var threads = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            try
            {
                using var h = new Harness(("Empty", _ => { }));
                var parent = new GameObject(h.Engine, "parent");
                var child = new GameObject(h.Engine, "child", parent) { LocalPosition = new Vector3(0, 1, 0) };
                for (int i = 0; i < Moves; i++)
                {
                    parent.LocalPosition = new Vector3(i, 0, 0);
                    if (child.Position.X != i) stale[t]++;
                }
            }
            catch (Exception ex) { errors[t] = ex; }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Null(errors[0]);
        Assert.Null(errors[1]);
        Assert.Equal(new[] { 0, 0 }, stale);
    }
}
