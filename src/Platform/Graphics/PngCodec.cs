using System.Buffers.Binary;
using System.IO.Hashing;
using SkiaSharp;

namespace PixelZoo.Platform;

/// <summary>
/// The one PNG codec. Decoding goes through SKCodec into unpremultiplied RGBA; anything but full success is a failure,
/// and sizes are checked against a limit before any allocation.
/// </summary>
public static class PngCodec
{
    /// <summary>The widest or tallest picture decoded; the area is bounded by <see cref="Texture2D.MaxTexels"/> too.</summary>
    public const int MaxSide = 4096;

    /// <summary>
    /// Most bytes one compressed byte can inflate to: the format's compression can do no better, so a file that
    /// declares more pixels than its compressed data could ever hold is damaged, and is refused before decoding.
    /// </summary>
    private const long MaxInflateRatio = 1032;

    /// <summary>Reads only the header; false if it is not an image we can decode.</summary>
    public static bool TryReadSize(byte[] bytes, out int width, out int height)
    {
        width = height = 0;
        if (!TryReadHeader(bytes, out var w, out var h, out _)) return false;
        using var data = SKData.CreateCopy(CriticalChunks(bytes));
        using var codec = data == null ? null : SKCodec.Create(data);
        if (codec == null || codec.Info.Width != w || codec.Info.Height != h) return false;
        width = w;
        height = h;
        return true;
    }

