using System.Globalization;
using Pairpath.Engine.Storage;

namespace Pairpath;

/// <summary>How a game ended.</summary>
public enum GameEnd
{
    /// <summary>The mode's last board was cleared.</summary>
    Won,
    /// <summary>The level's clock ran out.</summary>
    TimeOut,
    /// <summary>No pair was left and the shuffle stock was used up.</summary>
    NoShuffles,
    /// <summary>A new game was begun while this one could still be continued.</summary>
    GivenUp,
}

/// <summary>One ended game as the history holds it. Times are UTC.</summary>
public sealed record GameRecord(
    long Number, bool Extend, DateTime Started, DateTime Ended, float Score, int Stage, GameEnd End, double PlaySeconds,
    long Hints, long Undos, long Shuffles);

/// <summary>
/// The games played, one row per game that ended, in the save file's own table, kept for the last
/// <see cref="Capacity"/> games: row n lives in slot (n - 1) mod <see cref="Capacity"/>, so the oldest row is written
/// over and the file stops growing. The game in progress keeps its start, play time and what it used under "Current."
/// keys, so that a quit or a kill does not lose them; its row is written in the frame the game ends, the frame whose
/// transaction also holds the statistics of that end. A game that goes on after its end (a video, a skipped level)
/// keeps its row, which its next end writes again.
/// </summary>
/// <remarks>
/// The game's end writes only keys made and room reserved beforehand (at the start, and when the game begins), so
/// that frame allocates nothing. A game begun before the history was kept, or going on when the statistics were
/// reset, gets no row, as it is not counted in the statistics either.
/// </remarks>
public static class History
{
    public const string TableName = "history";

    /// <summary>The layout of the table; a file holding a higher one was written by a newer build.</summary>
    public const long Layout = 1;

    public const int Capacity = 1000;

    /// <summary>Moves on at every change, so a screen showing the history knows when to read it again.</summary>
    public static int Version { get; private set; }

    /// <summary>The clock the start and the end of a game are taken from (UTC).</summary>
    public static Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;

    private static IStoreTable Table(PlayState game) => game.Store.Table(TableName);

    // The number of the newest row: rows Games - Capacity + 1 to Games are kept.
    private const string GamesKey = "Games";

    // The game in progress. Started 0: no game is being kept (none begun since the history was kept, or a reset).
    private const string CurrentStarted = "Current.Started";
    private const string CurrentMode = "Current.Mode";
    private const string CurrentSeconds = "Current.Seconds";
    private const string CurrentHints = "Current.Hints";
    private const string CurrentUndos = "Current.Undos";
    private const string CurrentShuffles = "Current.Shuffles";
    private const string CurrentRow = "Current.Row"; // its row once it has ended, else 0

    private static readonly string[] Fields = ["Game", "Mode", "Started", "Ended", "Score", "Stage", "End", "Seconds", "Hints", "Undos", "Shuffles"];
    private const int FGame = 0, FMode = 1, FStarted = 2, FEnded = 3, FScore = 4, FStage = 5, FEnd = 6, FSeconds = 7, FHints = 8, FUndos = 9, FShuffles = 10;

    /// <summary>How an end is written in the table and in the export.</summary>
    public static string EndName(GameEnd end) => end switch
    {
        GameEnd.Won => "won",
        GameEnd.TimeOut => "time-out",
        GameEnd.NoShuffles => "no-shuffles",
        _ => "given-up",
    };

    private static GameEnd? EndOf(string? name) => name switch
    {
        "won" => GameEnd.Won,
        "time-out" => GameEnd.TimeOut,
        "no-shuffles" => GameEnd.NoShuffles,
        "given-up" => GameEnd.GivenUp,
        _ => null,
    };

    public static string ModeName(bool extend) => extend ? "Extend" : "Classic";

    // A slot's keys, made the first time the slot is needed and kept: a game's end writes with keys made earlier.
    private static readonly string[]?[] SlotKeys = new string[Capacity][];

    private static string[] KeysOf(int slot) => SlotKeys[slot] ?? MakeKeys(slot);

    // Apart from KeysOf: a lambda capturing the slot there would make its closure on every call.
    private static string[] MakeKeys(int slot) =>
        SlotKeys[slot] = Fields.Select(f => $"{slot.ToString("000", CultureInfo.InvariantCulture)}.{f}").ToArray();

