namespace PixelZoo.Platform;

/// <summary>
/// Why a file could not be written, as a kind the game says in the player's own words; the system's words, in the
/// language of its locale, are for the log.
/// </summary>
public enum WriteFailure
{
    None,
    /// <summary>Anything else (the log has the system's words).</summary>
    Other,
    /// <summary>The disk, or the user's share of it, is full.</summary>
    Full,
    /// <summary>The user may not write there.</summary>
    Denied,
    /// <summary>The disk takes no writes at all.</summary>
    ReadOnly,
    /// <summary>The folder cannot be made: a part of its path is missing or is a file.</summary>
    NoFolder,
    /// <summary>The file's name is left empty once made safe.</summary>
    NoName,
}

public static class WriteFailures
{
    /// <summary>The kind of a write's exception, from the system's error number where it gives one.</summary>
    public static WriteFailure Of(Exception e)
    {
        switch (e)
        {
            case UnauthorizedAccessException: return WriteFailure.Denied;
            case DirectoryNotFoundException: return WriteFailure.NoFolder;
            case IOException io:
                int code = io.HResult;
                if (OperatingSystem.IsWindows())
                {
                    // ERROR_HANDLE_DISK_FULL, ERROR_DISK_FULL, ERROR_WRITE_PROTECT, as HRESULTs.
                    if (code is unchecked((int)0x80070027) or unchecked((int)0x80070070)) return WriteFailure.Full;
                    if (code == unchecked((int)0x80070013)) return WriteFailure.ReadOnly;
                    // ERROR_ALREADY_EXISTS: a file stands where the folder is made.
                    if (code == unchecked((int)0x800700B7)) return WriteFailure.NoFolder;
                    return WriteFailure.Other;
                }
                // On Linux and macOS an error the runtime has no exception of its own for carries its errno.
                if (code == 28 || code == (OperatingSystem.IsMacOS() ? 69 : 122)) return WriteFailure.Full;
                if (code == 30) return WriteFailure.ReadOnly;
                // EEXIST from making a folder: a file stands in its place.
                if (code == 17) return WriteFailure.NoFolder;
                return WriteFailure.Other;
            default: return WriteFailure.Other;
        }
    }
}
