using System.Globalization;
using System.Runtime.InteropServices;
using PixelZoo.Game;
using PixelZoo.Platform;
using PixelZoo.Platform.Raylib;

namespace PixelZoo;

/// <summary>Command line, backend choice and the frame loop.</summary>
public static class Program
{
    private const string Usage = "usage: pixelzoo [OPTION]...  (pixelzoo --help lists them)";

    /// <summary>Every option, one line each, as --help prints them.</summary>
    public static readonly (string Option, string Does)[] OptionLines =
    [
        ("--data-dir DIR", "keep progress and settings in DIR (default $XDG_DATA_HOME/PixelZoo, else ~/.local/share/PixelZoo)"),
        ("--scene NAME", "start on Home (default), Category, Gallery, Main (the board) or myWorks"),
        ("--category C", "the category the list and the board open (0-5, or a collection 7-18)"),
        ("--model M", "the picture the board opens (0-based, in that category)"),
        ("--import FILE", "bring a PNG, JPEG or SVG picture in, as if dropped onto the window"),
        ("FILE", "the same as --import FILE (how the desktop's \"Open with\" hands a picture over)"),
        ("--window WxH", "open the window at that size in logical pixels (its remembered place is then left alone)"),
        ("--fullscreen", "start full screen"),
        ("--scale N", "the display scale, 1 to 4, where the desktop does not report it"),
        ("--msaa", "draw with four samples a pixel"),
        ("--lang CODE", "show the game in that language for this run (" + string.Join(", ", Strings.Languages.Select(l => l.Code)) + ")"),
        ("--today YYYY-MM-DD", "take that date as today (the picture of the day, the streak)"),
        ("--frames N", "quit after N frames"),
        ("--screenshot FILE", "save the last frame as a PNG"),
        ("--script FILE", "drive the game from an automation script (fixed 1/60 s frames)"),
        ("--report-start", "print \"first frame\" once the first frame has been presented"),
        ("--version", "print the version and quit"),
        ("-h, --help", "print this list and quit"),
    ];

    public static string Help()
    {
        var lines = new List<string> { $"{BuildSettings.ProductName} {BuildSettings.Version}: a relaxing colour-by-number game.", "", "usage: pixelzoo [OPTION]... [FILE]", "" };
        int width = OptionLines.Max(o => o.Option.Length) + 2;
        foreach (var (option, does) in OptionLines) lines.Add("  " + option.PadRight(width) + does);
        lines.Add("");
        lines.Add("Exit codes: 0 done, 1 a script step or the screenshot failed, 2 a bad option or script.");
        return string.Join(Environment.NewLine, lines);
    }

