using System.Numerics;

namespace PixelZoo.Platform.Tests;

/// <summary>Button changes that arrive between frames, as a real mouse delivers them.</summary>
public class InputQueueTests : IDisposable
{
    private readonly Harness h = new(("Empty", _ => { }));

    public void Dispose() => h.Dispose();

    /// <summary>What each frame shows of the pointer: D pressed this frame, H held, U released, - idle.</summary>
    private string Frames(int count)
    {
        var seen = new List<char>();
        for (int i = 0; i < count; i++)
        {
            h.Step();
            var input = h.Engine.Input;
            seen.Add(input.PointerDown ? 'D' : input.PointerUp ? 'U' : input.PointerHeld ? 'H' : '-');
        }
        return new string(seen.ToArray());
    }

    private void Queue(string changes)
    {
        foreach (char c in changes)
        {
            if (c == 'p') h.Host.ManualInput.QueuePress();
            else h.Host.ManualInput.QueueRelease();
        }
    }

    [Theory]
    // A click between two frames: a press frame, then a release frame.
    [InlineData("pr", "DU--")]
    // A double click between two frames: both clicks, one change a frame.
    [InlineData("prpr", "DUDU-")]
    // Click, then press again and keep holding.
    [InlineData("prp", "DUDHH")]
    // A press that is followed by no release stays held.
    [InlineData("p", "DHHH")]
    public void Changes_queued_between_two_frames_are_replayed_one_a_frame(string changes, string frames)
    {
        Queue(changes);
        Assert.Equal(frames, Frames(frames.Length));
    }

    [Theory]
    // Polls separated by '|', keys as letters (D down, R right); each frame's keys, '-' for none.
    [InlineData("DDDD", "D D D D -")]
    [InlineData("DRD|R", "DR DR -")]
    [InlineData("DD|D", "D D D -")]
    [InlineData("D||R", "D - R -")]
    public void A_key_pressed_again_before_the_frame_waits_for_the_next_frame(string polls, string frames)
    {
        var presses = new KeyPresses();
        var set = new HashSet<Key>();
        var seen = new List<string>();
        var incoming = polls.Split('|');
        for (int frame = 0; frame < frames.Split(' ').Length; frame++)
        {
            presses.Begin(set);
            if (frame < incoming.Length)
                foreach (char c in incoming[frame]) presses.Add(set, c == 'D' ? Key.Down : Key.Right);
            var keys = string.Concat(set.Select(k => k == Key.Down ? "D" : "R").Order());
            seen.Add(keys.Length == 0 ? "-" : keys);
        }
        Assert.Equal(frames, string.Join(' ', seen));
    }

    [Fact]
    public void A_queued_change_that_repeats_the_button_state_adds_no_press_or_release()
    {
        h.Host.ManualInput.Held = true;
        Assert.Equal("DH", Frames(2));
        // The backend's state already showed the press; its late arrival in the queue is no second press.
        Queue("p");
        Assert.Equal("HH", Frames(2));
        Queue("rr");
        Assert.Equal("U--", Frames(3));
    }

    [Fact]
    public void When_the_queue_is_spent_the_held_state_decides()
    {
        // A release the queue never saw (the pointer left the window, say) still ends the press.
        Queue("p");
        Assert.Equal("DH", Frames(2));
        h.Host.ManualInput.Held = false;
        Assert.Equal("U-", Frames(2));
    }

    [Fact]
    public void Each_queued_change_is_seen_where_it_happened_and_then_the_pointer_where_it_is()
    {
        var input = h.Host.ManualInput;
        var engine = h.Engine.Input;
        // Down at one point and moved on before the frame: the press frame is at the press.
        input.Pointer = new Vector2(100, 200);
        input.QueuePress();
        input.Pointer = new Vector2(300, 200);
        h.Step();
        Assert.Equal((true, new Vector2(100, 200)), (engine.PointerDown, engine.MousePosition));
        h.Step();
        Assert.Equal((true, new Vector2(300, 200)), (engine.PointerHeld, engine.MousePosition));
        input.QueueRelease();
        h.Step();
        Assert.True(engine.PointerUp);

        // Quick clicks one after another, each down and up between two frames: each a press and a release of its own.
        for (int i = 0; i < 5; i++)
        {
            var at = new Vector2(50 + 40 * i, 80);
            input.Pointer = at;
            input.QueuePress();
            input.QueueRelease();
            input.Pointer = at + new Vector2(7, 0);
            h.Step();
            Assert.Equal((true, at), (engine.PointerDown, engine.MousePosition));
            h.Step();
            Assert.Equal((true, false), (engine.PointerUp, engine.PointerHeld));
        }
        h.Step();
        Assert.Equal(new Vector2(217, 80), engine.MousePosition);
        Assert.False(engine.PointerHeld || engine.PointerDown || engine.PointerUp);
    }

    [Fact]
    public void A_new_run_drops_changes_still_waiting()
    {
        Queue("prpr");
        Assert.Equal("D", Frames(1));
        h.Engine.ResetRun();
        Assert.Equal("---", Frames(3));
    }
}
