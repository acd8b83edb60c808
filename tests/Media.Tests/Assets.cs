/*
 * Finds the repository root once and builds paths below its assets folder.
 */
using PixelZoo.Media;

namespace PixelZoo.Media.Tests;

internal static class Assets
{
    public static string Root { get; } = RepoPaths.FindRoot(AppContext.BaseDirectory);

    public static string Path(params string[] parts) => System.IO.Path.Combine([Root, "assets", .. parts]);
}
