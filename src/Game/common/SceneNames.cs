namespace PixelZoo.Game.Common;

/// <summary>The names the screens are registered and loaded by: a subsystem that opens a screen names it here.</summary>
public static class SceneNames
{
    public const string Home = "Home";
    public const string Category = "Category";
    public const string Gallery = "Gallery";
    /// <summary>The board.</summary>
    public const string Main = "Main";
    public const string MyWorks = "myWorks";
}
