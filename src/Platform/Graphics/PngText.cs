using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace PixelZoo.Platform;

/// <summary>
/// A short text kept inside a PNG file (a "tEXt" chunk), which image viewers ignore: a saved picture can say something
/// about itself without a second file to keep in step with it.
/// </summary>
public static class PngText
{
    /// <summary>The longest text read back; anything longer is not ours.</summary>
    public const int MaxText = 1024;

    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>The PNG with one more text chunk, placed right after the header chunk.</summary>
    public static byte[] With(byte[] png, string keyword, string text)
    {
        if (keyword.Length is 0 or > 79 || !Ascii(keyword)) throw new ArgumentException("a PNG keyword is 1-79 Latin-1 characters", nameof(keyword));
        const int afterHeader = 8 + 8 + 13 + 4;
        if (png.Length < afterHeader || !png.AsSpan(0, 8).SequenceEqual(Signature)) throw new ArgumentException("not a PNG", nameof(png));
        var data = Encoding.Latin1.GetBytes(keyword + "\0" + text);
        var result = new byte[png.Length + 12 + data.Length];
        png.AsSpan(0, afterHeader).CopyTo(result);
        var chunk = result.AsSpan(afterHeader, 12 + data.Length);
        BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        "tEXt"u8.CopyTo(chunk[4..]);
        data.CopyTo(chunk[8..]);
        BinaryPrimitives.WriteUInt32BigEndian(chunk[(8 + data.Length)..], Crc32.HashToUInt32(chunk[4..(8 + data.Length)]));
        png.AsSpan(afterHeader).CopyTo(result.AsSpan(afterHeader + chunk.Length));
        return result;
    }

    /// <summary>
    /// The text under <paramref name="keyword"/>, or null: no such chunk before the image data, a damaged chunk, or not
    /// a PNG. Walks the chunk headers only, so a large file costs no more than its first chunks.
    /// </summary>
    public static string? Read(ReadOnlySpan<byte> png, string keyword)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature)) return null;
        var want = Encoding.Latin1.GetBytes(keyword + "\0");
        int at = 8;
        while (at + 12 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            if (length < 0 || length > png.Length - at - 12) return null;
            var type = png.Slice(at + 4, 4);
            if (type.SequenceEqual("IDAT"u8) || type.SequenceEqual("IEND"u8)) return null;
            if (type.SequenceEqual("tEXt"u8) && length <= want.Length + MaxText)
            {
                var body = png.Slice(at + 8, length);
                uint crc = BinaryPrimitives.ReadUInt32BigEndian(png[(at + 8 + length)..]);
                if (body.StartsWith(want) && Crc32.HashToUInt32(png.Slice(at + 4, 4 + length)) == crc)
                    return Encoding.Latin1.GetString(body[want.Length..]);
            }
            at += 12 + length;
        }
        return null;
    }

    private static bool Ascii(string s)
    {
        foreach (char c in s) if (c < 32 || c > 126) return false;
        return true;
    }
}
