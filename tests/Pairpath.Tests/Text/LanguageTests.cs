using Pairpath.Engine.Input;
using Pairpath.Engine.Storage;
using Pairpath.Engine.Ui;
using Pairpath.Platform;
using Pairpath.Tests.Support;
using Pairpath.Text;

namespace Pairpath.Tests.Text;

/// <summary>The language a game starts in, and a switch of language in a running game.</summary>
[Collection(LanguageCollection.Name)]
public sealed class LanguageTests : IDisposable
{
    public LanguageTests() => Preferences.Player.Reset();

    public void Dispose()
    {
        Strings.Use(Strings.English);
        Preferences.Player.Reset();
    }

    [Theory]
    [InlineData("LANG=de_DE.UTF-8", "de")]
    [InlineData("LANG=de_AT.UTF-8 LC_MESSAGES=ja_JP.UTF-8", "ja")]
    [InlineData("LANG=ru_RU.UTF-8 LC_MESSAGES=ja_JP.UTF-8 LC_ALL=fr_CA.UTF-8", "fr")]
    [InlineData("LANG=pt_PT.UTF-8", "pt-BR")]
    [InlineData("LANG=zh_CN.UTF-8", "zh-Hans")]
    [InlineData("LANG=zh_TW.UTF-8", "en")]            // traditional Chinese is not offered: English, not simplified
    [InlineData("LANG=nl_NL.UTF-8", "en")]            // a language not offered
    [InlineData("LANG=nl_NL.UTF-8 LANGUAGE=nl:de:en", "de")] // the first offered of the list
    [InlineData("LANG=C.UTF-8 LANGUAGE=de", "en")]    // the C locale: LANGUAGE does not count
    [InlineData("LANG=sr_RS@latin", "en")]
    [InlineData("LANG=ko_KR.eucKR", "ko")]
    [InlineData("", null)]                            // no locale: the platform's way, then English
    public void TheLocaleVariablesPickTheLanguage(string environment, string? expected)
    {
        var vars = environment.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=')).ToDictionary(p => p[0], p => p[1]);
        Assert.Equal(expected, Languages.FromEnvironment(n => vars.GetValueOrDefault(n), Strings.Languages));
    }

