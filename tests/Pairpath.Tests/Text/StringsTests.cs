using System.Text.RegularExpressions;
using Pairpath.Text;

namespace Pairpath.Tests.Text;

public sealed partial class StringsTests
{
    public static TheoryData<string> Languages => new(Strings.Languages);

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryLanguageHasExactlyTheEnglishKeysWithTheirPlaceholders(string language)
    {
        var english = Strings.Load(Strings.English)!;
        var texts = Strings.Load(language);
        Assert.NotNull(texts);
        Assert.Empty(Problems(english, texts));
    }

    [Fact]
    public void TheCheckFindsAMissingKeyAnExtraOneAndDifferentPlaceholders()
    {
        var english = new Dictionary<string, string> { ["a"] = "Stage {0}/{1}", ["b"] = "Back", ["c"] = "{0} left" };
        var other = new Dictionary<string, string> { ["a"] = "Stufe {0}", ["c"] = "noch {0}", ["d"] = "Extra" };
        Assert.Equal(["missing: b", "not in English: d", "a: placeholders {0} instead of {0} {1}"], Problems(english, other));
        Assert.Empty(Problems(english, new Dictionary<string, string> { ["a"] = "{1}/{0}", ["b"] = "Zurück", ["c"] = "{0} übrig" }));
        Assert.Equal(["c: not a valid format: {0 left"], Problems(english, new Dictionary<string, string> { ["a"] = "{0}{1}", ["b"] = "x", ["c"] = "{0 left" }));
    }

    /// <summary>Every key the code asks for by a literal is in the English texts, so that no screen shows a key.</summary>
    [Fact]
    public void EveryKeyTheCodeNamesIsInEnglish()
    {
        var english = Strings.Load(Strings.English)!;
        var src = Path.Combine(RepoRoot(), "src", "Pairpath");
        var missing = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => KeyUse().Matches(File.ReadAllText(f)).Select(m => (File: Path.GetFileName(f), Key: m.Groups[1].Value)))
            .Where(u => !english.ContainsKey(u.Key)).Select(u => $"{u.File}: {u.Key}").ToList();
        Assert.Empty(missing);
        Assert.True(english.Count > 100);
    }

    [Fact]
    public void AnUnknownLanguageMeansEnglishAndAnUnknownKeyShowsItself()
    {
        try
        {
            Assert.Equal(Strings.English, Strings.Use("xx"));
            Assert.Equal("Continue", Strings.Get("common.continue"));
            Assert.Equal("no.such.key", Strings.Get("no.such.key"));
            Assert.Equal("Stage 3/7", Strings.Format("hud.stageOf", 3, 7));
            Assert.Equal(("Time bonus +", ""), Strings.Around("hud.timeBonus"));
        }
        finally { Strings.Use(Strings.English); }
    }

    internal static List<string> Problems(IReadOnlyDictionary<string, string> english, IReadOnlyDictionary<string, string> other)
    {
        var problems = new List<string>();
        problems.AddRange(english.Keys.Where(k => !other.ContainsKey(k)).Order(StringComparer.Ordinal).Select(k => "missing: " + k));
        problems.AddRange(other.Keys.Where(k => !english.ContainsKey(k)).Order(StringComparer.Ordinal).Select(k => "not in English: " + k));
        foreach (var (key, text) in other.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (!english.TryGetValue(key, out var source)) continue;
            try { _ = string.Format(text, new object?[10]); }
            catch (FormatException)
            {
                problems.Add($"{key}: not a valid format: {text}");
                continue;
            }
            var want = Placeholders(source);
            var have = Placeholders(text);
            if (want != have) problems.Add($"{key}: placeholders {have} instead of {want}");
        }
        return problems;
    }

    private static string Placeholders(string text) =>
        string.Join(" ", Placeholder().Matches(text.Replace("{{", "").Replace("}}", "")).Select(m => "{" + m.Groups[1].Value + "}").Distinct().Order(StringComparer.Ordinal));

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Pairpath.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root");
    }

    [GeneratedRegex(@"\{(\d+)(?:[,:][^}]*)?\}")]
    private static partial Regex Placeholder();

    [GeneratedRegex(@"(?:Strings\.(?:Get|Format|Around)|\.Translate)\(\s*""([^""]+)""\s*[,)]")]
    private static partial Regex KeyUse();
}
