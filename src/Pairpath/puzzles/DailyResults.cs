using System.Globalization;
using Pairpath.Engine.Storage;

namespace Pairpath.Puzzles;

/// <summary>
/// The daily board's results, in the save file's own table, one set of keys per date (<c>2027-01-03.cleared</c> and
/// so on). Only a date's first attempt is kept: it is marked as begun in the frame it starts, so a kill or a quit
/// in the middle leaves it begun, and the next start of that date is practice.
/// </summary>
public sealed class DailyResults(IStoreTable table)
{
    public const string TableName = "daily";

    public sealed record Result(DateOnly Date, bool Finished, bool Cleared, double Seconds, long Score, long Hints, long Undos);

    private IStoreTable Table => table;

    public DailyResults(IKeyValueStore store) : this(store.Table(TableName)) { }

    public static string DateKey(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Whether the date's first attempt has begun (finished or not).</summary>
    public bool Begun(DateOnly date) => Table.GetLong(DateKey(date) + ".begun") == 1;

    /// <summary>Marks the date's first attempt begun; false when it already was, and this one is practice.</summary>
    public bool Begin(DateOnly date)
    {
        if (Begun(date)) return false;
        Table.SetLong(DateKey(date) + ".begun", 1);
        return true;
    }

    /// <summary>The first attempt's end. A practice run (the first one ended before) changes nothing.</summary>
    public void Finish(DateOnly date, bool cleared, double seconds, long score, long hints, long undos)
    {
        var t = Table;
        var k = DateKey(date);
        if (t.GetLong(k + ".begun") != 1 || t.Contains(k + ".cleared")) return;
        t.SetLong(k + ".cleared", cleared ? 1 : 0);
        t.SetDouble(k + ".time", Math.Clamp(seconds, 0, BoardFile.MaxSeconds));
        t.SetLong(k + ".score", Math.Clamp(score, 0, (long)SavedProgress.MaxScore));
        t.SetLong(k + ".hints", Math.Clamp(hints, 0, 9999));
        t.SetLong(k + ".undos", Math.Clamp(undos, 0, 9999));
    }

    /// <summary>The date's first attempt; null when none began. Begun but never finished reads as not cleared.</summary>
    public Result? Read(DateOnly date)
    {
        var t = Table;
        var k = DateKey(date);
        if (t.GetLong(k + ".begun") != 1) return null;
        var finished = t.Contains(k + ".cleared");
        var seconds = t.GetDouble(k + ".time");
        return new Result(date, finished, t.GetLong(k + ".cleared") == 1,
            seconds is >= 0 and <= BoardFile.MaxSeconds ? seconds : 0,
            Math.Max(0, t.GetLong(k + ".score")), Math.Max(0, t.GetLong(k + ".hints")), Math.Max(0, t.GetLong(k + ".undos")));
    }

    /// <summary>
    /// Days cleared in a row up to <paramref name="today"/>; today not cleared yet does not break the streak, which
    /// then counts up to yesterday.
    /// </summary>
    public int Streak(DateOnly today)
    {
        var day = Read(today) is { Cleared: true } ? today : today.AddDays(-1);
        var streak = 0;
        while (streak < 10_000 && Read(day) is { Cleared: true })
        {
            streak++;
            day = day.AddDays(-1);
        }
        return streak;
    }

    /// <summary>The last <paramref name="days"/> dates, oldest first, ending with <paramref name="today"/>.</summary>
    public IReadOnlyList<(DateOnly Date, Result? Result)> Calendar(DateOnly today, int days = 30) =>
        Enumerable.Range(0, days).Select(n => today.AddDays(n - days + 1)).Select(d => (d, Read(d))).ToArray();
}

/// <summary>Which designed boards are cleared and their best stars, in the save file's own table.</summary>
public sealed class BoardProgress(IStoreTable table)
{
    public const string TableName = "board_progress";

    private IStoreTable Table => table;

    public BoardProgress(IKeyValueStore store) : this(store.Table(TableName)) { }

    /// <summary>The best stars won on the board, 0 while it was never cleared.</summary>
    public int Stars(string board) => (int)Math.Clamp(Table.GetLong(board + ".stars"), 0, 3);

    /// <summary>Whether board number <paramref name="index"/> of the list may be played: the first always, each next once the one before is cleared.</summary>
    public bool Open(LevelList boards, int index) =>
        index == 0 || index > 0 && boards.listLevel is { } list && index < list.Count && Stars(list[index - 1].levelName) > 0;

    /// <summary>A board cleared with stars; only a better result is kept.</summary>
    public void Cleared(string board, int stars)
    {
        stars = Math.Clamp(stars, 1, 3);
        if (stars > Stars(board)) Table.SetLong(board + ".stars", stars);
    }

    /// <summary>One to three stars by the share of the clock left: a third or more for two, two thirds or more for three.</summary>
    public static int StarsFor(double secondsLeft, double limit) =>
        limit <= 0 ? 1 : (secondsLeft / limit) switch { >= 2.0 / 3 => 3, >= 1.0 / 3 => 2, _ => 1 };
}
