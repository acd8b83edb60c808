/*
 * Checks the platform services in pairs, the desktop ones and the recording ones that stand in for
 * them in tests: app review, statistics, the share sheet and the set the engine hands out. Review
 * operations are waited on by a routine and finish as the harness steps frames, so those tests run
 * frames before they look at results. The share sheet tests run the same steps against both kinds.
 * Recording clipboards, openers and process starters keep what they were asked to do, and the
 * tests read it back.
 */
using System.Collections;

namespace PixelZoo.Platform.Tests;

public class ReviewTests : IDisposable
{
    private const string StorePage = "https://play.google.com/store/apps/details?id=com.pixelzoo.colorbynumber";

    private readonly Harness h = new(("Empty", _ => { }));

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Handed to the review services as their clock, so that they can tell when a later frame has
    /// come.
    /// </summary>
    private long Frame() => h.Engine.Time.FrameCount;

    /// <summary>The rating flow as the picture list runs it: request, then launch, and the store page on any error.</summary>
    private (List<string> Log, Runner Runner) RunReview(IInAppReview review, IUrlOpener opener)
    {
        var log = new List<string>();
        var runner = new GameObject(h.Engine, "Rating").AddComponent<Runner>();
        runner.Body = Body;
        IEnumerator Body(Runner r)
        {
            var request = review.RequestReviewFlow();
            log.Add($"requested@{Frame()}");
            // The operation is itself what the routine waits on, and the routine resumes when it
            // is done, whether it holds a ticket or an error.
            yield return request;
            log.Add($"answered@{Frame()}");
            // An error here ends the flow, so a launch is never tried without a ticket.
            if (request.Error != null) { opener.OpenUrl(StorePage); yield break; }
            var ticket = request.Ticket!;
            yield return Wait.Seconds(2f);
            var launch = review.LaunchReviewFlow(ticket);
            yield return launch;
            log.Add($"launched@{Frame()}");
            if (launch.Error != null) opener.OpenUrl(StorePage);
        }
        return (log, runner);
    }

    [Fact]
    public void On_the_desktop_a_review_request_fails_on_a_later_frame_and_the_store_page_opens()
    {
        var opener = new RecordingUrlOpener();
        var (log, _) = RunReview(new DesktopInAppReview(Frame), opener);
        h.Step(6);
        // The frame of the request is read from the log rather than worked out, so only the gap of
        // one frame to the answer is fixed.
        long sent = long.Parse(log[0].Split('@')[1]);
        Assert.Equal(new[] { $"requested@{sent}", $"answered@{sent + 1}" }, log);
        Assert.Equal(new[] { StorePage }, opener.Opened);
    }

    [Fact]
    public void Every_desktop_review_operation_reports_the_missing_store_and_no_ticket()
    {
        var review = new DesktopInAppReview(Frame);
        var request = review.RequestReviewFlow();
        var launch = review.LaunchReviewFlow(new ReviewTicket());
        // Fresh operations must be unfinished and hold no error yet; the answer appears only after
        // the frame count has moved on.
        Assert.False(request.IsDone);
        Assert.Null(request.Error);
        h.Step();
        foreach (var op in new[] { request, launch })
        {
            Assert.True(op.IsDone);
            Assert.Equal(DesktopInAppReview.NoStore, op.Error);
            Assert.Null(op.Ticket);
        }
    }

    /// <summary>
    /// The three cases are no error, an error on request and an error on launch. A refused request
    /// leaves no launch; a failed launch still counts as one. Both errors lead to the store page.
    /// </summary>
    [Theory]
    [InlineData(null, null, 1, false)]
    [InlineData("request refused", null, 0, true)]
    [InlineData(null, "launch failed", 1, true)]
    public void The_recording_review_answers_as_set_and_records_requests_and_launches(string? requestError, string? launchError, int launches, bool storeOpened)
    {
        var review = new RecordingInAppReview(Frame) { RequestError = requestError, LaunchError = launchError };
        var opener = new RecordingUrlOpener();
        RunReview(review, opener);
        // Covers the start of the runner, the two-second wait between request and launch, and the
        // frames of the answers.
        h.StepSeconds(3f);

        Assert.Equal(1, review.Requests);
        Assert.Equal(launches, review.Launches.Count);
        Assert.Equal(storeOpened ? [StorePage] : Array.Empty<string>(), opener.Opened);
    }

