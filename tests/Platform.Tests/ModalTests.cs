/*
 * Drives two stacked modal panels with key presses and checks which of them answers, and that the
 * screen behind sees a key only once both are inactive. Scene builds the panels and a KeyProbe
 * inside the harness; clicks and Back calls append to the shared log, while the probe keeps its
 * own list. The single test is one running sequence, so each step depends on the focus and panel
 * state left by the step before.
 */
using System.Numerics;

namespace PixelZoo.Platform.Tests;

/// <summary>Counts the keys that reach the screen behind the panels.</summary>
public sealed class KeyProbe : Component
{
    public readonly List<Key> Seen = new();
    protected internal override void Update()
    {
        // Keys outside this list go unrecorded, so a test that presses another key must add it
        // here or an empty Seen proves nothing.
        foreach (var k in new[] { Key.Escape, Key.Enter, Key.Space, Key.B, Key.Tab }) if (Input.GetKeyDown(k)) Seen.Add(k);
    }
}

/// <summary>The open panel owns the keys: the top one of two, its default on Enter, its back on Escape.</summary>
public class ModalTests : IDisposable
{
    private Harness? h;
    private readonly List<string> log = new();

    public void Dispose() => h?.Dispose();

    /// <summary>
    /// Log entries join panel and button names, such as "highNo" or "low back". The default is No,
    /// the second button added, so a press through the default can be told from one through the
    /// focus on Yes.
    /// </summary>
    private (Modal Modal, Button Yes, Button No) Panel(Engine e, string name, GameObject canvas)
    {
        var panel = new GameObject(e, name, canvas) { LocalPosition = new Vector3(540, 960, 0), Size = new Vector2(1080, 1920) };
        panel.AddComponent<Image>();
        panel.AddComponent<CanvasGroup>();
        Button Add(string b, float x)
        {
            var o = new GameObject(e, name + b, panel) { LocalPosition = new Vector3(x, 0, 0), Size = new Vector2(200, 100) };
            o.AddComponent<Image>();
            var button = o.AddComponent<Button>();
            button.AddListener(() => log.Add(name + b));
            return button;
        }
        var yes = Add("Yes", -200);
        var no = Add("No", 200);
        var modal = panel.AddComponent<Modal>();
        modal.Back = () => log.Add(name + " back");
        modal.DefaultButton = no;
        return (modal, yes, no);
    }

    private (Modal Low, Modal High, KeyProbe Probe) Scene()
    {
        // Filled in by the scene callback, which must have run by the end of Step(2) for the
        // non-null returns to hold.
        Modal? low = null, high = null;
        KeyProbe? probe = null;
        h = new Harness(("UI", e =>
        {
            var under = new GameObject(e, "Under");
            under.AddComponent<Canvas>();
            low = Panel(e, "low", under).Modal;
            var over = new GameObject(e, "Over");
            over.AddComponent<Canvas>().SortingOrder = 5;
            high = Panel(e, "high", over).Modal;
            probe = new GameObject(e, "screen").AddComponent<KeyProbe>();
        }
        ));
        h.Step(2);
        return (low!, high!, probe!);
    }

    /// <summary>
    /// Shares its name with the enum, which is why the values are written Platform.Key inside this
    /// class.
    /// </summary>
    private void Key(Key k) => h!.Host.PressKey(k);

    [Fact]
    public void The_top_panel_takes_Escape_and_Enter_and_no_key_reaches_the_screen()
    {
        var (low, high, probe) = Scene();
        Key(Platform.Key.Escape);
        Key(Platform.Key.Enter);
        Key(Platform.Key.B);
        Assert.Equal(new[] { "high back", "highNo" }, log);
        Assert.Empty(probe.Seen);

        // Under the focus ring Enter presses the focused button, not the default.
        Key(Platform.Key.Tab);
        Assert.Equal("highYes", h!.Engine.Events.Focused?.GameObject.Name);
        Key(Platform.Key.Enter);
        Assert.Equal("highYes", log[^1]);

        // Answered and shrinking away, the top panel owns nothing: the one below has the keys.
        high.GameObject.GetComponent<CanvasGroup>()!.Interactable = false;
        Key(Platform.Key.Escape);
        Assert.Equal("low back", log[^1]);
        // With both panels inactive nothing claims the keys, so the probe's list, empty until now,
        // receives exactly the next two.
        low.GameObject.SetActive(false);
        high.GameObject.SetActive(false);
        Key(Platform.Key.Escape);
        Key(Platform.Key.B);
        Assert.Equal(new[] { Platform.Key.Escape, Platform.Key.B }, probe.Seen);
    }
}
