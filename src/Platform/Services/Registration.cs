namespace PixelZoo.Platform;

/// <summary>The desktop forms of the phone services, registered on the engine for the windowed game.</summary>
public static class DesktopServices
{
    /// <param name="clipboard">The window's clipboard, from the backend.</param>
    /// <param name="starter">How the desktop's opener is started; the real process start when none is given.</param>
    /// <param name="picturesRoot">The pictures folder; the user's own when none is given.</param>
    public static void Register(Engine engine, IClipboard clipboard, ProcessStarter? starter = null, string? picturesRoot = null)
    {
        long Frame() => engine.Time.FrameCount;
        var opener = new DesktopOpener(starter);
        engine.Services.Add<IInstalledApps>(new DesktopInstalledApps());
        engine.Services.Add<IClipboard>(clipboard);
        engine.Services.Add<IUrlOpener>(opener);
        engine.Services.Add<IShareSheet>(new DesktopShareSheet(clipboard, opener));
        engine.Services.Add<IGallerySaver>(new DesktopGallerySaver(picturesRoot));
        engine.Services.Add<IInAppReview>(new DesktopInAppReview(Frame));
        engine.Services.Add<IStatistics>(new LocalStatistics());
        engine.Services.Add<IQuitter>(new EngineQuitter(engine));
        engine.Services.Add(new FileRequests(engine.Files, Frame, FileReadMode.Worker));
        engine.Services.Add<IClock>(SystemClock.Instance);
        engine.Services.Add<IFileChooser>(new DesktopFileChooser());
    }
}

/// <summary>
/// Recording fakes of every service, for the headless host: tests read what the game asked for and set the answers.
/// File requests read the real data folder, at once when sent, so each completes exactly one frame later.
/// </summary>
public sealed class RecordingServices
{
    private RecordingServices(Engine engine)
    {
        long Frame() => engine.Time.FrameCount;
        Review = new RecordingInAppReview(Frame);
        FileRequests = new FileRequests(engine.Files, Frame, FileReadMode.Inline);
    }

    public RecordingShareSheet ShareSheet { get; } = new();
    public RecordingClipboard Clipboard => ShareSheet.Clipboard;
    public RecordingUrlOpener UrlOpener { get; } = new();
    public RecordingGallerySaver Gallery { get; } = new();
    public RecordingInAppReview Review { get; }
    public RecordingStatistics Statistics { get; } = new();
    public RecordingQuitter Quitter { get; } = new();
    public RecordingWindowControl Window { get; } = new();
    public FileRequests FileRequests { get; }
    /// <summary>Answers "no desktop chooser" until a test sets another answer.</summary>
    public RecordingFileChooser FileChooser { get; } = new();
    /// <summary>Holds still at noon on 7 March 2024 until a test moves it.</summary>
    public FixedClock Clock { get; } = new(new DateTime(2024, 3, 7, 12, 0, 0));

    public static RecordingServices Register(Engine engine)
    {
        var fakes = new RecordingServices(engine);
        engine.Services.Add<IInstalledApps>(new DesktopInstalledApps());
        engine.Services.Add<IClipboard>(fakes.Clipboard);
        engine.Services.Add<IUrlOpener>(fakes.UrlOpener);
        engine.Services.Add<IShareSheet>(fakes.ShareSheet);
        engine.Services.Add<IGallerySaver>(fakes.Gallery);
        engine.Services.Add<IInAppReview>(fakes.Review);
        engine.Services.Add<IStatistics>(fakes.Statistics);
        engine.Services.Add<IQuitter>(fakes.Quitter);
        engine.Services.Add<IWindowControl>(fakes.Window);
        engine.Services.Add<IFileChooser>(fakes.FileChooser);
        engine.Services.Add(fakes.FileRequests);
        engine.Services.Add<IClock>(fakes.Clock);
        return fakes;
    }
}
