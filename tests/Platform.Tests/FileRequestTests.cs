using System.Collections;
using System.Text;

namespace PixelZoo.Platform.Tests;

public class FileRequestTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's
    /// engine.
    /// </summary>
    private readonly Harness h = new(("Empty", _ => { }));
    /// <summary>
    /// A folder apart from the engine's data folder, for a file that must not be reachable and for
    /// data folders with unusual names.
    /// </summary>
    private readonly TempDir outside = new();

    public void Dispose()
    {
        h.Dispose();
        outside.Dispose();
    }

    private string Root => h.Engine.Files.Root;

    /// <summary>
    /// The frame count goes in as a function, so the requests can ask for the current frame at any
    /// time; a plain number would stay at the frame they were made in.
    /// </summary>
    private FileRequests Requests(FileReadMode mode = FileReadMode.Inline, int maxBytes = FileRequest.DefaultMaxBytes) =>
        new(h.Engine.Files, () => h.Engine.Time.FrameCount, mode, maxBytes);

    private string Address(string relative) => "file://" + Root + "/" + relative;

    /// <summary>
    /// Returns the encoded bytes so that a test can compare them with what was read. At the default
    /// 3 × 2 size, pixel (2, 1) gets red 2 / 2 = 1, green 1 and blue 0.5, the colour the decoding
    /// tests look for. The height is called h2 because h is the harness.
    /// </summary>
    private byte[] WritePicture(string relative, int w = 3, int h2 = 2)
    {
        var tex = new Texture2D(w, h2);
        for (int y = 0; y < h2; y++)
            for (int x = 0; x < w; x++) tex.SetPixel(x, y, new Color(x / 2f, y, 0.5f, 1f));
        var png = PngCodec.Encode(tex);
        Assert.True(h.Engine.Files.WriteAllBytes(relative, png));
        return png;
    }

    [Fact]
    public void A_read_sent_in_a_frame_completes_on_the_next_with_the_bytes_and_the_picture()
    {
        var png = WritePicture("List/1/3.png");
        var request = Requests().Get(Address("List/1/3.png"));
        // Frames that pass before the send must not count: a request that was only made stays
        // undone.
        h.Step(3);
        Assert.False(request.IsDone); // not sent yet

        request.Send();
        Assert.True(request.IsStarted);
        Assert.False(request.IsDone);
        Assert.Null(request.Bytes);
        Assert.Null(request.Text);
        Assert.Null(request.DecodeTexture());

        h.Step();
        Assert.True(request.IsDone);
        Assert.Null(request.Error);
        Assert.Equal(png, request.Bytes);
        Assert.False(string.IsNullOrEmpty(request.Text));
        var tex = request.DecodeTexture();
        Assert.NotNull(tex);
        Assert.Equal((3, 2), (tex.Width, tex.Height));
        Assert.Equal(FilterMode.Point, tex.Filter);
        // Half blue has no exact 8-bit value: 128 / 255 is about 0.502, which is 0.002 off, so the
        // colours are compared with a tolerance.
        Assert.Equal(new Color(1f, 1f, 0.5f, 1f), tex.GetPixel(2, 1), new ColorComparer());
        // Asking again hands back the same texture instead of decoding a second one.
        Assert.Same(tex, request.DecodeTexture());
    }

    [Fact]
    public async Task A_worker_read_that_has_finished_is_still_only_seen_on_a_later_frame()
    {
        var png = WritePicture("List/0/0.png");
        var request = Requests(FileReadMode.Worker).Get(Address("List/0/0.png")).Send();

        // The read is over here but the frame count has not moved, so the request must still look
        // unfinished.
        await request.Reading;
        Assert.False(request.IsDone);
        Assert.Null(request.Bytes);

        h.Step();
        Assert.True(request.IsDone);
        Assert.Equal(png, request.Bytes);
    }

    [Theory]
    [InlineData("picture", true)]
    [InlineData("cut picture", false)]
    [InlineData("empty", false)]
    [InlineData("text", false)]
    public async Task A_worker_decodes_a_whole_picture_itself_and_hands_over_the_same_texture_on_a_later_frame(string kind, bool decodes)
    {
        var png = WritePicture("List/3/0.png");
        // Cutting the last 12 bytes leaves a file that can be read but gives no picture; the other
        // two bodies were never pictures.
        byte[] body = kind switch
        {
            "cut picture" => png.AsSpan(0, png.Length - 12).ToArray(),
            "empty" => [],
            "text" => "not a picture"u8.ToArray(),
            _ => png,
        };
        Assert.True(h.Engine.Files.WriteAllBytes("List/3/0.png", body));
        var request = Requests(FileReadMode.Worker).Get(Address("List/3/0.png")).Send();

        await request.Reading;
        // Whether the worker decoded can be asked as soon as the read ends, before the frame on
        // which the texture is handed over.
        Assert.Equal(decodes, request.DecodedOnWorker);
        Assert.Null(request.DecodeTexture()); // not done before a later frame, texture or not

        h.Step();
        var tex = request.DecodeTexture();
        Assert.Equal(decodes, tex != null);
        // The bytes arrive in full even when they make no picture.
        Assert.Equal(body, request.Bytes);
        if (tex == null) return;
        Assert.Equal((3, 2, FilterMode.Point), (tex.Width, tex.Height, tex.Filter));
        Assert.Equal(new Color(1f, 1f, 0.5f, 1f), tex.GetPixel(2, 1), new ColorComparer());
        Assert.Same(tex, request.DecodeTexture());
    }

    [Theory]
    [InlineData(FileReadMode.Worker, "picture")]
    [InlineData(FileReadMode.Inline, "picture")]
    [InlineData(FileReadMode.Worker, "missing")]
    [InlineData(FileReadMode.Inline, "missing")]
    [InlineData(FileReadMode.Worker, "throws")]
    [InlineData(FileReadMode.Inline, "throws")]
    public async Task Work_asked_for_on_the_read_runs_with_its_outcome_and_picture_and_comes_with_it(FileReadMode mode, string kind)
    {
        if (kind != "missing") WritePicture("List/4/1.png", 6, 4);
        var request = Requests(mode).Get(Address("List/4/1.png"));
        // Halves the 6 × 4 picture whatever its size, so the prepared work should be given 3 × 2.
        request.Reduction = (_, _) => 2;
        bool ran = false;
        request.Prepare = (result, picture) =>
        {
            ran = true;
            // An exception here must not escape into the frame: the request still completes, and
            // Prepared stays null.
            if (kind == "throws") throw new InvalidDataException("damaged");
            return (result.Error != null, picture?.Width, picture?.Height);
        };
        request.Send();
        Assert.Null(request.Prepared); // never before the outcome's frame
        await request.Reading;
        Assert.Null(request.Prepared);
        h.Step();
        Assert.True(request.IsDone);
        Assert.True(ran);
        // Boxed value tuples are equal only if their element types match, hence the casts to int?
        // that mirror what Prepare returns. A missing file still runs the work, with an error and
        // no picture.
        object? expected = kind switch
        {
            "picture" => (false, (int?)3, (int?)2),
            "missing" => (true, (int?)null, (int?)null),
            _ => null,
        };
        Assert.Equal(expected, request.Prepared);
        // The picture it was given is the one the request hands over.
        if (kind == "picture") Assert.Equal((3, 2), (request.DecodeTexture()!.Width, request.DecodeTexture()!.Height));
    }

    [Theory]
    [InlineData(FileReadMode.Worker)]
    [InlineData(FileReadMode.Inline)]
    public async Task A_reduction_asked_for_shrinks_the_decoded_picture_and_the_picture_keeps_its_own_size(FileReadMode mode)
    {
        WritePicture("List/2/5.png", 12, 8);
        var request = Requests(mode).Get(Address("List/2/5.png"));
        var asked = new List<(int, int)>();
        // In worker mode this can run on another thread, hence the lock. The parameter h hides the
        // harness inside the lambda only.
        request.Reduction = (w, h) => { lock (asked) asked.Add((w, h)); return 4; };
        request.Send();
        await request.Reading;
        h.Step();
        var tex = request.DecodeTexture();
        Assert.NotNull(tex);
        // 12 / 4 = 3 and 8 / 4 = 2.
        Assert.Equal((3, 2), (tex.Width, tex.Height));
        Assert.Equal((12, 8), request.PictureSize);
        // One entry means that the reduction was asked for once, with the full size, although the
        // texture is fetched twice.
        Assert.Equal([(12, 8)], asked);
        Assert.Equal(FilterMode.Point, tex.Filter);
        Assert.Same(tex, request.DecodeTexture());
    }

    [Theory]
    [InlineData(FileReadMode.Inline)]
    [InlineData(FileReadMode.Worker)]
    public async Task A_waiting_routine_resumes_after_the_frame_it_sent_the_request_in(FileReadMode mode)
    {
        WritePicture("List/2/5.png");
        var requests = Requests(mode);
        FileRequest? request = null;
        long sentAt = -1, resumedAt = -1;
        var runner = new GameObject(h.Engine, "Loader").AddComponent<Runner>();
        runner.Body = Body;
        // Yielding the request itself makes the routine wait for it; the two frame numbers show
        // how long it waited.
        IEnumerator Body(Runner r)
        {
            request = requests.Get(Address("List/2/5.png")).Send();
            sentAt = r.Engine.Time.FrameCount;
            yield return request;
            resumedAt = r.Engine.Time.FrameCount;
        }
        h.Step(3); // joins, starts, first runs the routine
        Assert.NotNull(request);
        // A worker read still under way at the next step would resume the routine later than
        // sentAt + 1.
        await request.Reading;
        h.Step();

        // Both numbers start at -1, so this shows that the routine really ran.
        Assert.True(sentAt > 0);
        Assert.Equal(sentAt + 1, resumedAt);
        Assert.NotNull(request.DecodeTexture());
    }

    [Fact]
    public void Addresses_that_are_not_local_files_in_the_data_folder_complete_with_an_error_on_a_later_frame()
    {
        // The file exists, so the address that names it directly has to fail because it lies
        // outside the folder, not because nothing is there.
        File.WriteAllText(outside["secret.png"], "not yours");
        // Makes the folder real, so that the address "List" names something that exists but is not
        // a file.
        Directory.CreateDirectory(Path.Combine(Root, "List"));
        string[] addresses =
        [
            Address("List/1/99.png"),                       // missing
            Address("List"),                                // a folder
            "http://example.org/List/1/3.png",
            "https://example.org/List/1/3.png",
            "ftp://example.org/List/1/3.png",
            Root + "/List/1/3.png",                         // a path without the scheme
            "file:" + Root + "/List/1/3.png",
            "file://server/share/3.png",
            "file://" + outside["secret.png"],
            Address("../" + Path.GetFileName(outside.Path) + "/secret.png"),
            Address("List/../../secret.png"),
            "not an address",
            "",
        ];
        var requests = Requests();
        var sent = addresses.Select(a => requests.Get(a).Send()).ToArray();
        // Even an address that can be turned down at once neither throws nor completes in the
        // frame of its send.
        Assert.All(sent, r => Assert.False(r.IsDone));

        h.Step();
        foreach (var r in sent)
        {
            // The address is the assertion's message, to tell which entry of the list failed.
            Assert.True(r.IsDone, r.Address);
            Assert.False(string.IsNullOrEmpty(r.Error), r.Address);
            Assert.Null(r.Bytes);
            Assert.Null(r.Text);
            Assert.Null(r.DecodeTexture());
        }
    }

    /// <summary>
    /// The bound is inclusive: with a maximum of 16, a file of 16 bytes is read and one of 17 is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(16, true)]
    [InlineData(17, false)]
    [InlineData(1000, false)]
    public void Files_longer_than_the_bound_are_refused(int length, bool read)
    {
        Assert.True(h.Engine.Files.WriteAllBytes("big.bin", new byte[length]));
        var request = Requests(maxBytes: 16).Get(Address("big.bin")).Send();
        h.Step();
        Assert.True(request.IsDone);
        Assert.Equal(read, request.Error == null);
        // A refused file gives no bytes at all, not its first 16.
        Assert.Equal(read ? length : null, request.Bytes?.Length);
    }

    [Fact]
    public void An_empty_file_reads_as_empty_text_and_damaged_bytes_give_no_picture()
    {
        Assert.True(h.Engine.Files.WriteAllBytes("List/0/1.png", []));
        var png = WritePicture("List/0/2.png");
        Assert.True(h.Engine.Files.WriteAllBytes("List/0/2.png", png.AsSpan(0, png.Length - 12)));
        var requests = Requests();
        var empty = requests.Get(Address("List/0/1.png")).Send();
        var cut = requests.Get(Address("List/0/2.png")).Send();
        h.Step();

        Assert.Null(empty.Error);
        // Empty text, not null: null is what an unfinished or failed read gives.
        Assert.Equal("", empty.Text);
        Assert.Null(empty.DecodeTexture());
        // Damage is no read error; it shows only when a texture is asked for.
        Assert.Null(cut.Error);
        Assert.Equal(png.Length - 12, cut.Bytes!.Length);
        Assert.Null(cut.DecodeTexture());
    }

    /// <summary>
    /// In a URL, % starts an escape, while # and ? end the path. The address has to be taken
    /// literally, or "take #2?" would be cut short after "take ".
    /// </summary>
    [Theory]
    [InlineData("with space")]
    [InlineData("zoo ümlaut")]
    [InlineData("100% [done]")]
    [InlineData("take #2?")]
    public void A_data_folder_with_spaces_and_other_characters_is_read_from_its_plain_address(string folderName)
    {
        var files = new DataFiles(Path.Combine(outside.Path, folderName));
        Assert.True(files.WriteAllBytes("List/0/0.png", "picture"u8));
        var request = new FileRequests(files, () => h.Engine.Time.FrameCount, FileReadMode.Inline)
            .Get("file://" + files.Root + "/List/0/0.png").Send();
        h.Step();
        Assert.Null(request.Error);
        Assert.Equal("picture", request.Text);
    }

    [Fact]
    public void A_second_send_keeps_the_first_read()
    {
        Assert.True(h.Engine.Files.WriteAllBytes("a.txt", Encoding.UTF8.GetBytes("first")));
        var request = Requests().Get(Address("a.txt")).Send();
        // The file changes before the next frame, so finding "first" at the end also shows that an
        // inline read happens within Send.
        Assert.True(h.Engine.Files.WriteAllBytes("a.txt", Encoding.UTF8.GetBytes("second")));
        h.Step();
        // Sent again once done: the request must neither read the new content nor start over.
        request.Send();
        h.Step();
        Assert.Equal("first", request.Text);
    }
}

/// <summary>Colours equal to within one 8-bit step.</summary>
public sealed class ColorComparer : IEqualityComparer<Color>
{
    /// <summary>
    /// One step is 1 / 255, about 0.0039, just under the limit of 0.004.
    /// </summary>
    public bool Equals(Color a, Color b) =>
        Math.Abs(a.R - b.R) < 0.004f && Math.Abs(a.G - b.G) < 0.004f && Math.Abs(a.B - b.B) < 0.004f && Math.Abs(a.A - b.A) < 0.004f;

    /// <summary>
    /// Colours that count as equal may differ slightly, so a hash of their values could differ too;
    /// a constant keeps equal colours on equal hashes.
    /// </summary>
    public int GetHashCode(Color c) => 0;
}
