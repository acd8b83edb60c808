/*
 * Pins down how Texture2D stores, changes, uploads and frees its texels, using plain textures with
 * no engine host. TextureTests covers the byte layout, the rounding of float channels, and the
 * upload path, where writes grow a dirty rectangle, Apply moves it to the pending upload and
 * TakePendingUpload hands it over and empties it. TextureLimitTests covers the size limit, reduced
 * copies, disposal, and letting texels go when a Source can supply them again. The order write,
 * Apply, take matters throughout: a test that skips the first take of a new texture still has the
 * whole texture pending.
 */
namespace PixelZoo.Platform.Tests;

public class TextureTests
{
    [Fact]
    public void Every_8_bit_value_reads_as_v_over_255_and_writes_back_unchanged()
    {
        // With one row, texel v starts at byte v * 4. The bytes are set through Data and not
        // SetPixel, so the reading half doesn't lean on the rounding of writes.
        var tex = new Texture2D(256, 1);
        for (int v = 0; v < 256; v++)
        {
            int i = v * 4;
            tex.Data[i] = (byte)v;
            tex.Data[i + 1] = (byte)(255 - v);
            tex.Data[i + 2] = (byte)(v / 2);
            tex.Data[i + 3] = (byte)v;
        }
        for (int v = 0; v < 256; v++)
        {
            var c = tex.GetPixel(v, 0);
            Assert.Equal(v / 255f, c.R);
            Assert.Equal((255 - v) / 255f, c.G);
            // The division by 2 is on integers, matching the stored byte: v = 5 was stored as 2
            // and must read as 2/255, not 2.5/255.
            Assert.Equal(v / 2 / 255f, c.B);
            Assert.Equal(v / 255f, c.A);
            // A 1x1 texture holds exactly one texel, so its whole Data can be compared with the
            // four source bytes.
            var copy = new Texture2D(1, 1);
            copy.SetPixel(0, 0, c);
            Assert.Equal(tex.Data.AsSpan(v * 4, 4).ToArray(), copy.Data);
        }
    }

    /// <summary>
    /// The channel is scaled by 255, rounded, and held to 0..255: 0.5 gives 127.5 and becomes 128,
    /// while 0.498 gives 126.99 and becomes 127.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]
    [InlineData(0.501f, 128)]
    [InlineData(0.498f, 127)]
    [InlineData(0.002f, 1)]     // 0.51 rounds up
    [InlineData(0.0019f, 0)]    // 0.48 rounds down
    [InlineData(1.2f, 255)]
    [InlineData(-0.1f, 0)]
    [InlineData(100f, 255)]
    public void A_write_rounds_to_the_nearest_8_bit_value(float channel, byte expected)
    {
        // In a 2x2 texture, texel (1, 1) is number 1 * 2 + 1 = 3, so its bytes start at 12.
        var tex = new Texture2D(2, 2);
        tex.SetPixel(1, 1, new Color(channel, channel, channel, channel));
        Assert.Equal(new[] { expected, expected, expected, expected }, tex.Data.AsSpan(12, 4).ToArray());

        // FillRect has to round the same way as SetPixel; the 1x1 rectangle at the origin lands on
        // the first byte of Data.
        tex.FillRect(new RectInt(0, 0, 1, 1), new Color(channel, 0, 0, 1));
        Assert.Equal(expected, tex.Data[0]);
    }

    [Fact]
    public void Texel_0_0_is_the_lower_left_one_first_in_the_data()
    {
        // Texel (2, 1) is number 1 * 3 + 2 = 5, the last of six, so it fills bytes 20 to 23.
        var tex = new Texture2D(3, 2);
        tex.SetPixel(0, 0, Color.Black);
        tex.SetPixel(2, 1, new Color(1, 0, 0));
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, tex.Data[..4]);
        // Rows from the bottom: the top row's last texel ends the data.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, tex.Data[^4..]);
        // Each axis needs its own bounds check: x = 3 on row 0 would otherwise give texel number
        // 3, which exists but is (0, 1).
        Assert.Throws<ArgumentOutOfRangeException>(() => tex.GetPixel(3, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => tex.SetPixel(0, -1, Color.White));
    }

    [Fact]
    public void A_new_texture_uploads_whole_then_only_the_rectangle_that_changed()
    {
        // A new texture has its full area pending without any Apply, because the renderer has no
        // copy of it yet. Taking it a second time gives an empty rectangle.
        var tex = new Texture2D(64, 32);
        Assert.Equal(new RectInt(0, 0, 64, 32), tex.TakePendingUpload());
        Assert.True(tex.TakePendingUpload().IsEmpty);

        tex.SetPixel(10, 5, Color.Black);
        tex.SetPixel(3, 20, Color.Black);
        // Nothing goes up until Apply.
        Assert.True(tex.PendingUpload.IsEmpty);
        // The writes at (10, 5) and (3, 20) span x 3 to 10 and y 5 to 20, both ends included,
        // hence 8 wide and 16 high.
        Assert.Equal(new RectInt(3, 5, 8, 16), tex.DirtyRect);

        // Version goes up by one for an Apply that has changes and stays put for one that has
        // none.
        int version = tex.Version;
        tex.Apply();
        Assert.Equal(version + 1, tex.Version);
        Assert.True(tex.DirtyRect.IsEmpty);
        Assert.Equal(new RectInt(3, 5, 8, 16), tex.TakePendingUpload());

        // An Apply with nothing changed uploads nothing.
        tex.Apply();
        Assert.Equal(version + 1, tex.Version);
        Assert.True(tex.PendingUpload.IsEmpty);
    }

