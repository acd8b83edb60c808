namespace PixelZoo.Platform.Tests;

public sealed class OpeningWindowTests
{
    private sealed class Window : IWindowBackend
    {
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
        Assert.True(music!.IsPlaying);
        Assert.Throws<InvalidOperationException>(() => loop.RunFrame());

        var window = new Window();
        opening.Opened(window);
        Assert.Equal(["play tune"], window.Device.Events.Select(e => $"{e.Action} {e.Clip}"));
        Assert.True(music.IsPlaying);

        loop.Load("Title");
        loop.RunFrame();
        Assert.Equal(1, window.Begun);
        Assert.Equal((900, 1600), (loop.Engine.Screen.Width, loop.Engine.Screen.Height));
        Assert.NotNull(loop.Engine.Scenes.Find("title"));
        Assert.Same(window.Renderer, loop.Engine.Renderer);
    }
}
