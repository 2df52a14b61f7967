using System.Collections.Frozen;
using System.Globalization;
using System.Reflection;
using System.Resources;
using Pairpath.Engine.Ui;

namespace Pairpath.Text;

/// <summary>
/// Every text a player reads, looked up by a named key ("mode.classic", "hud.hint") in the current language, or in
/// English where that language lacks it. The texts live in <c>text/Strings.resx</c> (English) and one
/// <c>Strings.LANG.resx</c> beside it per language, compiled into the game's assembly.
/// </summary>
public static class Strings
{
    /// <summary>The language every other one falls back to.</summary>
    public const string English = "en";

    private const string ResourcePrefix = "Pairpath.Text.Strings";

    private static readonly FrozenDictionary<string, string> english = Load(English)
        ?? throw new MissingManifestResourceException("The English texts are missing from the game's assembly.");

    private static FrozenDictionary<string, string> current = english;

    // Which key a text handed out stands for, by the string's identity: two keys of the same wording are two strings.
    private static Dictionary<object, string> keyOf = KeysOf(english, null);

    // The labels built from a text, so that a change of language can put the new one in (see Translation).
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, Tagged> tagged = new();

    /// <summary>What a label was built from: a key and, for a text with placeholders, what fills them.</summary>
    public sealed record Tagged(string Key, object?[]? Args)
    {
        public string Text => Args is { Length: > 0 } ? Format(Key, Args) : Get(Key);
    }

    /// <summary>The language in use, a code of <see cref="Languages"/>.</summary>
    public static string Language { get; private set; } = English;

    /// <summary>The fallback fonts for the current language, in order (see <see cref="Fonts"/>).</summary>
    public static IReadOnlyList<string> FontFallbacks { get; private set; } = Fonts.FallbacksFor(English);

    /// <summary>Counts the changes of language, for texts made from the current one and kept.</summary>
    public static int Version { get; private set; }

    /// <summary>Every language the game carries, English first, then by code.</summary>
    public static IReadOnlyList<string> Languages { get; } = FindLanguages();

    /// <summary>The text of <paramref name="key"/>; a key no language knows shows as itself, so a typo is seen.</summary>
    public static string Get(string key) =>
        current.TryGetValue(key, out var text) || english.TryGetValue(key, out text) ? text : key;

    /// <summary>The text of <paramref name="key"/> with its placeholders ({0}, {1}...) filled in.</summary>
    public static string Format(string key, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, Get(key), args);

    /// <summary>
    /// The text of <paramref name="key"/> before and after its one placeholder {0}, for a label that writes the number
    /// between them itself (<c>UiText.SetNumber</c>) and so makes no string in a frame. Kept per language.
    /// </summary>
    public static (string Prefix, string Suffix) Around(string key)
    {
        if (around.TryGetValue(key, out var parts)) return parts;
        var text = Get(key);
        var at = text.IndexOf("{0}", StringComparison.Ordinal);
        parts = at < 0 ? (text, "") : (text[..at].Replace("{{", "{").Replace("}}", "}"), text[(at + 3)..].Replace("{{", "{").Replace("}}", "}"));
        around[key] = parts;
        return parts;
    }

    private static readonly Dictionary<string, (string, string)> around = new(StringComparer.Ordinal);

