namespace PixelZoo.Media;

/// <summary>Finds the repository root (the folder holding PixelZoo.slnx) so the tool writes into assets/ wherever it is run from.</summary>
public static class RepoPaths
{
    public static string FindRoot(string? start = null)
    {
        foreach (var origin in new[] { start, Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            if (origin is null) continue;
            for (var dir = new DirectoryInfo(origin); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "PixelZoo.slnx"))) return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("Could not find PixelZoo.slnx above the current folder; pass --root <repo>.");
    }

    public static string Fonts(string root) => Path.Combine(root, "assets", "Fonts");
    public static string Sounds(string root) => Path.Combine(root, "assets", "Sounds");
    public static string Tutorial(string root) => Path.Combine(root, "assets", "Tutorial");
}
