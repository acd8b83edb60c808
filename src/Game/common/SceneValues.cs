namespace PixelZoo.Game.Common;

/// <summary>Values the board scene sets that its files and the thumbnails made from them depend on.</summary>
public static class SceneValues
{
    /// <summary>The side of a cell block in the colour texture (and so in the progress file), in texels.</summary>
    public const int PixelPerInch = 16;
}
