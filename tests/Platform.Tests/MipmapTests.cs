namespace PixelZoo.Platform.Tests;

/// <summary>Smaller levels made on the CPU, as the GPU would make them, for textures sent with their levels.</summary>
public class MipmapTests
{
    private static byte[] Level(byte[] chain, int offset, int w, int h) => chain.AsSpan(offset, w * h * 4).ToArray();

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 1, 2)]
    [InlineData(512, 558, 10)]
    [InlineData(1024, 842, 11)]
    [InlineData(3, 17, 5)]
    public void A_full_chain_halves_the_longer_side_down_to_one_texel(int w, int h, int levels)
    {
        Assert.Equal(levels, Texture2D.MipLevelCount(w, h));
        var t = new Texture2D(w, h);
        t.MakeMipmaps();
        Assert.True(t.TryGetMipmaps(out var chain, out int made));
        Assert.Equal(levels, made);
        long bytes = w * h * 4L;
        for (int l = 1, lw = w, lh = h; l < levels; l++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            bytes += lw * lh * 4L;
        }
        Assert.Equal(bytes, chain.Length);
    }

    [Fact]
    public void An_even_level_blends_each_two_by_two_block_with_the_rounding_of_the_GPU()
    {
        var t = new Texture2D(4, 2);
        byte[] alpha = [0, 255, 10, 11, /* second row */ 255, 255, 12, 12];
        for (int i = 0; i < 8; i++)
        {
            t.Data[i * 4] = (byte)(i * 30);
            t.Data[i * 4 + 1] = 255;
            t.Data[i * 4 + 2] = 0;
            t.Data[i * 4 + 3] = alpha[i];
        }
        t.MakeMipmaps();
        Assert.True(t.TryGetMipmaps(out var chain, out int levels));
        Assert.Equal(3, levels);
        Assert.Equal(t.Data, Level(chain, 0, 4, 2));
        var level1 = Level(chain, 32, 2, 1);
        // Block one: alpha 0, 255, 255, 255 has the mean 191.25, but the GPU rounds each blend: 0 with 255 gives
        // 128, and 128 with 255 gives 192.
        Assert.Equal(192, level1[3]);
        Assert.Equal(12, level1[7]); // 10 with 11 gives 11, then 11 with 12 gives 12
        Assert.Equal(255, level1[1]);
        Assert.Equal(0, level1[2]);
        // Red 0, 30, 120, 150 → 75; 60, 90, 180, 210 → 135.
        Assert.Equal(75, level1[0]);
        Assert.Equal(135, level1[4]);
        // The last level blends the two texels of the one above.
        var level2 = Level(chain, 40, 1, 1);
        Assert.Equal((75 + 135 + 1) / 2, level2[0]);
    }

    [Fact]
    public void An_odd_side_blends_the_texels_under_each_new_texel_centre()
    {
        // Five texels to two: the taps fall at 0.75 and 3.25 texels from the left edge's centre, so the second texel
        // weighs three quarters in the first, the fourth three quarters in the second, and the middle one in neither.
        foreach (var (lit, first, second) in new[] { (1, 191, 0), (3, 0, 191), (2, 0, 0), (0, 64, 0), (4, 0, 64) })
        {
            var t = new Texture2D(5, 1);
            t.Data[lit * 4 + 3] = 255;
            t.MakeMipmaps();
            Assert.True(t.TryGetMipmaps(out var chain, out _));
            var level1 = Level(chain, 20, 2, 1);
            Assert.Equal((first, second), ((int)level1[3], (int)level1[7]));
        }
    }

    [Fact]
    public void Levels_are_dropped_once_the_texels_change()
    {
        var t = new Texture2D(8, 8);
        Assert.False(t.TryGetMipmaps(out _, out _));
        t.MakeMipmaps();
        Assert.True(t.TryGetMipmaps(out _, out _));
        t.SetPixel(1, 1, Color.White);
        t.Apply();
        Assert.False(t.TryGetMipmaps(out _, out _));
        t.MakeMipmaps();
        Assert.True(t.TryGetMipmaps(out var chain, out _));
        Assert.NotEqual(0, chain[8 * 8 * 4 + 3]);
        t.LoadRaw(new byte[8 * 8 * 4]);
        Assert.False(t.TryGetMipmaps(out _, out _));
        // Once sent, the renderer lets them go.
        t.MakeMipmaps();
        t.DropMipmaps();
        Assert.False(t.TryGetMipmaps(out _, out _));
    }

    [Fact]
    public void A_baked_atlas_carries_levels_made_from_its_glyphs()
    {
        var file = Path.Combine(GameResources.DefaultRoot(), "Fonts", "Nunito-Bold.ttf");
        var atlas = FontAtlas.Bake(file, "0123456789".Select(c => (int)c).ToArray());
        var tex = atlas.Texture;
        Assert.True(tex.TryGetMipmaps(out var chain, out int levels));
        Assert.Equal(Texture2D.MipLevelCount(tex.Width, tex.Height), levels);
        // Coverage is kept, level to level: the mean alpha of a level stays near that of the texels.
        static double MeanAlpha(ReadOnlySpan<byte> rgba)
        {
            long sum = 0;
            for (int i = 3; i < rgba.Length; i += 4) sum += rgba[i];
            return sum / (rgba.Length / 4.0);
        }
        double top = MeanAlpha(tex.Data);
        Assert.True(top > 1);
        int w = tex.Width / 2, h = tex.Height / 2;
        Assert.Equal(tex.Data, chain.AsSpan(0, tex.Data.Length).ToArray());
        Assert.InRange(MeanAlpha(chain.AsSpan(tex.Data.Length, w * h * 4)), top * 0.97, top * 1.03);
    }

    [Fact]
    public void A_fonts_atlas_lets_its_texels_go_once_sent_and_bakes_the_same_ones_again_when_read()
    {
        var file = Path.Combine(GameResources.DefaultRoot(), "Fonts", "Nunito-Bold.ttf");
        var tex = new Font(file, null, "0123456789".Select(c => (int)c).ToArray()).Atlas.Texture;
        var baked = (byte[])tex.Data.Clone();
        tex.TakePendingUpload();
        Assert.True(tex.ReleaseTexels());
        Assert.False(tex.HoldsTexels);
        Assert.Equal(baked, tex.Data);

        // A damaged face's plain stand-in can be baked again too.
        var damaged = Path.Combine(Path.GetTempPath(), $"pz-damaged-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(damaged, FontDamageTests.FlatMetrics(File.ReadAllBytes(file)));
        try
        {
            var font = new Font(damaged);
            var plain = font.Atlas.Texture;
            Assert.NotNull(font.Problem);
            var texels = (byte[])plain.Data.Clone();
            plain.TakePendingUpload();
            Assert.True(plain.ReleaseTexels());
            Assert.Equal(texels, plain.Data);
        }
        finally { File.Delete(damaged); }
    }
}
