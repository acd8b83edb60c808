using PixelZoo.Game;
using PixelZoo.Platform;

namespace PixelZoo.Content.Tests;

internal static class TestImages
{
    /// <summary>Decodes a PNG with the game's own codec: straight-alpha RGBA, rows from the bottom.</summary>
    public static (byte[] Rgba, int Width, int Height) Decode(byte[] png)
    {
        var t = PngCodec.Decode(png) ?? throw new InvalidDataException("not a whole, valid PNG");
        return (t.Data, t.Width, t.Height);
    }

    /// <summary>A shipped picture, through the game's resource loader (paths without extension, any letter case).</summary>
    public static (byte[] Rgba, int Width, int Height) Resource(string assetsRoot, string path)
    {
        var t = new GameResources(assetsRoot).LoadTexture(path) ?? throw new InvalidDataException($"the game cannot load {path}");
        return (t.Data, t.Width, t.Height);
    }

    /// <summary>The game's per-channel colour key of an 8-bit value.</summary>
    public static float GameRound(byte value) => ColourKeys.RoundOneDecimal(value / 255f);

    public static (float, float, float, float) GameKey(byte r, byte g, byte b, byte a)
    {
        var k = ColourKeys.Key(Color.FromBytes(r, g, b, a));
        return (k.R, k.G, k.B, k.A);
    }

    public static int GameKeyCount(string path)
    {
        var (rgba, w, h) = Decode(File.ReadAllBytes(path));
        return Enumerable.Range(0, w * h).Where(i => rgba[i * 4 + 3] >= 128)
            .Select(i => GameKey(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3])).Distinct().Count();
    }
}