    [Fact]
    public void Applies_before_the_renderer_takes_the_upload_add_up()
    {
        var tex = new Texture2D(64, 64);
        // Clears the initial full upload; left in place, it would swallow the two small changes
        // and the result would be 64x64.
        tex.TakePendingUpload();
        tex.FillRect(new RectInt(40, 40, 4, 4), Color.White);
        tex.Apply();
        tex.SetPixel(2, 60, Color.White);
        tex.Apply();
        // The fill covers x and y 40 to 43 and the single texel is (2, 60), so the cover runs from
        // x 2 to 43 (42 wide) and y 40 to 60 (21 high).
        Assert.Equal(new RectInt(2, 40, 42, 21), tex.TakePendingUpload());
    }

    [Fact]
    public void Loading_raw_texels_uploads_the_whole_texture()
    {
        var tex = new Texture2D(4, 4);
        tex.TakePendingUpload();
        // Leaves a dirty rectangle behind, to show that LoadRaw clears it and makes the full area
        // pending without an Apply.
        tex.SetPixel(1, 1, Color.Black);
        tex.LoadRaw(new byte[4 * 4 * 4]);
        Assert.True(tex.DirtyRect.IsEmpty);
        Assert.Equal(new RectInt(0, 0, 4, 4), tex.TakePendingUpload());
        // The array must hold width * height * 4 bytes, here 64.
        Assert.Throws<ArgumentException>(() => tex.LoadRaw(new byte[8]));
    }

    /// <summary>
    /// Two inputs and their cover. The last two rows hold an empty rectangle, which must add
    /// nothing: a width of 0 counts as empty even with height 5, or the cover would stretch to the
    /// origin.
    /// </summary>
    public static TheoryData<RectInt, RectInt, RectInt> Unions => new()
    {
        { new RectInt(0, 0, 2, 2), new RectInt(5, 5, 1, 1), new RectInt(0, 0, 6, 6) },
        { new RectInt(4, 4, 4, 4), new RectInt(5, 5, 1, 1), new RectInt(4, 4, 4, 4) },
        { new RectInt(3, 1, 2, 9), new RectInt(0, 4, 9, 2), new RectInt(0, 1, 9, 9) },
        { default, new RectInt(7, 8, 1, 1), new RectInt(7, 8, 1, 1) },
        { new RectInt(7, 8, 1, 1), new RectInt(0, 0, 0, 5), new RectInt(7, 8, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Unions))]
    public void Dirty_rectangles_join_into_the_smallest_cover(RectInt a, RectInt b, RectInt expected)
    {
        // Checked both ways round, since the join must not depend on which rectangle came first.
        Assert.Equal(expected, a.Union(b));
        Assert.Equal(expected, b.Union(a));
    }
}

