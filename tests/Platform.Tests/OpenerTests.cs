namespace PixelZoo.Platform.Tests;

public class OpenerTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly RecordingProcessStarter starter = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Naming the program fixes the expected file name on every platform.
    /// </summary>
    private DesktopOpener Opener() => new(starter.Start, "xdg-open");

    /// <summary>
    /// The second value is the argument expected, or null for a refusal. Expected addresses are in
    /// parsed form: scheme and host in lower case, a space as %20, a bar as %7C and a backtick as
    /// %60, while characters such as ; $ and &amp; stay as they are.
    /// </summary>
    public static TheoryData<string, string?> Addresses => new()
    {
        // accepted: the opener gets the parsed address as its one argument
        { "https://play.google.com/store/apps/details?id=com.pixelzoo.colorbynumber", "https://play.google.com/store/apps/details?id=com.pixelzoo.colorbynumber" },
        { "http://example.org/privacy", "http://example.org/privacy" },
        { "HTTPS://Example.ORG/terms", "https://example.org/terms" },
        { "https://example.org/a b;c|d`e`$(f)", "https://example.org/a%20b;c%7Cd%60e%60$(f)" },
        { "https://example.org/?q='x'&&rm -rf ~", "https://example.org/?q='x'&&rm%20-rf%20~" },
        // refused: never reaches the opener
        { "http://x; rm -rf", null },
        { "javascript:alert(1)", null },
        { "file:///etc/passwd", null },
        { "ftp://example.org/file", null },
        { "market://details?id=com.pixelzoo.colorbynumber", null },
        { "fb://page/104729483214567", null },
        { "mailto:someone@example.org", null },
        { "data:text/html,<script>alert(1)</script>", null },
        { "/usr/bin/xcalc", null },
        { "relative/page.html", null },
        { "--help", null },
        { "-e http://example.org", null },
        { "http://", null },
        { "https:", null },
        { "", null },
        { "   ", null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_http_and_https_addresses_reach_the_opener_and_each_as_one_argument(string address, string? argument)
    {
        var opener = Opener();
        bool opened = opener.OpenUrl(address);

        Assert.Equal(argument != null, opened);
        if (argument == null)
        {
            Assert.Empty(starter.Started);
            // The refused text is kept exactly as given, blank or empty ones included.
            Assert.Equal(new[] { address }, opener.Refused);
            return;
        }
        var info = Assert.Single(starter.Started);
        Assert.Equal("xdg-open", info.FileName);
        // Without a shell, and with ArgumentList in place of Arguments, the address arrives as a
        // single argument: nothing splits it at a space or acts on a semicolon.
        Assert.False(info.UseShellExecute);
        Assert.Equal("", info.Arguments);
        Assert.Equal(new[] { argument }, info.ArgumentList);
        Assert.Empty(opener.Refused);
    }

    [Fact]
    public void An_opener_that_does_not_start_reports_false_after_one_attempt()
    {
        starter.Answer = false;
        Assert.False(Opener().OpenUrl("https://example.org/"));
        Assert.Single(starter.Started);
    }

    [Fact]
    public void A_missing_opener_program_is_reported_as_not_opened_rather_than_thrown()
    {
        // The random name makes sure that no such program exists. No starter is passed, so a real
        // start is tried, and Process.Start throws for a missing program; the opener has to turn
        // that into false.
        var opener = new DesktopOpener(program: "pz-no-such-opener-" + Guid.NewGuid().ToString("N"));
        Assert.False(opener.OpenUrl("https://example.org/"));
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    public void An_opener_that_gives_up_at_once_with_an_error_counts_as_not_opened(string program, bool opened)
    {
        // The commands true and false end at once with exit codes 0 and 1. Both do start, so the
        // opener can only tell them apart by the exit code. Windows does not come with them.
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(dir["shots"]);
        Assert.Equal(opened, new DesktopOpener(program: program).OpenFolder(dir["shots"]));
    }

    [Fact]
    public void Folders_open_only_when_they_are_existing_local_folders_given_in_full()
    {
        var opener = Opener();
        Directory.CreateDirectory(dir["shots"]);
        File.WriteAllText(dir["shots/screenshot.png"], "png");

        Assert.True(opener.OpenFolder(dir["shots"]));
        Assert.True(opener.OpenFolder(dir["shots/../shots"]));
        // Both calls hand over the same plain path, so the detour through .. is gone by the time
        // the opener is started.
        Assert.Equal(new[] { dir["shots"], dir["shots"] }, starter.Started.Select(s => Assert.Single(s.ArgumentList)));
        Assert.All(starter.Started, s => Assert.False(s.UseShellExecute));

        string[] refused = [dir["missing"], dir["shots/screenshot.png"], "shots", ".", "", "https://example.org/", "--help"];
        foreach (var folder in refused) Assert.False(opener.OpenFolder(folder), folder);
        // Still the two accepted folders: none of the refused ones led to a start.
        Assert.Equal(2, starter.Started.Count);
        Assert.Equal(refused, opener.Refused);
    }

    [Theory]
    // which programs can be started; which were tried, in order; whether the folder opened
    [InlineData("xdg-open gio", "xdg-open", true)]
    [InlineData("gio", "xdg-open gio", true)]
    [InlineData("", "xdg-open gio", false)]
    public void Without_xdg_open_the_desktop_opener_falls_back_to_gio_with_the_same_one_argument(string installed, string tried, bool opened)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        // Dropping empty entries makes the empty text mean that no program is installed; a plain
        // split would give one program with an empty name.
        var present = installed.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var started = new List<System.Diagnostics.ProcessStartInfo>();
        // No program is named here, which is what lets the opener go through its own candidates.
        // The lambda notes each attempt before answering, so failed ones are listed too.
        var opener = new DesktopOpener(info => { started.Add(info); return present.Contains(info.FileName); });
        Directory.CreateDirectory(dir["shots"]);

        Assert.Equal(opened, opener.OpenFolder(dir["shots"]));
        Assert.Equal(tried.Split(' '), started.Select(s => s.FileName));
        // The folder is compared as the last argument because gio takes the word open before it.
        Assert.All(started, s => Assert.Equal(dir["shots"], s.ArgumentList[^1]));
        var gio = started.SingleOrDefault(s => s.FileName == "gio");
        if (gio != null) Assert.Equal(new[] { "open", dir["shots"] }, gio.ArgumentList);
        // Addresses go the same way; a refused one reaches no opener at all.
        started.Clear();
        Assert.Equal(opened, opener.OpenUrl("https://example.org/"));
        Assert.Equal(tried.Split(' '), started.Select(s => s.FileName));
        started.Clear();
        Assert.False(opener.OpenUrl("--help"));
        Assert.Empty(started);
    }

    [Fact]
    public void The_recording_opener_keeps_every_request_and_opens_only_web_addresses()
    {
        var opener = new RecordingUrlOpener();
        Assert.True(opener.OpenUrl("https://example.org/rate"));
        Assert.False(opener.OpenUrl("javascript:alert(1)"));
        opener.Answer = false;
        Assert.False(opener.OpenUrl("http://example.org/like"));

        Assert.Equal(new[] { "https://example.org/rate", "javascript:alert(1)", "http://example.org/like" }, opener.Requested);
        // Opened lists addresses that pass the web check, whatever the call returned: the last one
        // is there although Answer made it false.
        Assert.Equal(new[] { "https://example.org/rate", "http://example.org/like" }, opener.Opened);
    }
}
