using System.Diagnostics;

namespace PixelZoo.Platform;

public enum ChooserAnswer { Chosen, Cancelled, Unavailable }

/// <summary>What the chooser came back with: a file, a cancel, or no desktop chooser to ask.</summary>
public sealed record ChooserResult(ChooserAnswer Answer, string? Path = null);

/// <summary>The desktop's own dialog for choosing a file to open.</summary>
public interface IFileChooser
{
    /// <summary>Asks for one file matching the patterns ("*.png"); blocks until it is answered, so call it off the frame.</summary>
    ChooserResult Choose(string title, IReadOnlyList<string> patterns);
}

/// <summary>
/// The desktop's file chooser through the dialog programs desktops ship (zenity on GNOME and most others, kdialog on
/// KDE), found on the PATH and started with an argument list, never a shell. <see cref="ChooserAnswer.Unavailable"/>
/// when there is none, so the game shows its own.
/// </summary>
public sealed class DesktopFileChooser : IFileChooser
{
    private readonly Func<string, string?> find;
    private Process? open;

    public DesktopFileChooser(Func<string, string?>? find = null)
    {
        this.find = find ?? FindOnPath;
        // A dialog still open when the game ends goes with it.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Close();
    }

    private void Close()
    {
        try { Volatile.Read(ref open)?.Kill(); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
    }

    public ChooserResult Choose(string title, IReadOnlyList<string> patterns)
    {
        var filter = string.Join(' ', patterns);
        foreach (var (program, args) in Commands(title, filter))
        {
            if (find(program) is not { } path) continue;
            var info = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, CreateNoWindow = true };
            foreach (var a in args) info.ArgumentList.Add(a);
            try
            {
                using var process = Process.Start(info);
                if (process == null) continue;
                Volatile.Write(ref open, process);
                process.ErrorDataReceived += (_, _) => { };
                process.BeginErrorReadLine();
                var chosen = process.StandardOutput.ReadToEnd().TrimEnd('\r', '\n');
                process.WaitForExit();
                Volatile.Write(ref open, null);
                // Both dialogs end with 1 on a cancel and print the path on a choice.
                if (process.ExitCode == 0 && chosen.Length > 0) return new ChooserResult(ChooserAnswer.Chosen, chosen);
                if (process.ExitCode == 1) return new ChooserResult(ChooserAnswer.Cancelled);
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException) { }
        }
        return new ChooserResult(ChooserAnswer.Unavailable);
    }

    /// <summary>The dialogs to try, in order, each with its arguments.</summary>
    public static IEnumerable<(string Program, string[] Arguments)> Commands(string title, string filter)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        yield return ("zenity", ["--file-selection", "--title=" + title, "--file-filter=Pictures | " + filter]);
        yield return ("kdialog", ["--title", title, "--getopenfilename", home.Length > 0 ? home : ".", filter + "|Pictures"]);
    }

    private static string? FindOnPath(string program)
    {
        // The dialogs need a desktop to show on.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A chooser for tests: records each request and gives the answer it is set to.</summary>
public sealed class RecordingFileChooser : IFileChooser
{
    private readonly List<string> asked = new();
    public IReadOnlyList<string> Asked => asked;
    public ChooserResult Answer { get; set; } = new(ChooserAnswer.Unavailable);

    public ChooserResult Choose(string title, IReadOnlyList<string> patterns)
    {
        lock (asked) asked.Add(title);
        return Answer;
    }
}