    private static int SlotOf(long number) => (int)((number - 1) % Capacity);

    // Per mode and level, from 1: boards cleared with a time, their time together, the least.
    private static readonly string[,] LevelCleared = LevelKeys("Cleared");
    private static readonly string[,] LevelSeconds = LevelKeys("Seconds");
    private static readonly string[,] LevelBest = LevelKeys("Best");

    private static string[,] LevelKeys(string field)
    {
        var keys = new string[2, ManagerItem.ExtendLevels + 1];
        for (var m = 0; m < 2; m++)
            for (var l = 1; l <= Levels(m == 1); l++)
                keys[m, l] = $"{ModeName(m == 1)}.Level{l.ToString(CultureInfo.InvariantCulture)}.{field}";
        return keys;
    }

    private static int Levels(bool extend) => extend ? ManagerItem.ExtendLevels : ManagerItem.ClassicLevels;

    // What the start of a game and the end of a level may add: a row, and every level's times of both modes.
    private static int RoomNeeded => Fields.Length + 3 * (ManagerItem.ClassicLevels + ManagerItem.ExtendLevels);

    /// <summary>The number of the newest row; 0 before the first game ended.</summary>
    public static long Games(PlayState game) => Math.Max(0, Table(game).GetLong(GamesKey));

    /// <summary>A game is being kept: it will have a row when it ends.</summary>
    public static bool Keeping(PlayState game) => Table(game).GetLong(CurrentStarted) > 0;

    /// <summary>The game being kept has ended at least once (and may go on): it has its row.</summary>
    public static bool HasRow(PlayState game) => Keeping(game) && Table(game).GetLong(CurrentRow) > 0;

    /// <summary>A new game of the mode begins; called before its keys are written, while the store still holds the last game.</summary>
    public static void GameStarted(PlayState game, bool extend)
    {
        var t = Table(game);
        // A game that could still be continued is given up for this one: it ends here, as the store last had it.
        if (SavedProgress.CanContinue(game) && Keeping(game))
            Write(game, t, GameEnd.GivenUp, game.Store.GetFloat(SavedSettings.Score), game.Store.GetInt(SavedSettings.Level));
        t.SetLong(CurrentStarted, Math.Max(1, UnixMs(Clock())));
        t.SetLong(CurrentMode, extend ? 1 : 0);
        t.SetDouble(CurrentSeconds, 0);
        t.SetLong(CurrentHints, 0);
        t.SetLong(CurrentUndos, 0);
        t.SetLong(CurrentShuffles, 0);
        t.SetLong(CurrentRow, 0);
        MakeRoom(game, t);
        Version++;
    }

    /// <summary>
    /// A game that has no row begins (relaxed play): a game that could still be continued is given up for it, and the
    /// history stops keeping the last one, so the new game's hints, undos and end are not counted on a row of another.
    /// </summary>
    public static void SetAside(PlayState game)
    {
        var t = Table(game);
        if (SavedProgress.CanContinue(game) && Keeping(game))
            Write(game, t, GameEnd.GivenUp, game.Store.GetFloat(SavedSettings.Score), game.Store.GetInt(SavedSettings.Level));
        t.SetLong(CurrentStarted, 0);
        Version++;
    }

    /// <summary>The game ends with the score and stage it has now: won, timed out or out of shuffles.</summary>
    public static void GameEnded(PlayState game, GameEnd how)
    {
        var t = Table(game);
        if (!Keeping(game)) return;
        Write(game, t, how, game.score, game.level);
        Version++;
    }

    /// <summary>A frame of the running clock.</summary>
    public static void Played(PlayState game, float seconds)
    {
        if (!(seconds > 0)) return;
        var t = Table(game);
        if (!Keeping(game)) return;
        t.SetDouble(CurrentSeconds, t.GetDouble(CurrentSeconds) + seconds);
    }

    /// <summary>A hint was taken from the stock.</summary>
    public static void HintUsed(PlayState game) => Count(game, CurrentHints);

    /// <summary>A match was taken back. The undo calls this once for every match it takes back.</summary>
    public static void Undone(PlayState game) => Count(game, CurrentUndos);

    /// <summary>A shuffle was taken from the stock.</summary>
    public static void Shuffled(PlayState game) => Count(game, CurrentShuffles);