    // Windows: the display language's id; macOS: the preferred languages, most wanted first. The locale variables, when a
    // terminal sets them, come first on either.
    [Theory]
    [InlineData("windows", "0x0407", "de")]
    [InlineData("windows", "0x0C07", "de")]                     // German of Austria
    [InlineData("windows", "0x0416", "pt-BR")]
    [InlineData("windows", "0x0816", "pt-BR")]                  // Portugal's Portuguese: Brazil's is the one offered
    [InlineData("windows", "0x0804", "zh-Hans")]                // China
    [InlineData("windows", "0x1004", "zh-Hans")]                // Singapore
    [InlineData("windows", "0x0404", "en")]                     // Taiwan: traditional, not offered
    [InlineData("windows", "0x0C04", "en")]                     // Hong Kong
    [InlineData("windows", "0x0412", "ko")]
    [InlineData("windows", "0x0413", "en")]                     // Dutch, not offered
    [InlineData("windows", "0x0411 LANG=ru_RU.UTF-8", "ru")]    // the locale variables first
    [InlineData("mac", "de-DE", "de")]
    [InlineData("mac", "nl-NL,fr-CA,ja-JP", "fr")]              // the first offered
    [InlineData("mac", "en-GB,ja-JP", "en")]                    // English wanted before Japanese
    [InlineData("mac", "zh-Hant-TW,zh-Hans-CN", "zh-Hans")]
    [InlineData("mac", "zh-Hant-HK,ko-KR", "ko")]
    [InlineData("mac", "nl-NL,sv-SE", "en")]
    [InlineData("mac", "", "en")]
    [InlineData("mac", "ja-JP LC_ALL=C", "en")]                 // the C locale of a terminal: English
    public void WindowsAndMacSayTheLanguageTheirOwnWay(string platform, string setting, string expected)
    {
        var parts = setting.Split(' ');
        var vars = parts.Skip(1).Select(v => v.Split('=')).ToDictionary(p => p[0], p => p[1]);
        var locale = platform == "windows"
            ? new SystemLocale(n => vars.GetValueOrDefault(n), WindowsUiLanguage: () => Convert.ToInt32(parts[0], 16))
            : new SystemLocale(n => vars.GetValueOrDefault(n), PreferredLanguages: () => parts[0].Split(',', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(expected, Languages.FromSystem(locale, Strings.Languages));
    }

    [Fact]
    public void APlatformSettingThatCannotBeReadMeansEnglish()
    {
        var locale = new SystemLocale(_ => null, WindowsUiLanguage: () => throw new DllNotFoundException("kernel32.dll"));
        Assert.Equal(Strings.English, Languages.FromSystem(locale, Strings.Languages));
    }

    // 2026-03-02 is a Monday; the calendar writes 2026-12-22, a Tuesday.
    [Theory]
    [InlineData("en", 41280L, "41280", "2026-03-02", "Tue 22 Dec")]   // English scores have always been plain digits
    [InlineData("de", 41280L, "41.280", "02.03.2026", "Di 22. Dez")]
    [InlineData("fr", 41280L, "41\u202F280", "02/03/2026", "mar. 22 déc.")]
    [InlineData("es", 4280L, "4280", "02/03/2026", "mar 22 dic")]     // four digits stay whole in Spanish and Polish
    [InlineData("es", 41280L, "41.280", "02/03/2026", "mar 22 dic")]
    [InlineData("ru", -1234567L, "-1\u00A0234\u00A0567", "02.03.2026", "вт 22 дек")]
    [InlineData("ja", 999L, "999", "2026/03/02", "12月22日(火)")]
    [InlineData("ko", 999L, "999", "2026.03.02", "12월 22일 (화)")]
    public void NumbersAndDaysAreWrittenInTheLanguagesOwnWay(string language, long number, string written, string day, string calendarDay)
    {
        Strings.Use(language);
        var label = new UiText();
        label.SetNumber(number, "+");
        Assert.Equal((written, "+" + written, day, calendarDay),
            (NumberStyle.Write(number), label.text, Strings.Date(new DateTime(2026, 3, 2, 23, 0, 0)), Strings.CalendarDay(new DateOnly(2026, 12, 22))));
    }

    [Fact]
    public void EveryLanguageNamesSevenDaysAndTwelveMonths()
    {
        foreach (var language in Strings.Languages)
        {
            var texts = Strings.Load(language)!;
            Assert.True(texts["format.weekdays"].Split(',').Length == 7, $"{language}: format.weekdays");
            Assert.True(texts["format.months"].Split(',').Length == 12, $"{language}: format.months");
        }
    }

    [Fact]
    public void EveryLabelFollowsASwitchOfLanguageAndComesBackTheSameInEnglish()
    {
        using var game = new FlowGame(new MemoryStore());
        game.Press("ClassicButton");
        game.Press("PauseButton");
        game.Press("SettingsPauseButton");
        game.Host.Frame();
        var english = Texts(game);

        // L goes through every language, in the order of Strings.Languages, back to English.
        foreach (var language in Strings.Languages.Skip(1))
        {
            game.Key(Key.L);
            game.Host.Frame();
            Assert.Equal(language, Strings.Language);
            Assert.Equal(language, Preferences.Player.Language);
            Assert.Equal(Strings.NativeName(language), Caption(game, "SettingsLanguageButton.Caption"));
            Assert.Equal(Strings.Format("hud.stageOf", 1, 7), Caption(game, "HudStage"));
            Assert.Equal(Strings.Get("hud.hintsLeft").Replace("{0}", "5"), Caption(game, "HintButton.Left"));
            if (language == "de")
            {
                // No label still shows an English text German writes otherwise.
                var german = Texts(game);
                var germanTexts = Strings.Load("de")!.Values.ToHashSet();
                var untranslated = english.Where(e => german[e.Key] == e.Value && !germanTexts.Contains(e.Value) && IsText(e.Value)).ToList();
                Assert.Empty(untranslated);
                Assert.Equal("Weiterspielen", Caption(game, "MenuContinueButton.Caption"));
            }
        }
        game.Key(Key.L);
        game.Host.Frame();
        Assert.Equal(Strings.English, Strings.Language);
        Assert.Equal(english, Texts(game));
    }

    // A text a language would write otherwise: not a number, a time or a key's letter.
    private static bool IsText(string s) => s.Count(char.IsLetter) > 1 && s != "Pairpath" && s != "Esc";

    private static string Caption(FlowGame game, string name) => game.Scene.Find(name)!.GetComponent<UiText>()!.text;

    private static Dictionary<string, string> Texts(FlowGame game)
    {
        var texts = new Dictionary<string, string>();
        foreach (var t in game.Scene.FindComponents<UiText>()) texts[Path(t)] = t.text;
        return texts;
    }

    private static string Path(UiText t)
    {
        var names = new List<string>();
        for (var x = t.transform; x is not null; x = x.parent) names.Add(x.gameObject.name);
        names.Reverse();
        return string.Join("/", names) + "#" + t.gameObject.GetHashCode();
    }
}

/// <summary>Tests that change the game's language run alone: the language is the process's.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LanguageCollection
{
    public const string Name = "Language";
}
