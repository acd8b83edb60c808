/*
 * Checks VideoPlayer against a small sprite-sheet clip written to a temporary assets folder.
 * WriteClip puts the descriptor and sheet on disk, Start then runs a scene with an Image and a
 * VideoPlayer on one object, and AssertShows compares the player's frame number with the colour
 * the image shows. WriteClip has to come before Start, and steps are counted from the end of
 * Start. The damage test breaks one part of the clip at a time, while the last test reads the clip
 * shipped with the game.
 */
using System.Numerics;

namespace PixelZoo.Platform.Tests;

/// <summary>A five-frame clip at 10 fps in a temporary assets folder, each frame one flat colour, played at 20 frames a second.</summary>
public sealed class VideoPlayerTests : IDisposable
{
    /// <summary>
    /// Five frames in three columns need two rows, so the sheet is 12x4 and its sixth cell stays
    /// unused.
    /// </summary>
    private const int Fw = 4, Fh = 2, Columns = 3, Frames = 5;
    private readonly TempDir assets = new();
    private readonly TempDir data = new();
    private HeadlessHost? host;

    public void Dispose()
    {
        assets.Dispose();
        data.Dispose();
    }

    /// <summary>
    /// Red rises and green falls by 0.1 a frame, so neighbouring frames stay apart when compared to
    /// two decimals.
    /// </summary>
    private static Color FrameColour(int i) => new(i / 10f + 0.1f, 1 - i / 10f, 0.5f, 1);

    /// <summary>Writes clip "Clips/demo": the sheet's top row holds frames 0 to 2, the next row 3 and 4.</summary>
    private void WriteClip(bool loop = true, string? json = null, byte[]? png = null)
    {
        Directory.CreateDirectory(assets["Clips"]);
        // A given json replaces the whole descriptor, and then loop has no effect.
        File.WriteAllText(assets["Clips/demo.json"],
            json ?? $"{{\"frameWidth\":{Fw},\"frameHeight\":{Fh},\"columns\":{Columns},\"frameCount\":{Frames},\"fps\":10,\"loop\":{(loop ? "true" : "false")}}}");
        if (png == null)
        {
            var sheet = new Texture2D(Columns * Fw, 2 * Fh);
            for (int i = 0; i < Frames; i++)
            {
                int col = i % Columns, rowFromTop = i / Columns;
                // Texture rows count from the bottom but sheet rows from the top, so y is flipped:
                // frame 0 goes to y = 4 - 2 = 2, and frame 4 to x = 4, y = 4 - 4 = 0.
                sheet.FillRect(new RectInt(col * Fw, sheet.Height - (rowFromTop + 1) * Fh, Fw, Fh), FrameColour(i));
            }
            png = PngCodec.Encode(sheet);
        }
        File.WriteAllBytes(assets["Clips/demo.png"], png);
    }

    private VideoPlayer Start(bool playOnStart = true)
    {
        host = HeadlessHost.Start(data.Path, new TestGame(("Video", e =>
        {
            var canvas = new GameObject(e, "Canvas");
            canvas.AddComponent<Canvas>();
            var screen = new GameObject(e, "Screen", canvas) { Size = new Vector2(240, 320) };
            screen.AddComponent<Image>();
            var player = screen.AddComponent<VideoPlayer>();
            player.ClipPath = "Clips/demo";
            player.PlayOnStart = playOnStart;
        }
        )), assetsDirectory: assets.Path);
        // Set before the first step. At 0.05 s a step, one clip frame at 10 fps lasts two steps
        // and the whole clip ten.
        host.FrameTime = 0.05f;
        host.LoadScene("Video");
        host.Step();   // start step: plays from frame 0
        return host.Get<VideoPlayer>();
    }

    private static Color ShownColour(VideoPlayer player)
    {
        var sprite = player.GameObject.GetComponent<Image>()!.Sprite!;
        // Position is compared with itself, so this checks the size alone; the colour is what
        // tells the frames apart.
        Assert.Equal(new RectInt(sprite.Rect.X, sprite.Rect.Y, Fw, Fh), sprite.Rect);
        // One texel in from the corner is still inside a 4x2 frame, and the frame is a flat
        // colour.
        return sprite.Texture.GetPixel(sprite.Rect.X + 1, sprite.Rect.Y + 1);
    }

    private static void AssertShows(VideoPlayer player, int frame)
    {
        Assert.Equal(frame, player.Frame);
        var expected = FrameColour(frame);
        var shown = ShownColour(player);
        // Two decimals leave room for 8-bit storage: 0.1 is stored as 26 and reads back as 0.102.
        // Blue is the same in all frames, so it would prove nothing.
        Assert.Equal(expected.R, shown.R, 2);
        Assert.Equal(expected.G, shown.G, 2);
    }

