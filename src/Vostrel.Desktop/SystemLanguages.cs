/*
 * Builds a list of language names for the current platform, in the order the system gives them.
 * Preferred picks one path by operating system: Windows and macOS are asked through native calls,
 * and other systems go straight to the environment variables. A failed native query throws
 * nothing: Windows then yields an empty list, as does macOS when it hands back no array.
 */
using System.Runtime.InteropServices;
using Vostrel.Game.Language;

namespace Vostrel.Desktop;

/// <summary>The languages the user's system prefers: the UI languages on Windows, the preferred languages on macOS, the environment elsewhere.</summary>
static partial class SystemLanguages
{
    public static IEnumerable<string> Preferred()
    {
        if (OperatingSystem.IsWindows()) return Windows();
        if (OperatingSystem.IsMacOS()) return MacOS();
        return LanguageChoice.FromEnvironment(Environment.GetEnvironmentVariable);
    }

    const uint MUI_LANGUAGE_NAME = 0x8;

    [LibraryImport("kernel32.dll")]
    private static unsafe partial int GetUserPreferredUILanguages(uint flags, uint* count, char* buffer, uint* size);

    static unsafe List<string> Windows()
    {
        uint count = 0, size = 0;
        // With a null buffer and size 0 this call only reports the room needed, in characters with
        // the closing NULs: "en-US" and "fr-FR" need 13. The second call fills a buffer of that
        // size.
        if (GetUserPreferredUILanguages(MUI_LANGUAGE_NAME, &count, null, &size) == 0 || size == 0) return [];
        var buffer = new char[size];
        fixed (char* b = buffer)
            if (GetUserPreferredUILanguages(MUI_LANGUAGE_NAME, &count, b, &size) == 0) return [];
        // names parted by NULs, the list ended by two
        return new string(buffer).Split('\0', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    const uint kCFStringEncodingUTF8 = 0x08000100;

    [LibraryImport(CoreFoundation)]
    private static partial IntPtr CFLocaleCopyPreferredLanguages();

    [LibraryImport(CoreFoundation)]
    private static partial long CFArrayGetCount(IntPtr array);

    [LibraryImport(CoreFoundation)]
    private static partial IntPtr CFArrayGetValueAtIndex(IntPtr array, long index);

    /// <summary>
    /// CoreFoundation's Boolean is one byte, hence the return type; zero means the text did not fit
    /// or could not be converted.
    /// </summary>
    [LibraryImport(CoreFoundation)]
    private static unsafe partial byte CFStringGetCString(IntPtr text, byte* buffer, long size, uint encoding);

    [LibraryImport(CoreFoundation)]
    private static partial void CFRelease(IntPtr value);

    static unsafe List<string> MacOS()
    {
        var list = new List<string>();
        var array = CFLocaleCopyPreferredLanguages();
        if (array == IntPtr.Zero) return list;
        try
        {
            var buffer = new byte[128];
            long n = CFArrayGetCount(array);
            for (long i = 0; i < n; i++)
            {
                // The item is borrowed from the array, so it is not released itself and must be
                // read before the array goes.
                var item = CFArrayGetValueAtIndex(array, i);
                if (item == IntPtr.Zero) continue;
                byte ok;
                fixed (byte* b = buffer) ok = CFStringGetCString(item, b, buffer.Length, kCFStringEncodingUTF8);
                // The buffer is reused, so bytes of a longer earlier name may follow the NUL: "fr"
                // ends at index 2.
                int end = Array.IndexOf(buffer, (byte)0);
                if (ok != 0) list.Add(System.Text.Encoding.UTF8.GetString(buffer, 0, end >= 0 ? end : buffer.Length));
            }
        }
        finally
        {
            // A "Copy" function hands ownership to the caller, so the array is released even when
            // the loop throws.
            CFRelease(array);
        }
        // a macOS app started from the Finder has no LANG; one started from a terminal may, and it comes after
        list.AddRange(LanguageChoice.FromEnvironment(Environment.GetEnvironmentVariable));
        return list;
    }
}
