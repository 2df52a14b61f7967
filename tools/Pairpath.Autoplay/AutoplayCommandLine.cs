using System.CommandLine;
using System.CommandLine.Parsing;
using Pairpath.Platform;

namespace Pairpath.Autoplay;

/// <summary>The autoplayer's own options, added to the game's command line so that one parse reads both.</summary>
public static class AutoplayCommandLine
{
    private static readonly Option<int?> AutoplayOption = new("--autoplay")
    {
        Description = "Seed for the player's choices, for a repeatable run (default: a fresh seed, printed)",
        HelpName = "SEED",
        Arity = ArgumentArity.ZeroOrOne,
    };

    private static readonly Option<AutoplayMode?> ModeOption = new("--autoplay-mode")
    {
        Description = "The mode to play (default: both, taking turns)",
        HelpName = "classic|extend|both",
        CustomParser = r => ParseChoice<AutoplayMode>(r, "--autoplay-mode"),
    };

    private static readonly Option<AutoplayLose?> LoseOption = new("--autoplay-lose")
    {
        Description = "How to lose on purpose (default: mixed, taking turns)",
        HelpName = "timeout|shuffle|none|mixed",
        CustomParser = r => ParseChoice<AutoplayLose>(r, "--autoplay-lose"),
    };

    private static readonly Option<int?> GamesOption = new("--autoplay-games")
    {
        Description = $"Games to finish before quitting (default: {AutoplayOptions.DefaultGames})",
        HelpName = "N",
        CustomParser = r => CommandLineOptions.ParsePositive(r, "--autoplay-games"),
    };

    private static readonly Option<string?> JournalOption = new("--autoplay-journal")
    {
        Description = "Append a digest of the saved game after every frame to FILE, before it goes to disk",
        HelpName = "FILE",
    };

    private static readonly Option<int?> WatchAdsOption = new("--autoplay-watch-ads")
    {
        Description = "Spend MS milliseconds on each frame a full-screen advertisement is up (headless), and print a line as each comes and goes",
        HelpName = "MS",
        CustomParser = r => CommandLineOptions.ParsePositive(r, "--autoplay-watch-ads"),
    };

    private static readonly string[] Phases = ["play", "slide", "shuffle", "count-down", "name", "reset", "settings", "menu"];

    private static readonly Option<string?> LingerOption = new("--autoplay-linger")
    {
        Description = "Spend 50 ms on each frame of this phase (play, slide, shuffle, count-down, name, reset, settings, menu), so that it can be caught from outside",
        HelpName = "PHASE",
        CustomParser = r =>
        {
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (Phases.Contains(text)) return text;
            r.AddError($"--autoplay-linger wants one of {string.Join(", ", Phases)}, not '{text}'");
            return null;
        },
    };

    private static readonly Option<bool> MemoryOption = new("--autoplay-memory")
    {
        Description = "After each game, print the managed heap and resident memory",
    };

    private static readonly Option<bool> StraightOption = new("--autoplay-straight")
    {
        Description = "Take no detours through the menus, the statistics or a pause: play straight on (for measuring what play costs)",
    };

    /// <summary>Adds the autoplayer's options to the game's command.</summary>
    public static void AddTo(RootCommand root)
    {
        root.Description = "Pairpath.Autoplay: the game plays itself through its pointer and keys, checking its invariants every frame.";
        foreach (var o in new Option[] { AutoplayOption, ModeOption, LoseOption, GamesOption, JournalOption, WatchAdsOption, LingerOption, MemoryOption, StraightOption }) root.Options.Add(o);
    }

    /// <summary>The autoplayer's options from a parse of the command that <see cref="AddTo"/> extended.</summary>
    public static AutoplayOptions Read(ParseResult result) => new()
    {
        Seed = result.GetValue(AutoplayOption),
        Mode = result.GetValue(ModeOption) ?? AutoplayMode.Both,
        Lose = result.GetValue(LoseOption) ?? AutoplayLose.Mixed,
        Games = result.GetValue(GamesOption) ?? AutoplayOptions.DefaultGames,
        JournalPath = result.GetValue(JournalOption),
        WatchAdsMilliseconds = result.GetValue(WatchAdsOption),
        LingerPhase = result.GetValue(LingerOption),
        MeasureMemory = result.GetValue(MemoryOption),
        Straight = result.GetValue(StraightOption),
    };

    private static T? ParseChoice<T>(ArgumentResult r, string name) where T : struct, Enum
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        // Names only: Enum.TryParse would also take "1" or "classic,extend".
        foreach (var value in Enum.GetValues<T>())
            if (string.Equals(value.ToString(), text, StringComparison.OrdinalIgnoreCase)) return value;
        r.AddError($"{name} wants one of {string.Join(", ", Enum.GetNames<T>().Select(n => n.ToLowerInvariant()))}, not '{text}'");
        return null;
    }
}
