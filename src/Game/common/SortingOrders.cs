namespace PixelZoo.Game.Common;

/// <summary>Drawing order of the board's layers, bottom to top; what the board and its aids draw slots in between.</summary>
public static class SortingOrders
{
    public const int Light = -1, Pattern = 0, Highlight = 1, Label = 2, Paint = 3, Grid = 4;
}
