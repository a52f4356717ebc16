using System.Runtime.InteropServices;
using System.Text;

namespace Platform.Localization;

/// <summary>
/// The language the player's system is set to, as a tag ("de-DE", "pt-BR"), read from the system
/// itself: with invariant globalization the framework's cultures say nothing. On Linux and other
/// Unix systems the locale variables in the order the C library honours them (LC_ALL, then
/// LC_MESSAGES, then LANG); on Windows the user's display language; on macOS the first of the
/// user's preferred languages, or the variables when that cannot be read.
/// </summary>
public static class SystemLanguage
{
    public static string? Detect()
    {
        try
        {
            if (OperatingSystem.IsWindows()) return WindowsLanguage();
            if (OperatingSystem.IsMacOS()) return MacLanguage() ?? FromEnvironment(Environment.GetEnvironmentVariable);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            Log.Info("The system's language could not be read: " + e.Message);
        }
        return FromEnvironment(Environment.GetEnvironmentVariable);
    }

    /// <summary>The language of the POSIX locale variables; null when unset or the plain C locale.</summary>
    public static string? FromEnvironment(Func<string, string?> variable)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = variable(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            // The first set variable decides, as in the C library: LC_ALL=C means no language even with LANG set.
            return FromLocale(value);
        }
        return null;
    }

    /// <summary>"de_DE.UTF-8@euro" gives "de-DE"; "C", "POSIX" and anything that is no language give null.</summary>
    public static string? FromLocale(string locale)
    {
        var s = locale.Trim();
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        s = s.Replace('_', '-');
        if (s.Length == 0 || s.Equals("C", StringComparison.OrdinalIgnoreCase) || s.Equals("POSIX", StringComparison.OrdinalIgnoreCase)) return null;
        var parts = s.Split('-');
        if (parts[0].Length is < 2 or > 3 || !parts[0].All(char.IsAsciiLetter)) return null;
        var tag = new StringBuilder(parts[0].ToLowerInvariant());
        for (int i = 1; i < parts.Length; i++)
        {
            if (parts[i].Length == 0 || !parts[i].All(char.IsAsciiLetterOrDigit)) break;
            tag.Append('-').Append(parts[i].Length == 2 ? parts[i].ToUpperInvariant() : parts[i]);
        }
        return tag.ToString();
    }

    private static unsafe string? WindowsLanguage()
    {
        ushort id = GetUserDefaultUILanguage();
        char* buffer = stackalloc char[85];
        int n = LCIDToLocaleName(id, buffer, 85, 0);
        return n > 1 ? FromLocale(new string(buffer, 0, n - 1)) : null;
    }

    [DllImport("kernel32.dll")]
    private static extern ushort GetUserDefaultUILanguage();

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode)]
    private static extern unsafe int LCIDToLocaleName(uint locale, char* name, int size, uint flags);

    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    private const uint Utf8Encoding = 0x08000100;

    private static unsafe string? MacLanguage()
    {
        IntPtr languages = CFLocaleCopyPreferredLanguages();
        if (languages == IntPtr.Zero) return null;
        try
        {
            if (CFArrayGetCount(languages) < 1) return null;
            IntPtr first = CFArrayGetValueAtIndex(languages, 0);
            byte* buffer = stackalloc byte[64];
            if (!CFStringGetCString(first, buffer, 64, Utf8Encoding)) return null;
            return FromLocale(Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "");
        }
        finally
        {
            CFRelease(languages);
        }
    }

    [DllImport(CoreFoundation)]
    private static extern IntPtr CFLocaleCopyPreferredLanguages();

    [DllImport(CoreFoundation)]
    private static extern nint CFArrayGetCount(IntPtr array);

    [DllImport(CoreFoundation)]
    private static extern IntPtr CFArrayGetValueAtIndex(IntPtr array, nint index);

    [DllImport(CoreFoundation)]
    [return: MarshalAs(UnmanagedType.U1)]
    private static extern unsafe bool CFStringGetCString(IntPtr text, byte* buffer, nint size, uint encoding);

    [DllImport(CoreFoundation)]
    private static extern void CFRelease(IntPtr value);
}