    public static int Main(string[] args)
    {
        // The game's own child for a player's picture file: no window, only its input and output.
        if (args is [ImportSandbox.ChildOption])
            return ImportSandbox.RunChild(Console.OpenStandardInput(), Console.OpenStandardOutput());
        Options o;
        try { o = Options.Parse(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (o.Help) { Console.WriteLine(Help()); return 0; }
        if (o.Version) { Console.WriteLine($"{BuildSettings.ProductName} {BuildSettings.Version}"); return 0; }

        var manual = o.ScriptPath != null ? new ManualInput() : null;
        Script? script = null;
        if (o.ScriptPath != null)
        {
            try { script = Script.Load(o.ScriptPath, manual!); }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }

        // The window takes a while to open; the title's fonts and pictures are made meanwhile, and even starting
        // them (loading the code that knows them) is left to the pool.
        var dataDirectory = o.DataDirectory ?? DataFiles.DefaultRoot();
        // Faces baked by an earlier run are read back rather than drawn again.
        FontAtlas.CacheFolder = Path.Combine(DataFiles.DefaultCacheRoot(), "faces");
        var systemLanguage = SystemLanguage.Tag();
        if (o.Scene == HomeScene.Name)
            ThreadPool.QueueUserWorkItem(_ => HomeScene.Prefetch(GameResources.DefaultRoot(),
                Strings.Guess(o.Language, Settings.PeekString(dataDirectory, Strings.SettingKey), systemLanguage)));
        ThreadPool.QueueUserWorkItem(_ => Settings.WarmUp());
        // The engine and the game are made on a worker while the window opens on this thread, which alone makes
        // the window's and GL's calls; the window is handed to them before the first frame.
        var opening = new OpeningWindow(o.Window ?? (540, 960));
        RunLog? log = null;
        bool rememberWindow = o.Window == null && !o.Fullscreen && script == null;
        var making = Task.Run(() => MakeAndPrepare(new FrameLoop(opening, new PixelZooGame(), new EngineOptions
        {
            DataDirectory = dataDirectory,
            IsolateFailures = true,
            SingleWriter = true,
            OnFailure = e =>
            {
                Console.Error.WriteLine(e);
                log?.Write(e.ToString());
            },
        }, e =>
        {
            DesktopServices.Register(e, new RaylibClipboard());
            if (o.Today is { } today) e.Services.Add<IClock>(new DayClock(today));
            e.Services.Add(new LanguageSource(systemLanguage, o.Language));
        })));

        // The start screen is built, laid out and its draw list built meanwhile too, at the size the window had last
        // time (a frame at another size lays it out again); only the GPU's part waits for the window.
        FrameLoop MakeAndPrepare(FrameLoop made)
        {
            if (!made.Engine.Scenes.Exists(o.Scene)) return made;
            if (rememberWindow && WindowMemory.Load(made.Engine.Settings) is { Fullscreen: false } last) opening.Expect((last.Width, last.Height));
            if (o.Category is int c) GlobalValues.currentCategory = c;
            if (o.Model is int m) GlobalValues.currentModel = m;
            made.Prepare(o.Scene);
            return made;
        }
        RaylibHost opened;
        var icon = SafeRead.Bytes(Path.Combine(GameResources.DefaultRoot(), "Icon", "pixelzoo.png"), 1 << 20);
        try { opened = new RaylibHost(BuildSettings.ProductName, manual, o.Window, o.Fullscreen, o.Scale, o.Multisample, BuildSettings.WindowClass, icon); }
        catch (Exception e) when (e is WindowUnavailableException or DllNotFoundException or EntryPointNotFoundException)
        {
            // One line, where a player starting it from a menu can find it too.
            var line = "cannot open a window: " + e.Message.ReplaceLineEndings(" ");
            Console.Error.WriteLine(line);
            // The engine made meanwhile is let go unused, with the data folder's lock it took, so the line reaches
            // the folder's log (whatever else it met is not this run's to say).
            try { making.GetAwaiter().GetResult().Engine.Files.ReleaseLock(); }
            catch (Exception made) when (made is not OutOfMemoryException) { }
            RunLog.AppendOnce(dataDirectory, line);
            return 1;
        }
        using var host = opened;
        opening.Opened(host);
        var loop = making.GetAwaiter().GetResult();
        loop.Engine.Services.Add<IWindowControl>(host);
        // A fault the frame survives, or one that ends the process: on stderr and in the log, with its stack.
        AppDomain.CurrentDomain.UnhandledException += (_, a) => log?.Write("the game stopped on an error: " + a.ExceptionObject);
        var engine = loop.Engine;
        using var signals = CloseOnSignals(engine);
        // The window opens where it was last time, unless the command line says how.
        if (rememberWindow && WindowMemory.Load(engine.Settings) is { } place) host.Restore(place);
        // Quiet failures (a data folder that keeps nothing, a damaged sound) are told once, on one line each, and
        // kept in the data folder's log.
        log = RunLog.Start(engine.Files);
        using var closeLog = log;
        engine.Notices.Listen(n =>
        {
            Console.Error.WriteLine(n);
            log?.Write(n);
        });
        if (!engine.Scenes.Exists(o.Scene))
        {
            Console.Error.WriteLine($"no scene named \"{o.Scene}\"; scenes: {string.Join(", ", engine.Scenes.Registered)}");
            return 2;
        }
        // A picture named on the command line comes in as one dropped onto the window would.
        if (o.Import != null) engine.Input.QueueDrop(Path.GetFullPath(o.Import));

        // Scripted runs use a fixed step, so the same script gives the same frames.
        if (script != null) loop.FixedFrameTime = 1f / 60f;
        bool shotTaken = false, shotFailed = false;
        loop.BeforeFrame = frame =>
        {
            script?.BeforeFrame(engine);
            if (o.Screenshot != null && frame == o.Frames)
            {
                engine.Renderer.RequestCapture(t => shotFailed |= !Save(o.Screenshot, t));
                shotTaken = true;
            }
        };
        // Frame 1 has been drawn and presented: the moment a start-up timer waits for.
        if (o.ReportStart) loop.AfterFrame = frame => { if (frame == 1) Console.Out.WriteLine("first frame"); };
        loop.Run(o.Frames, until: () => script is { Finished: true } && o.Frames == null);
        // However the run stopped, the open picture is kept and the work still off the frame is finished.
        engine.End();
        if (rememberWindow) WindowMemory.Save(engine.Settings, host.Placement, engine.Screen.Layout);
        if (o.Screenshot != null && !shotTaken)
        {
            engine.Renderer.RequestCapture(t => shotFailed |= !Save(o.Screenshot, t));
            loop.RunFrame(0f);
        }
        foreach (var error in script?.Errors ?? []) Console.Error.WriteLine(error);
        // The screenshot asked for is part of the run's result: a run that could not write it failed; so did a
        // scripted run in which a save or an export asked for could not be made (each already said on stderr).
        bool scriptFailed = script != null && (script.Errors.Count > 0 || engine.Notices.Failures > 0);
        return scriptFailed || shotFailed ? 1 : 0;
    }

    /// <summary>
    /// SIGTERM, SIGINT and SIGHUP end the game as its close button does: the open picture is kept, then it exits 0. The
    /// handler only asks; the frame carries it out. A second signal of a kind, while the first is still being carried
    /// out, ends the process at once.
    /// </summary>
    private const int SignalGraceSeconds = 10;
    private static Timer? watchdog;

    private static IDisposable CloseOnSignals(Engine engine)
    {
        var registrations = new List<PosixSignalRegistration>();
        if (OperatingSystem.IsWindows()) return new Registrations(registrations);
        var asked = new HashSet<PosixSignal>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                lock (asked)
                    if (!asked.Add(context.Signal)) return;
                context.Cancel = true;
                engine.RequestClose();
                // A frame that never comes (a minimised window's frame can wait on the display for good) must not keep
                // the game from ending: what the autosave has written stays.
                watchdog ??= new Timer(_ =>
                {
                    if (engine.HasQuit) return;
                    Console.Error.WriteLine($"the game did not end within {SignalGraceSeconds} s of {context.Signal}; ending with what is saved");
                    Environment.Exit(0);
                }, null, TimeSpan.FromSeconds(SignalGraceSeconds), Timeout.InfiniteTimeSpan);
            }));
        }
        KeepSignalsOffThisThread();
        return new Registrations(registrations);
    }

    /// <summary>
    /// A signal taken on the frame thread while it waits on the X server (a minimised window's frame waits there)
    /// interrupts that wait, which Xlib takes as a lost display and ends the process before anything is saved. The
    /// frame thread blocks the three signals, so the system hands them to one of the runtime's own threads.
    /// </summary>
    private static void KeepSignalsOffThisThread()
    {
        if (!OperatingSystem.IsLinux()) return;
        // glibc's sigset_t: 1024 bits; signal n is bit n - 1.
        var set = new ulong[16];
        foreach (int signal in new[] { 1, 2, 15 }) set[0] |= 1UL << (signal - 1);
        try
        {
            if (pthread_sigmask(SigBlock, set, IntPtr.Zero) != 0) Console.Error.WriteLine("signals could not be kept off the frame thread");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private const int SigBlock = 0;

    [DllImport("libc", EntryPoint = "pthread_sigmask")]
    private static extern int pthread_sigmask(int how, ulong[] set, IntPtr oldSet);

    private sealed class Registrations(List<PosixSignalRegistration> all) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in all) r.Dispose();
        }
    }

    /// <summary>The window's place between runs, in the settings store.</summary>
    private static class WindowMemory
    {
        /// <summary>
        /// Missing settings read as 0, so a first run has no width or height and gives null, which
        /// leaves the default window. Whether the place still suits the monitor is left to
        /// host.Restore.
        /// </summary>
        public static WindowPlacement? Load(Settings s)
        {
            int w = s.GetInt("WindowWidth", 0), h = s.GetInt("WindowHeight", 0);
            if (w <= 0 || h <= 0) return null;
            return new WindowPlacement(s.GetInt("WindowX", 0), s.GetInt("WindowY", 0), w, h, s.GetInt("WindowFullscreen", 0) == 1);
        }

        public static void Save(Settings s, WindowPlacement p, ScreenLayout layout)
        {
            s.SetInt("WindowX", p.X);
            s.SetInt("WindowY", p.Y);
            s.SetInt("WindowWidth", p.Width);
            s.SetInt("WindowHeight", p.Height);
            s.SetInt("WindowFullscreen", p.Fullscreen ? 1 : 0);
            s.SetInt("WindowLayout", layout == ScreenLayout.Wide ? 1 : 0);
        }
    }

    private static bool Save(string path, Texture2D shot)
    {
        try
        {
            // Whole or not at all: a failed write leaves an earlier screenshot of that name as it was.
            DataFiles.WriteWhole(Path.GetFullPath(path), PngCodec.Encode(shot));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"the screenshot could not be written to {(path.Length > 200 ? path[..200] + "…" : path)}: {e.Message}");
            return false;
        }
    }

    /// <summary>A file the run will write: its folder must exist or be creatable, so a bad path stops the run at once.</summary>
    private static string WritableFile(string option, string path)
    {
        // The failures here become FormatException, which Main answers with the message, the usage
        // line and exit code 2.
        if (string.IsNullOrWhiteSpace(path)) throw new FormatException($"{option} needs a file name");
        try
        {
            var full = Path.GetFullPath(path);
            // This exception passes the catch below, whose filter does not list FormatException,
            // so its message is not wrapped a second time.
            if (Directory.Exists(full)) throw new FormatException($"{option}: \"{path}\" is a folder");
            var dir = Path.GetDirectoryName(full);
            if (dir != null) Directory.CreateDirectory(dir);
            // Returns the path as typed; the file itself has not been opened or created.
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new FormatException($"{option}: cannot write \"{path}\": {e.Message}");
        }
    }

    /// <summary>A picture to bring in must be there: a missing one stops the run at once, before any window.</summary>
    private static string ImportFile(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new FormatException("--import needs a file name");
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new FormatException($"--import: \"{path}\" is not a file name: {e.Message}");
        }
        if (Directory.Exists(full)) throw new FormatException($"--import: \"{path}\" is a folder, not a picture");
        if (!File.Exists(full)) throw new FormatException($"--import: there is no file \"{path}\"");
        return path;
    }

    private sealed class Options
    {
        public string? DataDirectory, ScriptPath, Screenshot, Import;
        public DateOnly? Today;
        public string? Language;
        public string Scene = PixelZooGame.FirstScene;
        public int? Category, Model;
        public long? Frames;
        public bool Help, Version, ReportStart, Fullscreen, Multisample;
        public (int Width, int Height)? Window;
        public float? Scale;

        private static (int, int) WindowSize(string v)
        {
            var parts = v.ToLowerInvariant().Split('x');
            // NumberStyles.None takes digits only, so signs and spaces are refused. "1280X720"
            // gives 1280 and 720 after lowercasing; "800x600x2" has three parts and fails.
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w >= 180 && h >= 180 && w <= 16384 && h <= 16384)
                return (w, h);
            throw new FormatException($"--window takes WIDTHxHEIGHT, each 180 to 16384, not \"{v}\"");
        }

        public static Options Parse(string[] args)
        {
            var o = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
                int Int(string name)
                {
                    var v = Next();
                    return int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var r)
                        ? r : throw new FormatException($"{name} takes a whole number, not \"{v}\"");
                }
                switch (args[i])
                {
                    case "--data-dir":
                        o.DataDirectory = Next();
                        if (string.IsNullOrWhiteSpace(o.DataDirectory)) throw new FormatException("--data-dir needs a folder");
                        break;
                    case "--scene": o.Scene = Next(); break;
                    case "--category": o.Category = Int("--category"); break;
                    case "--model": o.Model = Int("--model"); break;
                    case "--frames": o.Frames = Int("--frames"); break;
                    case "--screenshot": o.Screenshot = WritableFile("--screenshot", Next()); break;
                    case "--script":
                        o.ScriptPath = Next();
                        if (string.IsNullOrWhiteSpace(o.ScriptPath)) throw new FormatException("--script needs a file name");
                        break;
                    case "--report-start": o.ReportStart = true; break;
                    case "--import": o.Import = ImportFile(Next()); break;
                    case "--today":
                        {
                            var d = Next();
                            o.Today = DateOnly.TryParseExact(d, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
                                ? day : throw new FormatException($"--today takes a date YYYY-MM-DD, not \"{d}\"");
                            break;
                        }
                    case "--msaa": o.Multisample = true; break;
                    case "--lang":
                        {
                            var code = Next();
                            o.Language = Strings.Match(code)?.Code ?? throw new FormatException(
                                $"--lang: no texts in \"{code}\"; the languages are {string.Join(", ", Strings.Languages.Select(l => l.Code))}");
                            break;
                        }
                    case "--window": o.Window = WindowSize(Next()); break;
                    case "--fullscreen": o.Fullscreen = true; break;
                    case "--scale":
                        var sv = Next();
                        o.Scale = float.TryParse(sv, NumberStyles.Float, CultureInfo.InvariantCulture, out var sc) && sc >= 1 && sc <= 4
                            ? sc : throw new FormatException($"--scale takes a number from 1 to 4, not \"{sv}\"");
                        break;
                    case "-h": case "--help": o.Help = true; break;
                    case "--version": o.Version = true; break;
                    // A picture handed over by the desktop ("Open with") comes in as --import would bring it.
                    case var file when !file.StartsWith('-') && o.Import == null: o.Import = file; break;
                    default: throw new FormatException($"unknown option \"{args[i]}\"");
                }
            }
            if (o.Category is int c && !GlobalValues.IsShipped(c))
                throw new FormatException($"--category must be 0 to {GlobalValues.categories.Length - 1} or a collection, {GlobalValues.FirstCollection} to {GlobalValues.CategoryCount - 1}");
            if (o.Model is int m && (m < 0 || m >= GlobalValues.ModelCount(o.Category ?? 0)))
                throw new FormatException($"--model must be 0 to {GlobalValues.ModelCount(o.Category ?? 0) - 1} in that category");
            return o;
        }
    }
}
