using System.Buffers.Binary;
using System.Text;
using SkiaSharp;

namespace PixelZoo.Platform.Tests;

/// <summary>Just enough of the PNG file layout to build and damage files by hand.</summary>
internal static class PngBytes
{
    /// <summary>
    /// Entry n is the CRC-32 remainder of the single byte n, worked out bit by bit from the lowest
    /// bit, so Crc can take a whole byte at each step.
    /// </summary>
    private static readonly uint[] Table = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>
    /// The register starts with all bits set and is inverted at the end, as PNG's CRC-32 requires.
    /// For a chunk the caller passes type and data, without the length field.
    /// </summary>
    public static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>Offsets of each chunk: (type, start of its length field, data length).</summary>
    public static List<(string Type, int Offset, int Length)> Chunks(byte[] png)
    {
        var list = new List<(string, int, int)>();
        // Starts after the 8-byte signature. A chunk takes 12 bytes besides its data: length, type
        // and checksum, 4 each. Lengths are taken as read, so the file must be intact; Damage
        // therefore looks up its chunks before it changes anything.
        for (int at = 8; at + 12 <= png.Length;)
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
            list.Add((Encoding.ASCII.GetString(png, at + 4, 4), at, length));
            at += 12 + length;
        }
        return list;
    }

    /// <summary>
    /// Returns the first chunk of that type and throws if there is none. The offset is that of the
    /// length field, so the data begins 8 bytes further on.
    /// </summary>
    public static (int Offset, int Length) Find(byte[] png, string type)
    {
        var c = Chunks(png).First(c => c.Type == type);
        return (c.Offset, c.Length);
    }

    /// <summary>Recomputes a chunk's CRC after its data was changed on purpose.</summary>
    public static void FixCrc(byte[] bytes, int chunkOffset)
    {
        int length = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(chunkOffset));
        // The checksum covers the 4 type bytes and the data, and is stored right behind them.
        uint crc = Crc(bytes.AsSpan(chunkOffset + 4, 4 + length));
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(chunkOffset + 8 + length), crc);
    }

    /// <summary>
    /// A transparent RGBA picture of the given size; with fewer <paramref name="rows"/> than its height the image data
    /// stops early, which is enough for a reader to see the header.
    /// </summary>
    public static byte[] Transparent(int width, int height, int rows)
    {
        var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // The three bytes left at zero choose the standard compression and filter methods and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(0), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // RGBA
        WriteChunk(ms, "IHDR", header);

        var packed = new MemoryStream();
        // The stream must be disposed before packed is read, since that writes out the last
        // compressed block and the closing checksum; leaveOpen keeps packed usable afterwards.
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            // Filter byte 0, then the texels; rows of huge pictures are only begun, as they are cut short anyway.
            var row = new byte[(int)Math.Min(1L + width * 4L, 1 << 20)];
            // The same zeroed row is written each time: no filtering, and each texel transparent
            // black. The size above is worked out in long, as four bytes per texel at int.MaxValue
            // width would overflow an int.
            for (int y = 0; y < rows; y++) z.Write(row);
        }
        WriteChunk(ms, "IDAT", packed.ToArray());
        WriteChunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>The texture as an interlaced (Adam7) RGBA file, its seven passes each row unfiltered.</summary>
    /// <summary>
    /// Not interlaced, each row with the next of the five filters in turn (none, sub, up, average, paeth), the data in
    /// chunks of 100 bytes, as other programs write them.
    /// </summary>
    public static byte[] Filtered(Texture2D t)
    {
        int w = t.Width, h = t.Height, stride = w * 4;
        var ms = Start(w, h, interlaced: false);
        var packed = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            var above = new byte[stride];
            for (int fileRow = 0; fileRow < h; fileRow++)
            {
                var row = t.Data.AsSpan((h - 1 - fileRow) * stride, stride).ToArray();
                byte filter = (byte)(fileRow % 5);
                z.WriteByte(filter);
                for (int i = 0; i < stride; i++)
                {
                    int a = i >= 4 ? row[i - 4] : 0, b = above[i], c = i >= 4 ? above[i - 4] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    int predicted = filter switch { 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c, _ => 0 };
                    z.WriteByte((byte)(row[i] - predicted));
                }
                above = row;
            }
        }
        var data = packed.ToArray();
        for (int at = 0; at < data.Length; at += 100) WriteChunk(ms, "IDAT", data.AsSpan(at, Math.Min(100, data.Length - at)).ToArray());
        WriteChunk(ms, "IEND", []);
        return ms.ToArray();
    }

    public static byte[] Interlaced(Texture2D t)
    {
        int w = t.Width, h = t.Height;
        var ms = Start(w, h, interlaced: true);
        var packed = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            foreach (var (x0, y0, dx, dy) in new[] { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) })
            {
                if (x0 >= w) continue;
                for (int fileRow = y0; fileRow < h; fileRow += dy)
                {
                    z.WriteByte(0);
                    // File rows run from the top; the texture's from the bottom.
                    for (int x = x0; x < w; x += dx) z.Write(t.Data, ((h - 1 - fileRow) * w + x) * 4, 4);
                }
            }
        }
        WriteChunk(ms, "IDAT", packed.ToArray());
        WriteChunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>The signature and the header of an 8-bit RGBA file, Adam7 when <paramref name="interlaced"/>.</summary>
    private static MemoryStream Start(int w, int h, bool interlaced)
    {
        var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(0), (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)h);
        header[8] = 8;
        header[9] = 6;
        if (interlaced) header[12] = 1;
        WriteChunk(ms, "IHDR", header);
        return ms;
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteUInt32BigEndian(chunk, (uint)data.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
        data.CopyTo(chunk, 8);
        // Has to come last: it reads the length from the chunk and sums the type and data already
        // copied in.
        FixCrc(chunk, 0);
        s.Write(chunk);
    }
}

