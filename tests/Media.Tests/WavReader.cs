/*
 * Decodes a WAV file held in memory into its format fields and 16-bit samples. Parse checks the
 * outer header, then steps from chunk to chunk, picks up "fmt " and "data" in whichever order they
 * come and passes over others. Damaged input ends in an exception, never in a partly filled
 * record.
 */
using System.Buffers.Binary;
using System.Text;

namespace PixelZoo.Media.Tests;

/// <summary>Independent RIFF/WAVE reader for the tests: walks the chunks instead of trusting a fixed 44-byte header.</summary>
internal sealed record WavData(int Format, int Channels, int SampleRate, int BitsPerSample, int ByteRate, int BlockAlign, short[] Samples)
{
    /// <summary>
    /// Samples holds the values of all channels in one row, so this is the playing time for mono
    /// audio.
    /// </summary>
    public double Seconds => Samples.Length / (double)SampleRate;

    public static WavData Parse(byte[] bytes)
    {
        var s = bytes.AsSpan();
        if (Encoding.ASCII.GetString(s[0..4]) != "RIFF" || Encoding.ASCII.GetString(s[8..12]) != "WAVE")
            throw new InvalidDataException("not a RIFF/WAVE file");
        int riffSize = BinaryPrimitives.ReadInt32LittleEndian(s[4..]);
        // The size field leaves out the 8 bytes of the tag and of itself.
        if (riffSize + 8 != bytes.Length) throw new InvalidDataException($"RIFF size {riffSize} does not match file length {bytes.Length}");

        // Null marks a chunk not yet seen.
        int? format = null, channels = null, rate = null, bits = null, byteRate = null, align = null;
        short[]? samples = null;
        int pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            string id = Encoding.ASCII.GetString(s.Slice(pos, 4));
            int size = BinaryPrimitives.ReadInt32LittleEndian(s[(pos + 4)..]);
            // Slice throws if the stated size is negative or runs past the end.
            var body = s.Slice(pos + 8, size);
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(body[8..]);
                align = BinaryPrimitives.ReadInt16LittleEndian(body[12..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id == "data")
            {
                if (size % 2 != 0) throw new InvalidDataException("odd data size for 16-bit audio");
                samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]);
            }
            // Chunks start at even offsets, so an odd body is followed by a padding byte: 5 bytes
            // advance by 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        if (format is null || samples is null) throw new InvalidDataException("missing fmt or data chunk");
        // The fmt branch sets all six fields together, so a known format means the others are
        // known too.
        return new WavData(format.Value, channels!.Value, rate!.Value, bits!.Value, byteRate!.Value, align!.Value, samples);
    }
}
