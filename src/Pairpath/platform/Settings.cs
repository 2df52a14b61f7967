using System.Text.Json;
using System.Text.Json.Serialization;
using Pairpath.Engine;

namespace Pairpath.Platform;

/// <summary>The fixed settings shipped beside the executable: advertising identifiers and the ad stand-in's timing.</summary>
internal sealed record Settings(
    string appID,
    string bannerID,
    string interstitialID,
    string rewardBaseVideoID,
    float adLoadDelayMinSeconds,
    float adLoadDelayMaxSeconds,
    bool adLoadsFail)
{
    public const string FileName = "settings.json";

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>Reads and checks the file; a problem gives one message that names the file and what is wrong.</summary>
    public static Settings Load(string path)
    {
        string json;
        try { json = RegularFile.ReadAllText(path); }
        catch (FileNotFoundException) { throw new SettingsException(path, "the file is missing"); }
        catch (NotRegularFileException e) { throw new SettingsException(path, $"it is {e.Kind}, not a file"); }
        catch (DirectoryNotFoundException) { throw new SettingsException(path, "the file is missing"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        { throw new SettingsException(path, $"the file cannot be read ({e.Message})"); }
        return Parse(json, path);
    }

    public static Settings Parse(string json, string path)
    {
        RawSettings? raw;
        try { raw = JsonSerializer.Deserialize(json, SettingsJson.Default.RawSettings); }
        catch (JsonException e)
        {
            var line = e.LineNumber is long l ? $" (line {l + 1})" : "";
            var field = e.Path is { } p && p.StartsWith("$.", StringComparison.Ordinal) ? p[2..] : null;
            // A value of the wrong type says "could not be converted"; anything else is broken JSON at that spot.
            var wrongType = e.Message.Contains("could not be converted", StringComparison.Ordinal);
            if (wrongType && field is not null && Kinds.TryGetValue(field, out var kind))
                throw new SettingsException(path, $"\"{field}\" must be {kind}{line}");
            throw new SettingsException(path, $"it is not valid JSON{line}: {FirstSentence(e.Message)}");
        }
        if (raw is null) throw new SettingsException(path, "it holds null instead of an object");

        var appId = Text(raw.appID, "appID", path);
        var banner = Text(raw.bannerID, "bannerID", path);
        var interstitial = Text(raw.interstitialID, "interstitialID", path);
        var reward = Text(raw.rewardBaseVideoID, "rewardBaseVideoID", path);
        var min = Seconds(raw.adLoadDelayMinSeconds, "adLoadDelayMinSeconds", path);
        var max = Seconds(raw.adLoadDelayMaxSeconds, "adLoadDelayMaxSeconds", path);
        if (max < min)
            throw new SettingsException(path, $"\"adLoadDelayMaxSeconds\" ({max}) is less than \"adLoadDelayMinSeconds\" ({min})");
        var fail = raw.adLoadsFail ?? throw Missing("adLoadsFail", path);
        return new Settings(appId, banner, interstitial, reward, min, max, fail);
    }

    private static readonly Dictionary<string, string> Kinds = new()
    {
        ["appID"] = "text", ["bannerID"] = "text", ["interstitialID"] = "text", ["rewardBaseVideoID"] = "text",
        ["adLoadDelayMinSeconds"] = "a number", ["adLoadDelayMaxSeconds"] = "a number",
        ["adLoadsFail"] = "true or false",
    };

    private static string Text(string? value, string name, string path)
    {
        if (value is null) throw Missing(name, path);
        if (string.IsNullOrWhiteSpace(value)) throw new SettingsException(path, $"\"{name}\" is empty");
        return value;
    }

    private static float Seconds(float? value, string name, string path)
    {
        if (value is not float v) throw Missing(name, path);
        if (!float.IsFinite(v) || v < 0 || v > 600)
            throw new SettingsException(path, $"\"{name}\" must be a number of seconds from 0 to 600, not {v}");
        return v;
    }

    private static SettingsException Missing(string name, string path) => new(path, $"\"{name}\" is missing");

    // The parser quotes the text it stopped at, which may run over lines (or hold control characters) of the file.
    private static string FirstSentence(string message)
    {
        var i = message.IndexOf(". ", StringComparison.Ordinal);
        var first = i > 0 ? message[..(i + 1)] : message;
        var line = new string(first.Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        return line.Length <= 160 ? line : line[..157] + "...";
    }
}

/// <summary>The file as written; every field optional so a missing one can be named.</summary>
internal sealed class RawSettings
{
    public string? appID { get; set; }
    public string? bannerID { get; set; }
    public string? interstitialID { get; set; }
    public string? rewardBaseVideoID { get; set; }
    public float? adLoadDelayMinSeconds { get; set; }
    public float? adLoadDelayMaxSeconds { get; set; }
    public bool? adLoadsFail { get; set; }
}

// Source-generated so the reader needs no reflection (NativeAOT, trimming).
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(RawSettings))]
internal sealed partial class SettingsJson : JsonSerializerContext;

public sealed class SettingsException(string path, string problem)
    : Exception($"pairpath: settings file {path}: {problem}");
