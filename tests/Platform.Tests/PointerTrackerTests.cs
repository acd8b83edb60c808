using System.Numerics;
using PixelZoo.Platform.Raylib;

namespace PixelZoo.Platform.Tests;

/// <summary>The X server's pointer events, in the order they come, to the window's presses and releases.</summary>
public class PointerTrackerTests
{
    /// <summary>
    /// Feeds a line of events: "m10,20" motion over the window at (10, 20), "l" the pointer left it, "p" a press,
    /// "r" a release; and tells what came out: "P10,20" a press at that window point, "R" a release.
    /// </summary>
    private static string Feed(string events, bool windowSaysOver, Vector2 windowPlace)
    {
        var t = new PointerTracker();
        var into = new List<PointerEvent>();
        foreach (var e in events.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (e[0])
            {
                case 'm':
                    var xy = e[1..].Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
                    t.Moved(new Vector2(xy[0], xy[1]));
                    break;
                case 'l': t.Left(); break;
                case 'p': t.Pressed(into, windowSaysOver, windowPlace); break;
                case 'r': t.Released(into); break;
            }
        }
        return string.Join(' ', into.Select(c => c.Change == PointerChange.Press ? FormattableString.Invariant($"P{c.Position!.Value.X},{c.Position.Value.Y}") : "R"));
    }

    [Theory]
    // Clicks on cell after cell: each pressed where the pointer was moved to, whatever the window's own word.
    [InlineData("m10,20 p r m40,20 p r m70,20 p r", false, "P10,20 R P40,20 R P70,20 R")]
    [InlineData("m10,20 p r m40,20 p r m70,20 p r", true, "P10,20 R P40,20 R P70,20 R")]
    // A press and the move that follows it in the same batch: the press keeps its own point.
    [InlineData("m10,20 p m90,20 r", true, "P10,20 R")]
    // Nothing seen yet: the window's word and place serve.
    [InlineData("p r", true, "P5,5 R")]
    [InlineData("p r", false, "")]
    // Out of the window: the press belongs to another program, and so does its release.
    [InlineData("m10,20 l p r", true, "")]
    // After a release, where the held pointer went is the window's to say until it moves again.
    [InlineData("m10,20 p r p r m30,30 p r", true, "P10,20 R P5,5 R P30,30 R")]
    // A press held while another one comes (two mice) counts once, and a release without its press not at all.
    [InlineData("m10,20 p p r r", true, "P10,20 R")]
    [InlineData("r m10,20 p r", true, "P10,20 R")]
    public void Presses_count_over_the_window_at_the_point_they_went_down(string events, bool windowSaysOver, string seen)
    {
        Assert.Equal(seen, Feed(events, windowSaysOver, new Vector2(5, 5)));
    }
}
