using SkiaSharp;

namespace PixelZoo.Media.Tutorial;

/// <summary>The little chick the tutorial paints: 8×8 cells, four numbered colours.</summary>
public static class TutorialPicture
{
    public const int Size = 8;

    // Numbered as the board numbers a picture: from 0, in the order its scan meets them, bottom row first,
    // left to right. 0 sky, 1 beak and feet, 2 body, 3 eye.
    private static readonly string[] Rows =
    [
        "00000000",
        "00222200",
        "02232220",
        "02222110",
        "02222200",
        "02222220",
        "00222200",
        "00100100",
    ];

    public static int ColorAt(int row, int col) => Rows[row][col] - '0';

    public static readonly SKColor[] Palette =
    [
        new(0x8F, 0xD3, 0xF4), // 0 sky blue
        new(0xFF, 0x8C, 0x42), // 1 orange
        new(0xFF, 0xD2, 0x3F), // 2 sunny yellow
        new(0x3D, 0x3B, 0x4F), // 3 ink
    ];

    public static int ColorCount => Palette.Length;

    /// <summary>Rows from the top, as the clip draws them.</summary>
    public static IEnumerable<(int Row, int Col)> Cells()
    {
        for (int r = 0; r < Size; r++)
            for (int c = 0; c < Size; c++)
                yield return (r, c);
    }

    /// <summary>Cells in the board's scan order: the bottom row first, each row left to right.</summary>
    public static IEnumerable<(int Row, int Col)> ScanOrder()
    {
        for (int r = Size - 1; r >= 0; r--)
            for (int c = 0; c < Size; c++)
                yield return (r, c);
    }

    public static int CellCount(int color) => Cells().Count(c => ColorAt(c.Row, c.Col) == color);
}
