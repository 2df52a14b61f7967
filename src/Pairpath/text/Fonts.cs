namespace Pairpath.Text;

/// <summary>
/// The game's fonts under assets/fonts: its own (Fredoka) for the Latin letters, and openly licensed fallbacks for the
/// other scripts a text or a name may hold, subset to what a player writes (tools/get-font.sh).
/// </summary>
public static class Fonts
{
    public const string Primary = "Fredoka-Bold.ttf";

    /// <summary>Latin beyond Latin-1, Greek and Cyrillic; then Hebrew; Arabic; kana, kanji, hanzi and hangul.</summary>
    private static readonly string[] Fallbacks =
        ["NotoSans-Bold.ttf", "NotoSansHebrew-Bold.ttf", "NotoSansArabic-Bold.ttf", "NotoSansCJKjp-Bold.otf", "NotoSansCJKsc-Bold.otf"];

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>
    /// The fallback fonts for a language, in the order they are asked: Chinese takes its characters from the
    /// simplified Chinese font, every other language from the Japanese one (kana, kanji and hangul), since the two
    /// draw some characters they share in different forms.
    /// </summary>
    public static IReadOnlyList<string> FallbacksFor(string language)
    {
        var names = language == "zh-Hans"
            ? Fallbacks.Where(f => f != "NotoSansCJKsc-Bold.otf").Prepend("NotoSansCJKsc-Bold.otf")
            : Fallbacks;
        return names.Select(n => Path.Combine(Folder, n)).Where(File.Exists).ToArray();
    }
}
