using SkiaSharp;

namespace PixelZoo.Content.Tests;

internal static class TestImages
{
    /// <summary>Decodes a PNG to straight-alpha RGBA, the way the game's loader reads pictures.</summary>
    public static (byte[] Rgba, int Width, int Height) Decode(byte[] png)
    {
        using var codec = SKCodec.Create(new SKMemoryStream(png)) ?? throw new InvalidDataException("not a PNG");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[info.BytesSize];
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            Assert.Equal(SKCodecResult.Success, codec.GetPixels(info, handle.AddrOfPinnedObject()));
        }
        finally
        {
            handle.Free();
        }
        return (rgba, info.Width, info.Height);
    }

    /// <summary>The game's per-channel colour key: v/255, times ten, halves to even, back to tenths.</summary>
    public static float GameRound(byte value)
    {
        float u = value / 255f * 10f;
        float f = MathF.Floor(u);
        float r = u - f == 0.5f ? (f % 2f == 0f ? f : f + 1f) : MathF.Floor(u + 0.5f);
        return r / 10f;
    }

    public static (float, float, float, float) GameKey(byte r, byte g, byte b, byte a) =>
        (GameRound(r), GameRound(g), GameRound(b), GameRound(a));

    public static int GameKeyCount(string path)
    {
        var (rgba, w, h) = Decode(File.ReadAllBytes(path));
        return Enumerable.Range(0, w * h).Where(i => rgba[i * 4 + 3] >= 128)
            .Select(i => GameKey(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3])).Distinct().Count();
    }
}