    /// <summary>
    /// Frame = floor(time * 10) after wrapping at 0.5 s: 7 steps are 0.35 s, frame 3; 13 steps are
    /// 0.65 s, wrapped to 0.15 s, frame 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(7, 3)]
    [InlineData(9, 4)]
    [InlineData(10, 0)]   // 0.5 s: the loop wraps to the first frame
    [InlineData(13, 1)]
    [InlineData(27, 3)]
    public void The_frame_shown_follows_the_clips_frame_rate_and_a_loop_wraps(int steps, int frame)
    {
        WriteClip();
        var player = Start();
        host!.Step(steps);
        Assert.True(player.IsPlaying);
        AssertShows(player, frame);
        Assert.Equal(steps * 0.05 % 0.5, player.PlaybackTime, 3);
    }

    [Fact]
    public void A_clip_that_does_not_loop_holds_its_last_frame_and_finishes_once()
    {
        WriteClip(loop: false);
        var player = Start();
        int finished = 0;
        player.Finished += _ => finished++;
        Assert.False(player.IsLooping);
        // 30 steps are 1.5 s, three times the clip's length, so an event raised again after the
        // end would be counted.
        host!.Step(30);
        Assert.False(player.IsPlaying);
        Assert.Equal(1, finished);
        AssertShows(player, Frames - 1);
    }

    [Fact]
    public void Stop_goes_back_to_the_first_frame_and_pause_holds_the_place()
    {
        WriteClip();
        var player = Start();
        // 0.35 s in, on frame 3. The five paused steps must not count: two more steps reach 0.45 s
        // and frame 4, while counting the pause would give 0.70 s, wrapped to frame 2.
        host!.Step(7);
        player.Pause();
        host.Step(5);
        AssertShows(player, 3);
        player.Play();
        host.Step(2);
        AssertShows(player, 4);

        // Stop takes effect at once: time and picture are back at the start before another step.
        player.Stop();
        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.PlaybackTime);
        AssertShows(player, 0);
        host.Step(5);
        AssertShows(player, 0);
        player.Play();
        host.Step(3);
        AssertShows(player, 1);
    }

    /// <summary>
    /// The labels are matched as strings in the test's switch. One without a case of its own falls
    /// to the default branch, which deletes the descriptor.
    /// </summary>
    public static TheoryData<string> Damage => new()
    {
        "no descriptor", "descriptor not JSON", "descriptor with no frames", "frame rate zero",
        "sheet too small", "sheet not a PNG", "no sheet",
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_missing_or_damaged_clip_is_told_once_and_nothing_plays(string damage)
    {
        // The cases below edit this text by exact match; a changed spelling or space would make
        // Replace do nothing and leave the descriptor valid.
        const string good = "{\"frameWidth\":4,\"frameHeight\":2,\"columns\":3,\"frameCount\":5,\"fps\":10,\"loop\":true}";
        switch (damage)
        {
            case "descriptor not JSON": WriteClip(json: "{\"frameWidth\":4,"); break;
            case "descriptor with no frames": WriteClip(json: good.Replace("\"frameCount\":5", "\"frameCount\":0")); break;
            case "frame rate zero": WriteClip(json: good.Replace("\"fps\":10", "\"fps\":0")); break;
            // Seven frames in three columns need three rows, 6 texels high, but the sheet has 4.
            case "sheet too small": WriteClip(json: good.Replace("\"frameCount\":5", "\"frameCount\":7")); break;
            case "sheet not a PNG": WriteClip(png: "\x89PNG but not really"u8.ToArray()); break;
            default:
                WriteClip();
                File.Delete(assets[damage == "no sheet" ? "Clips/demo.png" : "Clips/demo.json"]);
                break;
        }
        var player = Start();
        host!.Step(10);
        // Asking again after the failure must neither start playback nor add a second notice.
        player.Play();
        host.Step(10);

        Assert.False(player.IsPlaying);
        Assert.Null(player.Clip);
        Assert.Null(player.GameObject.GetComponent<Image>()!.Sprite);
        var notice = Assert.Single(host.Engine.Notices.Told);
        Assert.Contains("Clips/demo", notice);
    }

    [Fact]
    public void The_shipped_tutorial_clip_loads_within_the_texture_limits()
    {
        // Reads the real assets, so replacing the tutorial clip with one of another rate, loop
        // setting or length means changing these expectations.
        var clip = VideoClip.Load(new GameResources(GameResources.DefaultRoot()), "Tutorial/tutorial", new Notices());
        Assert.NotNull(clip);
        Assert.Equal(12f, clip.FrameRate);
        Assert.True(clip.Loop);
        Assert.InRange(clip.Length, 10f, 15f);
        // Frame 0 is the sheet's top-left frame; the last frame lies inside the sheet.
        Assert.Equal(0, clip.Frames[0].Rect.X);
        // With rows counted from the bottom, a frame in the top row has its upper edge at the
        // sheet's height.
        Assert.Equal(clip.Sheet.Height, clip.Frames[0].Rect.YMax);
        var last = clip.Frames[^1].Rect;
        Assert.True(last.X >= 0 && last.Y >= 0 && last.XMax <= clip.Sheet.Width);
    }
}
