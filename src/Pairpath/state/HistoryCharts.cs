namespace Pairpath;

/// <summary>How the games of one level ended, for the chart of where games end.</summary>
public readonly record struct LevelEnds(int TimeOut, int NoShuffles, int GivenUp, int Won)
{
    public int Total => TimeOut + NoShuffles + GivenUp + Won;
}

/// <summary>The charts of one mode.</summary>
/// <param name="Scores">The scores of the mode's last <see cref="HistoryCharts.ScoreGames"/> games, oldest first.</param>
/// <param name="Best">The index in <paramref name="Scores"/> of the best of them (the first, of equal ones), or -1.</param>
/// <param name="Times">Per level from 1: the best and the average time of a cleared board, in seconds, or null.</param>
/// <param name="Ends">Per level from 1: how many games ended there, and how.</param>
public sealed record ModeCharts(IReadOnlyList<float> Scores, int Best, IReadOnlyList<(double? Best, double? Average)> Times, IReadOnlyList<LevelEnds> Ends)
{
    public bool HasScores => Scores.Count > 0;
    public bool HasTimes => Times.Any(t => t.Best is not null || t.Average is not null);
    public bool HasEnds => Ends.Any(e => e.Total > 0);
}

/// <summary>One day of the strip of the last weeks: how many games ended on it.</summary>
public readonly record struct DayCount(DateOnly Day, int Games);

/// <summary>What the history's charts show, worked out from the rows apart from drawing them.</summary>
/// <param name="Days">
/// Every day from the Monday <see cref="HistoryCharts.Weeks"/> - 1 weeks before this week's to today, in order: a
/// column per week, Monday at the top.
/// </param>
public sealed record ChartData(ModeCharts Classic, ModeCharts Extend, IReadOnlyList<DayCount> Days)
{
    public ModeCharts Of(bool extend) => extend ? Extend : Classic;
    public bool HasDays => Days.Any(d => d.Games > 0);
    public int MostInADay => Days.Count == 0 ? 0 : Days.Max(d => d.Games);
}

public static class HistoryCharts
{
    public const int ScoreGames = 50;
    public const int Weeks = 12;

    /// <summary>The charts of the history as it is now, days counted in the player's time zone.</summary>
    public static ChartData Now(PlayState game) =>
        Build(History.Read(game), extend => History.LevelTimes(game, extend), DateOnly.FromDateTime(History.Clock().ToLocalTime()), TimeZoneInfo.Local);

    /// <param name="rows">The history's rows, oldest first.</param>
    /// <param name="times">Per mode, the best and the average time of every level.</param>
    /// <param name="today">The last day of the strip, in <paramref name="zone"/>.</param>
    public static ChartData Build(IReadOnlyList<GameRecord> rows, Func<bool, (double? Best, double? Average)[]> times, DateOnly today, TimeZoneInfo zone) =>
        new(Mode(rows, false, times(false)), Mode(rows, true, times(true)), Days(rows, today, zone));

    private static ModeCharts Mode(IReadOnlyList<GameRecord> rows, bool extend, (double?, double?)[] times)
    {
        var games = rows.Where(r => r.Extend == extend).ToList();
        var scores = games.Skip(Math.Max(0, games.Count - ScoreGames)).Select(r => r.Score).ToList();
        var best = -1;
        for (var i = 0; i < scores.Count; i++)
            if (best < 0 || scores[i] > scores[best]) best = i;
        var levels = extend ? ManagerItem.ExtendLevels : ManagerItem.ClassicLevels;
        var ends = new LevelEnds[levels];
        foreach (var r in games)
        {
            ref var e = ref ends[Math.Clamp(r.Stage, 1, levels) - 1];
            e = r.End switch
            {
                GameEnd.TimeOut => e with { TimeOut = e.TimeOut + 1 },
                GameEnd.NoShuffles => e with { NoShuffles = e.NoShuffles + 1 },
                GameEnd.GivenUp => e with { GivenUp = e.GivenUp + 1 },
                _ => e with { Won = e.Won + 1 },
            };
        }
        return new ModeCharts(scores, best, times, ends);
    }

    private static List<DayCount> Days(IReadOnlyList<GameRecord> rows, DateOnly today, TimeZoneInfo zone)
    {
        var monday = today.AddDays(-(((int)today.DayOfWeek + 6) % 7));
        var first = monday.AddDays(-7 * (Weeks - 1));
        var counts = new int[today.DayNumber - first.DayNumber + 1];
        foreach (var r in rows)
        {
            var day = DateOnly.FromDateTime(TimeZoneInfo.ConvertTimeFromUtc(r.Ended, zone));
            if (day >= first && day <= today) counts[day.DayNumber - first.DayNumber]++;
        }
        return counts.Select((n, i) => new DayCount(first.AddDays(i), n)).ToList();
    }

    /// <summary>How dark a day's cell is, 0 (no game) to 4 (as many as the busiest day), in steps of a quarter of the busiest.</summary>
    public static int Shade(int games, int most) =>
        games <= 0 || most <= 0 ? 0 : Math.Clamp((int)Math.Ceiling(4.0 * games / most), 1, 4);
}
