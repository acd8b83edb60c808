/*
 * Checks how WavInfo reads WAV headers, using files built byte by byte in memory. Fmt makes a
 * format body, Chunk puts a name and size in front of a body, and Riff joins chunks under one RIFF
 * header, so a case can spoil a single field and leave the rest well formed. Good is the valid
 * sample, and Damaged lists the broken ones. The tests feed these to WavInfo.TryRead and
 * WavInfo.LengthSeconds, and through files on disk to GameResources.
 */
using System.Buffers.Binary;
using System.Text;

namespace PixelZoo.Platform.Tests;

public class WavHeaderTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Lays out four name bytes, a little-endian size and then the body. A value in declared
    /// replaces only the size field, so a chunk can lie about its length while its real bytes stay
    /// the same. No pad byte is added after an odd body, so the caller must supply one.
    /// </summary>
    private static byte[] Chunk(string id, byte[] body, uint? declared = null)
    {
        // Latin-1 turns each character up to U+00FF into one byte, so a four-character name fills
        // exactly the four bytes before the size, even when those bytes are not valid UTF-8.
        var c = new byte[8 + body.Length];
        Encoding.Latin1.GetBytes(id).CopyTo(c, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(4), declared ?? (uint)body.Length);
        body.CopyTo(c, 8);
        return c;
    }

    /// <summary>
    /// The byte rate and block size are worked out from the other values, so changing one argument
    /// keeps them in step. The defaults give 22050 * 1 * 16 / 8 = 44100 bytes a second and 2 bytes
    /// a sample.
    /// </summary>
    private static byte[] Fmt(int tag = 1, int channels = 1, int rate = 22050, int bits = 16)
    {
        var f = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)tag);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(14), (ushort)bits);
        return f;
    }

    private static byte[] Riff(params byte[][] chunks)
    {
        var body = chunks.SelectMany(c => c).ToArray();
        var file = new byte[12 + body.Length];
        "RIFF"u8.CopyTo(file);
        // The RIFF size leaves out its own first 8 bytes but counts the 4 of "WAVE", hence 4 plus
        // the chunks.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), 4 + body.Length);
        "WAVE"u8.CopyTo(file.AsSpan(8));
        body.CopyTo(file, 12);
        return file;
    }

    /// <summary>Half a second of 16-bit mono at 22050 Hz, after an odd-sized chunk the reader must skip with its pad byte.</summary>
    private static byte[] Good() => Riff(Chunk("fmt ", Fmt()), Chunk("LIST", new byte[5]), [0], Chunk("data", new byte[22050]));

    public static TheoryData<string, byte[]> Damaged()
    {
        // Offsets in the good file: RIFF header 0 to 12, format chunk to 36, LIST with its pad
        // byte to 50, then data. So a cut at 10 falls inside "WAVE", one at 30 leaves 10 of the 16
        // format bytes, and one at 50 ends exactly where the data chunk would start.
        var good = Good();
        byte[] Cut(int n) => good[..n];
        return new()
        {
            { "format chunk of size -8", Riff(Chunk("fmt ", Fmt(), declared: unchecked((uint)-8)), Chunk("data", new byte[100])) },
            { "format chunk of size 0", Riff(Chunk("fmt ", [], declared: 0), Chunk("data", new byte[100])) },
            { "format chunk larger than the file", Riff(Chunk("fmt ", Fmt(), declared: int.MaxValue), Chunk("data", new byte[100])) },
            { "unknown chunk of size -8", Riff(Chunk("junk", [], declared: unchecked((uint)-8)), Chunk("fmt ", Fmt()), Chunk("data", new byte[100])) },
            { "data of size -1", Riff(Chunk("fmt ", Fmt()), Chunk("data", new byte[100], declared: uint.MaxValue)) },
            { "data longer than the file", Riff(Chunk("fmt ", Fmt()), Chunk("data", new byte[100], declared: 101)) },
            { "chunk name of bad UTF-8 bytes", Riff(Chunk("\u00C3\u0028\u00FF\u00FE", new byte[4]), Chunk("fmt ", Fmt()), Chunk("data", new byte[100])) },
            { "chunk name of control bytes", Riff(Chunk("fmt\0", Fmt()), Chunk("data", new byte[100])) },
            { "not RIFF", Encoding.Latin1.GetBytes("RIFX").Concat(good[4..]).ToArray() },
            { "not WAVE", good[..8].Concat("AVI "u8.ToArray()).Concat(good[12..]).ToArray() },
            { "empty", [] },
            { "cut in the RIFF header", Cut(10) },
            { "cut in the format chunk", Cut(30) },
            { "cut before the data chunk", Cut(50) },
            { "no data chunk", Riff(Chunk("fmt ", Fmt())) },
            { "data before its format", Riff(Chunk("data", new byte[100]), Chunk("fmt ", Fmt())) },
            { "compressed format", Riff(Chunk("fmt ", Fmt(tag: 2)), Chunk("data", new byte[100])) },
            { "no channels", Riff(Chunk("fmt ", Fmt(channels: 0)), Chunk("data", new byte[100])) },
            { "12-bit samples", Riff(Chunk("fmt ", Fmt(bits: 12)), Chunk("data", new byte[100])) },
            { "thousands of empty chunks", Riff(Enumerable.Repeat(Chunk("junk", []), 5000).Append(Chunk("fmt ", Fmt())).Append(Chunk("data", new byte[100])).ToArray()) },
        };
    }

    [Fact]
    public void A_whole_header_gives_the_format_and_length()
    {
        Assert.True(WavInfo.TryRead(new MemoryStream(Good()), out var h, out var problem), problem);
        // The byte rate of 44100 and the 22050 data bytes give the half second checked next.
        Assert.Equal((1, 1, 22050, 16, 44100, 22050L), (h.Format, h.Channels, h.SampleRate, h.BitsPerSample, h.ByteRate, h.DataBytes));
        Assert.Equal(0.5f, h.Seconds);
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_header_is_refused_with_a_reason(string how, byte[] bytes)
    {
        // The row's name is the assertion message, so a failure says which kind of damage was
        // accepted.
        Assert.False(WavInfo.TryRead(new MemoryStream(bytes), out _, out var problem), how);
        Assert.False(string.IsNullOrWhiteSpace(problem));
        // The same bytes go through the file-based call too, which must answer 0 instead of
        // throwing.
        File.WriteAllBytes(dir["damaged.wav"], bytes);
        Assert.Equal(0f, WavInfo.LengthSeconds(dir["damaged.wav"]));
    }

    [Fact]
    public void A_damaged_sound_loads_as_nothing_and_is_told_once()
    {
        Directory.CreateDirectory(dir["assets/Sounds"]);
        File.WriteAllBytes(dir["assets/Sounds/click.wav"], Riff(Chunk("fmt ", Fmt(), declared: unchecked((uint)-8)), Chunk("data", new byte[100])));
        File.WriteAllBytes(dir["assets/Sounds/music.wav"], Good());
        var notices = new Notices();
        var resources = new GameResources(dir["assets"], notices);

        // The second load of the same broken clip must also give null but add no second notice.
        // Assert.Single runs after all three loads, so it also proves that the good clip caused no
        // notice.
        Assert.Null(resources.LoadClip("Sounds/click"));
        Assert.Null(resources.LoadClip("Sounds/click"));
        var music = resources.LoadClip("Sounds/music");

        Assert.Equal(0.5f, music!.Length);
        var notice = Assert.Single(notices.Told);
        Assert.Contains("click.wav", notice);
    }
}