    /// <summary>
    /// The declared size, read from the header without decoding; false when the file is not whole, declares a size
    /// past the limits, or declares more pixels than its compressed data can hold.
    /// </summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> bytes, out int width, out int height, out string problem)
    {
        width = height = 0;
        if (!WalkChunks(bytes, out var ihdr, out long compressed)) { problem = "not a whole PNG file"; return false; }
        if (ihdr.Length < 13) { problem = "no image header"; return false; }
        long w = BinaryPrimitives.ReadUInt32BigEndian(ihdr), h = BinaryPrimitives.ReadUInt32BigEndian(ihdr[4..]);
        int depth = ihdr[8], colourType = ihdr[9];
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || depth is not (1 or 2 or 4 or 8 or 16)) { problem = "unknown pixel format"; return false; }
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide || w * h > Texture2D.MaxTexels)
        {
            problem = $"{w}x{h} is larger than {MaxSide}x{MaxSide} or {Texture2D.MaxTexels} pixels";
            return false;
        }
        // Pixel bits alone, without the row filter bytes: a bound that holds for interlaced files too.
        long rawBytes = (w * h * channels * depth + 7) / 8;
        if (rawBytes > (compressed + 1) * MaxInflateRatio) { problem = $"{w}x{h} cannot fit in {compressed} compressed bytes"; return false; }
        width = (int)w;
        height = (int)h;
        problem = "";
        return true;
    }

    /// <summary>Decodes into a new texture, or null when the bytes are not a whole, valid image.</summary>
    public static Texture2D? Decode(byte[] bytes, string name = "")
    {
        // Decoded straight into the array the texture keeps, then set upright in place: no copy of the picture.
        var pixels = DecodePixels(bytes, out int w, out int h);
        if (pixels == null) return null;
        FlipInPlace(pixels, w, h);
        return new Texture2D(w, h, pixels, name);
    }

    /// <summary>Decodes into an existing texture; nothing changes unless decoding succeeds at exactly its size.</summary>
    public static bool DecodeInto(Texture2D target, byte[] bytes)
    {
        // The header says the size without a decoder; the one decode follows only when it fits.
        if (!TryReadHeader(bytes, out int w, out int h, out _) || w != target.Width || h != target.Height) return false;
        var pixels = DecodePixels(bytes, out w, out h);
        if (pixels == null || w != target.Width || h != target.Height) return false;
        target.LoadTopDown(pixels);
        return true;
    }

    /// <summary>
    /// Decodes a picture kept a whole number of times smaller on each side than its file, as
    /// <see cref="Texture2D.Reduced"/> would make it from the whole texture, without ever holding the whole picture: the
    /// rows are decoded one at a time and only those the reduction keeps are sampled. <paramref name="factor"/> gets
    /// the file's width and height and says the reduction (1 keeps it whole). Each kept texel is the one nearest the
    /// middle of its block, or the one <paramref name="at"/> texels in from the block's lower-left corner on each side.
    /// Null when the bytes are not a whole, valid image; <paramref name="size"/> is the file's own size.
    /// </summary>
    public static Texture2D? DecodeReduced(byte[] bytes, Func<int, int, int> factor, out (int Width, int Height) size, string name = "", int? at = null)
    {
        size = default;
        Interlocked.Increment(ref decodes);
        if (!TryReadHeader(bytes, out int w, out int h, out _)) return null;
        int k = Math.Max(1, factor(w, h));
        if (k == 1)
        {
            var whole = Decode(bytes, name);
            if (whole != null) size = (w, h);
            return whole;
        }
        using var data = SKData.CreateCopy(CriticalChunks(bytes));
        if (data == null) return null;
        using var codec = SKCodec.Create(data);
        if (codec == null || codec.Info.Width != w || codec.Info.Height != h) return null;
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        int rw = Math.Max(1, w / k), rh = Math.Max(1, h / k), half = Math.Clamp(at ?? k / 2, 0, k - 1);
        var texels = new byte[rw * rh * 4];
        var row = new byte[w * 4];
        if (codec.StartScanlineDecode(info) != SKCodecResult.Success || codec.ScanlineOrder != SKCodecScanlineOrder.TopDown)
        {
            // The decoder here gives no rows one by one: the game's own files (8-bit RGBA, not interlaced) are
            // inflated a row at a time here instead; any other kind is decoded whole.
            switch (ReducedRows(bytes, w, h, k, half, texels, row))
            {
                case true:
                    size = (w, h);
                    return new Texture2D(rw, rh, texels, name);
                case false:
                    return null;
                default:
                    return ReducedFromWhole(bytes, k, half, ref size, name);
            }
        }
        var dst = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(texels.AsSpan());
        var src = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(row.AsSpan());
        unsafe
        {
            fixed (byte* p = row)
            {
                // File rows come from the top, so the texture's rows are met from its last: row y samples the file's
                // row min(h - 1, y·k + k/2) counted from the bottom. Every row is decoded, so a damaged one fails the
                // whole picture as a whole decode would.
                int next = rh - 1;
                for (int fileRow = 0; fileRow < h; fileRow++)
                {
                    if (codec.GetScanlines((IntPtr)p, 1, row.Length) != 1) return null;
                    int fromBottom = h - 1 - fileRow;
                    for (; next >= 0 && Math.Min(h - 1, next * k + half) == fromBottom; next--)
                    {
                        var line = dst.Slice(next * rw, rw);
                        for (int x = 0; x < rw; x++) line[x] = src[Math.Min(w - 1, x * k + half)];
                    }
                }
            }
        }
        size = (w, h);
        return new Texture2D(rw, rh, texels, name);
    }

    /// <summary>
    /// The kept texels of an 8-bit RGBA picture that is not interlaced, its rows inflated and unfiltered one at a time
    /// with only the row above kept: true when done, false when its data is damaged (a chunk's checksum, data that
    /// ends early or does not inflate, an unknown filter), null when the file is of another kind.
    /// </summary>
    private static bool? ReducedRows(byte[] bytes, int w, int h, int k, int half, byte[] texels, byte[] row)
    {
        const int signature = 8;
        var ihdr = bytes.AsSpan(signature + 8, 13);
        if (ihdr[8] != 8 || ihdr[9] != 6 || ihdr[10] != 0 || ihdr[11] != 0 || ihdr[12] != 0) return null;
        using var compressed = new MemoryStream();
        for (int at = signature; at + 12 <= bytes.Length;)
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at));
            var type = bytes.AsSpan(at + 4, 4);
            if (type.SequenceEqual("IDAT"u8))
            {
                if (Crc32.HashToUInt32(bytes.AsSpan(at + 4, 4 + length)) != BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 8 + length))) return false;
                compressed.Write(bytes, at + 8, length);
            }
            if (type.SequenceEqual("IEND"u8)) break;
            at += 12 + length;
        }
        compressed.Position = 0;
        int stride = w * 4, rw = texels.Length / 4 / Math.Max(1, h / k), rh = Math.Max(1, h / k);
        var above = new byte[stride];
        var dst = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(texels.AsSpan());
        var src = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(row.AsSpan());
        Span<byte> filter = stackalloc byte[1];
        try
        {
            using var z = new System.IO.Compression.ZLibStream(compressed, System.IO.Compression.CompressionMode.Decompress);
            int next = rh - 1;
            for (int fileRow = 0; fileRow < h; fileRow++)
            {
                if (z.ReadAtLeast(filter, 1, throwOnEndOfStream: false) != 1 || z.ReadAtLeast(row, stride, throwOnEndOfStream: false) != stride) return false;
                if (!Unfilter(filter[0], row, above)) return false;
                int fromBottom = h - 1 - fileRow;
                for (; next >= 0 && Math.Min(h - 1, next * k + half) == fromBottom; next--)
                {
                    var line = dst.Slice(next * rw, rw);
                    for (int x = 0; x < rw; x++) line[x] = src[Math.Min(w - 1, x * k + half)];
                }
                row.AsSpan().CopyTo(above);
            }
        }
        catch (InvalidDataException) { return false; }
        return true;
    }

    /// <summary>Undoes a row's filter in place against the row above it (zeros above the first), four bytes a pixel.</summary>
    private static bool Unfilter(byte filter, byte[] row, byte[] above)
    {
        const int bpp = 4;
        switch (filter)
        {
            case 0: return true;
            case 1:
                for (int i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                return true;
            case 2:
                for (int i = 0; i < row.Length; i++) row[i] += above[i];
                return true;
            case 3:
                for (int i = 0; i < row.Length; i++) row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + above[i]) >> 1);
                return true;
            case 4:
                for (int i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = above[i], c = i >= bpp ? above[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>The same reduction from the whole picture, for a file the decoder cannot give row by row (interlaced).</summary>
    private static Texture2D? ReducedFromWhole(byte[] bytes, int k, int at, ref (int Width, int Height) size, string name)
    {
        var pixels = DecodePixels(bytes, out int w, out int h);
        if (pixels == null) return null;
        size = (w, h);
        int rw = Math.Max(1, w / k), rh = Math.Max(1, h / k);
        var texels = new byte[rw * rh * 4];
        var src = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels.AsSpan());
        var dst = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(texels.AsSpan());
        for (int y = 0; y < rh; y++)
        {
            int fileRow = h - 1 - Math.Min(h - 1, y * k + at);
            for (int x = 0; x < rw; x++) dst[y * rw + x] = src[fileRow * w + Math.Min(w - 1, x * k + at)];
        }
        return new Texture2D(rw, rh, texels, name);
    }

    private static long decodes;

    /// <summary>Pictures decoded (or attempted) in this process, on any thread: a list must not decode while it scrolls.</summary>
    public static long Decodes => Interlocked.Read(ref decodes);

    /// <summary>The picture's texels as the file has them, rows from the top.</summary>
    private static byte[]? DecodePixels(byte[] bytes, out int width, out int height)
    {
        Interlocked.Increment(ref decodes);
        width = height = 0;
        if (!TryReadHeader(bytes, out int w, out int h, out _)) return null;
        using var data = SKData.CreateCopy(CriticalChunks(bytes));
        if (data == null) return null;
        using var codec = SKCodec.Create(data);
        if (codec == null || codec.Info.Width != w || codec.Info.Height != h) return null;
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
        return topDown;
    }

    /// <summary>
    /// The signature, then chunks that each fit in the file, up to the end chunk; gives the first chunk's body (the
    /// image header) and the total of the image data chunks. The decoder accepts a file cut just before its end chunk
    /// (a save killed part-way), which we treat as damaged.
    /// </summary>
    private static bool WalkChunks(ReadOnlySpan<byte> bytes, out ReadOnlySpan<byte> header, out long compressed)
    {
        header = default;
        compressed = 0;
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (bytes.Length < signature.Length || !bytes[..signature.Length].SequenceEqual(signature)) return false;
        for (long at = signature.Length; at + 12 <= bytes.Length;)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(bytes[(int)at..]);
            long end = at + 12 + length;
            if (end > bytes.Length) return false;
            var type = bytes.Slice((int)at + 4, 4);
            var body = bytes.Slice((int)at + 8, (int)length);
            if (at == signature.Length)
            {
                if (!type.SequenceEqual("IHDR"u8)) return false;
                header = body;
            }
            if (type.SequenceEqual("IDAT"u8)) compressed += length;
            if (type.SequenceEqual("IEND"u8)) return true;
            at = end;
        }
        return false;
    }

    /// <summary>
    /// The file with only the chunks that make its pixels: header, palette, transparency, image data, end. Text and
    /// other extras are dropped in one pass here, as the decoder's own handling of a large text chunk is quadratic.
    /// The bytes must have passed <see cref="WalkChunks"/>.
    /// </summary>
    internal static byte[] CriticalChunks(byte[] bytes)
    {
        const int signature = 8;
        long kept = signature;
        bool any = false;
        for (int at = signature; at + 12 <= bytes.Length;)
        {
            int size = 12 + (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at));
            if (Keeps(bytes.AsSpan(at + 4, 4))) kept += size; else any = true;
            if (bytes.AsSpan(at + 4, 4).SequenceEqual("IEND"u8)) break;
            at += size;
        }
        if (!any) return bytes;
        var clean = new byte[kept];
        bytes.AsSpan(0, signature).CopyTo(clean);
        int to = signature;
        for (int at = signature; at + 12 <= bytes.Length;)
        {
            int size = 12 + (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at));
            var type = bytes.AsSpan(at + 4, 4);
            if (Keeps(type)) { bytes.AsSpan(at, size).CopyTo(clean.AsSpan(to)); to += size; }
            if (type.SequenceEqual("IEND"u8)) break;
            at += size;
        }
        return clean;

        // Critical chunks have an upper-case first letter; of the rest only transparency changes what is drawn.
        static bool Keeps(ReadOnlySpan<byte> type) => (type[0] & 0x20) == 0 || type.SequenceEqual("tRNS"u8);
    }

    public static byte[] Encode(Texture2D texture) => EncodeRaw(texture.Data, texture.Width, texture.Height);

    // The board's pictures are flat blocks repeated row after row: the "up" filter alone with light compression
    // encodes them about ten times faster than every filter at the default level, at twice the bytes.
    private const int EncodeLevel = 3;
    private const byte UpFilter = 2;

    /// <summary>
    /// Encodes bottom-up RGBA rows as a PNG (8-bit, unpremultiplied, alpha kept). The rows are read where they lie,
    /// from the last to the first (the file's top row first), each filtered against the one above it into a single
    /// row buffer, so no flipped copy of the picture is ever made.
    /// </summary>
    public static byte[] EncodeRaw(byte[] rgbaBottomUp, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgbaBottomUp);
        if (width <= 0 || height <= 0 || (long)width * height * 4 != rgbaBottomUp.Length)
            throw new ArgumentException($"{rgbaBottomUp.Length} bytes are not {width}x{height} RGBA texels", nameof(rgbaBottomUp));
        int stride = width * 4;
        var output = new MemoryStream(Math.Max(1024, rgbaBottomUp.Length / 16));
        output.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)height);
        header[8] = 8;  // bits a channel
        header[9] = 6;  // RGBA
        header[10] = header[11] = header[12] = 0; // deflate, adaptive filtering, not interlaced
        WriteChunk(output, "IHDR"u8, header);

        // One image data chunk: its length is filled in once the compressed rows are written.
        long lengthAt = output.Position;
        output.Write([0, 0, 0, 0, (byte)'I', (byte)'D', (byte)'A', (byte)'T']);
        var row = new byte[stride + 1];
        row[0] = UpFilter;
        using (var z = new System.IO.Compression.ZLibStream(output, new System.IO.Compression.ZLibCompressionOptions { CompressionLevel = EncodeLevel }, leaveOpen: true))
        {
            var src = rgbaBottomUp.AsSpan();
            for (int y = height - 1; y >= 0; y--)
            {
                var current = src.Slice(y * stride, stride);
                // The top row has nothing above it: "up" then keeps it as it is.
                if (y == height - 1) current.CopyTo(row.AsSpan(1));
                else Subtract(current, src.Slice((y + 1) * stride, stride), row.AsSpan(1));
                z.Write(row);
            }
        }
        long dataEnd = output.Position;
        var buffer = output.GetBuffer();
        BinaryPrimitives.WriteUInt32BigEndian(buffer.AsSpan((int)lengthAt), (uint)(dataEnd - lengthAt - 8));
        uint crc = Crc32.HashToUInt32(buffer.AsSpan((int)lengthAt + 4, (int)(dataEnd - lengthAt - 4)));
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        output.Write(tail);
        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    /// <summary>Each byte minus the byte above it, wrapping: the "up" filter.</summary>
    private static void Subtract(ReadOnlySpan<byte> current, ReadOnlySpan<byte> above, Span<byte> into)
    {
        int i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            int n = System.Numerics.Vector<byte>.Count;
            for (; i + n <= current.Length; i += n)
                (new System.Numerics.Vector<byte>(current[i..]) - new System.Numerics.Vector<byte>(above[i..])).CopyTo(into[i..]);
        }
        for (; i < current.Length; i++) into[i] = (byte)(current[i] - above[i]);
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)body.Length);
        output.Write(word);
        output.Write(type);
        output.Write(body);
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        output.Write(word);
    }

    /// <summary>Swaps the rows top for bottom, in place.</summary>
    private static void FlipInPlace(byte[] texels, int w, int h)
    {
        int stride = w * 4;
        Span<byte> spare = stride <= 16 * 1024 ? stackalloc byte[stride] : new byte[stride];
        var all = texels.AsSpan();
        for (int top = 0, bottom = h - 1; top < bottom; top++, bottom--)
        {
            var a = all.Slice(top * stride, stride);
            var b = all.Slice(bottom * stride, stride);
            a.CopyTo(spare);
            b.CopyTo(a);
            spare.CopyTo(b);
        }
    }
}
