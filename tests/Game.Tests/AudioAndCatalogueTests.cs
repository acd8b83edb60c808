/*
 * Checks the run-wide sound switches, the catalogue's row counts and store addresses, and the
 * resume panel's open and close animations. The music and panel tests open a board through a
 * BoardFixture, which writes a picture, starts the game headless and moves time on by frames or
 * seconds. The catalogue tests call GlobalValues directly, with no board.
 * MusicManager.musicController and the GlobalValues members are static and outlive a test, so
 * tests that depend on a clean state call ResetRun first. Settings and saved progress must be in
 * the data folder before Open, since the opening board acts on them.
 */
using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

public class MusicTests
{
    /// <summary>
    /// The controller is read only after Open, which puts it in place. The fixture goes to the
    /// caller, who must dispose it.
    /// </summary>
    private static (BoardFixture F, MusicManager M) Board()
    {
        var f = new BoardFixture();
        f.Solid(0, 0, 4, 4);
        f.Open();
        return (f, MusicManager.musicController!);
    }

    /// <summary>
    /// The order matters: the two music sources come first, then the three sound sources, and the
    /// switching test compares by position.
    /// </summary>
    private static bool[] Muted(MusicManager m) => new[]
    {
        m.backgroundSource.Mute, m.victorySource.Mute, m.clickSource.Mute, m.completionSource.Mute, m.colorButtonSource.Mute,
    };

    [Fact]
    public void First_run_turns_both_groups_on_and_stores_them()
    {
        var (f, m) = Board();
        using var _ = f;
        Assert.True(m.isMusicOn);
        Assert.True(m.isSoundOn);
        Assert.All(Muted(m), Assert.False);
        // A second Settings on the same folder shows what was stored there, not just what the
        // engine holds. The default of -1 tells a missing key from a stored 0.
        Assert.Equal(1, new Settings(new DataFiles(f.DataDir)).GetInt("IsMusicOn", -1));
        Assert.Equal(1, new Settings(new DataFiles(f.DataDir)).GetInt("IsSoundOn", -1));
        Assert.True(m.backgroundSource.IsPlaying);
        Assert.True(m.GameObject.KeepAlive);
    }

    [Fact]
    public void A_stored_zero_leaves_its_group_muted_until_switched_on()
    {
        var f = new BoardFixture();
        using var _ = f;
        new Settings(new DataFiles(f.DataDir)).SetInt("IsMusicOn", 0);
        f.Solid(0, 0, 4, 4);
        f.Open();
        var m = MusicManager.musicController!;
        Assert.False(m.isMusicOn);
        Assert.True(m.backgroundSource.Mute);
        Assert.True(m.victorySource.Mute);
        Assert.False(m.clickSource.Mute);
        m.musicSetting();
        Assert.False(m.backgroundSource.Mute);
        Assert.Equal(1, f.Engine.Settings.GetInt("IsMusicOn"));
    }

    [Fact]
    public void Switching_groups_off_mutes_exactly_their_sources()
    {
        var (f, m) = Board();
        using var _ = f;
        m.musicSetting();
        Assert.Equal(new[] { true, true, false, false, false }, Muted(m));
        Assert.Equal(0, f.Engine.Settings.GetInt("IsMusicOn", -1));
        // Music is still off from the step before, so switching sound off as well leaves all five
        // muted.
        m.soundSetting();
        Assert.Equal(new[] { true, true, true, true, true }, Muted(m));
        Assert.Equal(0, f.Engine.Settings.GetInt("IsSoundOn", -1));
    }

    [Fact]
    public void Completion_after_success_switches_the_clip_back()
    {
        var (f, m) = Board();
        using var _ = f;
        m.successSound();
        Assert.Same(m.success, m.completionSource.Clip);
        m.completionSound();
        Assert.Same(m.completion, m.completionSource.Clip);
        // Both sounds share one source, so completionSound has to put its own clip back or it
        // would replay the success clip.
        Assert.Equal(new[] { "success", "completion" },
            f.Host.AudioDevice.Plays().Where(p => p.Source == "completionSource").Select(p => p.Clip));
    }

    [Fact]
    public void Without_a_music_object_sounds_do_nothing()
    {
        MusicManager.ResetRun();
        foreach (var sound in Enum.GetValues<Sfx>()) MusicManager.Play(sound);
        Assert.Null(MusicManager.musicController);
    }
}

public class CatalogueTests
{
    /// <summary>
    /// Matches ids exactly, case included, and records each question so a test can see where the
    /// lookup stopped.
    /// </summary>
    private sealed class Apps(params string[] installed) : IInstalledApps
    {
        public readonly List<string> Asked = new();
        public bool IsInstalled(string id) { Asked.Add(id); return installed.Contains(id); }
    }

