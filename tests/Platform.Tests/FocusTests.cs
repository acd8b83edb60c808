/*
 * Checks which element of an interface holds the keyboard's focus as Tab, the arrows, Enter and
 * Space are pressed, and when the focus is lost or left to a component that claims the keys. Each
 * test first calls Scene, which builds the one layout they share and sets the harness the helpers
 * need. Keys then go in through the host, and the result is read back as the focused object's
 * name, the names in the click list or the quads the renderer recorded.
 */
using System.Numerics;

namespace PixelZoo.Platform.Tests;

/// <summary>Takes the navigation keys while <see cref="Claims"/> is set, and notes whether it still saw Tab.</summary>
public sealed class ClaimProbe : Component, IKeyboardClaim
{
    public bool Claims { get; set; }
    /// <summary>
    /// What the event system asks; it follows Claims, so a test can switch the claim between two
    /// key presses.
    /// </summary>
    public bool ClaimsKeys => Claims;
    public int TabsSeen { get; private set; }
    /// <summary>
    /// Counts a Tab only if the input still reports it to components, so a Tab that the focus has
    /// taken leaves the count alone.
    /// </summary>
    protected internal override void Update() { if (Input.GetKeyDown(Key.Tab)) TabsSeen++; }
}

/// <summary>The keyboard's focus over an interface tree on a 1080 × 1920 viewport (canvas units are pixels).</summary>
public class FocusTests : IDisposable
{
    /// <summary>
    /// Null until Scene has run, which is why Dispose allows for null.
    /// </summary>
    private Harness? h;
    private readonly List<string> clicks = new();

    public void Dispose() => h?.Dispose();

