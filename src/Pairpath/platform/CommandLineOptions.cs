using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Pairpath.Platform;

/// <summary>
/// What the player (or a test) asked for on the command line. A driver's program (see <see cref="IGameDriver"/>) parses
/// the same options with its own added, through <see cref="Parse"/>.
/// </summary>
public sealed record CommandLineOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public string? DataDir { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>--window was given: this run's size, instead of the one the player's settings remember.</summary>
    public bool SizeGiven { get; init; }
    public bool Fullscreen { get; init; }
    public bool Mute { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public int? Seed { get; init; }
    public bool DrawEveryFrame { get; init; }
    public string? FrameTimes { get; init; }

    /// <summary>
    /// The outcome of reading the arguments: options to run with, or a request for information (help, version)
    /// that <see cref="Respond"/> writes out, or errors.
    /// </summary>
    public sealed record ParseOutcome(CommandLineOptions? Options, Action<TextWriter>? Respond, IReadOnlyList<string> Errors)
    {
        public bool HelpRequested { get; init; }
        /// <summary>The whole parse, where a driver reads the values of the options it added; null on errors or a request.</summary>
        public ParseResult? Result { get; init; }
    }

    private static readonly Option<string?> DataDirOption = new("--data-dir")
    {
        Description = "Folder for the saved game and the player's settings (default: $XDG_DATA_HOME/pairpath or ~/.local/share/pairpath)",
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
        Description = $"Window size in pixels for this run (default: the size the window had last, at first {DefaultWidth}x{DefaultHeight})",
        HelpName = "WxH",
        CustomParser = ParseSize,
    };

    private static readonly Option<bool> FullscreenOption = new("--fullscreen") { Description = $"Start in fullscreen for this run ({Controls.Fullscreen.KeyName} toggles)" };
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

    private static readonly Option<string?> FrameTimesOption = new("--frame-times")
    {
        Description = "Write one line per frame to FILE when the game ends: when it started, how long it took, whether it was drawn",
        HelpName = "FILE",
    };

    private static RootCommand BuildCommand(Action<RootCommand>? extend)
    {
        var root = new RootCommand("Pairpath: join two equal picture tiles.")
        {
            DataDirOption, WindowOption, FullscreenOption, MuteOption, HeadlessOption, FramesOption, ScreenshotOption, SeedOption, DrawEveryFrameOption, FrameTimesOption,
        };
        root.Validators.Add(r =>
        {
            if (r.GetResult(ScreenshotOption) is not null && r.GetResult(FramesOption) is null)
                r.AddError("--screenshot needs --frames: the picture is of the last frame");
            if (r.GetResult(HeadlessOption) is not null)
                foreach (var o in new Option[] { ScreenshotOption, DrawEveryFrameOption, FrameTimesOption })
                    if (r.GetResult(o) is not null) r.AddError($"{o.Name} needs the window: it cannot be used with --headless");
        });
        extend?.Invoke(root);
        return root;
    }

    /// <summary>
    /// Reads the arguments. <paramref name="extend"/> lets a driver's program add its own options (and validators) to the
    /// game's command, so that one parse reads both and the usage lists both; it reads its values from
    /// <see cref="ParseOutcome.Result"/>.
    /// </summary>
    public static ParseOutcome Parse(IReadOnlyList<string> args, Action<RootCommand>? extend = null)
    {
        var root = BuildCommand(extend);
        // No "@file" of arguments: the game names no such thing, and it would read any file (a named pipe would hang the start).
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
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
            SizeGiven = size is not null,
            Fullscreen = result.GetValue(FullscreenOption),
            Mute = result.GetValue(MuteOption),
            Headless = result.GetValue(HeadlessOption),
            Frames = result.GetValue(FramesOption),
            Screenshot = result.GetValue(ScreenshotOption),
            Seed = result.GetValue(SeedOption),
            DrawEveryFrame = result.GetValue(DrawEveryFrameOption),
            FrameTimes = result.GetValue(FrameTimesOption),
        };
        return new ParseOutcome(options, null, []) { Result = result };
    }

    /// <summary>Writes the usage (the same text as --help) to a writer.</summary>
    public static void WriteUsage(TextWriter writer, Action<RootCommand>? extend = null)
    {
        var help = BuildCommand(extend).Parse(["--help"]);
        help.Invoke(new InvocationConfiguration { Output = writer, Error = writer });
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

    /// <summary>A custom parser for an option that takes a whole number above 0 (for a driver's options too).</summary>
    public static int? ParsePositive(ArgumentResult r, string name)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) return n;
        r.AddError($"{name} wants a whole number above 0, not '{text}'");
        return null;
    }
}
