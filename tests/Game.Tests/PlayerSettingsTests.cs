/*
 * Changes the settings as a player would, by pointer and keys, and checks them where they take
 * effect: the volume of the audio sources, the stored PlayerSettings, the window service and the
 * audio device's log of plays. Starting the same GameRun again reads the stored file anew, which
 * is how keeping and repairing values is tested. The last two tests read only the play log, for
 * the order of the music and the pitch of the paint notes.
 */
using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

/// <summary>The desktop settings: the volume sliders, full screen and the numbers at the start view; the music and paint sounds.</summary>
public sealed class PlayerSettingsTests
{
    /// <summary>
    /// Finds the source by object name under "Music"; Single throws if the name is missing or
    /// occurs twice.
    /// </summary>
    private static float VolumeOf(GameRun r, string source) =>
        r.Find("Music").SelfAndDescendants().Single(o => o.Name == source).GetComponent<AudioSource>()!.Volume;

    [Fact]
    public void The_sliders_scale_every_source_of_their_group_and_are_kept_for_the_next_run()
    {
        using var r = new GameRun();
        r.Host.StepSeconds(0.1f);
        var m = MusicManager.musicController!;
        float background = VolumeOf(r, "backgroundSource"), click = VolumeOf(r, "clickSource");
        // A source's volume is its own level times its group's setting: 0.55 * 0.8 = 0.44 at the
        // default.
        Assert.Equal(0.55f * 0.8f, background, 3);
        r.Click("settings").Host.StepSeconds(0.4f);

        // A press at the slider's left end is silence; one at its right end is full volume.
        var slider = r.Find("musicVolume");
        var centre = r.Host.ScreenCentre(slider);
        // The slider's size is in canvas units and the pointer works in screen pixels, hence the
        // scale.
        float half = slider.Size.X / 2 * r.Engine.Screen.CanvasScale;
        // One pixel in from the edge, so the press still lands on the slider.
        r.Host.Tap(centre.X - half + 1, centre.Y);
        Assert.Equal(0f, VolumeOf(r, "backgroundSource"), 3);
        Assert.Equal(0f, VolumeOf(r, "victorySource"), 3);
        r.Host.Press(centre.X - half, centre.Y).Move(centre.X + half, centre.Y, frames: 6).Release();
        Assert.Equal(0.55f, VolumeOf(r, "backgroundSource"), 3);

        // The keyboard: focus the sound slider, then Left twice takes two steps off.
        r.Engine.Events.Focus(r.Find("soundVolume").GetComponent<Slider>());
        r.Host.PressKey(Key.Left).PressKey(Key.Left);
        // Each press takes off 0.1, so the default 0.8 becomes 0.6.
        Assert.Equal(0.6f, PlayerSettings.For(r.Engine).SoundVolume, 3);
        // The click volume was measured at 0.8, so dividing by that gives the source's own level,
        // which the new setting then scales.
        Assert.Equal(click / 0.8f * 0.6f, VolumeOf(r, "clickSource"), 3);
        // The two 0.8 cancel out, leaving 0.6 * 0.5 = 0.3.
        Assert.Equal(0.6f * 0.5f / 0.8f * 0.8f, VolumeOf(r, "paintSource"), 3);
        // Up moves the focus on rather than the value.
        r.Host.PressKey(Key.Down);
        Assert.Equal(0.6f, PlayerSettings.For(r.Engine).SoundVolume, 3);
        Assert.Same(m, MusicManager.musicController);

        // The click that answers a sound change is played at the new level.
        Assert.Equal(VolumeOf(r, "clickSource"), r.Host.AudioDevice.Plays("click").Last().Volume, 3);

        // A new run over the same data folder, so the values below can only come from the stored
        // file.
        r.Start();
        r.Host.StepSeconds(0.1f);
        Assert.Equal(1f, PlayerSettings.For(r.Engine).MusicVolume, 3);
        Assert.Equal(0.6f, PlayerSettings.For(r.Engine).SoundVolume, 3);
        Assert.Equal(0.55f, VolumeOf(r, "backgroundSource"), 3);
        r.Click("settings").Host.StepSeconds(0.4f);
        Assert.Equal(0.6f, r.Find("soundVolume").GetComponent<Slider>()!.Value, 3);
    }

