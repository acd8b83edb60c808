namespace PixelZoo.Platform;

/// <summary>What a gallery save reports, with the phone's values.</summary>
public enum GalleryPermission { Denied = 0, Granted = 1, ShouldAsk = 2 }

/// <summary>Saves pictures into the player's picture gallery, one album folder per product.</summary>
public interface IGallerySaver
{
    /// <summary>
    /// Writes the PNG bytes as a new file of the album, never over one already there (a name taken gets a number);
    /// Granted when it is on disk, Denied otherwise.
    /// </summary>
    GalleryPermission SavePngToGallery(byte[] png, string album, string fileName);

    /// <summary>Encodes the texture as a PNG and saves it like <see cref="SavePngToGallery"/>.</summary>
    GalleryPermission SaveToGallery(Texture2D texture, string album, string fileName) =>
        SavePngToGallery(PngCodec.Encode(texture), album, fileName);

    /// <summary>The full path of the last picture saved, so the player can be told where it went; null before the first.</summary>
    string? LastSavedPath => null;

    /// <summary>Why the last save was denied, in a few words for the player (the folder that cannot be written); null
    /// after a save that worked.</summary>
    string? LastFailure => null;

    /// <summary>What the system said of that failure, for the log; null when it said nothing.</summary>
    string? LastFailureCause => null;

    /// <summary>The kind of that failure, which the game says in the player's language; None after a save that worked.</summary>
    WriteFailure LastFailureKind => LastFailure == null ? WriteFailure.None : WriteFailure.Other;

    /// <summary>The folder that failure is about, as a full path; null when it names none.</summary>
    string? LastFailurePlace => null;
}

/// <summary>
/// The gallery on the desktop: the user's pictures folder, an album folder in it, each file written crash-safely.
/// Denied when the folder cannot be made or written, or a name is left empty once made safe.
/// </summary>
public sealed class DesktopGallerySaver : IGallerySaver
{
    private readonly Lazy<string> picturesRoot;

    /// <param name="picturesRoot">The pictures folder; the user's own (XDG) when none is given.</param>
    public DesktopGallerySaver(string? picturesRoot = null)
    {
        // Found at the first save, so starting the game reads nothing it may never need.
        this.picturesRoot = new Lazy<string>(() => picturesRoot ?? PicturesFolder.Resolve());
    }

    public string PicturesRoot => picturesRoot.Value;

    /// <summary>The full path of the last picture saved; null before the first.</summary>
    public string? LastSavedPath { get; private set; }

    public string? LastFailure { get; private set; }
    public string? LastFailureCause { get; private set; }
    public WriteFailure LastFailureKind { get; private set; }
    public string? LastFailurePlace { get; private set; }

    public GalleryPermission SavePngToGallery(byte[] png, string album, string fileName)
    {
        LastFailure = LastFailureCause = LastFailurePlace = null;
        LastFailureKind = WriteFailure.None;
        if (SafeName(album) is not { } albumName || SafeName(fileName) is not { } name)
        {
            LastFailure = "the file has no usable name";
            LastFailureKind = WriteFailure.NoName;
            return GalleryPermission.Denied;
        }
        var where = Path.Combine(PicturesRoot, albumName);
        var folder = new DataFiles(where);
        var written = folder.IsWritable ? folder.WriteNewFile(name, png) : null;
        if (written == null)
        {
            LastFailure = $"{where} cannot be written";
            LastFailureCause = folder.LastFailure;
            LastFailureKind = folder.LastFailureKind == WriteFailure.None ? WriteFailure.Other : folder.LastFailureKind;
            LastFailurePlace = where;
            return GalleryPermission.Denied;
        }
        LastSavedPath = written;
        return GalleryPermission.Granted;
    }

    /// <summary>
    /// One plain file or folder name: separators and characters some file systems refuse become "_", and leading
    /// dots go, so no name can climb out of its folder or hide itself; null when nothing is left.
    /// </summary>
    public static string? SafeName(string? name)
    {
        if (name == null) return null;
        var chars = name.Select(c => char.IsControl(c) || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' ? '_' : c);
        var safe = new string(chars.ToArray()).Trim().TrimStart('.').TrimEnd();
        return safe.Length > 0 ? safe : null;
    }
}

/// <summary>Records every save without writing anything; <see cref="Answer"/> is what each save reports.</summary>
public sealed class RecordingGallerySaver : IGallerySaver
{
    private readonly List<(string Album, string FileName, byte[] Png)> saves = new();

    public GalleryPermission Answer { get; set; } = GalleryPermission.Granted;
    public IReadOnlyList<(string Album, string FileName, byte[] Png)> Saves => saves;
    /// <summary>The pictures folder the saves would land in.</summary>
    public string PicturesRoot { get; set; } = Path.Combine(Path.GetTempPath(), "Pictures");
    /// <summary>Where a granted save would be on disk (album folder under <see cref="PicturesRoot"/>).</summary>
    public string? LastSavedPath { get; private set; }
    public string? LastFailure { get; private set; }

    public GalleryPermission SavePngToGallery(byte[] png, string album, string fileName)
    {
        saves.Add((album, fileName, png));
        if (Answer == GalleryPermission.Granted) LastSavedPath = Path.Combine(PicturesRoot, album, fileName);
        LastFailure = Answer == GalleryPermission.Granted ? null : "the save was refused";
        return Answer;
    }
}

/// <summary>The user's pictures folder as the XDG user directories name it.</summary>
public static class PicturesFolder
{
    /// <summary>XDG_PICTURES_DIR from user-dirs.dirs, else the system's pictures folder, else ~/Pictures.</summary>
    public static string Resolve()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var special = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        var xdgConfig = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var configHome = !string.IsNullOrEmpty(xdgConfig) && Path.IsPathFullyQualified(xdgConfig) ? xdgConfig : Path.Combine(home, ".config");
        string? userDirs;
        try { userDirs = File.ReadAllText(Path.Combine(configHome, "user-dirs.dirs")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { userDirs = null; }
        return Resolve(special, home, userDirs);
    }

    /// <param name="special">The system's answer for the pictures folder.</param>
    /// <param name="userDirs">The text of user-dirs.dirs, or null when there is none.</param>
    public static string Resolve(string? special, string home, string? userDirs)
    {
        if (userDirs != null && FromUserDirs(userDirs, home) is { } named) return named;
        if (!string.IsNullOrEmpty(special) && Path.IsPathFullyQualified(special)) return special;
        return Path.Combine(home, "Pictures");
    }

    /// <summary>
    /// The XDG_PICTURES_DIR line ("$HOME/…" or an absolute path, quoted); null when absent, relative, or the home
    /// folder itself, which is how the file marks the folder as switched off.
    /// </summary>
    public static string? FromUserDirs(string text, string home)
    {
        string? found = null;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith('#') || !line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
            var value = line["XDG_PICTURES_DIR=".Length..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            if (value == "$HOME" || value.StartsWith("$HOME/", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
            // The last assignment wins, as when the file is sourced by a shell.
            found = value;
        }
        if (found == null || !Path.IsPathFullyQualified(found)) return null;
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(found));
        return full == Path.TrimEndingDirectorySeparator(Path.GetFullPath(home)) ? null : full;
    }
}
