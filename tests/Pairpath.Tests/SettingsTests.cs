using System.Text.Json.Nodes;
using Pairpath.Platform;

namespace Pairpath.Tests;

public class SettingsTests
{
    private const string Path = "/opt/pairpath/settings.json";

    [Fact]
    public void TheShippedFileIsComplete()
    {
        // The copy beside the test assembly is the one committed beside the game.
        var s = Settings.Load(Settings.DefaultPath);
        // The shipped build's videos load, and soon enough that a player who asks for one is not kept waiting.
        Assert.False(s.adLoadsFail);
        Assert.InRange(s.adLoadDelayMaxSeconds, s.adLoadDelayMinSeconds, 3f);
        Assert.All(new[] { s.appID, s.bannerID, s.interstitialID, s.rewardBaseVideoID }, id => Assert.False(string.IsNullOrWhiteSpace(id)));
    }

    private static string Shipped() => File.ReadAllText(Settings.DefaultPath);

    /// <summary>The shipped file with one field replaced (or removed, for a null value).</summary>
    private static string With(string field, JsonNode? value)
    {
        var o = JsonNode.Parse(Shipped())!.AsObject();
        if (value is null) o.Remove(field);
        else o[field] = value;
        return o.ToJsonString();
    }

    public static TheoryData<string, string> Broken => new()
    {
        { With("appID", null), "\"appID\" is missing" },
        { With("adLoadsFail", null), "\"adLoadsFail\" is missing" },
        { With("bannerID", " "), "\"bannerID\" is empty" },
        { With("adLoadDelayMinSeconds", "0.5"), "\"adLoadDelayMinSeconds\" must be a number" },
        { With("adLoadsFail", "no"), "\"adLoadsFail\" must be true or false" },
        { With("adLoadDelayMaxSeconds", -1), "\"adLoadDelayMaxSeconds\" must be a number of seconds" },
        { With("adLoadDelayMaxSeconds", 0.2), "\"adLoadDelayMaxSeconds\" (0.2) is less than \"adLoadDelayMinSeconds\" (0.5)" },
        { "{ \"appID\": ", "not valid JSON" },
        { "[1, 2]", "not valid JSON" },
        { "null", "null" },
        { "{ \"appID\": fals\n\"bannerID\": \"b\" }", "not valid JSON (line 1)" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenFileIsNamedWithWhatIsWrong(string json, string problem)
    {
        var e = Assert.Throws<SettingsException>(() => Settings.Parse(json, Path));
        Assert.StartsWith($"pairpath: settings file {Path}: ", e.Message);
        Assert.Contains(problem, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void AMissingFileIsNamed()
    {
        var missing = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"no-such-{Guid.NewGuid():N}", "settings.json");
        var e = Assert.Throws<SettingsException>(() => Settings.Load(missing));
        Assert.Equal($"pairpath: settings file {missing}: the file is missing", e.Message);
    }
}
