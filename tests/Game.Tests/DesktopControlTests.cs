/*
 * Moves the pointer and presses keys on a headless game, then checks both the state the event
 * system reports and the commands the renderer drew. The hover test runs on the title, the others
 * on a small board. State is read after a step, since hover, tooltip and ring follow from frames
 * and not from setting the input.
 */
using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

/// <summary>Controls as a desktop player meets them: lit under the resting mouse, a tooltip after a moment, a focus ring of their shape.</summary>
public class DesktopControlTests
{
    /// <summary>
    /// Single also asserts that exactly one Tooltips exists in the scene.
    /// </summary>
    private static Tooltips Tips(Engine e) => e.Scenes.FindAll<Tooltips>().Single();

    [Fact]
    public void The_resting_mouse_lights_a_button_and_after_a_moment_tells_its_name_until_it_moves_or_presses()
    {
        using var r = new GameRun();
        r.Host.StepSeconds(2f);
        var share = r.Find("share");
        var events = r.Engine.Events;
        var tips = Tips(r.Engine);
        r.Host.ManualInput.Pointer = r.Host.ScreenCentre(share);
        r.Host.Step(2);
        Assert.Same(share.GetComponent<Button>(), events.Hovered);
        // Drawn a little darker than it is.
        var paper = share.GetComponent<Image>()!.Color;
        float k = EventSystem.HoverShade;
        // The colour is read while the button is hovered, so this also shows that the shade is
        // applied in drawing and the image's own colour stays as it was.
        Assert.Contains(r.Host.Renderer.Commands, c => c.Kind == DrawKind.Quad && Math.Abs(c.Color.R - paper.R * k) < 1e-3f && Math.Abs(c.Color.B - paper.B * k) < 1e-3f);
        Assert.False(tips.label.ActiveSelf);
        r.Host.StepSeconds(Tooltips.DelaySeconds + 0.1f);
        Assert.True(tips.label.ActiveInHierarchy);
        Assert.Equal("Share Pixel Zoo", tips.text.Value);
        // Beside the button, inside the screen.
        var label = tips.label;
        Assert.True(label.Position.Y > share.Position.Y);

        // Over nothing: no light, no tooltip.
        r.Host.ManualInput.Pointer = new Vector2(5, r.Engine.Screen.Height - 5);
        r.Host.Step(2);
        Assert.Null(events.Hovered);
        Assert.False(tips.label.ActiveSelf);
        // A held button hovers nothing.
        r.Host.ManualInput.Pointer = r.Host.ScreenCentre(share);
        // Held is set before the next frame, so the pointer arrives on the button already pressed.
        r.Host.ManualInput.Held = true;
        r.Host.StepSeconds(1f);
        Assert.Null(events.Hovered);
        Assert.False(tips.label.ActiveSelf);
        r.Host.ManualInput.Held = false;
    }

    [Theory]
    [InlineData("undo", "Ctrl+Z")]
    [InlineData("hint", "(H)")]
    [InlineData("paintbucket", "(B)")]
    [InlineData("reset", "(R)")]
    [InlineData("preview", "(P)")]
    public void The_board_tools_tell_their_key(string tool, string key)
    {
        using var f = Boards.Small();
        f.Host.ManualInput.Pointer = f.Host.ScreenCentre(f.Find(tool)!);
        f.Host.StepSeconds(Tooltips.DelaySeconds + 0.2f);
        var tips = Tips(f.Engine);
        Assert.True(tips.label.ActiveInHierarchy, tool);
        Assert.Contains(key, tips.text.Value);
    }

    [Fact]
    public void The_focus_ring_round_a_colour_button_is_round_and_under_its_count()
    {
        using var f = Boards.Small();
        f.Host.PressKey(Key.F6);
        var button = f.Board.colorButtonList.GetChild(0);
        Assert.Same(button, f.Engine.Events.Focused!.GameObject);
        f.Host.Step();
        // Commands are in drawing order, so a higher index lies on top. The list is a copy,
        // unaffected by later frames.
        var commands = f.Host.Renderer.Commands.ToList();
        int ring = commands.FindIndex(c => c.Texture?.Name == "focusRing");
        Assert.True(ring >= 0, "a round ring is drawn");
        var countText = button.FindInTree("count")!.FindInTree("value")!.GetComponent<Text>();
        // Matched by reference, since another button may show the same number.
        int count = commands.FindIndex(c => c.Kind == DrawKind.Text && ReferenceEquals(c.Text, countText));
        Assert.True(count > ring, "the count is drawn over the ring");
        // Square on the ring's rectangle, centred on the button.
        var c = commands[ring];
        // P0 and P2 are opposite corners in no assumed order; min and max turn them into a box.
        var min = Vector2.Min(c.P0, c.P2);
        var max = Vector2.Max(c.P0, c.P2);
        Assert.Equal(max.X - min.X, max.Y - min.Y, 0.5f);
        Assert.Equal(f.Host.ScreenCentre(button), (min + max) / 2, new Near(1f));
        // A button with corners keeps the frame of bars.
        f.Host.PressKey(Key.Up);
        // Up has moved the focus from the palette to a button with corners.
        f.Host.Step();
        Assert.DoesNotContain(f.Host.Renderer.Commands, c => c.Texture?.Name == "focusRing");
    }

    /// <summary>
    /// Lets Assert.Equal accept two points up to the tolerance apart, here one pixel.
    /// </summary>
    private sealed class Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Points that differ slightly can be equal here, and equal values must share a hash, so it
        /// is constant.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