    private static void Count(PlayState game, string key)
    {
        var t = Table(game);
        if (!Keeping(game)) return;
        t.SetLong(key, Math.Min(t.GetLong(key) + 1, Statistics.MaxCount));
    }

    /// <summary>A board of the mode being played is cleared, <paramref name="seconds"/> of its clock used.</summary>
    public static void LevelClearedIn(PlayState game, int level, float seconds)
    {
        var extend = ManagerItem.IsExtend(game.maxLevel);
        if (level < 1 || level > Levels(extend) || seconds is not (> 0f and <= SavedProgress.MaxTimeLeft)) return;
        var t = Table(game);
        var m = extend ? 1 : 0;
        t.SetLong(LevelCleared[m, level], Math.Min(t.GetLong(LevelCleared[m, level]) + 1, Statistics.MaxCount));
        t.SetDouble(LevelSeconds[m, level], t.GetDouble(LevelSeconds[m, level]) + seconds);
        var best = t.GetDouble(LevelBest[m, level]);
        if (!(best > 0) || seconds < best) t.SetDouble(LevelBest[m, level], seconds);
        Version++;
    }

    private static void Write(PlayState game, IStoreTable t, GameEnd how, float score, int stage)
    {
        var row = t.GetLong(CurrentRow);
        if (row <= 0)
        {
            row = Games(game) + 1;
            t.SetLong(GamesKey, row);
            t.SetLong(CurrentRow, row);
        }
        var k = KeysOf(SlotOf(row));
        var extend = t.GetLong(CurrentMode) == 1;
        t.SetLong(k[FGame], row);
        t.SetText(k[FMode], ModeName(extend));
        t.SetLong(k[FStarted], t.GetLong(CurrentStarted));
        t.SetLong(k[FEnded], UnixMs(Clock()));
        t.SetDouble(k[FScore], score is >= 0 and <= SavedProgress.MaxScore ? score : 0);
        t.SetLong(k[FStage], Math.Clamp(stage, 1, Levels(extend)));
        t.SetText(k[FEnd], EndName(how));
        t.SetDouble(k[FSeconds], t.GetDouble(CurrentSeconds));
        t.SetLong(k[FHints], t.GetLong(CurrentHints));
        t.SetLong(k[FUndos], t.GetLong(CurrentUndos));
        t.SetLong(k[FShuffles], t.GetLong(CurrentShuffles));
    }

    /// <summary>
    /// Writes rows into a history table as the games' ends would have, and counts them: a save that has been played a
    /// while, for a test that must not touch the running game's state (the table is given, no clock or score is read).
    /// </summary>
    internal static void WriteRows(IStoreTable t, IReadOnlyList<GameRecord> rows)
    {
        foreach (var r in rows)
        {
            var k = KeysOf(SlotOf(r.Number));
            t.SetLong(k[FGame], r.Number);
            t.SetText(k[FMode], ModeName(r.Extend));
            t.SetLong(k[FStarted], UnixMs(r.Started));
            t.SetLong(k[FEnded], UnixMs(r.Ended));
            t.SetDouble(k[FScore], r.Score);
            t.SetLong(k[FStage], r.Stage);
            t.SetText(k[FEnd], EndName(r.End));
            t.SetDouble(k[FSeconds], r.PlaySeconds);
            t.SetLong(k[FHints], r.Hints);
            t.SetLong(k[FUndos], r.Undos);
            t.SetLong(k[FShuffles], r.Shuffles);
            if (r.Number > t.GetLong(GamesKey)) t.SetLong(GamesKey, r.Number);
        }
    }

    /// <summary>The keys of the next row made, and room in the table for it and for every level's times.</summary>
    private static void MakeRoom(PlayState game, IStoreTable t)
    {
        KeysOf(SlotOf(Games(game) + 1));
        t.Reserve(RoomNeeded);
    }