    /// <summary>
    /// Two cells fill a row and an odd one takes a row of its own: 5 cells need 3 rows, 46 need 23.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 3)]
    [InlineData(1, 6, 3)]
    [InlineData(3, 3, 2)]
    [InlineData(5, 46, 23)]
    public void Rows_of_two_per_category(int category, int cells, int rows)
    {
        GlobalValues.ResetRun();
        GlobalValues.currentCategory = category;
        Assert.Equal(rows, GlobalValues.requiredDataBlocks());
        Assert.Equal(cells, GlobalValues.totalCells);
    }

    [Fact]
    public void Thumbnail_lists_are_made_once_per_category()
    {
        GlobalValues.ResetRun();
        GlobalValues.initializeListOfList();
        Assert.Equal(6, GlobalValues.listofList.Count);
        Assert.All(GlobalValues.listofList, Assert.Empty);
        // A second call appends six more lists to the existing ones, hence 12.
        GlobalValues.initializeListOfList();
        Assert.Equal(12, GlobalValues.listofList.Count);
    }

    [Fact]
    public void Store_address_prefers_the_store_app_and_asks_no_further()
    {
        var apps = new Apps("com.android.vending");
        GlobalValues.ResetRun(apps);
        Assert.Equal(BuildSettings.StoreAppDetailsPrefix + BuildSettings.AppIdentifier, GlobalValues.RateURL());
        Assert.Equal(new[] { "com.android.vending" }, apps.Asked);
    }

    [Fact]
    public void Desktop_uses_the_web_addresses()
    {
        // These ids differ from the real ones only in case, so neither counts as installed and the
        // web address is expected.
        var apps = new Apps("COM.ANDROID.VENDING", "com.facebook.Katana");
        GlobalValues.ResetRun(apps);
        Assert.Equal(BuildSettings.GamePage, GlobalValues.RateURL());
        Assert.Equal(BuildSettings.GamePage, GlobalValues.LikeURL());
        Assert.Equal(BuildSettings.StoreWebDetailsPrefix + BuildSettings.AppIdentifier, GlobalValues.RateURL());
        Assert.EndsWith(BuildSettings.AppIdentifier, GlobalValues.RateURL());
        GlobalValues.ResetRun();
        Assert.False(GlobalValues.checkPackageAppIsPresent("com.android.vending"));
    }
}

public class ResumePanelTests
{
    [Fact]
    public void Progress_on_disk_opens_the_resume_panel_with_its_spring()
    {
        using var f = new BoardFixture();
        f.Solid(0, 0, 3, 3);
        f.ProgressOnDisk();
        f.Open();
        var panel = f.Board.resumePanel;
        Assert.True(panel.ActiveSelf);
        var content = panel.GetChild(0);
        // The spring overshoots to about 1.08 before settling at exactly 1. Stepping frame by
        // frame catches that peak, which a look at the end alone would miss.
        float peak = 0;
        for (int i = 0; i < 30; i++)
        {
            f.Host.Step();
            peak = Math.Max(peak, content.LocalScale.X);
        }
        Assert.InRange(peak, 1.07f, 1.09f);
        Assert.Equal(Vector3.One, content.LocalScale);
        // The scan waits for the answer.
        Assert.Empty(f.Buttons);

        f.Board.panelCloseAnimation(panel);
        // Half the scale is left after 0.1 s; a further 0.15 s brings the total to 0.25 s, by when
        // the panel is hidden and its scale zero.
        f.Host.StepSeconds(0.1f);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0.5f, content.LocalScale.X, 2);
        f.Host.StepSeconds(0.15f);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(Vector3.Zero, content.LocalScale);
    }

    [Fact]
    public void Opening_during_the_close_cancels_it()
    {
        using var f = new BoardFixture();
        f.Solid(0, 0, 3, 3);
        f.Open();
        var gm = f.Board;
        var panel = gm.resumePanel;
        // No progress was put on disk here, so the panel is shown at full size by hand.
        panel.SetActive(true);
        panel.GetChild(0).LocalScale = Vector3.One;
        gm.panelCloseAnimation(panel);
        f.Host.StepSeconds(0.1f);
        gm.panelOpenAnimation(panel);
        // Half a second outlasts the close, so a close still running would have hidden the panel
        // by now.
        f.Host.StepSeconds(0.5f);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(Vector3.One, panel.GetChild(0).LocalScale);
    }
}
