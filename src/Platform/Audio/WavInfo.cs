using System.Buffers.Binary;

namespace PixelZoo.Platform;

/// <summary>What a WAV file's header says about its sound.</summary>
public readonly record struct WavHeader(int Format, int Channels, int SampleRate, int BitsPerSample, int ByteRate, long DataBytes)
{
    public float Seconds => ByteRate > 0 ? (float)(DataBytes / (double)ByteRate) : 0f;
}

/// <summary>
/// Reads a RIFF/WAVE header by walking its chunks. Every step moves forward and stays inside the file, and the walk
/// gives up after <see cref="MaxChunks"/> chunks, so no header, however damaged, can make it loop or read far.
/// </summary>
public static class WavInfo
{
    public const int MaxChunks = 64;
    public const int MinSampleRate = 8_000, MaxSampleRate = 192_000;
    private const int MaxFormatBytes = 1024;

    /// <summary>Length of a WAV file in seconds, or 0 if its header cannot be read.</summary>
    public static float LengthSeconds(string file) => TryRead(file, out var h, out _) ? h.Seconds : 0f;

    public static bool TryRead(string file, out WavHeader header, out string problem) =>
        SafeRead.TryReadHeader<WavHeader>(file, TryRead, out header, out problem);

    /// <summary>False, with a short reason, unless the stream holds a whole PCM or float WAV header and its data.</summary>
    public static bool TryRead(Stream stream, out WavHeader header, out string problem)
    {
        header = default;
        long length = stream.Length;
        Span<byte> b = stackalloc byte[16];
        if (!ReadAt(stream, 0, b[..12])) { problem = "shorter than a WAV header"; return false; }
        if (!b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8)) { problem = "not a RIFF/WAVE file"; return false; }

        WavHeader? format = null;
        long at = 12;
        for (int chunk = 0; chunk < MaxChunks; chunk++)
        {
            if (at + 8 > length) break;
            if (!ReadAt(stream, at, b[..8])) break;
            var id = b[..4];
            foreach (byte c in id)
                if (c < 0x20 || c > 0x7E) { problem = $"unreadable chunk name at byte {at}"; return false; }
            string name = System.Text.Encoding.ASCII.GetString(id);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b[4..8]);
            long body = at + 8;
            if (size > length - body) { problem = $"chunk \"{name}\" runs past the end of the file"; return false; }
            if (name == "fmt ")
            {
                if (size < 16 || size > MaxFormatBytes) { problem = $"format chunk of {size} bytes"; return false; }
                if (!ReadAt(stream, body, b[..16])) { problem = "format chunk cut short"; return false; }
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(b);
                int channels = BinaryPrimitives.ReadUInt16LittleEndian(b[2..]);
                long rate = BinaryPrimitives.ReadUInt32LittleEndian(b[4..]);
                long byteRate = BinaryPrimitives.ReadUInt32LittleEndian(b[8..]);
                int align = BinaryPrimitives.ReadUInt16LittleEndian(b[12..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(b[14..]);
                if (tag is not (1 or 3 or 0xFFFE)) { problem = $"sound format {tag} is not PCM"; return false; }
                if (tag == 0xFFFE)
                {
                    // The extensible format names its real one in the first two bytes of its sub-format, at 24.
                    if (size < 40) { problem = $"extensible format chunk of {size} bytes"; return false; }
                    var sub = b[..2];
                    if (!ReadAt(stream, body + 24, sub)) { problem = "format chunk cut short"; return false; }
                    int real = BinaryPrimitives.ReadUInt16LittleEndian(sub);
                    if (real is not (1 or 3)) { problem = $"extensible sound format {real} is not PCM"; return false; }
                    tag = real;
                }
                // What the decoder plays: whole-byte PCM, 32-bit float, at a rate a sound card runs at. A click at
                // 1 Hz would be hours of samples once resampled.
                bool depthFits = tag == 1 ? bits is 8 or 16 or 24 or 32 : bits == 32;
                if (channels is < 1 or > 8 || rate is < MinSampleRate or > MaxSampleRate || !depthFits
                    || align != channels * bits / 8 || byteRate != rate * align)
                {
                    problem = "inconsistent format chunk";
                    return false;
                }
                format = new WavHeader(tag, channels, (int)rate, bits, (int)byteRate, 0);
            }
            else if (name == "data")
            {
                if (format is not { } f) { problem = "sound data before its format"; return false; }
                int frameBytes = f.Channels * f.BitsPerSample / 8;
                if (size < frameBytes) { problem = "no whole sound frame"; return false; }
                header = f with { DataBytes = size };
                problem = "";
                return true;
            }
            at = body + size + (size & 1);
        }
        problem = format == null ? "no format chunk" : "no sound data";
        return false;
    }

    private static bool ReadAt(Stream stream, long offset, Span<byte> into)
    {
        stream.Position = offset;
        return stream.ReadAtLeast(into, into.Length, throwOnEndOfStream: false) == into.Length;
    }
}