    /// <summary>
    /// At start: a count of games that play cannot make (a damaged or hand-edited file) is put right from the rows
    /// the file holds, the keys of the kept rows and of the next are made, and room is made in the store for every
    /// row still to come, so that the store does not grow from one game to the next: a history that keeps the last
    /// 1,000 games costs its memory once, at start, rather than a step now and then in play.
    /// </summary>
    public static void Hold(PlayState game)
    {
        var t = Table(game);
        var games = t.GetLong(GamesKey);
        if (games < 0 || games > Statistics.MaxCount)
        {
            games = 0;
            for (var slot = 0; slot < Capacity; slot++)
                if (t.GetLong(KeysOf(slot)[FGame]) is var n and > 0 and <= Statistics.MaxCount && SlotOf(n) == slot) games = Math.Max(games, n);
            t.SetLong(GamesKey, games);
        }
        for (var n = Math.Max(1, games - Capacity + 1); n <= games; n++) KeysOf(SlotOf(n));
        if (t.GetLong(CurrentRow) is < 0 or > Statistics.MaxCount || t.GetLong(CurrentRow) > games) t.SetLong(CurrentRow, 0);
        if (t.GetLong(CurrentStarted) < 0) t.SetLong(CurrentStarted, 0);
        KeysOf(SlotOf(games + 1));
        t.Reserve(Fields.Length * (int)(Capacity - Math.Min(games, Capacity)) + RoomNeeded);
        Version++;
    }

    /// <summary>Every row and every level time gone; the game in progress is not kept any more.</summary>
    public static void Reset(PlayState game)
    {
        var t = Table(game);
        foreach (var key in t.Keys)
            if (key != StoreOptions.VersionKey) t.Remove(key);
        Version++;
    }

    /// <summary>The rows the file holds, oldest first; a row that play could not have written (a hand edit) is left out.</summary>
    public static List<GameRecord> Read(PlayState game)
    {
        var t = Table(game);
        var games = Games(game);
        var rows = new List<GameRecord>((int)Math.Min(games, Capacity));
        for (var n = Math.Max(1, games - Capacity + 1); n <= games; n++)
            if (ReadRow(t, n) is { } row) rows.Add(row);
        return rows;
    }

    private static GameRecord? ReadRow(IStoreTable t, long n)
    {
        var k = KeysOf(SlotOf(n));
        if (t.GetLong(k[FGame]) != n) return null;
        bool extend;
        switch (t.GetText(k[FMode]))
        {
            case "Classic": extend = false; break;
            case "Extend": extend = true; break;
            default: return null;
        }
        if (EndOf(t.GetText(k[FEnd])) is not GameEnd end) return null;
        var (started, ended) = (Time(t.GetLong(k[FStarted])), Time(t.GetLong(k[FEnded])));
        if (started is not DateTime s || ended is not DateTime e) return null;
        var score = t.GetDouble(k[FScore]);
        var stage = t.GetLong(k[FStage]);
        var seconds = t.GetDouble(k[FSeconds]);
        var (hints, undos, shuffles) = (t.GetLong(k[FHints]), t.GetLong(k[FUndos]), t.GetLong(k[FShuffles]));
        if (score is not (>= 0 and <= SavedProgress.MaxScore) || stage < 1 || stage > Levels(extend)
            || seconds is not (>= 0 and <= Statistics.MaxCount) || hints < 0 || undos < 0 || shuffles < 0) return null;
        return new GameRecord(n, extend, s, e, (float)score, (int)stage, end, seconds, hints, undos, shuffles);
    }

    /// <summary>Of every board of a mode cleared with a time (since the last reset), per level from 1: the best and the average, or null.</summary>
    public static (double? Best, double? Average)[] LevelTimes(PlayState game, bool extend)
    {
        var t = Table(game);
        var m = extend ? 1 : 0;
        var times = new (double?, double?)[Levels(extend)];
        for (var l = 1; l <= times.Length; l++)
        {
            var cleared = t.GetLong(LevelCleared[m, l]);
            var sum = t.GetDouble(LevelSeconds[m, l]);
            var best = t.GetDouble(LevelBest[m, l]);
            times[l - 1] = (best is > 0 and <= SavedProgress.MaxTimeLeft ? best : null,
                cleared > 0 && sum > 0 && sum / cleared <= SavedProgress.MaxTimeLeft ? sum / cleared : null);
        }
        return times;
    }

    private static long UnixMs(DateTime utc) => (utc.ToUniversalTime() - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond;

    // From 2000 to 9999: what a clock can have said.
    private static DateTime? Time(long ms) =>
        ms is >= 946_684_800_000L and < 253_402_300_800_000L ? DateTime.UnixEpoch.AddTicks(ms * TimeSpan.TicksPerMillisecond) : null;
}
