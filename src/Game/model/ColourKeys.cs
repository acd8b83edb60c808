using PixelZoo.Platform;

namespace PixelZoo.Game.Model;

/// <summary>The board's colour arithmetic: one-decimal rounding, colour keys and the tints of painted cells.</summary>
public static class ColourKeys
{
    /// <summary>v × 10 in single precision; an exact half goes to the even neighbour, else floor(u + 0.5); then ÷ 10.</summary>
    public static float RoundOneDecimal(float v)
    {
        float u = (float)(v * 10f);
        float fl = MathF.Floor(u);
        float frac = (float)(u - fl);
        float r = frac == 0.5f
            ? (fl % 2f == 0f ? fl : fl + 1f)
            : MathF.Floor((float)(u + 0.5f));
        return (float)(r / 10f);
    }

    /// <summary>The one-decimal rounding of an 8-bit texel value v read as v/255, for each v.</summary>
    private static readonly float[] ByteKeys = Enumerable.Range(0, 256).Select(v => RoundOneDecimal(v / 255f)).ToArray();

    /// <summary>The colour key of the texel at byte <paramref name="i"/> of an RGBA array: <see cref="Key"/> of its colour.</summary>
    public static Color KeyAt(byte[] rgba, int i) => new(ByteKeys[rgba[i]], ByteKeys[rgba[i + 1]], ByteKeys[rgba[i + 2]], ByteKeys[rgba[i + 3]]);

    /// <summary>Each channel, alpha included, rounded to one decimal.</summary>
    public static Color Key(Color c) =>
        new(RoundOneDecimal(c.R), RoundOneDecimal(c.G), RoundOneDecimal(c.B), RoundOneDecimal(c.A));

    public static Color LightTint(Color c) => new(
        RoundOneDecimal((float)(c.R + (1f - c.R) * 0.1f)),
        RoundOneDecimal((float)(c.G + (1f - c.G) * 0.1f)),
        RoundOneDecimal((float)(c.B + (1f - c.B) * 0.1f)),
        1f);

    public static Color DarkTint(Color c) => new(
        RoundOneDecimal((float)(c.R * 0.9f)),
        RoundOneDecimal((float)(c.G * 0.9f)),
        RoundOneDecimal((float)(c.B * 0.9f)),
        1f);

    /// <summary>What the first texel of a painted cell's block holds: the light tint of its key.</summary>
    public static Color PaintedMarker(Color key) => LightTint(key);
}
