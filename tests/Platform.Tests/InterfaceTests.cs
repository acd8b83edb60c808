/*
 * Drives small interface scenes with a scripted pointer and checks what is selected, clicked,
 * toggled or scrolled. A test builds its scene through Build, directly or by way of ButtonScene or
 * ScrollScene, then acts through h.Host and reads a list filled by listeners or the event system's
 * selection. Timing matters: Press and Release on the host each run a frame of their own, while
 * changes queued on ManualInput wait for the next Step. Selection lasts through the release frame,
 * so checks that it is gone need one more step.
 */
using System.Numerics;

namespace PixelZoo.Platform.Tests;

/// <summary>Notes, in its update, which object the event system has selected.</summary>
public sealed class SelectionProbe : Component
{
    /// <summary>
    /// One entry per update, null when nothing is selected. After a Clear the index is therefore
    /// the number of frames since then.
    /// </summary>
    public List<string?> Seen { get; } = new();
    protected internal override void Update() => Seen.Add(Engine.Events.CurrentSelected?.Name);
}

/// <summary>Interface trees on a 1080 × 1920 viewport, so canvas units are screen pixels.</summary>
public class InterfaceTests : IDisposable
{
    /// <summary>
    /// Set by Build and null until then, so Dispose also works for a test that fails before its
    /// scene exists.
    /// </summary>
    private Harness? h;

    public void Dispose() => h?.Dispose();

    /// <summary>
    /// The position is the element's centre relative to its parent. Directly under a canvas, (540,
    /// 960) is the middle of the screen. The Image is what a press can hit, through its
    /// RaycastTarget.
    /// </summary>
    private static GameObject Element(Engine e, string name, GameObject parent, float x, float y, float w, float hgt)
    {
        var o = new GameObject(e, name, parent) { LocalPosition = new Vector3(x, y, 0), Size = new Vector2(w, hgt) };
        o.AddComponent<Image>();
        return o;
    }

    private static GameObject NewCanvas(Engine e, string name = "Canvas", int order = 0)
    {
        var c = new GameObject(e, name);
        c.AddComponent<Canvas>().SortingOrder = order;
        return c;
    }

    private Harness Build(Action<Engine> scene)
    {
        h = new Harness(("UI", scene));
        // Two frames run before a test acts, so listeners added afterwards miss whatever happens
        // in them, and a SelectionProbe already holds entries.
        h.Step(2);
        return h;
    }

    private Harness ButtonScene(out Button button, out List<string> clicks)
    {
        // Lambdas cannot capture out parameters, so the listeners use the locals log and b, and
        // the caller gets the same list through clicks.
        var log = new List<string>();
        Build(e =>
        {
            var canvas = NewCanvas(e);
            Element(e, "Play", canvas, 540, 960, 300, 120).AddComponent<Button>();
            new GameObject(e, "Probe").AddComponent<SelectionProbe>();
        });
        button = h!.Host.Get<Button>();
        var b = button;
        // Reads the selection at the moment of the call: "first:Play" shows that the button is
        // still selected while its handlers run.
        button.AddListener(() => log.Add($"first:{b.Engine.Events.CurrentSelected?.Name}"));
        button.AddListener(() => log.Add("second"));
        clicks = log;
        return h;
    }