public class TextureLimitTests
{
    /// <summary>
    /// The larger sizes overflow a 32-bit product: 65536 * 65536 wraps to 0, int.MaxValue * 2 to -2
    /// and int.MaxValue squared to 1. A check done in int would let them through.
    /// </summary>
    [Theory]
    [InlineData(4096, 4097)]
    [InlineData(65536, 65536)]
    [InlineData(int.MaxValue, 2)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void A_size_over_the_texel_limit_is_refused_before_allocating(int width, int height)
    {
        var e = Assert.Throws<ArgumentException>(() => new Texture2D(width, height));
        Assert.Contains($"{width}x{height}", e.Message);
    }


    [Theory]
    [InlineData(32, 16, 2, 16, 8)]  // blocks of 8 become blocks of 4
    [InlineData(32, 16, 8, 4, 2)]   // blocks of 8 become single texels
    [InlineData(30, 17, 4, 7, 4)]   // sides that do not divide round down
    public void A_reduction_keeps_the_texel_nearest_each_new_texels_centre(int w, int h, int k, int rw, int rh)
    {
        // Filter and wrap are set so the test can see that Reduced carries them over to the
        // smaller texture.
        var tex = new Texture2D(w, h, "picture") { Filter = FilterMode.Point, Wrap = WrapMode.Repeat };
        // Red holds x and green holds y, so no two texels are alike and a sample taken one texel
        // off fails.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                tex.SetPixel(x, y, new Color(x / 255f, y / 255f, (x / 8 + y / 8) % 2, 1));
        var small = tex.Reduced(k);
        Assert.Equal((rw, rh, FilterMode.Point, WrapMode.Repeat), (small.Width, small.Height, small.Filter, small.Wrap));
        // The sample sits k / 2 into each block: with k = 8, new texel 1 comes from old texel 12.
        for (int y = 0; y < rh; y++)
            for (int x = 0; x < rw; x++)
                Assert.Equal(tex.GetPixel(Math.Min(w - 1, x * k + k / 2), Math.Min(h - 1, y * k + k / 2)), small.GetPixel(x, y));
        // A factor of 1 returns the texture itself, so a caller can't treat the result as a
        // separate copy.
        Assert.Same(tex, tex.Reduced(1));
    }

    /// <summary>
    /// Counts its disposals instead of setting a flag, so that a second release would show.
    /// </summary>
    private sealed class GpuCopy : IDisposable
    {
        public int Disposed;
        public void Dispose() => Disposed++;
    }

    [Fact]
    public void Disposing_frees_the_gpu_copy_at_once_and_a_later_write_or_upload_is_a_fault_while_reads_still_work()
    {
        var tex = new Texture2D(4, 4, "cells");
        tex.SetPixel(1, 2, Color.White);
        tex.Apply();
        tex.TakePendingUpload();
        var gpu = new GpuCopy();
        tex.Native = gpu;

        // Dispose releases Native and clears it, but keeps the CPU texels, which is why GetPixel
        // still answers below.
        tex.Dispose();
        Assert.Equal(1, gpu.Disposed);
        Assert.Null(tex.Native);
        Assert.True(tex.IsDisposed);
        Assert.Equal(Color.White, tex.GetPixel(1, 2));
        Assert.True(tex.PendingUpload.IsEmpty);
        var e = Assert.Throws<ObjectDisposedException>(() => tex.SetPixel(0, 0, Color.Black));
        Assert.Contains("\"cells\" 4x4 written after it was disposed", e.Message);
        Assert.Throws<ObjectDisposedException>(() => tex.FillRect(new RectInt(0, 0, 2, 2), Color.Black));
        // Apply throws even though no change is waiting: the refused writes left nothing behind.
        Assert.Throws<ObjectDisposedException>(() => tex.Apply());
        tex.Dispose(); // a second time is harmless
        Assert.Equal(1, gpu.Disposed);
    }

    [Fact]
    public void Texels_that_can_be_had_again_go_once_sent_and_come_back_when_read_while_a_write_keeps_them_for_good()
    {
        var original = new Texture2D(4, 3, "icon");
        // The factor 7 is odd, so the 48 bytes all differ even where the cast wraps: i = 47 gives
        // 330, stored as 74.
        for (int i = 0; i < original.Data.Length; i++) original.Data[i] = (byte)(i * 7 + 1);
        int rereads = 0;
        var tex = new Texture2D(4, 3, "icon") { Source = () => { rereads++; return (byte[])original.Data.Clone(); } };
        tex.LoadRaw(original.Data);
        // Set again after LoadRaw because a change to the texels can drop the source, as SetPixel
        // does further down. The clone keeps the texture from sharing its array with the original.
        tex.Source = () => { rereads++; return (byte[])original.Data.Clone(); };

        // Not yet sent: they stay.
        Assert.False(tex.ReleaseTexels());
        Assert.Equal(new RectInt(0, 0, 4, 3), tex.TakePendingUpload());
        Assert.True(tex.ReleaseTexels());
        Assert.False(tex.HoldsTexels);
        // Releasing doesn't call the source; the first read does.
        Assert.Equal(0, rereads);

        // Read again on demand, once, and kept.
        Assert.Equal(original.GetPixel(3, 2), tex.GetPixel(3, 2));
        Assert.Equal(original.Data, tex.Data);
        Assert.Equal(1, rereads);
        Assert.True(tex.HoldsTexels);

        // A change makes them the texture's own: the source no longer says what they are.
        Assert.True(tex.ReleaseTexels());
        // The write must fetch the released texels first, or the other eleven would be lost. That
        // is the second reread, and GetPixel(1, 0) below confirms the neighbours survived.
        tex.SetPixel(0, 0, Color.White);
        Assert.Equal(2, rereads);
        Assert.Null(tex.Source);
        tex.Apply();
        tex.TakePendingUpload();
        // Already sent, yet kept: with Source null there would be no way to get the texels back.
        Assert.False(tex.ReleaseTexels());
        Assert.Equal(Color.White, tex.GetPixel(0, 0));
        Assert.Equal(original.GetPixel(1, 0), tex.GetPixel(1, 0));

        // Without a source, or with one that fails or gives the wrong size, nothing is let go or the texels read clear.
        var own = new Texture2D(2, 2);
        own.TakePendingUpload();
        Assert.False(own.ReleaseTexels());
        // The source gives 3 bytes where 16 are needed. Release still succeeds, as the source is
        // first asked on the read, which then yields zeros.
        var gone = new Texture2D(2, 2) { Source = () => new byte[3] };
        gone.TakePendingUpload();
        Assert.True(gone.ReleaseTexels());
        Assert.Equal(new byte[16], gone.Data);
        // The exception from the source must not escape through Data; the reader gets clear texels
        // instead.
        var broken = new Texture2D(2, 2) { Source = () => throw new IOException("file gone") };
        broken.TakePendingUpload();
        Assert.True(broken.ReleaseTexels());
        Assert.Equal(new byte[16], broken.Data);
    }
}
