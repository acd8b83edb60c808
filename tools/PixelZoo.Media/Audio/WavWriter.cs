/*
 * Turns a synthesised mix into the bytes of a playable WAV file in two steps. ToPcm16 quantises
 * doubles to 16-bit samples, and Encode puts a 44-byte header in front of them. SampleRate is also
 * the time base of the synthesiser, so changing it alters the length of rendered buffers as well
 * as the header.
 */
using System.Buffers.Binary;

namespace PixelZoo.Media.Audio;

/// <summary>Writes the game's sound format: RIFF/WAVE, 16-bit PCM, mono.</summary>
public static class WavWriter
{
    public const int SampleRate = 22050;

    /// <summary>Converts a float mix (full scale = 1.0) to 16-bit samples. Values are rounded, never wrapped.</summary>
    public static short[] ToPcm16(ReadOnlySpan<double> mix)
    {
        // The clamp comes before the cast, so 1.2 gives 39320.4, rounds to 39320 and is stored as
        // 32767.
        var pcm = new short[mix.Length];
        for (int i = 0; i < mix.Length; i++)
        {
            double v = Math.Round(mix[i] * 32767.0, MidpointRounding.ToEven);
            pcm[i] = (short)Math.Clamp(v, -32767, 32767);
        }
        return pcm;
    }

    /// <param name="pcm">Samples, interleaved left and right when there are two channels.</param>
    public static byte[] Encode(ReadOnlySpan<short> pcm, int sampleRate = SampleRate, short channels = 1)
    {
        const short bits = 16;
        int dataBytes = pcm.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s[0..]);
        // The RIFF size leaves out its own eight leading bytes: 1000 samples make 2000 data bytes,
        // a 2044-byte file and 2036 here.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], bits);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < pcm.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], pcm[i]);
        return bytes;
    }
}
