using System.Globalization;
using System.Runtime.InteropServices;

namespace PixelZoo.Platform;

/// <summary>The language the player's system shows its own interface in, as a tag such as "de-DE" or "pt-BR".</summary>
public static class SystemLanguage
{
    /// <summary>
    /// On Linux and the other Unix desktops the locale variables in the order the C library reads them for messages
    /// (LC_ALL, LC_MESSAGES, LANG); on Windows and macOS the interface language the system reports. The program runs
    /// without locale data (no ICU), where .NET's own culture is the invariant one, so the system is asked directly,
    /// and the culture is read only where it names one. Null when nothing names a language (the plain "C" locale).
    /// </summary>
    public static string? Tag(Func<string, string?>? environment = null, bool? unix = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        bool fromVariables = unix ?? (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());
        if (fromVariables)
        {
            foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var value = environment(name);
                if (string.IsNullOrEmpty(value)) continue;
                // The first variable set decides, as it does for every other program; "C" means no language.
                return FromLocale(value);
            }
            return null;
        }
        string? asked = null;
        try
        {
            if (OperatingSystem.IsWindows()) asked = WindowsLanguage();
            else if (OperatingSystem.IsMacOS()) asked = MacLanguage();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            asked = null;
        }
        if (asked is { Length: > 0 }) return asked;
        var culture = CultureInfo.CurrentUICulture;
        return culture.Name.Length == 0 ? null : culture.Name;
    }

    [DllImport("kernel32.dll")]
    private static extern ushort GetUserDefaultUILanguage();

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode)]
    private static extern int LCIDToLocaleName(uint locale, char[] name, int size, uint flags);

    private static string? WindowsLanguage()
    {
        var name = new char[85];
        int n = LCIDToLocaleName(GetUserDefaultUILanguage(), name, name.Length, 0);
        return n > 1 ? new string(name, 0, n - 1) : null;
    }

    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";

    [DllImport(CoreFoundation)]
    private static extern IntPtr CFLocaleCopyPreferredLanguages();
    [DllImport(CoreFoundation)]
    private static extern long CFArrayGetCount(IntPtr array);
    [DllImport(CoreFoundation)]
    private static extern IntPtr CFArrayGetValueAtIndex(IntPtr array, long index);
    [DllImport(CoreFoundation)]
    private static extern bool CFStringGetCString(IntPtr text, byte[] buffer, long size, uint encoding);
    [DllImport(CoreFoundation)]
    private static extern void CFRelease(IntPtr item);

    /// <summary>The first of the languages the player put in order in the system's settings ("de-DE", "zh-Hans-CN").</summary>
    private static string? MacLanguage()
    {
        var list = CFLocaleCopyPreferredLanguages();
        if (list == IntPtr.Zero) return null;
        try
        {
            if (CFArrayGetCount(list) < 1) return null;
            var buffer = new byte[128];
            const uint Utf8 = 0x08000100;
            if (!CFStringGetCString(CFArrayGetValueAtIndex(list, 0), buffer, buffer.Length, Utf8)) return null;
            int end = Array.IndexOf(buffer, (byte)0);
            return System.Text.Encoding.UTF8.GetString(buffer, 0, end < 0 ? buffer.Length : end);
        }
        finally { CFRelease(list); }
    }

    /// <summary>"de_DE.UTF-8@euro" as "de-DE"; "C" and "POSIX" as null.</summary>
    public static string? FromLocale(string locale)
    {
        var tag = locale;
        int cut = tag.IndexOfAny(['.', '@']);
        if (cut >= 0) tag = tag[..cut];
        tag = tag.Replace('_', '-').Trim();
        if (tag.Length == 0 || tag is "C" or "POSIX") return null;
        return tag;
    }
}
