namespace Pairpath.Autoplay;

public enum AutoplayMode { Classic, Extend, Both }

/// <summary>How a game is lost on purpose: by letting the clock run out, by refusing the refill video, not at all, or each in turn.</summary>
public enum AutoplayLose { Timeout, Shuffle, None, Mixed }

public sealed record AutoplayOptions
{
    public const int DefaultGames = 3;

    /// <summary>Seeds the player's choices; null for a fresh seed, which is printed so that the run can be repeated.</summary>
    public int? Seed { get; init; }
    public AutoplayMode Mode { get; init; } = AutoplayMode.Both;
    public AutoplayLose Lose { get; init; } = AutoplayLose.Mixed;
    public int Games { get; init; } = DefaultGames;
    /// <summary>Where the digest of the saved game goes after every frame; null for none.</summary>
    public string? JournalPath { get; init; }
    /// <summary>
    /// Take no detours (the menus, the statistics, a pause, a mistaken tap): play each level straight through, for
    /// measuring what playing costs. Without it every detour is taken the first time it comes up, which fills a run's
    /// first seconds with screens over the board.
    /// </summary>
    public bool Straight { get; init; }
    /// <summary>After each game, collect garbage and print the managed heap and resident memory.</summary>
    public bool MeasureMemory { get; init; }
    /// <summary>Frames to wait between two actions: none in the headless host, a watchable quarter second in the window.</summary>
    public int Pace { get; init; }
    /// <summary>Sleep this long on a frame that only waits for an advertisement to load, so a headless run does not spin.</summary>
    public int IdleSleepMilliseconds { get; init; }
    /// <summary>
    /// Milliseconds to spend on each frame a full-screen advertisement is up, as a player watching it (headless only; the
    /// window already runs in real time), with a line as each comes and goes; null for neither. The crash tests kill
    /// the game while one plays.
    /// </summary>
    public int? WatchAdsMilliseconds { get; init; }
    /// <summary>
    /// A phase (<see cref="Autoplayer.Phase"/>, like "slide" or "name") each of whose frames takes
    /// <see cref="LingerMilliseconds"/>, so that a kill from outside can land in it; null for none.
    /// </summary>
    public string? LingerPhase { get; init; }

    /// <summary>What a frame of the phase lingered over takes: long enough that a look at the journal every few milliseconds catches even a phase of a frame or two.</summary>
    public const int LingerMilliseconds = 50;
}
