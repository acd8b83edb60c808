using SkiaSharp;

namespace PixelZoo.Platform;

/// <summary>
/// The one PNG codec. Decoding goes through SKCodec into unpremultiplied RGBA; anything but full success is a failure,
/// and sizes are checked against a limit before any allocation.
/// </summary>
public static class PngCodec
{
    public const int MaxSide = 8192;

    /// <summary>Reads only the header; false if it is not an image we can decode.</summary>
    public static bool TryReadSize(byte[] bytes, out int width, out int height)
    {
        width = height = 0;
        using var data = SKData.CreateCopy(bytes);
        using var codec = data == null ? null : SKCodec.Create(data);
        if (codec == null) return false;
        width = codec.Info.Width;
        height = codec.Info.Height;
        return width > 0 && height > 0 && width <= MaxSide && height <= MaxSide;
    }

    /// <summary>Decodes into a new texture, or null when the bytes are not a whole, valid image.</summary>
    public static Texture2D? Decode(byte[] bytes, string name = "")
    {
        var pixels = DecodePixels(bytes, out int w, out int h);
        if (pixels == null) return null;
        var tex = new Texture2D(w, h, name);
        tex.LoadRaw(pixels);
        return tex;
    }

    /// <summary>Decodes into an existing texture; nothing changes unless decoding succeeds at exactly its size.</summary>
    public static bool DecodeInto(Texture2D target, byte[] bytes)
    {
        if (!TryReadSize(bytes, out int w, out int h) || w != target.Width || h != target.Height) return false;
        var pixels = DecodePixels(bytes, out w, out h);
        if (pixels == null || w != target.Width || h != target.Height) return false;
        target.LoadRaw(pixels);
        return true;
    }

    private static byte[]? DecodePixels(byte[] bytes, out int width, out int height)
    {
        width = height = 0;
        if (!IsWholeFile(bytes)) return null;
        using var data = SKData.CreateCopy(bytes);
        if (data == null) return null;
        using var codec = SKCodec.Create(data);
        if (codec == null) return null;
        int w = codec.Info.Width, h = codec.Info.Height;
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) return null;
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var topDown = new byte[w * h * 4];
        SKCodecResult result;
        unsafe
        {
            fixed (byte* p = topDown) result = codec.GetPixels(info, (IntPtr)p);
        }
        if (result != SKCodecResult.Success) return null;
        width = w;
        height = h;
        return FlipRows(topDown, w, h);
    }

    /// <summary>
    /// The signature, then chunks that each fit in the file, up to the end chunk. The decoder accepts a file cut
    /// just before its end chunk (a save killed part-way), which we treat as damaged.
    /// </summary>
    private static bool IsWholeFile(byte[] bytes)
    {
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (bytes.Length < signature.Length || !bytes.AsSpan(0, signature.Length).SequenceEqual(signature)) return false;
        for (long at = signature.Length; at + 12 <= bytes.Length;)
        {
            uint length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan((int)at));
            long end = at + 12 + length;
            if (end > bytes.Length) return false;
            if (bytes.AsSpan((int)at + 4, 4).SequenceEqual("IEND"u8)) return true;
            at = end;
        }
        return false;
    }

    public static byte[] Encode(Texture2D texture) => EncodeRaw(texture.Data, texture.Width, texture.Height);

    /// <summary>Encodes bottom-up RGBA rows as a PNG (unpremultiplied, alpha kept).</summary>
    public static byte[] EncodeRaw(byte[] rgbaBottomUp, int width, int height)
    {
        var topDown = FlipRows(rgbaBottomUp, width, height);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = topDown)
            {
                using var pixmap = new SKPixmap(info, (IntPtr)p, width * 4);
                using var encoded = pixmap.Encode(SKPngEncoderOptions.Default)
                    ?? throw new InvalidOperationException("PNG encoding failed");
                return encoded.ToArray();
            }
        }
    }

    private static byte[] FlipRows(byte[] src, int w, int h)
    {
        var dst = new byte[src.Length];
        int stride = w * 4;
        for (int y = 0; y < h; y++)
            Buffer.BlockCopy(src, y * stride, dst, (h - 1 - y) * stride, stride);
        return dst;
    }
}
