using System.Buffers.Binary;

namespace PixelZoo.Platform;

/// <summary>What an Ogg Vorbis file's first and last pages say about its sound.</summary>
public readonly record struct OggHeader(int Channels, int SampleRate, long Samples)
{
    public float Seconds => SampleRate > 0 ? (float)((double)Samples / SampleRate) : 0f;
}

/// <summary>
/// Reads an Ogg Vorbis file's identification header (channels, rate) and its length from the last page's position,
/// reading no more than the first page and a tail of the file, so a damaged file is refused without decoding it.
/// </summary>
public static class OggInfo
{
    /// <summary>The last page of a Vorbis stream is found within this tail of the file.</summary>
    private const int TailBytes = 64 * 1024;

    public static bool TryRead(string file, out OggHeader header, out string problem) =>
        SafeRead.TryReadHeader<OggHeader>(file, TryRead, out header, out problem);

    public static bool TryRead(Stream stream, out OggHeader header, out string problem)
    {
        header = default;
        long length = stream.Length;
        // A first page holding only the identification packet: 27 bytes of page header, one lacing byte, 30 of packet.
        var first = new byte[58];
        stream.Position = 0;
        if (stream.ReadAtLeast(first, first.Length, throwOnEndOfStream: false) < first.Length) { problem = "shorter than an Ogg header"; return false; }
        if (!first.AsSpan(0, 4).SequenceEqual("OggS"u8) || first[26] != 1 || first[27] != 30) { problem = "not an Ogg file"; return false; }
        var id = first.AsSpan(28);
        if (id[0] != 1 || !id.Slice(1, 6).SequenceEqual("vorbis"u8)) { problem = "not a Vorbis stream"; return false; }
        int channels = id[11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(id[12..]);
        if (channels is < 1 or > 8 || rate is < WavInfo.MinSampleRate or > WavInfo.MaxSampleRate) { problem = "impossible channels or rate"; return false; }

        int tail = (int)Math.Min(length, TailBytes);
        var end = new byte[tail];
        stream.Position = length - tail;
        if (stream.ReadAtLeast(end, tail, throwOnEndOfStream: false) < tail) { problem = "cut short"; return false; }
        long samples = -1;
        // The last page that starts in the tail and whose header is whole gives the stream's final sample position.
        for (int at = tail - 27; at >= 0; at--)
        {
            if (!end.AsSpan(at, 4).SequenceEqual("OggS"u8) || end[at + 4] != 0) continue;
            samples = BinaryPrimitives.ReadInt64LittleEndian(end.AsSpan(at + 6));
            break;
        }
        if (samples <= 0) { problem = "has no last page"; return false; }
        header = new OggHeader(channels, rate, samples);
        problem = "";
        return true;
    }
}
