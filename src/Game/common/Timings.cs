namespace PixelZoo.Game.Common;

/// <summary>How long the board's view glides take, in seconds: the same whether a button or a key asks.</summary>
public static class Timings
{
    /// <summary>The hint's glide to a cell still to paint.</summary>
    public const float HintSeconds = 0.6f;
    /// <summary>The reset's glide back to the start view.</summary>
    public const float ResetSeconds = 0.5f;
}
