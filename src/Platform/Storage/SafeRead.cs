using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace PixelZoo.Platform;

/// <summary>
/// Reads of bytes from outside the program: only regular files, never more than the caller says the kind of file can
/// hold. A pipe, a device or a folder reads as missing, so a FIFO or /dev/zero put where a picture was expected can
/// neither freeze the game nor fill its memory.
/// </summary>
public static partial class SafeRead
{
    /// <summary>The whole file, or null when it is missing, not a regular file, unreadable or longer than
    /// <paramref name="maxBytes"/>.</summary>
    public static byte[]? Bytes(string path, int maxBytes)
    {
        try
        {
            using var handle = OpenRegular(path);
            if (handle == null) return null;
            using var fs = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            long length = RandomAccess.GetLength(handle);
            if (length > maxBytes) return null;
            var bytes = new byte[(int)length];
            if (fs.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false) != bytes.Length) return null;
            // A file that grew while read (or a device that never ends) is as untrustworthy as one too long.
            Span<byte> one = stackalloc byte[1];
            return fs.Read(one) == 0 ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The file as UTF-8 text (a byte-order mark dropped), or null as for <see cref="Bytes"/>.</summary>
    public static string? Text(string path, int maxBytes)
    {
        var bytes = Bytes(path, maxBytes);
        if (bytes == null) return null;
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    /// <summary>
    /// Opens a regular file for a read of at most <paramref name="maxBytes"/>: <see cref="ReadRefusal.None"/> and the
    /// stream, or why not. The caller still counts what it reads, since a file may grow while it is read.
    /// </summary>
    public static ReadRefusal Open(string path, long maxBytes, out Stream? stream)
    {
        stream = null;
        try
        {
            if (!File.Exists(path)) return Directory.Exists(path) ? ReadRefusal.NotRegular : ReadRefusal.Missing;
            var handle = OpenRegular(path);
            if (handle == null) return ReadRefusal.NotRegular;
            if (RandomAccess.GetLength(handle) > maxBytes)
            {
                handle.Dispose();
                return ReadRefusal.TooLarge;
            }
            stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            return ReadRefusal.None;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ReadRefusal.Unreadable;
        }
    }

    /// <summary>True when the path names a regular file (after links); false for pipes, devices, folders, nothing.</summary>
    public static bool IsRegularFile(string path)
    {
        try
        {
            using var handle = OpenRegular(path);
            return handle != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Reads a header from a stream: true with the header, or false with a short reason.</summary>
    public delegate bool HeaderReader<T>(Stream stream, out T header, out string problem);

    /// <summary>Reads a file's header through <paramref name="read"/>, from regular files only; a failure to open or
    /// read is a reason, not an exception.</summary>
    public static bool TryReadHeader<T>(string file, HeaderReader<T> read, out T header, out string problem)
    {
        header = default!;
        try
        {
            using var handle = OpenRegular(file);
            if (handle == null) { problem = "not a regular file"; return false; }
            using var fs = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            return read(fs, out header, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>A read handle on a regular file, or null. Opened without waiting, so a pipe with no writer does not
    /// block, and then asked what it is.</summary>
    public static SafeFileHandle? OpenRegular(string path)
    {
        if (!File.Exists(path)) return null;
        if (!OperatingSystem.IsLinux())
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        int fd = open(path, ReadOnly | NoWait | CloseOnExec);
        if (fd < 0) return null;
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (!IsRegular(handle)) { handle.Dispose(); return null; }
        return handle;
    }

    /// <summary>
    /// Something stands at the path that a write must never replace: a device, a pipe, a socket or a folder (a
    /// regular file or a link itself may be replaced; nothing there is fine too).
    /// </summary>
    public static unsafe bool IsSpecial(string path)
    {
        if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null) return true;
        if (!OperatingSystem.IsLinux()) return false;
        byte* buffer = stackalloc byte[256];
        if (statx(CurrentFolder, path, NoFollow, TypeField, buffer) != 0) return false;
        int type = *(ushort*)(buffer + 28) & TypeMask;
        return type != RegularType && type != LinkType;
    }

    private static unsafe bool IsRegular(SafeFileHandle handle)
    {
        // The extended status has one layout on every Linux machine, unlike the plain one.
        byte* buffer = stackalloc byte[256];
        if (statx((int)handle.DangerousGetHandle(), "", EmptyPath, TypeField, buffer) != 0) return false;
        ushort mode = *(ushort*)(buffer + 28);
        return (mode & TypeMask) == RegularType;
    }

    // Linux's values: open's flags, statx's "the handle itself" flag and type field, the mode's type bits.
    private const int ReadOnly = 0, NoWait = 0x800, CloseOnExec = 0x80000;
    private const int EmptyPath = 0x1000;
    private const uint TypeField = 1;
    private const int TypeMask = 0xF000, RegularType = 0x8000, LinkType = 0xA000;
    private const int CurrentFolder = -100, NoFollow = 0x100;

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}

/// <summary>Why <see cref="SafeRead.Open"/> gave no stream.</summary>
public enum ReadRefusal { None, Missing, NotRegular, TooLarge, Unreadable }