    /// <summary>
    /// The position is the element's centre: a button at (200, 1500) spans 100 to 300 across and
    /// 1450 to 1550 up. Y grows upwards, so larger values come first in reading order. Without a
    /// listener the button has nothing to call and must not take focus.
    /// </summary>
    private Button Add(Engine e, string name, GameObject parent, float x, float y, bool listener = true)
    {
        var o = new GameObject(e, name, parent) { LocalPosition = new Vector3(x, y, 0), Size = new Vector2(200, 100) };
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        if (listener) b.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>
    /// Two rows of three (the lower one a little uneven, the middle one given last so tree order is not reading
    /// order), then the elements that must never take focus: hidden, inactive, without handler, faded, and one under a
    /// cover on a canvas drawn above.
    /// </summary>
    private Harness Scene()
    {
        // Heights within a row differ by up to 20, yet the row is read by x: b at 1510 lies higher
        // than a at 1500 but comes after it.
        h = new Harness(("UI", e =>
        {
            var canvas = new GameObject(e, "Canvas");
            canvas.AddComponent<Canvas>();
            Add(e, "c", canvas, 900, 1500);
            Add(e, "a", canvas, 200, 1500);
            Add(e, "f", canvas, 900, 1290);
            Add(e, "d", canvas, 200, 1310);
            Add(e, "b", canvas, 550, 1510);
            Add(e, "e", canvas, 550, 1300);
            Add(e, "hidden", canvas, 200, 1000).GameObject.SetActive(false);
            Add(e, "inactive", canvas, 550, 1000).Interactable = false;
            Add(e, "noHandler", canvas, 900, 1000, listener: false);
            // The alpha is set on the parent, so the button has to be passed over because of its
            // group, not because of a setting of its own.
            var faded = new GameObject(e, "fadedGroup", canvas);
            faded.AddComponent<CanvasGroup>().Alpha = 0f;
            Add(e, "faded", faded, 200, 800);
            Add(e, "covered", canvas, 550, 800);
            var top = new GameObject(e, "Top");
            top.AddComponent<Canvas>().SortingOrder = 1;
            // Spans 400 to 700 by 700 to 900, which hides the whole of "covered" at 450 to 650 by
            // 750 to 850.
            var cover = new GameObject(e, "cover", top) { LocalPosition = new Vector3(550, 800, 0), Size = new Vector2(300, 200) };
            cover.AddComponent<Image>();
            var t = new GameObject(e, "toggle", canvas) { LocalPosition = new Vector3(550, 500, 0), Size = new Vector2(200, 100) };
            t.AddComponent<Image>();
            t.AddComponent<Toggle>();
            // Only present in the scene: it has no say over the keys until a test sets it as the
            // KeyboardClaim.
            new GameObject(e, "claim").AddComponent<ClaimProbe>();
        }
        ));
        // Components join the update list at a frame's end, so a single step would not yet have
        // updated them.
        h.Step(2);
        return h;
    }

    private string? Focused => h!.Engine.Events.Focused?.GameObject.Name;

    /// <summary>
    /// This method hides the enum of the same name in expressions, so the tests write Platform.Key.
    /// They check the focus right after the call, so PressKey has to run the frames the press
    /// needs.
    /// </summary>
    private void Key(Key k, bool shift = false) => h!.Host.PressKey(k, shift, ctrl: false);

    [Fact]
    public void Tab_walks_the_reachable_elements_in_reading_order_and_wraps_both_ways()
    {
        Scene();
        var order = h!.Engine.Events.FocusOrder().Select(s => s.GameObject.Name);
        Assert.Equal(new[] { "a", "b", "c", "d", "e", "f", "toggle" }, order);
        var walked = new List<string?>();
        // Eight presses for seven elements: the first goes from no focus to a, the eighth wraps
        // from the toggle back to a.
        for (int i = 0; i < 8; i++) { Key(Platform.Key.Tab); walked.Add(Focused); }
        Assert.Equal(new[] { "a", "b", "c", "d", "e", "f", "toggle", "a" }, walked);
        Key(Platform.Key.Tab, shift: true);
        Assert.Equal("toggle", Focused);
    }

    /// <summary>
    /// From e, Down passes the inactive button at 1000 and the covered one at 800, both straight
    /// below it, and lands on the toggle at 500. To the right of c there is nothing, so it stays.
    /// </summary>
    [Theory]
    [InlineData("a", Platform.Key.Right, "b")]
    [InlineData("b", Platform.Key.Down, "e")]
    [InlineData("e", Platform.Key.Left, "d")]
    [InlineData("f", Platform.Key.Up, "c")]
    [InlineData("c", Platform.Key.Right, "c")]
    [InlineData("e", Platform.Key.Down, "toggle")]
    public void The_arrows_go_to_the_nearest_element_that_way_and_stay_at_an_edge(string from, Key arrow, string to)
    {
        Scene();
        var e = h!.Engine;
        e.Events.Focus(e.Scenes.Find(from)!.GetComponent<Selectable>());
        Key(arrow);
        Assert.Equal(to, Focused);
    }

    [Fact]
    public void Enter_and_Space_press_the_focused_element_as_a_click_and_a_press_of_the_pointer_hides_the_focus()
    {
        Scene();
        Key(Platform.Key.Tab);
        Key(Platform.Key.Enter);
        Assert.Equal(new[] { "a" }, clicks);
        var toggle = h!.Engine.Scenes.Find("toggle")!.GetComponent<Toggle>()!;
        h.Engine.Events.Focus(toggle);
        Key(Platform.Key.Space);
        Assert.True(toggle.IsOn);
        // Nothing focused: Enter presses nothing.
        h.Host.Press(10, 10).Release();
        // No element reaches further left than x = 100, so the press hit none of them.
        Assert.Null(Focused);
        Key(Platform.Key.Enter);
        Assert.Single(clicks);
    }

    [Fact]
    public void A_focused_element_that_is_hidden_or_covered_loses_the_focus()
    {
        Scene();
        var e = h!.Engine;
        Key(Platform.Key.Tab);
        Assert.Equal("a", Focused);
        e.Scenes.Find("a")!.SetActive(false);
        h.Step();
        // Leaves open whether the focus is dropped or moves to another element.
        Assert.NotEqual("a", Focused);
        // A cover laid over b: within a few frames the focus leaves it.
        e.Events.Focus(e.Scenes.Find("b")!.GetComponent<Selectable>());
        // Same centre as b, and larger than b both ways, so no part of it stays uncovered.
        e.Scenes.Find("cover")!.LocalPosition = new Vector3(550, 1510, 0);
        h.Step(10);
        Assert.NotEqual("b", Focused);
    }

    [Fact]
    public void A_claim_leaves_the_keys_to_its_owner_and_the_focus_takes_them_and_the_ring_back_after()
    {
        Scene();
        var probe = h!.Host.Get<ClaimProbe>();
        h.Engine.Events.KeyboardClaim = probe;
        probe.Claims = true;
        Key(Platform.Key.Tab);
        Assert.Null(Focused);
        Assert.Equal(1, probe.TabsSeen);
        // With the keys claimed and nothing focused, no ring may be drawn either.
        Assert.DoesNotContain(h.Host.Renderer.Commands, c => c.Color == EventSystem.RingDark);

        probe.Claims = false;
        Key(Platform.Key.Tab);
        // The walk starts at a, which shows that the claimed Tab did not move the focus unseen.
        Assert.Equal("a", Focused);
        // The focus took the Tab: the screen's own Tab does not act as well.
        Assert.Equal(1, probe.TabsSeen);
        // The ring: a dark frame round the element's rectangle, outside it.
        var ring = h.Host.Renderer.Commands.Where(c => c.Kind == DrawKind.Quad && c.Texture == null && c.Color == EventSystem.RingDark).ToList();
        // One quad for each side of the frame.
        Assert.Equal(4, ring.Count);
        // P0 and P2 are taken as opposite corners; the minimum and maximum over all four quads
        // give the ring's outer bounds, whichever corner comes first.
        var lo = ring.Select(c => Vector2.Min(c.P0, c.P2)).Aggregate(Vector2.Min);
        var hi = ring.Select(c => Vector2.Max(c.P0, c.P2)).Aggregate(Vector2.Max);
        // Element a spans 100 to 300 by 1450 to 1550, so the ring must reach beyond it on all
        // sides, but by less than 30 pixels to the left and right.
        Assert.True(lo.X < 100 && lo.Y < 1450 && hi.X > 300 && hi.Y > 1550);
        Assert.True(lo.X > 70 && hi.X < 330);
    }

    [Fact]
    public void What_the_events_held_of_a_destroyed_element_goes_with_it()
    {
        Scene();
        var probe = h!.Host.Get<ClaimProbe>();
        h.Engine.Events.KeyboardClaim = probe;
        Key(Platform.Key.Tab);
        // Kept in a local because the event system should have let go of it by the time of the
        // last check.
        var focused = h.Engine.Events.Focused!;
        Assert.NotNull(focused);
        probe.GameObject.Destroy();
        focused.GameObject.Destroy();
        // Neither reference is cleared by the test; the event system has to drop both by itself
        // within this frame.
        h.Step();
        Assert.Null(h.Engine.Events.KeyboardClaim);
        Assert.Null(h.Engine.Events.Focused);
    }
}
