/*
 * Follows instances of a Template through the engine's pool: taken while scene A is built, changed
 * as a game would change them, and given back when scene B is loaded. State turns an instance into
 * text, so "as built" is checked by comparing strings. Instances that the pool cannot restore must
 * be destroyed with their scene instead, and ResetRun empties the pool.
 */
using System.Globalization;
using System.Numerics;

namespace PixelZoo.Platform.Tests;

/// <summary>Instances of reusable templates go back to the engine's pool when their scene is left, as built.</summary>
public class TemplatePoolTests
{
    /// <summary>A disc button with a caption (child 0) and a hidden ring (child 1), as a palette has them.</summary>
    private static Template Chip(bool reusable = true) => new("chip", e =>
    {
        var o = new GameObject(e, "chip") { Size = new Vector2(100, 100) };
        var img = o.AddComponent<Image>();
        img.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        b.Round = true;
        var caption = new GameObject(e, "caption", o) { Size = new Vector2(80, 40), LocalPosition = new Vector3(0, 4, 0) };
        var t = caption.AddComponent<Text>();
        t.Value = "7";
        t.FontSize = 50;
        var ring = new GameObject(e, "ring", o) { Size = new Vector2(110, 110) };
        ring.AddComponent<Image>().RaycastTarget = false;
        ring.SetActive(false);
        return o;
    })
    { Reusable = reusable };

    /// <summary>Everything a scene may change on an instance, as text: names, flags, transforms and each element's state.</summary>
    private static string State(GameObject o)
    {
        var c = CultureInfo.InvariantCulture;
        var s = new System.Text.StringBuilder();
        foreach (var x in o.SelfAndDescendants())
        {
            s.Append(c, $"{x.Name} active={x.ActiveSelf} pos={x.LocalPosition} scale={x.LocalScale} euler={x.LocalEulerAngles} size={x.Size} pivot={x.Pivot} children={x.ChildCount}\n");
            foreach (var comp in x.Components)
            {
                s.Append(c, $"  {comp.GetType().Name} enabled={comp.Enabled}");
                if (comp is Graphic g) s.Append(c, $" colour={g.Color} raycast={g.RaycastTarget}");
                if (comp is Image i) s.Append(c, $" sprite={i.Sprite?.Name} fill={i.FillAmount} uv={i.UvRect}");
                if (comp is Text t) s.Append(c, $" value='{t.Value}' size={t.FontSize} align={t.Alignment}");
                if (comp is Button b) s.Append(c, $" listeners={b.ListenerCount} pressed={b.IsPressed} interactable={b.Interactable} target={b.TargetGraphic?.GameObject.Name}");
                s.Append('\n');
            }
        }
        return s.ToString();
    }

