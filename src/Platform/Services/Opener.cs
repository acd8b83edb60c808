using System.ComponentModel;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace PixelZoo.Platform;

/// <summary>Opens an address in the player's browser (or the app that handles it).</summary>
public interface IUrlOpener
{
    /// <summary>False, quietly, for anything but an absolute http or https address, or when nothing could be started.</summary>
    bool OpenUrl(string address);
}

/// <summary>Starts a program; true when it started. Tests pass a recording one, so nothing is launched.</summary>
public delegate bool ProcessStarter(ProcessStartInfo startInfo);

/// <summary>
/// The desktop's opener (xdg-open on Linux), started directly with its argument list and never through a shell,
/// so an address or folder is always one argument and nothing in it is read as a command.
/// </summary>
public sealed class DesktopOpener : IUrlOpener
{
    /// <summary>Longer than any address the game builds; a longer one is refused.</summary>
    public const int MaxAddressLength = 2048;

    private readonly ProcessStarter starter;
    private readonly List<string> refused = new();

    /// <param name="program">The one opener to start; when none is given, the desktop's usual ones in turn.</param>
    public DesktopOpener(ProcessStarter? starter = null, string? program = null)
    {
        this.starter = starter ?? StartProcess;
        Commands = program != null ? [[program]] : DefaultCommands();
        Program = Commands[0][0];
    }

    /// <summary>The first opener program tried for each address or folder.</summary>
    public string Program { get; }

    /// <summary>
    /// The openers tried in order, each a program and the arguments that come before the address or folder: the
    /// first that starts opens it.
    /// </summary>
    public IReadOnlyList<string[]> Commands { get; }

    /// <summary>
    /// On Linux xdg-open, then GLib's gio, which many desktops without the xdg utilities still have; elsewhere the
    /// system's own opener.
    /// </summary>
    public static string[][] DefaultCommands() =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? [[DefaultProgram()]] : [["xdg-open"], ["gio", "open"]];

    /// <summary>Every address or folder that was turned away, in order.</summary>
    public IReadOnlyList<string> Refused => refused;

    public static string DefaultProgram() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public bool OpenUrl(string address)
    {
        if (!TryParseWebAddress(address, out var uri)) return Refuse(address);
        // The parsed, escaped form: it starts with the scheme, so the opener can never take it for an option.
        return Launch(uri.AbsoluteUri);
    }

    /// <summary>Shows a folder in the file manager; only an existing local folder, given as a full path.</summary>
    public bool OpenFolder(string folder)
    {
        if (string.IsNullOrEmpty(folder) || !Path.IsPathFullyQualified(folder) || folder.StartsWith(@"\\", StringComparison.Ordinal))
            return Refuse(folder);
        var full = Path.GetFullPath(folder);
        return Directory.Exists(full) ? Launch(full) : Refuse(folder);
    }

    /// <summary>An absolute http or https address with a host.</summary>
    public static bool TryParseWebAddress(string? address, [NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || address.Length > MaxAddressLength) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    /// <summary>What the first opener is started with for one address or folder.</summary>
    public ProcessStartInfo StartInfoFor(string argument) => StartInfoFor(Commands[0], argument);

    private static ProcessStartInfo StartInfoFor(string[] command, string argument)
    {
        var info = new ProcessStartInfo(command[0]) { UseShellExecute = false, CreateNoWindow = true };
        for (int i = 1; i < command.Length; i++) info.ArgumentList.Add(command[i]);
        info.ArgumentList.Add(argument);
        return info;
    }

    private bool Launch(string argument)
    {
        foreach (var command in Commands)
            if (starter(StartInfoFor(command, argument))) return true;
        return false;
    }

    private bool Refuse(string what)
    {
        refused.Add(what);
        return false;
    }

    /// <summary>How long a start waits for an opener that fails at once (nothing to open the folder with).</summary>
    public const int QuickFailMilliseconds = 250;

    /// <summary>
    /// Starts the program and lets it run on its own; false when it cannot be started or gives up at once with an
    /// error, as an opener that finds no application for the folder does, so the next opener can be tried.
    /// </summary>
    public static bool StartProcess(ProcessStartInfo startInfo)
    {
        try
        {
            using var process = Process.Start(startInfo);
            if (process == null) return false;
            // Openers hand over and end within a moment; one still running has handed over as well.
            return !process.WaitForExit(QuickFailMilliseconds) || process.ExitCode == 0;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            // No opener installed: like an address no app handles, nothing happens for the player.
            return false;
        }
    }
}

/// <summary>Records each program start instead of launching it; <see cref="Answer"/> is what each start reports.</summary>
public sealed class RecordingProcessStarter
{
    private readonly List<ProcessStartInfo> started = new();

    public bool Answer { get; set; } = true;
    public IReadOnlyList<ProcessStartInfo> Started => started;

    public bool Start(ProcessStartInfo startInfo)
    {
        started.Add(startInfo);
        return Answer;
    }
}

/// <summary>Records every address asked for; valid ones count as opened with <see cref="Answer"/>, others are refused.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> requested = new();
    private readonly List<string> opened = new();

    public bool Answer { get; set; } = true;
    public IReadOnlyList<string> Requested => requested;
    /// <summary>The addresses that passed the http/https check, as they were asked for.</summary>
    public IReadOnlyList<string> Opened => opened;

    public bool OpenUrl(string address)
    {
        requested.Add(address);
        if (!DesktopOpener.TryParseWebAddress(address, out _)) return false;
        opened.Add(address);
        return Answer;
    }
}