    /// <summary>A day as the language writes it (format.date, a .NET date pattern of y, M and d).</summary>
    public static string Date(DateTime day)
    {
        try { return day.ToString(Get("format.date"), CultureInfo.InvariantCulture); }
        catch (FormatException) { return day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture); }
    }

    /// <summary>A day on a calendar as the language writes it: its weekday, day and month ("Tue 22 Dec", "12月22日(火)").</summary>
    public static string CalendarDay(DateOnly day)
    {
        var weekdays = Get("format.weekdays").Split(',');
        var months = Get("format.months").Split(',');
        var weekday = weekdays.Length == 7 ? weekdays[((int)day.DayOfWeek + 6) % 7] : day.DayOfWeek.ToString()[..3];
        var month = months.Length == 12 ? months[day.Month - 1] : day.Month.ToString(CultureInfo.InvariantCulture);
        return Format("format.calendarDay", weekday, day.Day, month);
    }

    /// <summary>Switches to <paramref name="language"/>; one the game does not carry means English. Returns the one in use.</summary>
    static Strings() => ApplyFormats();

    // Numbers drawn by labels themselves (UiText.SetNumber) follow the language too.
    private static void ApplyFormats()
    {
        NumberStyle.GroupSeparator = Get("format.thousands");
        NumberStyle.GroupFrom = int.TryParse(Get("format.groupFrom"), NumberStyles.None, CultureInfo.InvariantCulture, out var from) ? from : 4;
    }

    public static string Use(string? language)
    {
        var code = Languages.Contains(language ?? "") ? language! : English;
        current = code == English ? english : Load(code) ?? english;
        keyOf = KeysOf(english, current == english ? null : current);
        around.Clear();
        ApplyFormats();
        FontFallbacks = Fonts.FallbacksFor(code);
        Version++;
        Language = code;
        return code;
    }

    /// <summary>The key of a text <see cref="Get"/> handed out in the current language, or null for any other string.</summary>
    public static string? KeyOf(string text) => keyOf.GetValueOrDefault(text);

    /// <summary>
    /// Remembers that <paramref name="label"/> shows the text of <paramref name="key"/>, so that <see cref="TagOf"/> can
    /// tell it after a change of language.
    /// </summary>
    public static void Tag(object label, string key, params object?[]? args) => tagged.AddOrUpdate(label, new Tagged(key, args));

    /// <summary>What a label was tagged with, or null.</summary>
    public static Tagged? TagOf(object label) => tagged.TryGetValue(label, out var t) ? t : null;

    /// <summary>What the language calls itself ("Deutsch"), for the language button.</summary>
    public static string NativeName(string language) =>
        (language == Language ? current : language == English ? english : Load(language))?.GetValueOrDefault("language.name") ?? language;

    private static Dictionary<object, string> KeysOf(FrozenDictionary<string, string> english, FrozenDictionary<string, string>? other)
    {
        var map = new Dictionary<object, string>(ReferenceEqualityComparer.Instance);
        // An empty text is every empty label's: it names no key.
        foreach (var (key, text) in english)
            if (text.Length > 0) map[text] = key;
        if (other is not null)
            foreach (var (key, text) in other)
                if (text.Length > 0) map[text] = key;
        return map;
    }

    /// <summary>The texts of one language as they are stored, for the checks that every language is complete.</summary>
    internal static FrozenDictionary<string, string>? Load(string language)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName(language));
        if (stream is null) return null;
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        using var reader = new ResourceReader(stream);
        var entries = reader.GetEnumerator();
        while (entries.MoveNext())
        {
            if (entries.Key is string key && entries.Value is string value) texts[key] = value;
        }
        return texts.ToFrozenDictionary(StringComparer.Ordinal);
    }

    private static string ResourceName(string language) =>
        language == English ? ResourcePrefix + ".resources" : $"{ResourcePrefix}.{language}.resources";

    private static string[] FindLanguages()
    {
        var found = new List<string> { English };
        foreach (var name in Assembly.GetExecutingAssembly().GetManifestResourceNames())
        {
            const string Suffix = ".resources";
            if (name.Length <= ResourcePrefix.Length + 1 + Suffix.Length || !name.StartsWith(ResourcePrefix + ".", StringComparison.Ordinal)
                || !name.EndsWith(Suffix, StringComparison.Ordinal)) continue;
            found.Add(name[(ResourcePrefix.Length + 1)..^Suffix.Length]);
        }
        found.Sort(1, found.Count - 1, StringComparer.Ordinal);
        return [.. found.Distinct()];
    }
}
