using System.Numerics;
using PixelZoo.Game.Common;
using PixelZoo.Platform;

namespace PixelZoo.Game.Presentation;

/// <summary>
/// The moving decoration of the screens: sparkles spinning beside the title, and the running border of tiles around a
/// finished picture.
/// </summary>
public static class Decorations
{
    /// <summary>Tiles of a title sparkle, top row first: a four-pointed star in the title's square pixels.</summary>
    private static readonly string[] SparkleTiles =
    [
        "...#...",
        "...#...",
        "..###..",
        "#######",
        "..###..",
        "...#...",
        "...#...",
    ];

    /// <summary>Whole turns a title sparkle makes (about 7 s) before it rests face-on.</summary>
    public const int SparkleTurns = 2;

    /// <summary>A sparkle of tiles that spins about its upright axis (with <see cref="Rotate"/>), like a coin.</summary>
    public static GameObject TitleSparkle(Engine e, string name, GameObject parent, Vector2 centre, float tile, Color colour, float tilt)
    {
        var o = Ui.Node(e, name, parent, new Vector2(SparkleTiles[0].Length, SparkleTiles.Length) * tile, Vector2.Zero, centre);
        var texture = o.Own(Tiles(SparkleTiles, [colour], 24, "sparkle"));
        var img = Ui.Image(o, Color.White, Sprite.Whole(texture, 1f, name));
        img.RaycastTarget = false;
        // A little lean about z stays while the spin runs about y.
        o.LocalEulerAngles = new Vector3(0, 0, tilt);
        o.AddComponent<Rotate>().turns = SparkleTurns;
        return o;
    }

    /// <summary>
    /// Square tiles on a clear ground, as the title's letters are drawn: one tile per '#', each a colour of
    /// <paramref name="colours"/> in turn with a darker edge below.
    /// </summary>
    public static Texture2D Tiles(string[] rows, Color[] colours, int cell, string name)
    {
        int w = rows[0].Length, h = rows.Length;
        var t = new Texture2D(w * cell, h * cell, name) { Filter = FilterMode.Bilinear };
        // Clear texels white like the tiles, so filtering at a tile's edge blends in no dark fringe.
        t.FillRect(new RectInt(0, 0, t.Width, t.Height), new Color(1, 1, 1, 0));
        int lit = 0;
        for (int row = 0; row < h; row++)
            for (int col = 0; col < w; col++)
            {
                if (rows[row][col] != '#') continue;
                Tile(t, col * cell, (h - 1 - row) * cell, cell, cell, colours[lit++ % colours.Length]);
            }
        t.Apply();
        return t;
    }

    /// <summary>One tile: a small gap around it, the lower sixth darker like a tile's edge.</summary>
    private static void Tile(Texture2D t, int x0, int y0, int width, int height, Color c)
    {
        var dark = new Color(c.R * 0.78f, c.G * 0.78f, c.B * 0.78f, 1f);
        int gap = Math.Max(1, Math.Min(width, height) / 12);
        t.FillRect(new RectInt(x0 + gap, y0 + gap, width - 2 * gap, height - 2 * gap), dark);
        t.FillRect(new RectInt(x0 + gap, y0 + gap + height / 6, width - 2 * gap, height - 2 * gap - height / 6), c);
    }

    /// <summary>
    /// A strip of <paramref name="count"/> tiles in the colours in turn, repeating sideways, so a border that scrolls
    /// it runs on without a seam.
    /// </summary>
    public static Texture2D TileStrip(int count, Color[] colours, int cell, string name)
    {
        var t = new Texture2D(count * cell, cell, name) { Filter = FilterMode.Bilinear, Wrap = WrapMode.Repeat };
        t.FillRect(new RectInt(0, 0, t.Width, t.Height), new Color(1, 1, 1, 0));
        for (int i = 0; i < count; i++) Tile(t, i * cell, 0, cell, cell, colours[i % colours.Length]);
        t.Apply();
        return t;
    }
}