    [Fact]
    public void A_review_that_never_answers_keeps_its_routine_waiting_until_answered()
    {
        var review = new RecordingInAppReview(Frame) { Answers = false, RequestError = "late" };
        var opener = new RecordingUrlOpener();
        var (log, _) = RunReview(review, opener);
        h.Step(120);
        // After two seconds only the "requested" entry is there, and the opener has not even been
        // asked: an operation without an answer counts neither as success nor as error.
        Assert.Single(log);
        Assert.Empty(opener.Requested);

        review.AnswerPending();
        // One frame is enough for the routine to see the late answer, which is an error here, and
        // to open the store page.
        h.Step();
        Assert.Equal(2, log.Count);
        Assert.Equal(new[] { StorePage }, opener.Opened);
    }
}

public class StatisticsTests
{
    [Fact]
    public void Local_statistics_start_once_count_only_after_the_start_and_keep_counts_through_a_second_start()
    {
        var stats = new LocalStatistics();
        stats.Record("before");
        Assert.False(stats.IsStarted);

        stats.Start();
        stats.Record("picture_opened");
        stats.Record("picture_opened");
        stats.Record("shared");
        // A second start must not clear the counts: the event after it brings picture_opened from
        // 2 to 3. The event recorded before the first start is missing from the result.
        stats.Start();
        stats.Record("picture_opened");

        Assert.True(stats.IsStarted);
        Assert.Equal(new Dictionary<string, int> { ["picture_opened"] = 3, ["shared"] = 1 }, stats.Counts);
    }

    [Fact]
    public void Recording_statistics_keep_every_start_request_and_event_in_order()
    {
        var stats = new RecordingStatistics();
        stats.Record("early");
        stats.Start();
        stats.Start();
        stats.Record("late");

        Assert.Equal(2, stats.StartRequests);
        Assert.True(stats.IsStarted);
        // Unlike the local statistics, this one also keeps events from before the start, each with
        // a flag that says whether it had been started by then.
        Assert.Equal(new[] { ("early", false), ("late", true) }, stats.Events);
    }
}

public class ShareSheetTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    private ShareRequest Request(string file = "screenshot.png") =>
        new(dir[file], "Pixel Zoo", "Creativity takes courage. \nhttps://play.google.com/store/apps/details?id=com.pixelzoo.colorbynumber\n");

    public static TheoryData<string> Sheets => new() { "desktop", "recording" };

    /// <summary>
    /// Returns the sheet together with the clipboard and starter it writes to, so that one test
    /// body can check either kind. The recording sheet brings its own pair; the desktop sheet is
    /// given fresh ones. Any kind other than "recording" yields the desktop sheet.
    /// </summary>
    private static (IShareSheet Sheet, RecordingClipboard Clipboard, RecordingProcessStarter Starter) Make(string kind)
    {
        if (kind == "recording")
        {
            var fake = new RecordingShareSheet();
            return (fake, fake.Clipboard, fake.Starter);
        }
        var clipboard = new RecordingClipboard();
        var starter = new RecordingProcessStarter();
        return (new DesktopShareSheet(clipboard, new DesktopOpener(starter.Start, "xdg-open")), clipboard, starter);
    }

    [Theory]
    [MemberData(nameof(Sheets))]
    public void The_sheet_holds_the_request_until_closed_and_acts_only_while_showing(string kind)
    {
        var (sheet, clipboard, starter) = Make(kind);
        Assert.False(sheet.IsShowing);
        Assert.False(sheet.CopyText());
        Assert.False(sheet.ShowInFolder());

        var first = Request();
        sheet.Share(first);
        Assert.True(sheet.IsShowing);
        Assert.Same(first, sheet.Current);
        Assert.True(sheet.CopyText());
        Assert.Equal(new[] { first.Text }, clipboard.Texts);

        // Shared while the first request is still showing: the new one takes its place with no
        // close in between, and copying now gives its text.
        var second = Request("other.png") with { Text = "second text" };
        sheet.Share(second);
        Assert.Same(second, sheet.Current);
        Assert.True(sheet.CopyText());
        Assert.Equal("second text", clipboard.Text);

        sheet.Close();
        Assert.False(sheet.IsShowing);
        Assert.Null(sheet.Current);
        Assert.False(sheet.CopyText());
        Assert.False(sheet.ShowInFolder());
        // Two texts from the two copies made while showing; the tries before the first share and
        // after the close added nothing.
        Assert.Equal(2, clipboard.Texts.Count);
        Assert.Empty(starter.Started);
    }

    /// <summary>
    /// The folder "shots" is created and "gone" is not, so the first call succeeds and the second
    /// returns false without starting a process.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sheets))]
    public void Show_in_folder_opens_the_pictures_folder_and_nothing_for_a_missing_one(string kind)
    {
        var (sheet, _, starter) = Make(kind);
        Directory.CreateDirectory(dir["shots"]);
        File.WriteAllText(dir["shots/screenshot.png"], "png");

        sheet.Share(Request("shots/screenshot.png"));
        Assert.True(sheet.ShowInFolder());
        sheet.Share(Request("gone/screenshot.png"));
        Assert.False(sheet.ShowInFolder());

        var info = Assert.Single(starter.Started);
        Assert.False(info.UseShellExecute);
        // The process gets the folder, not the picture, as one argument in the list, so a path
        // with spaces needs no quoting.
        Assert.Equal(new[] { dir["shots"] }, info.ArgumentList);
    }

    [Fact]
    public void The_recording_sheet_keeps_every_share_and_close()
    {
        var fake = new RecordingShareSheet();
        fake.Share(Request("a.png"));
        fake.Share(Request("b.png"));
        fake.Close();
        Assert.Equal(new[] { dir["a.png"], dir["b.png"] }, fake.Shares.Select(s => s.PicturePath));
        // Replacing one request by another is not a close, so only the explicit call counts.
        Assert.Equal(1, fake.Closes);
    }
}

