using Pairpath.Engine.Storage;

namespace Pairpath;

/// <summary>
/// Relaxed play: the Extend levels and slides with no clock (the HUD shows the time the level has taken, counting up),
/// shuffles and hints without limit, undo free, no high scores, and figures of its own. Whether the saved game is a
/// relaxed one is kept in the save file's own table, written in the frame that starts the game, so the file never
/// holds one game's board with the other's mode.
/// </summary>
public static class Relaxed
{
    public const string TableName = "relaxed";

    private const string GameKey = "Game.Relaxed", ElapsedKey = "Game.Elapsed";
    private const string GamesKey = "GamesStarted", LevelsKey = "LevelsCleared";
    private static readonly string[] BestTimeKeys = Enumerable.Range(1, ManagerItem.ExtendLevels).Select(l => FormattableString.Invariant($"BestTime.{l}")).ToArray();

    /// <summary>The longest a level's time taken is kept as, in seconds (a little under 100 hours).</summary>
    public const float MaxElapsed = 359_999f;

    private static IStoreTable Table(PlayState game) => game.Store.Table(TableName);

    // Each second's text made once, when first shown: a frame of play makes no string.
    private static readonly string?[] timeTexts = new string?[100 * 60];

    /// <summary>A time taken as the clock writes it: 04 : 09, 73 : 30; past 100 minutes with its hours, 1 : 42 : 05.</summary>
    public static string TimeText(int seconds)
    {
        seconds = Math.Max(0, seconds);
        if (seconds < timeTexts.Length) return timeTexts[seconds] ??= Make(seconds);
        return Make(seconds);

        static string Make(int s) => s < 100 * 60
            ? FormattableString.Invariant($"{s / 60:00} : {s % 60:00}")
            : FormattableString.Invariant($"{s / 3600} : {s / 60 % 60:00} : {s % 60:00}");
    }

    /// <summary>The time the saved relaxed game's level has taken.</summary>
    public static float SavedElapsed(PlayState game) => Table(game).GetDouble(ElapsedKey) is >= 0 and <= MaxElapsed and var e ? (float)e : 0f;

    /// <summary>The saved game is a relaxed one (and so can only be continued as one).</summary>
    public static bool Saved(PlayState game) => Table(game).GetLong(GameKey) == 1;

    /// <summary>A new game begins, relaxed or not: told to the file in the frame its keys are written.</summary>
    public static void GameStarted(PlayState game, bool relaxed)
    {
        game.relaxed = relaxed;
        var t = Table(game);
        t.SetLong(GameKey, relaxed ? 1 : 0);
        if (relaxed) t.SetLong(GamesKey, Math.Min(t.GetLong(GamesKey) + 1, Statistics.MaxCount));
        LevelStarts(game);
    }

    /// <summary>The saved game is continued: relaxed if the file says so and it has the Extend levels.</summary>
    public static void Continued(PlayState game, int levels)
    {
        game.relaxed = Saved(game) && ManagerItem.IsExtend(levels);
        var e = Table(game).GetDouble(ElapsedKey);
        game.relaxedElapsed = game.relaxed && e is >= 0 and <= MaxElapsed ? (float)e : 0f;
    }

    /// <summary>A level starts: its time taken from nought.</summary>
    public static void LevelStarts(PlayState game)
    {
        game.relaxedElapsed = 0;
        if (game.relaxed) Table(game).SetDouble(ElapsedKey, 0);
    }

    /// <summary>A frame of play: the level's time taken goes up, and is kept with the frame.</summary>
    public static void Tick(PlayState game, float seconds)
    {
        if (!(seconds > 0)) return;
        game.relaxedElapsed = Math.Min(MaxElapsed, game.relaxedElapsed + seconds);
        Table(game).SetDouble(ElapsedKey, game.relaxedElapsed);
    }

    /// <summary>A relaxed board is cleared: counted, and its time kept when it is the level's best.</summary>
    public static void LevelCleared(PlayState game, int level)
    {
        var t = Table(game);
        t.SetLong(LevelsKey, Math.Min(t.GetLong(LevelsKey) + 1, Statistics.MaxCount));
        if (level < 1 || level > BestTimeKeys.Length || !(game.relaxedElapsed > 0)) return;
        var key = BestTimeKeys[level - 1];
        var best = t.GetDouble(key);
        if (!(best > 0) || game.relaxedElapsed < best) t.SetDouble(key, game.relaxedElapsed);
    }

    /// <summary>The relaxed figures: games started, levels cleared, the best time of every level (null where none).</summary>
    public static (long Games, long Levels, double?[] BestTimes) Read(PlayState game)
    {
        var t = Table(game);
        var times = BestTimeKeys.Select(k => t.GetDouble(k) is > 0 and <= MaxElapsed and var s ? s : (double?)null).ToArray();
        return (Math.Clamp(t.GetLong(GamesKey), 0, Statistics.MaxCount), Math.Clamp(t.GetLong(LevelsKey), 0, Statistics.MaxCount), times);
    }

    /// <summary>The relaxed figures back to nothing (with the other modes' statistics); the saved game stays what it is.</summary>
    public static void Reset(PlayState game)
    {
        var t = Table(game);
        t.Remove(GamesKey);
        t.Remove(LevelsKey);
        foreach (var k in BestTimeKeys) t.Remove(k);
    }
}
