/*
 * Checks the Linux packaging by running outside tools, the game and the installer, and reading
 * their exit codes, output and files. One test validates the desktop entry, metainfo and icons in
 * the repository, and another holds the README's option table against the help text. The last is a
 * chain in which each step needs the one before: publish, play a script, install into a prefix,
 * start from there, uninstall. Run starts most of the programs, and Root finds the repository from
 * the test folder, so the tests must run from inside a checkout.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using PixelZoo.Game;

namespace PixelZoo.EndToEnd.Tests;

/// <summary>What a player installs: the desktop entry, the AppStream description, the published program and its installer.</summary>
public sealed partial class PackagingTests : IDisposable
{
    /// <summary>
    /// The base name of the desktop entry and the metainfo, both in the repository and under an
    /// install prefix; it has to change together with those files.
    /// </summary>
    private const string Id = "com.pixelzoo.colorbynumber";
    /// <summary>
    /// Holds the publish output, the game's data and the install prefix, so deleting it clears up
    /// all three.
    /// </summary>
    private readonly string work = Path.Combine(Path.GetTempPath(), "pz-package-" + Guid.NewGuid().ToString("N"));

    public PackagingTests() => Directory.CreateDirectory(work);

    public void Dispose()
    {
        try { Directory.Delete(work, recursive: true); }
        catch (IOException) { }
    }

    private static string Root()
    {
        // Climbs from the test binaries until a folder holds the solution file; Parent is null
        // above the root, which ends the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "PixelZoo.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository above the tests");
    }

    private static string Linux(string file) => Path.Combine(Root(), "packaging", "linux", file);

    /// <summary>
    /// Returns the exit code and all of standard output followed by standard error, so the two are
    /// not in the order they were printed. A non-zero code is left to the caller; only a missing
    /// program or a timeout fails the test here.
    /// </summary>
    private static (int Code, string Output) Run(string file, IEnumerable<string> args, string? cwd = null, int seconds = 60)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (cwd != null) psi.WorkingDirectory = cwd;
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Fail($"{file} is not installed (.ci/run installs desktop-file-utils and appstream)");
            // Assert.Fail has already thrown; this line tells the compiler that p is assigned
            // wherever the code goes on.
            throw;
        }
        using (p)
        {
            // Both reads start before the wait: a child that fills an unread pipe would block and
            // run into the timeout.
            var output = p.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
            var errors = p.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
            if (!p.WaitForExit(seconds * 1000))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail($"{file} did not finish in {seconds} s");
            }
            return (p.ExitCode, output.GetAwaiter().GetResult() + errors.GetAwaiter().GetResult());
        }
    }

    [Fact]
    public void The_desktop_entry_and_the_metainfo_validate_and_name_the_window_class_and_the_version()
    {
        var desktop = Linux(Id + ".desktop");
        var metainfo = Linux(Id + ".metainfo.xml");
        var entry = Run("desktop-file-validate", [desktop]);
        // The validator can print a warning and still end with 0, so its output must be empty too.
        Assert.True(entry.Code == 0 && entry.Output.Trim().Length == 0, entry.Output);
        // With --no-net the result does not hang on whether the addresses in the metainfo can be
        // reached.
        var info = Run("appstreamcli", ["validate", "--no-net", "--pedantic", metainfo]);
        Assert.True(info.Code == 0, info.Output);

        var lines = File.ReadAllLines(desktop);
        // Contains on a list compares whole lines. Desktops use this key to tie an open window to
        // its entry, so it must equal the class the build uses.
        Assert.Contains("StartupWMClass=" + BuildSettings.WindowClass, lines);
        Assert.Contains("Icon=pixelzoo", lines);
        Assert.Contains(lines, l => l.StartsWith("Categories=Game;", StringComparison.Ordinal));
        // The newest release the description tells of is the build's own version.
        var releases = XDocument.Load(metainfo).Descendants("release").Select(r => (string?)r.Attribute("version")).ToList();
        // Releases come in document order, so a new version needs its release entry added at the
        // top.
        Assert.Equal(BuildSettings.Version, releases[0]);
        foreach (int size in new[] { 16, 22, 24, 32, 48, 64, 128, 256, 512 })
        {
            var icon = File.ReadAllBytes(Linux($"icons/{size}x{size}/pixelzoo.png"));
            Assert.True(Platform.PngCodec.TryReadSize(icon, out int w, out int h) && w == size && h == size, $"{size} px icon");
        }
    }

    /// <summary>
    /// Takes the option from the start of a table row and stops at the first character that is not
    /// a small letter or a dash, so a value shown after the name is left out.
    /// </summary>
    [GeneratedRegex(@"^\| `(--[a-z-]+)")]
    private static partial Regex OptionRow();

    [Fact]
    public void Version_and_help_tell_the_version_and_every_option_the_readme_lists()
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "PixelZoo.dll");
        var version = Run("dotnet", [exe, "--version"]);
        Assert.Equal(0, version.Code);
        Assert.Equal($"{BuildSettings.ProductName} {BuildSettings.Version}", version.Output.Trim());
        var help = Run("dotnet", [exe, "--help"]);
        Assert.Equal(0, help.Code);
        var options = File.ReadLines(Path.Combine(Root(), "README.md")).Select(l => OptionRow().Match(l)).Where(m => m.Success)
            .Select(m => m.Groups[1].Value).ToList();
        // Without this a changed table layout would match no rows, and the check below would pass
        // on the two appended options alone.
        Assert.True(options.Count >= 12, "the README's options table");
        // The option must open an indented help line, alone or after "-h, ". The closing word
        // boundary keeps --frame from being found in --frames.
        Assert.All(options.Append("--version").Append("--help"), o => Assert.Matches(@"(?m)^\s+(-h, )?" + Regex.Escape(o) + @"\b", help.Output));
    }

    [Fact]
    public async Task A_trimmed_linux_publish_starts_without_dotnet_and_installs_into_a_prefix()
    {
        // The slash at the end matters: program and installer names are joined straight onto this
        // string below.
        var publish = Path.Combine(work, "publish") + "/";
        // A publish compiles and trims the whole game, hence ten minutes in place of the usual
        // one.
        var built = Run("dotnet", ["publish", Path.Combine(Root(), "src", "PixelZoo"), "-p:PublishProfile=linux-x64", "-p:PublishDir=" + publish],
            seconds: 600);
        Assert.True(built.Code == 0, built.Output);
        // IL warnings come from the trimmer and mean that code needed at run time may have been
        // cut, even when the publish ends with 0.
        Assert.DoesNotMatch(@"warning IL\d+", built.Output);

        // Started with no .NET on the path, under a display of its own, it plays a scripted run and ends cleanly.
        var script = Path.Combine(work, "run.txt");
        File.WriteAllText(script, "frames 30\nclick settings\nframes 30\ndump dump.json\nquit\n");
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", publish + "PixelZoo", "--data-dir", Path.Combine(work, "data"), "--script", script })
            psi.ArgumentList.Add(a);
        // The path must still reach the tools that xvfb-run calls. DOTNET_ROOT goes because a
        // program that needs an installed runtime would look for it there.
        psi.Environment["PATH"] = "/usr/bin:/bin";
        psi.Environment.Remove("DOTNET_ROOT");
        psi.Environment.Remove("DISPLAY");
        using (var p = Process.Start(psi)!)
        {
            var output = p.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
            Assert.True(p.WaitForExit(120_000), "the published game did not end");
            Assert.True(p.ExitCode == 0, await output);
        }
        var dump = GameProcess.Dump(work, "dump.json");
        // No scene was asked for, so the game starts at Home, and the click on settings must not
        // leave it.
        Assert.Equal("Home", dump.GetProperty("scene").GetString());
        Assert.Equal(BuildSettings.Version, dump.GetProperty("version").GetString());

        var prefix = Path.Combine(work, "prefix");
        var installed = Run(publish + "install.sh", ["--prefix", prefix]);
        Assert.True(installed.Code == 0, installed.Output);
        var entry = Path.Combine(prefix, "share", "applications", Id + ".desktop");
        // The entry carries the full path of the chosen prefix, which the installer has to fill
        // in, so the result is validated again. %f is where the desktop puts the path of a file
        // opened with the game.
        Assert.Contains($"Exec=\"{prefix}/bin/pixelzoo\" %f", File.ReadAllLines(entry));
        Assert.Equal(0, Run("desktop-file-validate", [entry]).Code);
        Assert.True(File.Exists(Path.Combine(prefix, "share", "metainfo", Id + ".metainfo.xml")));
        Assert.True(File.Exists(Path.Combine(prefix, "share", "icons", "hicolor", "512x512", "apps", "pixelzoo.png")));
        // Starting through the installed command shows that it finds the program under this
        // prefix.
        var started = Run(Path.Combine(prefix, "bin", "pixelzoo"), ["--version"]);
        Assert.Equal($"{BuildSettings.ProductName} {BuildSettings.Version}", started.Output.Trim());

        // Uninstalling needs the same prefix; the entry found above and the program's folder must
        // then be gone.
        Assert.Equal(0, Run(publish + "install.sh", ["--prefix", prefix, "--uninstall"]).Code);
        Assert.False(File.Exists(entry));
        Assert.False(Directory.Exists(Path.Combine(prefix, "lib", "pixelzoo")));
    }
}
