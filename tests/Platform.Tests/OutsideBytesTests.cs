/*
 * Feeds the platform's file readers input that did not come from the game itself: links, pipes,
 * devices, oversized files, damaged sounds and pictures with extra chunks. The first two classes
 * work on real files in a temporary folder, removed by Dispose, and put reads that could block
 * under a deadline. The sound and picture classes build their bytes by hand, so each case departs
 * from a valid file in a known way. Refusal shows as null, false or an IOException, depending on
 * the reader.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;

namespace PixelZoo.Platform.Tests;

/// <summary>The data folder against links, special files and files too long for their kind.</summary>
public sealed class DataFolderEdgesTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    private static void Fifo(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Needs the mkfifo program on the path, so these tests run on Unix-like systems only.
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    // Runs on the pool with a deadline: a read that blocks on a pipe would hold the test for good.
    private static async Task<T> Within<T>(Func<T> read)
    {
        var task = Task.Run(read, TestContext.Current.CancellationToken);
        var deadline = Task.Delay(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);
        // WhenAny hands back whichever task ended first, so getting the delay means the read is
        // still blocked. That read is not stopped; the test merely fails instead of waiting for
        // it.
        Assert.True(await Task.WhenAny(task, deadline) == task, "the read did not come back");
        return await task;
    }

    [Fact]
    public void The_start_up_sweep_leaves_whatever_a_link_points_at_outside_the_data_folder()
    {
        var data = dir["data"];
        var outside = dir["outside"];
        Directory.CreateDirectory(Path.Combine(outside, "deep"));
        // Carries the mark of a temporary file, so a sweep that walked through the directory link
        // would delete it.
        File.WriteAllText(Path.Combine(outside, "deep", "keep.pztmp-1"), "not ours");
        File.WriteAllText(Path.Combine(outside, "lone.pztmp-2"), "not ours");
        Directory.CreateDirectory(Path.Combine(data, "List", "0"));
        Directory.CreateSymbolicLink(Path.Combine(data, "List", "link"), outside);
        // The link itself is named like a leftover too. The test asks only that its target
        // survives, not what becomes of the link.
        File.CreateSymbolicLink(Path.Combine(data, "List", "0", ".0c.png.pztmp-3"), Path.Combine(outside, "lone.pztmp-2"));
        File.WriteAllText(Path.Combine(data, "List", "0", ".0.png.pztmp-4"), "ours, left by a killed save");

        // Constructing DataFiles runs the sweep; no separate call is made.
        _ = new DataFiles(data);

        Assert.True(File.Exists(Path.Combine(outside, "deep", "keep.pztmp-1")));
        Assert.True(File.Exists(Path.Combine(outside, "lone.pztmp-2")));
        // Shows that the sweep did run, without which the two checks above would pass for nothing.
        Assert.False(File.Exists(Path.Combine(data, "List", "0", ".0.png.pztmp-4")));
    }

    [Fact]
    public void Links_out_of_the_data_folder_are_neither_read_nor_written_through_but_links_within_it_are()
    {
        var data = dir["data"];
        var outside = dir["outside"];
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.png"), "outside");
        Directory.CreateDirectory(Path.Combine(data, "List", "0"));
        File.WriteAllText(Path.Combine(data, "List", "0", "0c.png"), "inside");
        // Three kinds of link: a folder leading out, a file leading out, and a file whose target
        // stays within the data folder. Only the last may be followed.
        Directory.CreateSymbolicLink(Path.Combine(data, "List", "1"), outside);
        File.CreateSymbolicLink(Path.Combine(data, "List", "0", "1c.png"), Path.Combine(outside, "secret.png"));
        File.CreateSymbolicLink(Path.Combine(data, "List", "0", "2c.png"), Path.Combine(data, "List", "0", "0c.png"));
        var files = new DataFiles(data);

        Assert.Null(files.ReadAllBytes("List/1/secret.png"));
        Assert.Null(files.ReadAllBytes("List/0/1c.png"));
        Assert.False(files.Exists("List/0/1c.png"));
        Assert.Empty(files.ListPng("List/1"));
        Assert.False(files.WriteAllBytes("List/1/new.png", "x"u8));
        Assert.False(File.Exists(Path.Combine(outside, "new.png")));
        // Listing the whole folder also catches a temporary file written outside under some other
        // name.
        Assert.Equal(["secret.png"], Directory.GetFiles(outside).Select(Path.GetFileName));
        Assert.Equal("inside", Encoding.UTF8.GetString(files.ReadAllBytes("List/0/2c.png")!));
        // Deleting a link removes the link, never what it points at.
        Assert.True(files.Delete("List/0/1c.png"));
        Assert.Equal("outside", File.ReadAllText(Path.Combine(outside, "secret.png")));
    }

    /// <summary>
    /// The home folder appears with and without a trailing slash, so a refusal by plain text
    /// comparison with one spelling would fail.
    /// </summary>
    public static TheoryData<string> RefusedRoots => new() { "/", Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + "/" };

    [Theory]
    [MemberData(nameof(RefusedRoots))]
    public void The_top_of_the_machine_and_the_home_folder_are_refused_as_data_folders(string root)
    {
        var notices = new Notices();
        var files = new DataFiles(root, notices);
        Assert.False(files.IsWritable);
        Assert.Single(notices.Told);
        // Zero files swept: a refused root must not be cleaned, since that would mean deleting
        // from someone's home folder.
        Assert.Equal(0, files.SweepStaleTemporaries());
        Assert.False(files.WriteAllBytes("settings.json", "{}"u8));
        Assert.Null(files.ReadAllBytes(".bashrc"));
        // A link to the home folder is the home folder.
        var link = dir["home-link"];
        // The link's own path looks harmless, so the check has to resolve it before comparing.
        Directory.CreateSymbolicLink(link, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        Assert.True(DataFiles.IsRefusedRoot(link));
        Assert.False(DataFiles.IsRefusedRoot(dir["data"]));
    }

    [Fact]
    public async Task A_pipe_as_a_progress_file_or_as_the_settings_reads_as_missing_at_once()
    {
        var data = dir["data"];
        // Nothing ever writes to these pipes, so simply opening one for reading would wait without
        // end.
        Fifo(Path.Combine(data, "List", "0", "0c.png"));
        Fifo(Path.Combine(data, Settings.FileName));
        var files = new DataFiles(data);
        Assert.Null(await Within(() => files.ReadAllBytes("List/0/0c.png")));
        Assert.False(await Within(() => files.Exists("List/0/0c.png")));
        var settings = await Within(() => new Settings(files));
        // Getting back the 7 passed as default means that no stored value was found.
        Assert.Equal(7, settings.GetInt("IsMusicOn", 7));
        // This device never reaches an end, so reading until one would not return.
        Assert.Null(await Within(() => SafeRead.Bytes("/dev/zero", 1 << 20)));
        // An ordinary read of this device gives empty text at once; null shows that it was refused
        // as a device and not read as an empty file.
        Assert.Null(await Within(() => SafeRead.Text("/dev/null", 1 << 20)));
    }

    [Fact]
    public void A_file_longer_than_its_kind_can_hold_is_refused_without_reading_it()
    {
        var data = dir["data"];
        Directory.CreateDirectory(Path.Combine(data, "List", "0"));
        // Sparse: takes no room on disk, but says 1.9 GB.
        using (var fs = new FileStream(Path.Combine(data, "List", "0", "0c.png"), FileMode.CreateNew)) fs.SetLength(1_900_000_000L);
        // One byte over the limit, the smallest size that must be refused.
        File.WriteAllBytes(Path.Combine(data, Settings.FileName), new byte[Settings.MaxFileBytes + 1]);
        var files = new DataFiles(data);
        // Counted per thread, so both reads have to run on this one for their buffers to show up.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(files.ReadAllBytes("List/0/0c.png"));
        Assert.Null(files.ReadAllBytes(Settings.FileName, Settings.MaxFileBytes));
        // Under 1 MiB for both reads, where a buffer for the first file alone would take 1.9 GB.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        Assert.Equal(3, new Settings(files).GetInt("IsMusicOn", 3));
    }
}

public sealed class ScriptFileTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public async Task A_script_that_is_a_device_a_pipe_too_long_or_unnamed_is_refused_with_a_reason()
    {
        var big = dir["big.txt"];
        // The repeated line is 9 bytes, so MaxFileBytes / 9 + 1 copies exceed the limit by 1 to 9
        // bytes, whatever the remainder of the division.
        File.WriteAllText(big, string.Concat(Enumerable.Repeat("frames 1\n", Script.MaxFileBytes / 9 + 1)));
        foreach (var path in new[] { "/dev/zero", big, dir["missing.txt"], "", dir.Path })
        {
            // Assert.Throws sits inside the task, so the exception comes back as its result and
            // the message can be checked after the deadline.
            var task = Task.Run(() => Assert.Throws<IOException>(() => Script.Load(path, new ManualInput())));
            Assert.True(await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken)) == task, $"{path}: the read did not come back");
            Assert.False(string.IsNullOrWhiteSpace((await task).Message));
        }
        // The text starts with a byte order mark, which must not be taken as part of the first
        // command.
        File.WriteAllText(dir["ok.txt"], "\uFEFFframes 2\nquit\n");
        Assert.False(Script.Load(dir["ok.txt"], new ManualInput()).Finished);
    }
}

public sealed class SoundFileTests
{
    /// <summary>A WAV file: a format chunk of the given bytes, then a data chunk of the given length.</summary>
    private static byte[] Wav(int tag, int channels, int rate, int bits, int dataBytes, int formatBytes = 16, int subFormat = 1)
    {
        var fmt = new byte[formatBytes];
        // Bytes in one frame, a sample for each channel: 2 channels of 16 bits give 4, and at
        // 44,100 Hz a byte rate of 176,400.
        int align = channels * bits / 8;
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, (ushort)tag);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(8), (uint)(rate * align));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)align);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        // The sub-format starts at byte 24 of an extensible format chunk, beyond the end of a
        // 16-byte one, so only the long form gets it.
        if (formatBytes >= 40) BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), (ushort)subFormat);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own 8-byte head. With a 16-byte format and 400 bytes of
        // data it says 436 in a file of 444.
        w.Write("RIFF"u8); w.Write(4 + 8 + formatBytes + 8 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(formatBytes); w.Write(fmt);
        w.Write("data"u8); w.Write(dataBytes); w.Write(new byte[dataBytes]);
        return ms.ToArray();
    }

    /// <summary>
    /// Tags 1, 3 and 0xFFFE mean integer, float and extensible. Most refused cases change one thing
    /// from an accepted kind: 3 bytes of data, for instance, where a 16-bit stereo frame takes 4.
    /// </summary>
    public static TheoryData<string, byte[], bool> Cases => new()
    {
        { "16-bit stereo at 44.1 kHz", Wav(1, 2, 44_100, 16, 400), true },
        { "float mono at 48 kHz", Wav(3, 1, 48_000, 32, 400), true },
        { "extensible, whole", Wav(0xFFFE, 2, 48_000, 16, 400, formatBytes: 40), true },
        { "empty data chunk", Wav(1, 2, 44_100, 16, 0), false },
        { "data shorter than one frame", Wav(1, 2, 44_100, 16, 3), false },
        { "extensible with a 16-byte format", Wav(0xFFFE, 2, 48_000, 16, 400), false },
        { "extensible naming an unknown format", Wav(0xFFFE, 2, 48_000, 16, 400, formatBytes: 40, subFormat: 2), false },
        { "1 Hz", Wav(1, 1, 1, 16, 3500), false },
        { "4 kHz", Wav(1, 1, 4_000, 16, 400), false },
        { "384 kHz", Wav(1, 1, 384_000, 16, 400), false },
        { "8-bit float", Wav(3, 1, 44_100, 8, 400), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_sounds_the_decoder_plays_are_accepted(string what, byte[] file, bool accepted)
    {
        bool ok = WavInfo.TryRead(new MemoryStream(file), out var header, out var problem);
        Assert.True(ok == accepted, $"{what}: {problem}");
        // An accepted file must hold at least one whole frame, and a refused one must say why.
        if (ok) Assert.True(header.DataBytes >= header.Channels * header.BitsPerSample / 8);
        else Assert.False(string.IsNullOrEmpty(problem));
    }

    [Fact]
    public void A_damaged_sound_among_the_resources_is_told_once_and_gives_no_clip()
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir["click.wav"], Wav(1, 1, 1, 16, 3500));
        var notices = new Notices();
        var resources = new GameResources(dir.Path, notices);
        // Asked for twice, because the second request must neither repeat the notice nor find a
        // clip.
        Assert.Null(resources.LoadClip("click"));
        Assert.Null(resources.LoadClip("click"));
        Assert.Single(notices.Told);
    }
}

public sealed class PngDecodeTests
{
    private static byte[] Chunk(string type, ReadOnlySpan<byte> body)
    {
        // The 12 bytes around the body are length, type and checksum, 4 each.
        var c = new byte[12 + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(c, (uint)body.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(c, 4);
        body.CopyTo(c.AsSpan(8));
        // The checksum covers type and body but not the length, hence the start at 4.
        BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(8 + body.Length), Crc(c.AsSpan(4, 4 + body.Length)));
        return c;
    }

    /// <summary>
    /// CRC-32 as PNG uses it, worked out bit by bit from the low end. The register starts with all
    /// bits set and is inverted at the end, so empty input gives 0.
    /// </summary>
    internal static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>The file with extra chunks put just after its header, checksums valid.</summary>
    private static byte[] WithChunks(byte[] png, params byte[][] chunks)
    {
        // Signature 8, chunk framing 12 and header body 13 put the end of the header at byte 33,
        // as the header must stay the first chunk.
        int afterHeader = 8 + 12 + 13;
        return [.. png.AsSpan(0, afterHeader), .. chunks.SelectMany(c => c), .. png.AsSpan(afterHeader)];
    }

    [Fact]
    public void Text_and_other_extra_chunks_are_skipped_and_the_picture_decodes_as_without_them()
    {
        // Texels differ by column and row, and the middle column is fully transparent, so shifted
        // rows or altered alpha would show.
        var tex = new Texture2D(5, 3);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++)
                tex.SetPixel(x, y, new Color(x / 4f, y / 2f, 0.5f, x == 2 ? 0f : 1f));
        var plain = PngCodec.Encode(tex);
        var text = new byte[5_000_000];
        "Comment\0"u8.CopyTo(text);
        // Starts after the 8 bytes of keyword and terminator, which must stay in place for a
        // well-formed text chunk.
        text.AsSpan(8).Fill((byte)'a');
        // All three types begin with a lower-case letter, which marks a chunk that a reader may
        // skip. The body of the zTXt chunk is no valid compressed stream, so a decoder that tried
        // to unpack it would fail.
        var noisy = WithChunks(plain, Chunk("tEXt", text), Chunk("zTXt", "k\0\0xx"u8), Chunk("prVt", new byte[1000]));

        var a = PngCodec.Decode(plain)!;
        var b = PngCodec.Decode(noisy)!;
        Assert.Equal(a.Data, b.Data);
        Assert.True(PngCodec.TryReadSize(noisy, out int w, out int h) && w == 5 && h == 3);
        var target = new Texture2D(5, 3);
        Assert.True(PngCodec.DecodeInto(target, noisy));
        Assert.Equal(a.Data, target.Data);
        // What is left for the decoder is the plain file's pixel-making chunks alone.
        Assert.Equal(PngCodec.CriticalChunks(plain), PngCodec.CriticalChunks(noisy));
        // The 5 MB of text would break this bound at once if any of it were passed on.
        Assert.True(PngCodec.CriticalChunks(noisy).Length <= plain.Length);
    }
}
