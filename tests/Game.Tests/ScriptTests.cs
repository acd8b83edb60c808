/*
 * Drives the game with small text scripts and checks what came of them. Each test starts its own
 * GameRun, brings it to a screen and hands a script to Run, which alternates script and game frame
 * until the script is done. Results are read from the script's error list, the game's state, or
 * the JSON files its dump commands wrote.
 */
using System.Text.Json;
using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

/// <summary>Automation scripts on the game's screens: clicks that need scrolling or are covered, hovering, dumps.</summary>
public class ScriptTests
{
    /// <summary>
    /// BeforeFrame comes ahead of each Step, so input the script sets is in place for that frame.
    /// The 2000 frame cap turns a script that hangs into a failed assertion.
    /// </summary>
    private static Script Run(GameRun r, string text)
    {
        var script = new Script(text, r.Host.ManualInput, r.DataDir);
        for (int i = 0; i < 2000 && !script.Finished; i++)
        {
            script.BeforeFrame(r.Engine);
            r.Host.Step();
        }
        Assert.True(script.Finished);
        return script;
    }

    [Fact]
    public void A_click_on_a_card_below_the_fold_scrolls_it_into_view_and_opens_it()
    {
        using var r = new GameRun();
        r.Click("play").Until(CategoryScene.Name);
        var card = r.Find("category6");
        var view = r.Find("categoryList").GetComponent<ScrollView>()!;
        // Below the fold of the tall screen: a press at its centre would land under the list.
        Assert.True(r.Host.ScreenCentre(card).Y < 0);
        var script = Run(r, "click category6\nframes 30\n");
        Assert.True(script.Errors.Count == 0, string.Join("; ", script.Errors));
        Assert.True(view.ScrollOffset.Y > 0, "the list scrolled");
        Assert.Equal(6, GlobalValues.currentCategory);
    }

    [Fact]
    public void A_click_on_a_control_a_panel_covers_is_told_as_not_clickable_and_presses_nothing()
    {
        using var r = new GameRun();
        r.Click("settings");
        r.Host.StepSeconds(0.5f);
        // A refused click does not end the script: Run still needs it to finish, and the refusal
        // is found in Errors under its line number.
        var script = Run(r, "click play\nframes 10\n");
        Assert.Equal(HomeScene.Name, r.Scene);
        Assert.Contains(script.Errors, e => e.Contains("line 1") && e.Contains("not clickable"));
    }

    [Fact]
    public void Hover_rests_the_pointer_with_the_button_up_and_the_dump_tells_the_open_panels_card()
    {
        using var r = new GameRun();
        var dump = Path.Combine(r.DataDir, "d.json");
        var closed = Path.Combine(r.DataDir, "closed.json");
        var play = r.Host.ScreenCentre(r.Find("play"));
        Run(r, $"dump {closed}\nclick settings\nwait 0.5\nhover {play.X} {play.Y}\nframes 2\ndump {dump}\n");
        Assert.Equal(play, r.Host.ManualInput.Pointer);
        Assert.False(r.Engine.Input.PointerHeld);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(dump));
        Assert.Equal("settingPanel", doc.RootElement.GetProperty("panel").GetString());
        var rect = doc.RootElement.GetProperty("panelRect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        // The 860 wide card in the middle of the 1080 × 1920 column.
        Assert.Equal(860, rect[2], 0.5f);
        // The rectangle is x, y, width, height, so an 860 wide card centred on 540 starts at x =
        // 110.
        Assert.Equal(540, rect[0] + rect[2] / 2, 0.5f);
        Assert.Equal(960, rect[1] + rect[3] / 2, 0.5f);
        using var before = JsonDocument.Parse(File.ReadAllBytes(closed));
        // With no panel open the property is absent, not null.
        Assert.False(before.RootElement.TryGetProperty("panelRect", out _));
    }
}
