using Pairpath.Engine.Storage;

namespace Pairpath;

/// <summary>
/// How one has played, per mode, in the save file's own table (the progress keys stay as they are). Every count
/// changes in the frame of what changes it: a match, a cleared board, the start or the end of a game, a frame of the
/// running clock. The store commits a frame whole, so the file never holds a match without its count.
/// </summary>
/// <remarks>
/// A game is started from the mode choice (a continue starts none); it is won when the mode's last board is
/// cleared. The winning streak counts a mode's games won in a row: a time-out or a used-up stock sets it to 0, and so
/// does a new game begun while one could still be continued (it counts as not won). A game that goes on after its end
/// (a video) and is then won counts as won, its streak as if it had never been lost.
/// </remarks>
public static class Statistics
{
    public const string TableName = "statistics";

    /// <summary>The most any count is taken as from the file.</summary>
    public const long MaxCount = int.MaxValue;

    /// <summary>One mode's figures.</summary>
    public sealed record Counts(
        long GamesStarted, long GamesWon, float BestScore, long LevelsCleared, long CurrentStreak, long LongestStreak,
        long Matches, double PlaySeconds, IReadOnlyList<double?> BestTimes)
    {
        /// <summary>Games won of games started, 0 to 1; null before the first game.</summary>
        public double? WinRate => GamesStarted == 0 ? null : (double)GamesWon / GamesStarted;
    }

    private sealed class Keys(string mode, int levels)
    {
        public readonly int Levels = levels;
        public readonly string GamesStarted = mode + ".GamesStarted";
        public readonly string GamesWon = mode + ".GamesWon";
        public readonly string BestScore = mode + ".BestScore";
        public readonly string LevelsCleared = mode + ".LevelsCleared";
        public readonly string CurrentStreak = mode + ".CurrentStreak";
        public readonly string LongestStreak = mode + ".LongestStreak";
        public readonly string Matches = mode + ".Matches";
        public readonly string PlaySeconds = mode + ".PlaySeconds";
        /// <summary>The least time a cleared board of each level took, levels from 1.</summary>
        public readonly string[] BestTime = Enumerable.Range(1, levels).Select(l => $"{mode}.BestTime.{l}").ToArray();
    }

    private static readonly Keys Classic = new("Classic", ManagerItem.ClassicLevels);
    private static readonly Keys Extend = new("Extend", ManagerItem.ExtendLevels);

    // The game in progress: whether its start was counted (a reset, or a game begun before these counts were kept,
    // is not), and its mode's streak when it began.
    private const string Counted = "Game.Counted";
    private const string StreakBefore = "Game.StreakBefore";

    /// <summary>Moves on at every change, so a screen showing the figures knows when to read them again.</summary>
    public static int Version { get; private set; }

    private static IStoreTable Table(PlayState game) => game.Store.Table(TableName);

    private static Keys Of(bool extend) => extend ? Extend : Classic;

    private static Keys Playing(PlayState game) => Of(ManagerItem.IsExtend(game.maxLevel));

    public static Counts Read(PlayState game, bool extend)
    {
        var t = Table(game);
        var k = Of(extend);
        var times = k.BestTime.Select(key => t.GetDouble(key) is > 0 and var s ? s : (double?)null).ToArray();
        return new Counts(t.GetLong(k.GamesStarted), t.GetLong(k.GamesWon), (float)t.GetDouble(k.BestScore), t.GetLong(k.LevelsCleared),
            t.GetLong(k.CurrentStreak), t.GetLong(k.LongestStreak), t.GetLong(k.Matches), t.GetDouble(k.PlaySeconds), times);
    }

    /// <summary>A new game of the mode begins; called before its keys are written, while the store still holds the last game.</summary>
    public static void GameStarted(PlayState game, bool extend)
    {
        var t = Table(game);
        // A game that could still be continued is given up for this one: it was not won.
        if (SavedProgress.CanContinue(game) && !Relaxed.Saved(game)) t.SetLong(Of(ManagerItem.IsExtend(game.Store.GetInt(SavedSettings.MaxLevel))).CurrentStreak, 0);
        var k = Of(extend);
        Add(t, k.GamesStarted, 1);
        t.SetLong(Counted, 1);
        t.SetLong(StreakBefore, t.GetLong(k.CurrentStreak));
        Version++;
    }

    public static void Matched(PlayState game)
    {
        if (game.relaxed) return; // relaxed play keeps figures of its own
        Add(Table(game), Playing(game).Matches, 1);
        Version++;
    }

    /// <summary>A match was taken back.</summary>
    public static void Unmatched(PlayState game)
    {
        if (game.relaxed) return;
        var t = Table(game);
        var key = Playing(game).Matches;
        if (t.GetLong(key) > 0) Add(t, key, -1);
        Version++;
    }