public class ServiceRegistrationTests : IDisposable
{
    private readonly Harness h = new(("Empty", _ => { }));
    private readonly TempDir pictures = new();

    public void Dispose()
    {
        h.Dispose();
        pictures.Dispose();
    }

    [Fact]
    public void The_desktop_services_answer_as_the_desktop_does()
    {
        var clipboard = new RecordingClipboard();
        var starter = new RecordingProcessStarter();
        // Real desktop services, but with a recording clipboard and process starter and a
        // temporary pictures folder, so the test starts no program and leaves the user's clipboard
        // alone.
        DesktopServices.Register(h.Engine, clipboard, starter.Start, pictures.Path);
        var s = h.Engine.Services;

        Assert.False(s.Get<IInstalledApps>()!.IsInstalled("com.android.vending"));
        Assert.True(s.Get<IUrlOpener>()!.OpenUrl("https://example.org/"));
        Assert.False(s.Get<IUrlOpener>()!.OpenUrl("javascript:alert(1)"));
        // One process for two calls: the https address was passed on, and the javascript one was
        // refused before anything started.
        Assert.Single(starter.Started);

        s.Get<IShareSheet>()!.Share(new ShareRequest(pictures["x.png"], "Pixel Zoo", "text"));
        Assert.True(s.Get<IShareSheet>()!.CopyText());
        Assert.Same(clipboard, s.Get<IClipboard>());
        Assert.Equal("text", clipboard.Text);

        // The three bytes are not a real picture; the saver is expected to write them as they are,
        // into a folder named after the album under the pictures folder.
        Assert.Equal(GalleryPermission.Granted, s.Get<IGallerySaver>()!.SavePngToGallery("png"u8.ToArray(), "Pixel Zoo", "a.png"));
        Assert.True(File.Exists(pictures["Pixel Zoo/a.png"]));

        // Asked for here but checked at the end, because the error arrives only after the frame
        // stepped there.
        var review = s.Get<IInAppReview>()!.RequestReviewFlow();
        var stats = s.Get<IStatistics>()!;
        stats.Start();
        Assert.True(stats.IsStarted);
        var files = s.Get<FileRequests>()!;
        Assert.Equal(FileReadMode.Worker, files.Mode);

        s.Get<IQuitter>()!.Quit();
        Assert.True(h.Engine.QuitRequested);
        h.Step();
        Assert.Equal(DesktopInAppReview.NoStore, review.Error);
    }

    [Fact]
    public void The_recording_services_are_what_the_engine_hands_out()
    {
        var fakes = RecordingServices.Register(h.Engine);
        var s = h.Engine.Services;

        Assert.Same(fakes.ShareSheet, s.Get<IShareSheet>());
        Assert.Same(fakes.Clipboard, s.Get<IClipboard>());
        Assert.Same(fakes.UrlOpener, s.Get<IUrlOpener>());
        Assert.Same(fakes.Gallery, s.Get<IGallerySaver>());
        Assert.Same(fakes.Review, s.Get<IInAppReview>());
        Assert.Same(fakes.Statistics, s.Get<IStatistics>());
        Assert.Same(fakes.Quitter, s.Get<IQuitter>());
        Assert.Same(fakes.FileRequests, s.Get<FileRequests>());
        // The recording set reads files inline, where the desktop set uses a worker, so a test
        // does not have to wait for another thread.
        Assert.Equal(FileReadMode.Inline, fakes.FileRequests.Mode);

        s.Get<IQuitter>()!.Quit();
        Assert.Equal(1, fakes.Quitter.Requests);
        // The recording quitter only counts the request. The engine must not be told to quit,
        // while the desktop quitter does set that flag.
        Assert.False(h.Engine.QuitRequested);
    }
}
