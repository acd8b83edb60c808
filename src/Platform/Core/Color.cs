/*
 * Carries a colour as float channels that construction and arithmetic leave unclamped; only ToByte
 * forces a channel into range, on the way back to 8 bits.
 */
namespace PixelZoo.Platform;

/// <summary>Four float channels in [0, 1]; an 8-bit texel value v reads as v/255.</summary>
public readonly record struct Color(float R, float G, float B, float A)
{
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);

    public Color(float r, float g, float b) : this(r, g, b, 1f) { }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Red is the top byte and alpha the lowest: 0xFF800040 gives 255, 128, 0, 64. Six digits shift
    /// everything: 0xFF8000 reads as red 0, green 255, blue 128, alpha 0.
    /// </summary>
    public static Color FromHex(uint rgba) => FromBytes(
        (byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    /// <summary>Nearest 8-bit value of a channel, clamped.</summary>
    public static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.AwayFromZero);

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Alpha multiplies too, so White leaves the other colour unchanged.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// t is not clamped: from 0 to 1, t = 1.5 gives 1.5.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public override string ToString() => $"({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}
