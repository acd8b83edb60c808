using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace PixelZoo.Platform;

/// <summary>
/// Writes an animated PNG (APNG): browsers and image viewers play it, and a viewer that knows only PNG shows its first
/// frame. Every frame is a whole RGBA image of the same size, kept for its own delay; the animation loops.
/// </summary>
public sealed class AnimatedPng
{
    private readonly int width, height;
    private readonly List<(byte[] Zlib, int DelayMs)> frames = new();

    public AnimatedPng(int width, int height)
    {
        if (width < 1 || height < 1 || (long)width * height > Texture2D.MaxTexels)
            throw new ArgumentOutOfRangeException(nameof(width), "an animated picture of that size is not kept");
        this.width = width;
        this.height = height;
    }

    public int FrameCount => frames.Count;

    /// <summary>Adds a frame of bottom-up RGBA rows (as textures hold them), shown for <paramref name="delayMs"/>.</summary>
    public void Add(ReadOnlySpan<byte> rgbaBottomUp, int delayMs)
    {
        if (rgbaBottomUp.Length != width * height * 4) throw new ArgumentException("a frame has the animation's size", nameof(rgbaBottomUp));
        int stride = width * 4;
        using var packed = new MemoryStream(height * (stride + 1) / 8 + 64);
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var line = new byte[stride + 1];
            // Top row first; each row is filtered "up" against the row above, which flat cell blocks make all zeros.
            for (int row = 0; row < height; row++)
            {
                var cur = rgbaBottomUp.Slice((height - 1 - row) * stride, stride);
                line[0] = row == 0 ? (byte)0 : (byte)2;
                if (row == 0) cur.CopyTo(line.AsSpan(1));
                else
                {
                    var above = rgbaBottomUp.Slice((height - row) * stride, stride);
                    for (int i = 0; i < stride; i++) line[i + 1] = (byte)(cur[i] - above[i]);
                }
                z.Write(line);
            }
        }
        frames.Add((packed.ToArray(), Math.Clamp(delayMs, 1, 65535)));
    }

    public byte[] ToBytes()
    {
        if (frames.Count == 0) throw new InvalidOperationException("an animation needs a frame");
        using var o = new MemoryStream();
        o.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8; // bits per channel
        ihdr[9] = 6; // RGBA
        Chunk(o, "IHDR"u8, ihdr);
        Span<byte> actl = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(actl, frames.Count);
        BinaryPrimitives.WriteInt32BigEndian(actl[4..], 0); // loop for ever
        Chunk(o, "acTL"u8, actl);
        int sequence = 0;
        Span<byte> fctl = stackalloc byte[26];
        for (int f = 0; f < frames.Count; f++)
        {
            fctl.Clear();
            BinaryPrimitives.WriteInt32BigEndian(fctl, sequence++);
            BinaryPrimitives.WriteInt32BigEndian(fctl[4..], width);
            BinaryPrimitives.WriteInt32BigEndian(fctl[8..], height);
            BinaryPrimitives.WriteUInt16BigEndian(fctl[20..], (ushort)frames[f].DelayMs);
            BinaryPrimitives.WriteUInt16BigEndian(fctl[22..], 1000);
            Chunk(o, "fcTL"u8, fctl);
            var data = frames[f].Zlib;
            if (f == 0)
            {
                Chunk(o, "IDAT"u8, data);
            }
            else
            {
                var fdat = new byte[data.Length + 4];
                BinaryPrimitives.WriteInt32BigEndian(fdat, sequence++);
                data.CopyTo(fdat, 4);
                Chunk(o, "fdAT"u8, fdat);
            }
        }
        Chunk(o, "IEND"u8, []);
        return o.ToArray();
    }

    private static void Chunk(Stream o, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        o.Write(word);
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        o.Write(type);
        o.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        o.Write(word);
    }
}
