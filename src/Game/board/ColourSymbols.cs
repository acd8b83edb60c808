using PixelZoo.Platform;

namespace PixelZoo.Game.Board;

/// <summary>
/// The colour aids' settings and the symbols that tell the colours apart without hue: one small pixel shape per colour
/// number, the same on the palette button and on the cells. Past the last shape the shapes repeat.
/// </summary>
public static class ColourAids
{
    public const string SymbolsKey = "IsSymbolsOn", StrongHighlightKey = "IsStrongHighlightOn";

    public static bool Symbols(Engine e) => e.Settings.GetInt(SymbolsKey, 0) == 1;
    public static bool StrongHighlight(Engine e) => e.Settings.GetInt(StrongHighlightKey, 0) == 1;
    public static void SetSymbols(Engine e, bool on) => e.Settings.SetInt(SymbolsKey, on ? 1 : 0);
    public static void SetStrongHighlight(Engine e, bool on) => e.Settings.SetInt(StrongHighlightKey, on ? 1 : 0);
}

public static class ColourSymbols
{
    public const int Size = 7;

    // Each shape on a 7 × 7 grid, top row first; '#' is ink. Solid shapes first, so the first colours get the plainest.
    private static readonly string[][] Shapes =
    [
        ["..###..", ".#####.", "#######", "#######", "#######", ".#####.", "..###.."], // disc
        ["#######", "#######", "#######", "#######", "#######", "#######", "#######"], // square
        ["...#...", "..###..", "..###..", ".#####.", ".#####.", "#######", "#######"], // triangle
        ["...#...", "..###..", ".#####.", "#######", ".#####.", "..###..", "...#..."], // diamond
        ["..###..", "..###..", "#######", "#######", "#######", "..###..", "..###.."], // plus
        ["##...##", "###.###", ".#####.", "..###..", ".#####.", "###.###", "##...##"], // cross
        ["..###..", ".#####.", "##...##", "##...##", "##...##", ".#####.", "..###.."], // ring
        ["#######", "#######", "##...##", "##...##", "##...##", "#######", "#######"], // frame
        ["#######", "#######", ".#####.", ".#####.", "..###..", "..###..", "...#..."], // triangle down
        [".##.##.", "#######", "#######", "#######", ".#####.", "..###..", "...#..."], // heart
        ["#..#..#", ".#.#.#.", "..###..", "#######", "..###..", ".#.#.#.", "#..#..#"], // asterisk
        ["#######", "#######", ".......", ".......", ".......", "#######", "#######"], // two bars
        ["##...##", "##...##", "##...##", "##...##", "##...##", "##...##", "##...##"], // two posts
        ["##...##", "##...##", ".......", ".......", ".......", "##...##", "##...##"], // four dots
        ["##.....", "##.....", "##.....", "##.....", "##.....", "#######", "#######"], // corner
        ["#######", ".#####.", "..###..", "...#...", "..###..", ".#####.", "#######"], // hourglass
        ["##.....", "###....", ".###...", "..###..", ".###...", "###....", "##....."], // chevron
        ["#######", "####..#", "####..#", "####..#", "####..#", "####..#", "#######"], // half
        ["##..##.", "##..##.", "..##..#", "..##..#", "##..##.", "##..##.", "..##..#"], // checks
        ["#######", "#######", "..###..", "..###..", "..###..", "..###..", "..###.."], // tee
        ["...#...", "..###..", ".##.##.", "##...##", ".##.##.", "..###..", "...#..."], // diamond ring
        ["...#...", "..###..", ".#####.", "###.###", "##...##", "#.....#", "......."], // roof
        ["#.....#", "##...##", "###.###", "#######", "###.###", "##...##", "#.....#"], // bow
        [".......", ".......", "..###..", "..###..", "..###..", ".......", "......."], // dot
    ];

    public static int Count => Shapes.Length;

    /// <summary>Whether the shape of colour <paramref name="colour"/> inks the grid point (column, row from the top).</summary>
    public static bool Ink(int colour, int column, int rowFromTop)
    {
        var s = Shapes[((colour % Shapes.Length) + Shapes.Length) % Shapes.Length];
        return s[rowFromTop][column] == '#';
    }

    /// <summary>The shapes' sprites of one run, made when first asked for and kept while it lasts.</summary>
    private sealed class Made
    {
        public readonly Dictionary<int, Sprite> Sprites = new();
    }

    /// <summary>The shape alone, white on clear, for a palette button to tint.</summary>
    public static Sprite Sprite(Engine e, int colour)
    {
        var made = e.Services.Get<Made>();
        if (made == null) e.Services.Add(made = new Made());
        int k = ((colour % Shapes.Length) + Shapes.Length) % Shapes.Length;
        if (made.Sprites.TryGetValue(k, out var s)) return s;
        var t = new Texture2D(Size, Size, "symbol" + k) { Filter = FilterMode.Point };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                t.SetPixel(x, y, Ink(k, x, Size - 1 - y) ? Color.White : Color.Clear);
        t.Apply();
        s = Platform.Sprite.Whole(t, 1f, "symbol" + k);
        made.Sprites[k] = s;
        return s;
    }
}