    [Fact]
    public void A_returned_instance_is_taken_again_exactly_as_built_and_keeps_nothing_of_its_scene()
    {
        var chip = Chip();
        GameObject? first = null;
        int clicks = 0;
        using var h = new Harness(
            ("A", e =>
            {
                var list = new GameObject(e, "list");
                list.AddComponent<Canvas>();
                first = e.Pool.Take(chip, list);
            }
        ),
            ("B", e => { }
        ));
        // The measure for all later comparisons comes straight from the template and not from the
        // pool, before anything was changed.
        var fresh = State(chip.Instantiate(h.Engine, null));
        h.Step();
        var used = first!;
        Assert.Equal(fresh, State(used));

        // What a board does to its palette: colour, caption, selection, a listener, a shape added, a tween, a press.
        used.GetComponent<Image>()!.Color = Color.Black;
        used.GetComponent<Button>()!.AddListener(() => clicks++);
        used.LocalScale = new Vector3(0.85f, 0.85f, 0);
        used.LocalPosition = new Vector3(300, 40, 0);
        var text = used.GetChild(0).GetComponent<Text>()!;
        text.Value = "\uF00C";
        text.FontSize = 40;
        used.GetChild(0).LocalPosition = new Vector3(0, 18, 0);
        used.GetChild(1).SetActive(true);
        var added = new GameObject(h.Engine, "symbol", used);
        added.AddComponent<Image>();
        var extra = used.AddComponent<CanvasGroup>();
        // Runs for 5 seconds, so it is still under way at the switch. If it outlived the return,
        // it would go on moving the instance after it is taken again.
        h.Engine.Tweens.MoveTo(used, new Vector3(900, 900, 0), 5f, Ease.Linear);
        h.Step();
        // Asked for after the step, because the tween has already moved the button.
        var centre = h.Host.ScreenCentre(used);
        // Held on purpose across the switch and released only after the instance is in use again,
        // when it must not count as a click.
        h.Host.Press(centre.X, centre.Y);
        Assert.True(used.GetComponent<Button>()!.IsPressed);

        h.Host.LoadScene("B");
        Assert.True(added.IsDestroyed);
        Assert.True(extra.IsDestroyed);
        Assert.False(used.IsDestroyed);
        Assert.Equal(1, h.Engine.Pool.SpareCount(chip));
        // Off every scene while it waits: nothing finds, updates or draws it.
        Assert.DoesNotContain(h.Engine.Scenes.FindAll<Button>(), b => b.GameObject == used);
        // The reset is already done while the instance waits, not put off until the next Take.
        Assert.Equal(fresh, State(used));

        var again = h.Engine.Pool.Take(chip, new GameObject(h.Engine, "list2"));
        Assert.Same(used, again);
        h.Host.Release();
        // Ten steps give a leftover tween, press or listener time to show itself before the state
        // is compared again.
        h.Step(10);
        Assert.Equal(0, clicks);
        Assert.Equal(fresh, State(again));
        Assert.Equal(0, h.Engine.Pool.SpareCount(chip));
    }

    [Fact]
    public void Only_reusable_templates_of_known_elements_are_kept_and_a_new_run_keeps_none()
    {
        var plain = Chip(reusable: false);
        // Marked reusable, yet its CanvasGroup is not an element the pool can set back, so the
        // instance is destroyed like a plain one.
        var odd = new Template("odd", e =>
        {
            var o = new GameObject(e, "odd");
            o.AddComponent<CanvasGroup>();
            return o;
        })
        { Reusable = true };
        var chip = Chip();
        var taken = new List<GameObject>();
        // The order in taken matters below: 0 plain, 1 odd, 2 an untouched chip, 3 the chip
        // destroyed by the scene, 4 the chip without its ring.
        using var h = new Harness(
            ("A", e =>
            {
                var list = new GameObject(e, "list");
                taken.Add(e.Pool.Take(plain, list));
                taken.Add(e.Pool.Take(odd, list));
                taken.Add(e.Pool.Take(chip, list));
                var gone = e.Pool.Take(chip, list);
                taken.Add(gone);
                // One the scene destroyed itself, and one that lost part of what the template built: neither comes back.
                gone.Destroy();
                var broken = e.Pool.Take(chip, list);
                broken.GetChild(1).Destroy();
                taken.Add(broken);
            }
        ),
            ("B", e => { }
        ));
        h.Step();
        h.Host.LoadScene("B");
        Assert.True(taken[0].IsDestroyed);
        Assert.True(taken[1].IsDestroyed);
        Assert.False(taken[2].IsDestroyed);
        Assert.True(taken[4].IsDestroyed);
        // Of the three chips, the untouched one alone comes back as a spare.
        Assert.Equal(new[] { taken[2] }, h.Engine.Pool.Spares);
        Assert.NotSame(taken[0], h.Engine.Pool.Take(plain, new GameObject(h.Engine, "x")));

        h.Engine.ResetRun();
        // A spare belongs to no scene, so leaving scenes would not remove it; ResetRun has to
        // destroy it as well as forget it.
        Assert.True(taken[2].IsDestroyed);
        Assert.Empty(h.Engine.Pool.Spares);
    }
}