public class PngTests
{
    /// <summary>A picture whose texels all differ, with every kind of alpha.</summary>
    private static Texture2D Sample(int w = 7, int h = 5)
    {
        // Values beyond 255 wrap in the byte casts, which is harmless as they only need to vary.
        // Texels with alpha 0 keep their colours, so a codec that drops invisible colour is
        // caught. The special first texel shows premultiplying: 201 at alpha 3 becomes 201 × 3 /
        // 255, about 2, and would come back as 170.
        var tex = new Texture2D(w, h, "sample");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                tex.Data[i] = (byte)(x * 37 + y * 11);
                tex.Data[i + 1] = (byte)(200 - x * 13);
                tex.Data[i + 2] = (byte)(y * 50 + 3);
                tex.Data[i + 3] = (byte)(((x + y) % 4) switch { 0 => 255, 1 => 128, 2 => 1, _ => 0 });
            }
        // Semi-transparent with colours that premultiplying would change.
        tex.Data[0] = 201; tex.Data[1] = 77; tex.Data[2] = 13; tex.Data[3] = 3;
        return tex;
    }

    [Fact]
    public void A_round_trip_keeps_every_texel_exactly_with_alpha_unpremultiplied()
    {
        var tex = Sample();
        var png = PngCodec.Encode(tex);
        Assert.True(PngCodec.TryReadSize(png, out int w, out int h));
        // Width and height differ, so swapping them would show.
        Assert.Equal((7, 5), (w, h));

        var back = PngCodec.Decode(png, "back");
        Assert.NotNull(back);
        Assert.Equal((7, 5), (back!.Width, back.Height));
        Assert.Equal(tex.Data, back.Data);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(9, 4)]    // rows shorter than one vector of the row filter
    [InlineData(301, 17)] // whole vectors and a tail
    public void Any_size_of_random_texels_reads_back_the_same_through_an_independent_decoder(int w, int h)
    {
        var tex = new Texture2D(w, h);
        // Seeded from the size, so a failing case can be repeated with the same texels.
        new Random(w * 31 + h).NextBytes(tex.Data);
        for (int i = 3; i < tex.Data.Length; i += 4) tex.Data[i] = 255; // opaque, so the reader's premultiplying changes nothing
        using var bitmap = SKBitmap.Decode(PngCodec.Encode(tex));
        Assert.Equal((w, h), (bitmap.Width, bitmap.Height));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // Texture rows count from the bottom and bitmap rows from the top: with 17 rows, y
                // = 0 is found in bitmap row 16.
                Assert.Equal(new SKColor(tex.Data[i], tex.Data[i + 1], tex.Data[i + 2], 255), bitmap.GetPixel(x, h - 1 - y));
            }
    }

    [Fact]
    public void Texel_0_0_is_the_first_texel_of_the_last_png_row()
    {
        var tex = new Texture2D(2, 3);
        tex.FillRect(new RectInt(0, 0, 2, 3), Color.White);
        // Marking opposite corners of a picture that is not square shows up a flip in either
        // direction.
        tex.SetPixel(0, 0, new Color(1, 0, 0));   // lower left
        tex.SetPixel(1, 2, new Color(0, 0, 1));   // upper right

        // An independent reader sees the picture upright: red at the bottom left, blue at the top right.
        using var bitmap = SKBitmap.Decode(PngCodec.Encode(tex));
        Assert.Equal(new SKColor(255, 0, 0), bitmap.GetPixel(0, 2));
        Assert.Equal(new SKColor(0, 0, 255), bitmap.GetPixel(1, 0));

        // And a picture drawn upright by another writer decodes with its top row as the highest texels.
        using var drawn = new SKBitmap(new SKImageInfo(2, 3, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        drawn.Erase(SKColors.White);
        drawn.SetPixel(0, 0, new SKColor(0, 255, 0));
        using var data = drawn.Encode(SKEncodedImageFormat.Png, 100);
        var decoded = PngCodec.Decode(data.ToArray())!;
        Assert.Equal(new Color(0, 1, 0), decoded.GetPixel(0, 2));
        Assert.Equal(Color.White, decoded.GetPixel(0, 0));
    }

    /// <summary>
    /// Each name must have a case in Damage, which throws on one it does not know.
    /// </summary>
    public static TheoryData<string> Damages => new()
    {
        "empty", "garbage", "signature only", "cut in the header", "cut in the image data", "cut before the end marker",
        "header checksum", "image data checksum", "image data bytes", "image data bytes with a matching checksum",
        "no image data",
    };

    private static byte[] Damage(string how, byte[] good)
    {
        var png = (byte[])good.Clone();
        var idat = PngBytes.Find(png, "IDAT");
        var iend = PngBytes.Find(png, "IEND");
        switch (how)
        {
            case "empty": return [];
            // The first byte is 13 where a PNG begins with 137, so this fails at the signature.
            case "garbage": return Enumerable.Range(0, 300).Select(i => (byte)(i * 97 + 13)).ToArray();
            case "signature only": return png[..8];
            // 8 bytes of signature, 8 of length and type, then 4 of data: the file ends just after
            // the width.
            case "cut in the header": return png[..20];
            case "cut in the image data": return png[..(idat.Offset + 8 + idat.Length / 2)];
            // The picture data is complete here, yet a file without its end marker must still be
            // refused.
            case "cut before the end marker": return png[..iend.Offset];
            // Steps over the signature, the length and type, and the 13 header bytes to reach the
            // first checksum byte of the header chunk.
            case "header checksum": png[8 + 8 + 13] ^= 0x5A; return png;
            case "image data checksum": png[idat.Offset + 8 + idat.Length] ^= 0x01; return png;
            case "image data bytes":
                // Starting at 2 leaves the two-byte zlib header whole, so the damage lies in the
                // compressed data behind it.
                for (int i = 2; i < idat.Length; i += 7) png[idat.Offset + 8 + i] ^= 0xA5;
                return png;
            case "image data bytes with a matching checksum":
                for (int i = 2; i < idat.Length; i += 7) png[idat.Offset + 8 + i] ^= 0xA5;
                // With the chunk checksum correct again, the refusal has to come from reading the
                // compressed data itself.
                PngBytes.FixCrc(png, idat.Offset);
                return png;
            case "no image data":
                // The chunks that remain are whole and keep valid checksums; only the image data
                // is absent.
                return png[..idat.Offset].Concat(png[iend.Offset..]).ToArray();
            default: throw new ArgumentException(how);
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_decodes_to_nothing_and_leaves_the_target_untouched(string how)
    {
        var original = Sample(40, 30);
        var bytes = Damage(how, PngCodec.Encode(original));

        Assert.Null(PngCodec.Decode(bytes));
        // Row by row, a damaged row anywhere fails the whole picture too, whichever rows the reduction keeps.
        Assert.Null(PngCodec.DecodeReduced(bytes, (_, _) => 4, out var size));
        Assert.Equal(default, size);

        var target = new Texture2D(40, 30);
        target.FillRect(new RectInt(0, 0, 40, 30), new Color(0.2f, 0.4f, 0.6f, 0.8f));
        target.Apply();
        target.TakePendingUpload();
        var before = (byte[])target.Data.Clone();
        int version = target.Version;

        Assert.False(PngCodec.DecodeInto(target, bytes));
        Assert.Equal(before, target.Data);
        Assert.Equal(version, target.Version);
        Assert.True(target.PendingUpload.IsEmpty);
    }

    [Theory]
    [InlineData(64, 48, 16, null)] // a board's file: one texel a cell
    [InlineData(30, 17, 4, null)]  // sides that do not divide: rounded down, as the texture's own reduction
    [InlineData(5, 3, 8, null)]    // smaller than one block: a single texel, clamped into the picture
    [InlineData(64, 48, 16, 0)]    // each block's first texel
    [InlineData(40, 30, 1, null)]  // no reduction: the whole picture
    public void A_reduced_decode_keeps_the_texels_a_reduction_of_the_whole_picture_keeps(int w, int h, int k, int? at)
    {
        var picture = Sample(w, h);
        foreach (var png in new[] { PngCodec.Encode(picture), PngBytes.Interlaced(picture), PngBytes.Filtered(picture) })
            ReducedDecodeMatches(picture, png, k, at);
    }

    [Fact]
    public void A_reduced_decode_of_a_boards_file_never_holds_the_whole_picture()
    {
        // A 48-cell board's file, 768 texels a side: 2.25 MiB whole, 9 KiB at one texel a cell.
        var png = PngCodec.Encode(Sample(768, 768));
        using var warm = PngCodec.DecodeReduced(png, (_, _) => 16, out _);
        long before = GC.GetAllocatedBytesForCurrentThread();
        using var reduced = PngCodec.DecodeReduced(png, (_, _) => 16, out _);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(48, reduced!.Width);
        Assert.True(allocated < 768 * 768 * 4 / 8, $"{allocated} bytes allocated");
    }

    private static void ReducedDecodeMatches(Texture2D picture, byte[] png, int k, int? at)
    {
        int w = picture.Width, h = picture.Height;
        Assert.Equal(picture.Data, PngCodec.Decode(png)!.Data);
        var asked = new List<(int, int)>();

        using var reduced = PngCodec.DecodeReduced(png, (fw, fh) => { asked.Add((fw, fh)); return k; }, out var size, "thumb", at)!;

        Assert.Equal([(w, h)], asked);
        Assert.Equal((w, h), size);
        Assert.Equal("thumb", reduced.Name);
        int a = at ?? k / 2;
        var expected = at == null ? picture.Reduced(k) : null;
        Assert.Equal((Math.Max(1, w / k), Math.Max(1, h / k)), (reduced.Width, reduced.Height));
        for (int y = 0; y < reduced.Height; y++)
            for (int x = 0; x < reduced.Width; x++)
                Assert.Equal(picture.GetPixel(Math.Min(w - 1, x * k + a), Math.Min(h - 1, y * k + a)), reduced.GetPixel(x, y));
        if (expected != null) Assert.Equal(expected.Data, reduced.Data);
        Assert.Equal(new RectInt(0, 0, reduced.Width, reduced.Height), reduced.TakePendingUpload());
    }

    [Fact]
    public void DecodeInto_takes_only_a_picture_of_the_targets_size()
    {
        var png = PngCodec.Encode(Sample(7, 5));
        // The first size swaps the sides and so has the same number of bytes as the picture:
        // comparing buffer lengths alone would let it through.
        foreach (var (w, h) in new[] { (5, 7), (7, 4), (8, 5), (1, 1) })
        {
            var target = new Texture2D(w, h);
            var before = (byte[])target.Data.Clone();
            Assert.False(PngCodec.DecodeInto(target, png));
            Assert.Equal(before, target.Data);
        }

        var fits = new Texture2D(7, 5);
        fits.TakePendingUpload();
        Assert.True(PngCodec.DecodeInto(fits, png));
        Assert.Equal(Sample(7, 5).Data, fits.Data);
        // The upload area was emptied before decoding, so the full rectangle can only come from
        // DecodeInto.
        Assert.Equal(new RectInt(0, 0, 7, 5), fits.TakePendingUpload());
    }

    /// <summary>
    /// The texel count that decides on complete or cut data is multiplied as long, because
    /// int.MaxValue × 2 does not fit an int.
    /// </summary>
    [Theory]
    [InlineData(PngCodec.MaxSide + 1, 1)]
    [InlineData(1, PngCodec.MaxSide + 1)]
    [InlineData(100_000, 100_000)]
    [InlineData(int.MaxValue, 2)]
    public void A_header_over_the_size_limit_is_refused_before_decoding(int width, int height)
    {
        // Complete when small enough to make, else cut short: the header alone must be enough to refuse it.
        var png = PngBytes.Transparent(width, height, rows: (long)width * height <= 1 << 16 ? height : 2);
        Assert.False(PngCodec.TryReadSize(png, out _, out _));
        Assert.Null(PngCodec.Decode(png));
        Assert.False(PngCodec.DecodeInto(new Texture2D(1, 1), png));
    }

    /// <summary>
    /// The limit is inclusive: a side of exactly MaxSide decodes, one more is refused. All rows are
    /// written, so these files are complete.
    /// </summary>
    [Theory]
    [InlineData(PngCodec.MaxSide, 1)]
    [InlineData(1, PngCodec.MaxSide)]
    public void A_picture_at_the_size_limit_decodes(int width, int height)
    {
        var png = PngBytes.Transparent(width, height, rows: height);
        Assert.True(PngCodec.TryReadSize(png, out int w, out int h));
        Assert.Equal((width, height), (w, h));
        var tex = PngCodec.Decode(png);
        Assert.NotNull(tex);
        Assert.Equal((width, height), (tex!.Width, tex.Height));
        Assert.True(PngCodec.DecodeInto(new Texture2D(width, height), png));
    }

    [Theory]
    [InlineData(8192, 8192)]
    [InlineData(4096, 4096)]
    [InlineData(2048, 2048)]
    public void A_small_file_declaring_a_large_picture_is_refused_without_allocating_for_it(int width, int height)
    {
        // Two rows of data: a few hundred bytes that claim megabytes of texels.
        var png = PngBytes.Transparent(width, height, rows: 2);
        Assert.True(png.Length < 1000);
        Assert.False(PngCodec.TryReadHeader(png, out _, out _, out var problem));
        // The reason has to name the declared size, such as 2048x2048.
        Assert.Contains($"{width}x{height}", problem);

        // Read after the header check, so building its message and the expected text is not
        // counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(PngCodec.Decode(png));
        Assert.False(PngCodec.TryReadSize(png, out _, out _));
        // The bound is 1 MiB, while the texels of even the smallest case, 2048 × 2048 × 4 bytes,
        // would take 16 MiB.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
    }

    [Fact]
    public void The_most_compressible_whole_picture_still_decodes()
    {
        // All zero texels squeeze as far as the compression goes: the refusal above must not catch real files.
        var png = PngBytes.Transparent(2048, 2048, rows: 2048);
        // Same size as the smallest refused case above; only the number of rows present differs.
        // The reported problem is shown if the check fails.
        Assert.True(PngCodec.TryReadHeader(png, out int w, out int h, out var problem), problem);
        Assert.Equal((2048, 2048), (w, h));
        Assert.NotNull(PngCodec.Decode(png));
    }
}
