using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Pairpath.Autoplay;

namespace Pairpath.Platform;

/// <summary>What the player (or a test) asked for on the command line.</summary>
internal sealed record CommandLineOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public string? DataDir { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public bool Fullscreen { get; init; }
    public bool Mute { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public int? Seed { get; init; }
    public bool DrawEveryFrame { get; init; }
    /// <summary>Set when the game plays itself (--autoplay).</summary>
    public AutoplayOptions? Autoplay { get; init; }

    /// <summary>
    /// The outcome of reading the arguments: options to run with, or a request for information (help, version)
    /// that <see cref="Respond"/> writes out, or errors.
    /// </summary>
    public sealed record ParseOutcome(CommandLineOptions? Options, Action<TextWriter>? Respond, IReadOnlyList<string> Errors)
    {
        public bool HelpRequested { get; init; }
    }

    private static readonly Option<string?> DataDirOption = new("--data-dir")
    {
        Description = "Folder for the saved game (default: $XDG_DATA_HOME/pairpath or ~/.local/share/pairpath)",
        HelpName = "DIR",
        // An empty value (an unset variable in a script) must not quietly mean the player's own save.
        CustomParser = r =>
        {
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (!string.IsNullOrWhiteSpace(text)) return text;
            r.AddError("--data-dir wants a folder, not an empty name");
            return null;
        },
    };

    private static readonly Option<(int W, int H)?> WindowOption = new("--window")
    {
        Description = $"Window size in pixels (default: {DefaultWidth}x{DefaultHeight})",
        HelpName = "WxH",
        CustomParser = ParseSize,
    };

    private static readonly Option<bool> FullscreenOption = new("--fullscreen") { Description = "Start in fullscreen (F11 toggles)" };
    private static readonly Option<bool> MuteOption = new("--mute") { Description = "Start with the sound off" };
    private static readonly Option<bool> HeadlessOption = new("--headless") { Description = "Run without a window, in fixed 1/60 s frames" };

    private static readonly Option<int?> FramesOption = new("--frames")
    {
        Description = "Run this many frames, then quit",
        HelpName = "N",
        CustomParser = r => ParsePositive(r, "--frames"),
    };

    private static readonly Option<string?> ScreenshotOption = new("--screenshot")
    {
        Description = "With --frames: save the last frame as a PNG",
        HelpName = "FILE",
    };

    private static readonly Option<int?> SeedOption = new("--seed")
    {
        Description = "Seed for the random numbers, for a repeatable game",
        HelpName = "N",
        CustomParser = r =>
        {
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return n;
            r.AddError($"--seed wants a whole number from {int.MinValue} to {int.MaxValue}, not '{text}'");
            return null;
        },
    };

    private static readonly Option<bool> DrawEveryFrameOption = new("--draw-every-frame")
    {
        Description = "Draw every frame, also one that looks like the last (to measure the cost of drawing)",
    };

    private static readonly Option<int?> AutoplayOption = new("--autoplay")
    {
        Description = "Play by itself, checking the game's invariants every frame; SEED makes its choices repeatable",
        HelpName = "SEED",
        Arity = ArgumentArity.ZeroOrOne,
    };

    private static readonly Option<AutoplayMode?> AutoplayModeOption = new("--autoplay-mode")
    {
        Description = "With --autoplay: the mode to play (default: both, taking turns)",
        HelpName = "classic|extend|both",
        CustomParser = r => ParseChoice<AutoplayMode>(r, "--autoplay-mode"),
    };

    private static readonly Option<AutoplayLose?> AutoplayLoseOption = new("--autoplay-lose")
    {
        Description = "With --autoplay: how to lose on purpose (default: mixed, taking turns)",
        HelpName = "timeout|shuffle|none|mixed",
        CustomParser = r => ParseChoice<AutoplayLose>(r, "--autoplay-lose"),
    };

    private static readonly Option<int?> AutoplayGamesOption = new("--autoplay-games")
    {
        Description = $"With --autoplay: games to finish before quitting (default: {AutoplayOptions.DefaultGames})",
        HelpName = "N",
        CustomParser = r => ParsePositive(r, "--autoplay-games"),
    };

    private static readonly Option<string?> AutoplayJournalOption = new("--autoplay-journal")
    {
        Description = "With --autoplay: append a digest of the saved game after every frame to FILE, before it goes to disk",
        HelpName = "FILE",
    };

    private static readonly Option<bool> AutoplayMemoryOption = new("--autoplay-memory")
    {
        Description = "With --autoplay: after each game, print the managed heap and resident memory",
    };

    private static RootCommand BuildCommand()
    {
        var root = new RootCommand("Pairpath: join two equal picture tiles.")
        {
            DataDirOption, WindowOption, FullscreenOption, MuteOption, HeadlessOption, FramesOption, ScreenshotOption, SeedOption, DrawEveryFrameOption,
            AutoplayOption, AutoplayModeOption, AutoplayLoseOption, AutoplayGamesOption, AutoplayJournalOption, AutoplayMemoryOption,
        };
        root.Validators.Add(r =>
        {
            if (r.GetResult(ScreenshotOption) is not null && r.GetResult(FramesOption) is null)
                r.AddError("--screenshot needs --frames: the picture is of the last frame");
            if (r.GetResult(HeadlessOption) is not null)
                foreach (var o in new Option[] { ScreenshotOption, DrawEveryFrameOption })
                    if (r.GetResult(o) is not null) r.AddError($"{o.Name} needs the window: it cannot be used with --headless");
            if (r.GetResult(AutoplayOption) is null)
                foreach (var o in new Option[] { AutoplayModeOption, AutoplayLoseOption, AutoplayGamesOption, AutoplayJournalOption, AutoplayMemoryOption })
                    if (r.GetResult(o) is not null) r.AddError($"{o.Name} needs --autoplay");
        });
        return root;
    }

    public static ParseOutcome Parse(IReadOnlyList<string> args)
    {
        var root = BuildCommand();
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
            return new ParseOutcome(null, null, result.Errors.Select(e => e.Message).ToArray());
        // The root command has no action of its own: one here is --help or --version.
        if (result.Action is not null)
            return new ParseOutcome(null, w => result.Invoke(new InvocationConfiguration { Output = w, Error = w }), [])
            {
                HelpRequested = result.Action is System.CommandLine.Help.HelpAction,
            };

        var size = result.GetValue(WindowOption);
        var options = new CommandLineOptions
        {
            DataDir = result.GetValue(DataDirOption),
            Width = size?.W ?? DefaultWidth,
            Height = size?.H ?? DefaultHeight,
            Fullscreen = result.GetValue(FullscreenOption),
            Mute = result.GetValue(MuteOption),
            Headless = result.GetValue(HeadlessOption),
            Frames = result.GetValue(FramesOption),
            Screenshot = result.GetValue(ScreenshotOption),
            Seed = result.GetValue(SeedOption),
            DrawEveryFrame = result.GetValue(DrawEveryFrameOption),
            Autoplay = result.GetResult(AutoplayOption) is null ? null : new AutoplayOptions
            {
                Seed = result.GetValue(AutoplayOption),
                Mode = result.GetValue(AutoplayModeOption) ?? AutoplayMode.Both,
                Lose = result.GetValue(AutoplayLoseOption) ?? AutoplayLose.Mixed,
                Games = result.GetValue(AutoplayGamesOption) ?? AutoplayOptions.DefaultGames,
                JournalPath = result.GetValue(AutoplayJournalOption),
                MeasureMemory = result.GetValue(AutoplayMemoryOption),
            },
        };
        return new ParseOutcome(options, null, []);
    }

    private static (int W, int H)? ParseSize(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 320 and <= 16384 && h is >= 240 and <= 16384)
            return (w, h);
        r.AddError($"--window wants WIDTHxHEIGHT in pixels, at least 320x240 (like 1280x720), not '{text}'");
        return null;
    }

    private static T? ParseChoice<T>(ArgumentResult r, string name) where T : struct, Enum
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        // Names only: Enum.TryParse would also take "1" or "classic,extend".
        foreach (var value in Enum.GetValues<T>())
            if (string.Equals(value.ToString(), text, StringComparison.OrdinalIgnoreCase)) return value;
        r.AddError($"{name} wants one of {string.Join(", ", Enum.GetNames<T>().Select(n => n.ToLowerInvariant()))}, not '{text}'");
        return null;
    }

    private static int? ParsePositive(ArgumentResult r, string name)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) return n;
        r.AddError($"{name} wants a whole number above 0, not '{text}'");
        return null;
    }
}
