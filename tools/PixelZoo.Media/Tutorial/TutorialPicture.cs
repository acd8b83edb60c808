using SkiaSharp;

namespace PixelZoo.Media.Tutorial;

/// <summary>The little chick the tutorial paints: 8×8 cells, four numbered colours.</summary>
public static class TutorialPicture
{
    public const int Size = 8;

    // 1 body, 2 sky, 3 beak and feet, 4 eye.
    private static readonly string[] Rows =
    [
        "22222222",
        "22111122",
        "21141112",
        "21111332",
        "21111122",
        "21111112",
        "22111122",
        "22322322",
    ];

    public static int ColorAt(int row, int col) => Rows[row][col] - '0';

    public static readonly SKColor[] Palette =
    [
        SKColor.Empty,
        new(0xFF, 0xD2, 0x3F), // 1 sunny yellow
        new(0x8F, 0xD3, 0xF4), // 2 sky blue
        new(0xFF, 0x8C, 0x42), // 3 orange
        new(0x3D, 0x3B, 0x4F), // 4 ink
    ];

    public static int ColorCount => Palette.Length - 1;

    public static IEnumerable<(int Row, int Col)> Cells()
    {
        for (int r = 0; r < Size; r++)
            for (int c = 0; c < Size; c++)
                yield return (r, c);
    }
}