    [Fact]
    public void A_click_calls_every_handler_on_release_with_the_button_selected()
    {
        var h = ButtonScene(out _, out var clicks);
        h.Host.Press(540, 960);
        h.Step(3);
        Assert.Empty(clicks);
        // Runs the release frame itself, so the handlers have been called by the time it returns.
        h.Host.Release();
        Assert.Equal(new[] { "first:Play", "second" }, clicks);
        h.Step(3);
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void A_click_that_falls_between_two_frames_still_clicks_the_button_once()
    {
        var h = ButtonScene(out _, out var clicks);
        // These three calls run no frame. The first Step shows the press, which must not click
        // yet, and the second shows the release.
        h.Host.ManualInput.Pointer = new Vector2(540, 960);
        h.Host.ManualInput.QueuePress();
        h.Host.ManualInput.QueueRelease();
        h.Step();
        Assert.Empty(clicks);
        h.Step();
        Assert.Equal(new[] { "first:Play", "second" }, clicks);
        h.Step(3);
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void The_pressed_button_is_selected_from_the_press_through_the_release_frame()
    {
        var h = ButtonScene(out _, out _);
        var probe = h.Host.Get<SelectionProbe>();
        // Drops the entries from Build's frames, so that the five compared below are exactly the
        // frames this test runs.
        probe.Seen.Clear();
        h.Host.Press(540, 960);   // press frame
        h.Step();                 // held
        h.Host.Release();         // release frame
        h.Step(2);
        Assert.Equal(new[] { "Play", "Play", "Play", null, null }, probe.Seen);
        Assert.Null(h.Engine.Events.CurrentSelected);
    }

    [Fact]
    public void A_press_that_begins_on_no_interactive_element_selects_and_clicks_nothing()
    {
        var h = ButtonScene(out _, out var clicks);
        var probe = h.Host.Get<SelectionProbe>();
        probe.Seen.Clear();
        // The button covers x 390 to 690 and y 900 to 1020. The press begins outside it, and
        // moving onto it before the release must not make it the target.
        h.Host.Press(100, 100);
        h.Host.Move(540, 960, frames: 4);
        h.Host.Release();
        h.Step();
        Assert.Empty(clicks);
        Assert.All(probe.Seen, Assert.Null);
    }

    [Fact]
    public void A_press_that_leaves_the_button_before_release_does_not_click()
    {
        var h = ButtonScene(out _, out var clicks);
        h.Host.Press(540, 960);
        // y = 1300 is well below or above the button's 900 to 1020, so the release falls outside
        // it.
        h.Host.Move(540, 1300, frames: 3);
        h.Host.Release();
        Assert.Empty(clicks);
        h.Step();
        Assert.Null(h.Engine.Events.CurrentSelected);

        // The same button still clicks on a plain tap.
        h.Host.Tap(540, 960);
        // Two entries from one tap, as the button has two handlers.
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void A_toggle_raises_value_changed_only_when_its_value_changes()
    {
        Build(e =>
        {
            var canvas = NewCanvas(e);
            // Has no parent and is tied to the toggle by Graphic alone, so its active state
            // follows the toggle's value and not the hierarchy.
            var check = new GameObject(e, "Check");
            var toggle = Element(e, "Sound", canvas, 540, 960, 200, 200).AddComponent<Toggle>();
            toggle.Graphic = check;
        });
        var toggle = h!.Host.Get<Toggle>();
        var changes = new List<bool>();
        toggle.AddListener(changes.Add);
        h.Step();
        Assert.False(h.Host.Find("Check")!.ActiveSelf);

        h.Host.Click("Sound");
        Assert.True(toggle.IsOn);
        Assert.True(h.Host.Find("Check")!.ActiveSelf);
        // Already true, so nothing is raised, and the two silent changes end at true again. The
        // second click raises false, setting false repeats the value, and the last line raises
        // true. With the first click that makes true, false, true.
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        toggle.SetIsOnWithoutNotify(true);
        h.Host.Click("Sound");
        toggle.IsOn = false;
        toggle.IsOn = true;
        Assert.Equal(new[] { true, false, true }, changes);
    }

    private Harness ScrollScene(out ScrollView view, out List<string> clicks)
    {
        var log = new List<string>();
        Build(e =>
        {
            var canvas = NewCanvas(e);
            var list = Element(e, "List", canvas, 540, 960, 600, 400);
            var sv = list.AddComponent<ScrollView>();
            // 1200 units of content in a view 400 high leave 800 to scroll, so the drag of 200 in
            // the test below stays clear of the end.
            var content = new GameObject(e, "Content", list) { Size = new Vector2(600, 1200) };
            sv.Content = content;
            // Near the top of the content, so in view at rest.
            Element(e, "Item", content, 0, 500, 500, 150).AddComponent<Button>().AddListener(() => log.Add("item"));
        });
        view = h!.Host.Get<ScrollView>();
        clicks = log;
        return h;
    }

    [Fact]
    public void A_drag_in_a_scroll_view_scrolls_it_and_does_not_click_the_button_under_the_press()
    {
        var h = ScrollScene(out var view, out var clicks);
        var item = h.Host.Find("Item")!;
        var at = h.Host.ScreenCentre(item);

        // Shows first that a tap here does click the item, so the missing click later can only
        // come from the drag.
        h.Host.Tap(at.X, at.Y);
        Assert.Equal(new[] { "item" }, clicks);
        Assert.Equal(Vector2.Zero, view.ScrollOffset);

        h.Host.Press(at.X, at.Y);
        h.Host.Move(at.X, at.Y + 200, frames: 10);
        // Once the drag is recognised the selection passes from the item to the list, and the
        // release no longer belongs to the button.
        Assert.Equal("List", h.Engine.Events.CurrentSelected?.Name);
        h.Host.Release();

        Assert.Single(clicks);
        // Dragging up moves the content up with the finger, the units before the drag was recognised included.
        Assert.Equal(200, view.ScrollOffset.Y, 3);
        Assert.Equal(200, h.Host.ScreenCentre(item).Y - at.Y, 3);
    }

    [Fact]
    public void A_small_wobble_during_a_tap_in_a_scroll_view_still_clicks()
    {
        var h = ScrollScene(out var view, out var clicks);
        var at = h.Host.ScreenCentre(h.Host.Find("Item")!);
        h.Host.Press(at.X, at.Y);
        // A move of (4, 5) is about 6.4 units long and has to count as a tap: the item is clicked
        // and the content stays exactly where it was.
        h.Host.Move(at.X + 4, at.Y + 5, frames: 2);
        h.Host.Release();
        Assert.Equal(new[] { "item" }, clicks);
        Assert.Equal(Vector2.Zero, view.ScrollOffset);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_canvas_group_that_is_not_interactable_blocks_clicks(bool interactable, bool clicks)
    {
        int count = 0;
        Build(e =>
        {
            var canvas = NewCanvas(e);
            var panel = new GameObject(e, "Panel", canvas);
            // The group sits on the panel, not on the button, so this also checks that its setting
            // reaches the elements below it.
            panel.AddComponent<CanvasGroup>().Interactable = interactable;
            Element(e, "Ok", panel, 540, 960, 300, 120).AddComponent<Button>().AddListener(() => count++);
        });
        h!.Host.Tap(540, 960);
        Assert.Equal(clicks ? 1 : 0, count);
        // The tap's release frame was the last one run, so a clicked button is still selected
        // here. With the group blocked, nothing was selected at all.
        Assert.Equal(clicks ? "Ok" : null, h.Engine.Events.CurrentSelected?.Name);
    }

    /// <summary>
    /// The name of the button that must be clicked, or null when the cover takes the press and no
    /// button hears of it.
    /// </summary>
    public static TheoryData<string, string?> Overlaps => new()
    {
        { "later sibling", "Top" },
        { "higher sorting canvas", "Top" },
        { "plain image on top", null },
        { "image on top that takes no presses", "Bottom" },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void The_topmost_element_under_a_press_wins(string layout, string? clicked)
    {
        var clicks = new List<string>();
        Build(e =>
        {
            switch (layout)
            {
                case "later sibling":
                    {
                        var c = NewCanvas(e);
                        Element(e, "Bottom", c, 540, 960, 300, 300).AddComponent<Button>().AddListener(() => clicks.Add("Bottom"));
                        // Bottom covers x 390 to 690 and Top 450 to 750, so the tap at x = 560
                        // lies in both and only the order decides.
                        Element(e, "Top", c, 600, 960, 300, 300).AddComponent<Button>().AddListener(() => clicks.Add("Top"));
                        break;
                    }
                case "higher sorting canvas":
                    {
                        // Made first, so later in scene order only by its sorting.
                        var upper = NewCanvas(e, "Upper", order: 5);
                        var lower = NewCanvas(e, "Lower", order: 0);
                        Element(e, "Top", upper, 600, 960, 300, 300).AddComponent<Button>().AddListener(() => clicks.Add("Top"));
                        Element(e, "Bottom", lower, 540, 960, 300, 300).AddComponent<Button>().AddListener(() => clicks.Add("Bottom"));
                        break;
                    }
                default:
                    {
                        var c = NewCanvas(e);
                        Element(e, "Bottom", c, 540, 960, 300, 300).AddComponent<Button>().AddListener(() => clicks.Add("Bottom"));
                        var cover = Element(e, "Cover", c, 540, 960, 1080, 1920);
                        // Serves both cover layouts. The cover has no Button, yet as a raycast
                        // target it keeps the press from Bottom; switched off, it lets the press
                        // through.
                        cover.GetComponent<Image>()!.RaycastTarget = layout == "plain image on top";
                        break;
                    }
            }
        });
        h!.Host.Tap(560, 960);
        // Compares the whole list, so a press that reached both buttons would fail as well.
        Assert.Equal(clicked == null ? Array.Empty<string>() : new[] { clicked }, clicks);
    }
}
