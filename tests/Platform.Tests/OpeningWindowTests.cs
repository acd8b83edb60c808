/*
 * Covers an engine built on a pool thread before its window exists, with OpeningWindow standing in
 * as the backend until Opened hands over the real one. The first test follows size, sound and
 * renderer across that handover. The second builds the same scene twice, once prepared before the
 * window opens and once loaded after it, and compares the two frame by frame. The order matters in
 * both: build the FrameLoop, call Opened, then run frames.
 */
namespace PixelZoo.Platform.Tests;

public sealed class OpeningWindowTests
{
    /// <summary>
    /// A backend with recording parts, sized 900 by 1600 so that its viewport differs from the 1080
    /// by 1920 expected in the first test.
    /// </summary>
    private sealed class Window : IWindowBackend
    {
        /// <summary>
        /// Counts BeginFrame calls, which shows that a frame reached this window.
        /// </summary>
        public int Begun;
        public IInputSource Input { get; } = new ManualInput();
        public RecordingAudioDevice Device { get; } = new();
        public IAudioDevice Audio => Device;
        public IRenderer Renderer { get; } = new RecordingRenderer();
        public (int Width, int Height) ViewportSize => (900, 1600);
        public void BeginFrame() => Begun++;
        public bool Closing => false;
        public float FrameTime => FrameLoop.DefaultFrameTime;
    }

    [Fact]
    public async Task An_engine_made_while_the_window_opens_takes_it_over_with_the_sounds_asked_for_meanwhile()
    {
        using var data = new TempDir();
        var opening = new OpeningWindow((1080, 1920));
        AudioSource? music = null;
        var loop = await Task.Run(() =>
        {
            var made = new FrameLoop(opening, new TestGame(("Title", e => new GameObject(e, "title"))),
                new EngineOptions { DataDirectory = data.Path, AssetsDirectory = data["no-assets"], WorkMode = WorkMode.Inline });
            // Asked for before there is a device: one kept, one stopped again.
            music = new GameObject(made.Engine, "music").AddComponent<AudioSource>();
            music.Clip = new AudioClip("tune", "tune.ogg", 10f);
            music.Loop = true;
            music.Play();
            var click = new GameObject(made.Engine, "click").AddComponent<AudioSource>();
            click.Clip = new AudioClip("click", "click.wav", 0.1f);
            click.Play();
            click.Stop();
            return made;
        });

        // The size expected until the window is there; a frame before it is a fault, not a frame on nothing.
        Assert.Equal((1080, 1920), (loop.Engine.Screen.Width, loop.Engine.Screen.Height));
        // Play counts as playing even with no device to sound it, so game code can ask for music
        // at any time during the opening.
        Assert.True(music!.IsPlaying);
        Assert.Throws<InvalidOperationException>(() => loop.RunFrame());

        // Opened must replay what is still wanted: the music gives one event, while the click,
        // stopped beforehand, gives neither a play nor a stop.
        var window = new Window();
        opening.Opened(window);
        Assert.Equal(["play tune"], window.Device.Events.Select(e => $"{e.Action} {e.Clip}"));
        Assert.True(music.IsPlaying);

        loop.Load("Title");
        loop.RunFrame();
        Assert.Equal(1, window.Begun);
        // The viewport of the opened window has replaced the expected 1080 by 1920.
        Assert.Equal((900, 1600), (loop.Engine.Screen.Width, loop.Engine.Screen.Height));
        Assert.NotNull(loop.Engine.Scenes.Find("title"));
        Assert.Same(window.Renderer, loop.Engine.Renderer);
    }

    [Fact]
    public void A_first_scene_prepared_while_the_window_opens_shows_and_runs_as_one_loaded_in_the_first_frame()
    {
        // A picture that slides from the build on, a label, and a component that logs its start and updates.
        (FrameLoop Loop, Window Window, List<string> Log) Run(bool prepared)
        {
            using var data = new TempDir();
            var log = new List<string>();
            // Each run makes its own texture, so the comparison below goes by name; the two
            // objects are never the same reference.
            var picture = new Texture2D(4, 4, "picture");
            var opening = new OpeningWindow((900, 1600));
            var game = new TestGame(("Title", e =>
            {
                var cam = new GameObject(e, "Main Camera").AddComponent<Camera>();
                cam.Background = Color.White;
                var o = new GameObject(e, "picture");
                o.AddComponent<SpriteRenderer>().Sprite = Sprite.Whole(picture, 16f, "picture");
                // The slide is started while the scene is being built, so time wrongly counted
                // between Prepare and the first frame would show up as a different Transform.
                e.Tweens.MoveTo(o, new System.Numerics.Vector3(100, 0, 0), 1f, Ease.Linear);
                var canvas = new GameObject(e, "Canvas").AddComponent<Canvas>();
                var label = new GameObject(e, "label", canvas.GameObject).AddComponent<Text>();
                label.Value = "Play";
                var r = o.AddComponent<Recorder>();
                r.Log = log;
                r.Tag = "title";
            }
            ));
            // Waiting for the result here makes sure that building, and Prepare where asked for,
            // is over before the window is handed in.
            var loop = Task.Run(() =>
            {
                var made = new FrameLoop(opening, game, new EngineOptions { DataDirectory = data.Path, AssetsDirectory = data["no-assets"], WorkMode = WorkMode.Inline });
                if (prepared) made.Prepare("Title");
                return made;
            }).GetAwaiter().GetResult();
            var window = new Window();
            opening.Opened(window);
            // Loaded only after the handover, this run is the yardstick for the prepared one.
            if (!prepared) loop.Load("Title");
            return (loop, window, log);
        }

        var (later, laterWindow, laterLog) = Run(prepared: false);
        var (early, earlyWindow, earlyLog) = Run(prepared: true);
        var laterRenderer = (RecordingRenderer)laterWindow.Renderer;
        var earlyRenderer = (RecordingRenderer)earlyWindow.Renderer;
        for (int frame = 1; frame <= 4; frame++)
        {
            // Both loops get the same fixed step, so tweens and updates cannot drift apart through
            // real time.
            later.RunFrame(1f / 60f);
            early.RunFrame(1f / 60f);
            // Compared after every frame, not just at the end, so a picture sent or drawn one
            // frame early or late fails at that frame.
            Assert.Equal(laterRenderer.Commands.Select(c => (c.Kind, c.Texture?.Name, c.P0, c.P2, c.Transform)), earlyRenderer.Commands.Select(c => (c.Kind, c.Texture?.Name, c.P0, c.P2, c.Transform)));
            Assert.Equal(laterRenderer.Uploads.Select(u => (u.Texture.Name, u.Rect)), earlyRenderer.Uploads.Select(u => (u.Texture.Name, u.Rect)));
            // The logs carry frame numbers, so equal lists mean the same calls in the same frames.
            Assert.Equal(laterLog, earlyLog);
        }
        // The picture went up with the first frame, once, and the components started in the second, as always.
        Assert.Equal(["title.start@2", "title.update@2", "title.update@3", "title.update@4"], earlyLog);
        Assert.Contains(earlyRenderer.Commands, c => c.Kind == DrawKind.Text);
    }
}
