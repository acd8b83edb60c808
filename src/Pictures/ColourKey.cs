namespace PixelZoo.Pictures;

/// <summary>
/// The game groups cells into palette colours by rounding every channel to one decimal.
/// Two colours whose keys match are the same colour on the board, so every palette colour
/// we ship must round to its own key.
/// </summary>
public static class ColourKey
{
    /// <summary>Number of levels a channel can take after the game's rounding (0.0 .. 1.0).</summary>
    public const int Levels = 11;

    /// <summary>Rounds one channel exactly as the game does, in single precision.</summary>
    public static float Round(byte value)
    {
        float v = value / 255f;
        float u = v * 10f;
        float floor = MathF.Floor(u);
        float r;
        if (u - floor == 0.5f)
            r = (floor % 2f == 0f) ? floor : floor + 1f;
        else
            r = MathF.Floor(u + 0.5f);
        return r / 10f;
    }

    /// <summary>The level 0..10 that a channel byte lands on in the game.</summary>
    public static int LevelOf(byte value) => (int)MathF.Round(Round(value) * 10f);

    /// <summary>The byte we store for a level; it rounds back to the same level.</summary>
    public static byte ByteOf(int level) => (byte)Math.Round(level / 10.0 * 255.0, MidpointRounding.AwayFromZero);

    /// <summary>The key of an RGBA texel, packed as four levels (one per channel).</summary>
    public static int Key(byte r, byte g, byte b, byte a) =>
        ((LevelOf(r) * Levels + LevelOf(g)) * Levels + LevelOf(b)) * Levels + LevelOf(a);
}
