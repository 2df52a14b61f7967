using System.Runtime.InteropServices;

namespace Pairpath.Text;

/// <summary>
/// Which of the game's languages the system asks for: on Linux and other Unix systems the locale variables (LANGUAGE,
/// LC_ALL, LC_MESSAGES, LANG, as gettext reads them), on Windows the user's display language, on macOS the
/// preferred languages. English where none of them is one the game carries.
/// </summary>
public static class Languages
{
    /// <summary>The system's language as one of <paramref name="offered"/>; English when there is none.</summary>
    public static string FromSystem(IReadOnlyList<string> offered) => FromSystem(SystemLocale.Current, offered);

    /// <summary>
    /// The language <paramref name="system"/> asks for, as one of <paramref name="offered"/>: the locale variables, else
    /// the platform's own setting (Windows' display language, macOS's preferred languages); English when none is offered.
    /// </summary>
    public static string FromSystem(SystemLocale system, IReadOnlyList<string> offered) =>
        FromEnvironment(system.Environment, offered) ?? FromPlatform(system, offered) ?? Strings.English;

    /// <summary>
    /// The language the locale variables ask for, or null when they name none: LC_ALL, else LC_MESSAGES, else LANG
    /// says the locale; unless it is C or POSIX, LANGUAGE (a colon-separated list) comes before it.
    /// </summary>
    public static string? FromEnvironment(Func<string, string?> env, IReadOnlyList<string> offered)
    {
        var locale = new[] { "LC_ALL", "LC_MESSAGES", "LANG" }.Select(env).FirstOrDefault(v => !string.IsNullOrEmpty(v));
        if (locale is null) return null;
        if (IsPlain(locale)) return Strings.English;
        foreach (var wanted in (env("LANGUAGE") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (Match(wanted, offered) is { } found) return found;
        return Match(locale, offered) ?? Strings.English;
    }

    private static bool IsPlain(string locale) => locale is "C" or "POSIX" || locale.StartsWith("C.", StringComparison.Ordinal);

    /// <summary>
    /// The offered language a locale or language tag names ("de_AT.UTF-8", "pt-BR", "zh_CN", "zh-Hans-SG"), or null:
    /// the whole tag first, then its language alone. Portuguese is offered as Brazil's; Chinese only in simplified
    /// characters, so Taiwan's and Hong Kong's traditional Chinese is not taken for it.
    /// </summary>
    public static string? Match(string tag, IReadOnlyList<string> offered)
    {
        var t = tag.Split('.', '@')[0].Replace('_', '-');
        if (t.Length == 0 || IsPlain(tag)) return null;
        var parts = t.Split('-');
        var language = parts[0].ToLowerInvariant();
        string? Offered(string code) => offered.FirstOrDefault(o => string.Equals(o, code, StringComparison.OrdinalIgnoreCase));
        if (language == "zh")
        {
            var rest = parts.Skip(1).Select(p => p.ToUpperInvariant()).ToArray();
            var traditional = rest.Contains("HANT") || (!rest.Contains("HANS") && rest.Any(p => p is "TW" or "HK" or "MO"));
            return traditional ? null : Offered("zh-Hans");
        }
        if (language == "pt") return Offered("pt-BR");
        return Offered(language);
    }

    private static string? FromPlatform(SystemLocale system, IReadOnlyList<string> offered)
    {
        try
        {
            if (system.WindowsUiLanguage?.Invoke() is { } id) return FromWindowsLanguage(id, offered);
            if (system.PreferredLanguages?.Invoke() is { } preferred) return FromPreferredLanguages(preferred, offered);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException) { }
        return null;
    }

    /// <summary>
    /// Windows' display language, a language id (its low ten bits the language, the rest the region), as one of
    /// <paramref name="offered"/>, or null: Chinese of China and Singapore is simplified, of Taiwan, Hong Kong and Macao
    /// traditional.
    /// </summary>
    public static string? FromWindowsLanguage(int id, IReadOnlyList<string> offered)
    {
        var tag = (id & 0x3FF) switch
        {
            0x07 => "de", 0x0C => "fr", 0x0A => "es", 0x10 => "it", 0x16 => "pt", 0x15 => "pl", 0x19 => "ru",
            0x11 => "ja", 0x12 => "ko", 0x09 => "en",
            0x04 => (id >> 10) is 0x02 or 0x04 ? "zh-Hans" : "zh-Hant",
            _ => null,
        };
        return tag is null ? null : Match(tag, offered);
    }

    /// <summary>
    /// The first of macOS's preferred languages (tags like "de-DE", "zh-Hans-CN", in the user's order) that is offered,
    /// or null; English listed before any offered one means English.
    /// </summary>
    public static string? FromPreferredLanguages(IEnumerable<string> preferred, IReadOnlyList<string> offered)
    {
        foreach (var tag in preferred)
        {
            if (Match(tag, offered) is { } found) return found;
            if (tag.StartsWith("en", StringComparison.OrdinalIgnoreCase)) return Strings.English;
        }
        return null;
    }

    /// <summary>Windows: the user's display language id.</summary>
    internal static int WindowsUiLanguage() => GetUserDefaultUILanguage();

    /// <summary>macOS: the user's preferred languages, most wanted first.</summary>
    internal static IReadOnlyList<string> MacPreferredLanguages()
    {
        var tags = new List<string>();
        var list = CFLocaleCopyPreferredLanguages();
        if (list == 0) return tags;
        try
        {
            var buffer = new byte[64];
            var count = CFArrayGetCount(list);
            for (nint i = 0; i < count; i++)
            {
                var s = CFArrayGetValueAtIndex(list, i);
                if (s == 0 || !CFStringGetCString(s, buffer, buffer.Length, 0x08000100)) continue; // UTF-8
                tags.Add(System.Text.Encoding.UTF8.GetString(buffer, 0, Array.IndexOf(buffer, (byte)0) is var n and >= 0 ? n : buffer.Length));
            }
            return tags;
        }
        finally { CFRelease(list); }
    }

    [DllImport("kernel32.dll")]
    private static extern ushort GetUserDefaultUILanguage();

    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    [DllImport(CoreFoundation)] private static extern nint CFLocaleCopyPreferredLanguages();
    [DllImport(CoreFoundation)] private static extern nint CFArrayGetCount(nint array);
    [DllImport(CoreFoundation)] private static extern nint CFArrayGetValueAtIndex(nint array, nint index);
    [DllImport(CoreFoundation)] [return: MarshalAs(UnmanagedType.U1)] private static extern bool CFStringGetCString(nint s, byte[] buffer, nint size, uint encoding);
    [DllImport(CoreFoundation)] private static extern void CFRelease(nint o);
}

/// <summary>
/// Where the system says its language: the environment's variables, and on Windows and macOS the platform's own setting
/// (null elsewhere). <see cref="Current"/> reads this machine; a test hands in its own.
/// </summary>
public sealed record SystemLocale(Func<string, string?> Environment, Func<int>? WindowsUiLanguage = null, Func<IReadOnlyList<string>>? PreferredLanguages = null)
{
    public static SystemLocale Current { get; } = new(
        System.Environment.GetEnvironmentVariable,
        OperatingSystem.IsWindows() ? Languages.WindowsUiLanguage : null,
        OperatingSystem.IsMacOS() ? Languages.MacPreferredLanguages : null);
}