    [Theory]
    [InlineData("{\"MusicVolume\": 250, \"SoundVolume\": -4}", 1f, 0f)]
    [InlineData("{\"MusicVolume\": \"loud\"}", 0.8f, 0.8f)]
    public void Stored_volumes_out_of_range_or_unreadable_read_as_the_nearest_or_the_default(string file, float music, float sound)
    {
        // The run exists first because it provides the folder; the second start is the one that
        // reads the file.
        using var r = new GameRun();
        File.WriteAllText(Path.Combine(r.DataDir, Settings.FileName), file);
        r.Start();
        // 250 is cut to 1 and -4 to 0, while a text or a missing entry gives the default 0.8.
        Assert.Equal(music, PlayerSettings.For(r.Engine).MusicVolume, 3);
        Assert.Equal(sound, PlayerSettings.For(r.Engine).SoundVolume, 3);
    }

    [Fact]
    public void The_full_screen_switch_is_F11_and_follows_it()
    {
        using var r = new GameRun();
        r.Click("settings").Host.StepSeconds(0.4f);
        var toggle = r.Find("fullscreen").GetComponentInChildren<Toggle>()!;
        Assert.False(toggle.IsOn);
        r.Host.Tap(r.Host.ScreenCentre(toggle.GameObject).X, r.Host.ScreenCentre(toggle.GameObject).Y);
        Assert.Equal(1, r.Services.Window.Toggles);
        Assert.True(PlayerSettings.For(r.Engine).Fullscreen);
        // The switch is not touched here, so it has to follow the window by itself.
        r.Host.PressKey(Key.F11).Step(2);
        Assert.False(r.Services.Window.IsFullscreen);
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void The_pieces_of_music_play_in_turn_without_a_gap_and_round_again()
    {
        using var r = new GameRun();
        r.Host.StepSeconds(0.1f);
        var m = MusicManager.musicController!;
        Assert.Equal(3, m.musicPieces.Length);
        Assert.All(m.musicPieces, p => Assert.InRange(p.Length, 120f, 240f));
        var played = new List<(string? Clip, long Frame)>();
        for (int piece = 0; piece < 4; piece++)
        {
            // The last play logged for this source is the piece now running.
            var plays = r.Host.AudioDevice.Plays().Where(e => e.Source == "backgroundSource").ToList();
            played.Add((plays[^1].Clip, plays[^1].Frame));
            // Steps just past the end of the piece, so the next one has started when the log is
            // read again.
            r.Host.StepSeconds(m.backgroundSource.Clip!.Length + 0.05f);
        }
        Assert.Equal(["music1", "music2", "music3", "music1"], played.Select(p => p.Clip));
        // Each piece starts within a frame of the one before ending.
        for (int k = 1; k < played.Count; k++)
        {
            // Piece k - 1 in the order of play, wrapped round after three. Frames are divided by
            // 60 to get seconds.
            float length = m.musicPieces[(k - 1) % 3].Length;
            Assert.InRange((played[k].Frame - played[k - 1].Frame) / 60f - length, -0.02f, 0.05f);
        }
    }

    [Fact]
    public void Painting_plays_a_soft_note_per_cell_climbing_along_a_run_and_never_faster_than_its_interval()
    {
        using var f = Boards.Small();
        // Reads the log afresh at every call, so later calls include later notes.
        var plays = () => f.Host.AudioDevice.Plays("paint").ToList();
        f.TapCell(0, 0);
        // Long enough for a second note to be allowed, short enough to belong to the same run.
        f.Host.StepSeconds(0.2f);
        f.TapCell(1, 1);
        var taps = plays();
        Assert.Equal(2, taps.Count);
        Assert.True(taps[1].Pitch > taps[0].Pitch, "a second cell soon after the first sounds higher");
        // After a pause the run starts again from its lowest note.
        f.Host.StepSeconds(1f);
        int before = plays().Count;
        f.Board.paintbucket();
        var bucket = plays().Skip(before).ToList();
        Assert.True(bucket.Count <= 1, "a fill of many cells in one frame is one note, not a buzz");
        // Pitch 1 is the lowest note, where a run begins.
        if (bucket.Count == 1) Assert.Equal(1f, bucket[0].Pitch, 3);
        Assert.All(plays(), p => Assert.Equal(MusicManager.musicController!.isSoundOn, !p.Muted));
    }
}