    /// <summary>A frame of the running clock.</summary>
    public static void Played(PlayState game, float seconds)
    {
        if (!(seconds > 0) || game.relaxed) return;
        var t = Table(game);
        var key = Playing(game).PlaySeconds;
        t.SetDouble(key, t.GetDouble(key) + seconds);
        Version++;
    }

    /// <summary>A board is cleared, <paramref name="seconds"/> of its clock used.</summary>
    public static void LevelCleared(PlayState game, int level, float seconds)
    {
        if (game.relaxed)
        {
            Relaxed.LevelCleared(game, level);
            Version++;
            return;
        }
        var t = Table(game);
        var k = Playing(game);
        Add(t, k.LevelsCleared, 1);
        if (level >= 1 && level <= k.Levels && seconds is > 0f and <= SavedProgress.MaxTimeLeft)
        {
            var key = k.BestTime[level - 1];
            var best = t.GetDouble(key);
            if (!(best > 0) || seconds < best) t.SetDouble(key, seconds);
        }
        Version++;
    }

    /// <summary>The mode's last board is cleared: the game is won.</summary>
    public static void GameWon(PlayState game)
    {
        var t = Table(game);
        if (t.GetLong(Counted) != 1 || game.relaxed) return;
        var k = Playing(game);
        Add(t, k.GamesWon, 1);
        var streak = t.GetLong(StreakBefore) + 1;
        t.SetLong(k.CurrentStreak, streak);
        if (streak > t.GetLong(k.LongestStreak)) t.SetLong(k.LongestStreak, streak);
        t.SetLong(Counted, 0); // once
        Version++;
    }

    /// <summary>The game ends unwon: time ran out, or no pair was left with the stock used up.</summary>
    public static void GameLost(PlayState game)
    {
        if (game.relaxed) return;
        Table(game).SetLong(Playing(game).CurrentStreak, 0);
        Version++;
    }

    /// <summary>A level or a game ended with this score.</summary>
    public static void ScoreReached(PlayState game, float score)
    {
        if (game.relaxed) return;
        var t = Table(game);
        var key = Playing(game).BestScore;
        if (score > t.GetDouble(key) && score <= SavedProgress.MaxScore) t.SetDouble(key, score);
        Version++;
    }

    /// <summary>Every figure of both modes back to nothing; the game in progress is not counted any more.</summary>
    public static void Reset(PlayState game)
    {
        var t = Table(game);
        foreach (var key in t.Keys.ToArray()) t.Remove(key);
        Relaxed.Reset(game);
        Version++;
    }

    /// <summary>
    /// Holds what the file holds to what play can produce (a damaged or hand-edited file): counts from 0 to
    /// <see cref="MaxCount"/>, no more games won than started, no streak longer than the games won, a whole score
    /// within the score's range, times that a level's clock allows. A value put right is written back at once.
    /// </summary>
    public static void Hold(PlayState game)
    {
        var t = Table(game);
        foreach (var k in new[] { Classic, Extend })
        {
            var started = KeepCount(t, k.GamesStarted, long.MaxValue);
            var won = KeepCount(t, k.GamesWon, started);
            var longest = KeepCount(t, k.LongestStreak, won);
            KeepCount(t, k.CurrentStreak, longest);
            KeepCount(t, k.LevelsCleared, long.MaxValue);
            KeepCount(t, k.Matches, long.MaxValue);
            var score = t.GetDouble(k.BestScore);
            KeepDouble(t, k.BestScore, score is >= 0 and <= SavedProgress.MaxScore ? Math.Floor(score) : 0);
            var played = t.GetDouble(k.PlaySeconds);
            KeepDouble(t, k.PlaySeconds, played is >= 0 and <= MaxCount ? played : 0);
            foreach (var key in k.BestTime)
                if (t.Contains(key) && t.GetDouble(key) is not (> 0 and <= SavedProgress.MaxTimeLeft)) t.Remove(key);
        }
        if (t.GetLong(Counted) is not (0 or 1)) t.SetLong(Counted, 0);
        KeepCount(t, StreakBefore, MaxCount);
        Version++;
    }

    private static void Add(IStoreTable t, string key, long n) => t.SetLong(key, Math.Min(t.GetLong(key) + n, MaxCount));

    private static long KeepCount(IStoreTable t, string key, long most)
    {
        var stored = t.GetLong(key);
        var held = Math.Clamp(stored, 0, Math.Min(most, MaxCount));
        if (held != stored) t.SetLong(key, held);
        return held;
    }

    private static void KeepDouble(IStoreTable t, string key, double held)
    {
        if (!t.GetDouble(key).Equals(held)) t.SetDouble(key, held);
    }
}
