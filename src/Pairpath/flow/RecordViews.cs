using System.Globalization;
using Pairpath.Engine;
using Pairpath.Engine.Ui;
using Pairpath.Text;

namespace Pairpath;

/// <summary>The figures of the statistics screen, read again whenever they have changed while it shows.</summary>
public sealed class StatisticsView(PlayState game) : Component, ITranslatable
{
    /// <summary>The figures in the order of <see cref="Rows"/>, one column per mode (Classic, Extend, Relaxed).</summary>
    public UiText[,] cells = new UiText[0, 2];
    /// <summary>The best time of each level, one row per mode.</summary>
    public UiText[,] times = new UiText[2, 0];

    public static readonly string[] Rows =
        ["Games started", "Games won", "Win rate", "Best score", "Levels cleared", "Current streak", "Longest streak", "Total matches", "Play time"];

    /// <summary>The captions of <see cref="Rows"/> (which name the labels' objects) as the player reads them.</summary>
    public static readonly string[] RowKeys =
    [
        "stats.gamesStarted", "stats.gamesWon", "stats.winRate", "stats.bestScore", "stats.levelsCleared", "stats.currentStreak",
        "stats.longestStreak", "stats.totalMatches", "stats.playTime",
    ];

    private int shownVersion = -1;

    public void Retranslate() => shownVersion = -1;

    public override void Update()
    {
        if (shownVersion == Statistics.Version) return;
        shownVersion = Statistics.Version;
        for (var mode = 0; mode < 2; mode++)
        {
            var c = Statistics.Read(game, extend: mode == 1);
            string[] figures =
            [
                Count(c.GamesStarted), Count(c.GamesWon), c.WinRate is double r ? Strings.Format("stats.percent", Math.Round(r * 100)) : Strings.Get("common.none"),
                TextScript.Number(c.BestScore), Count(c.LevelsCleared), Count(c.CurrentStreak), Count(c.LongestStreak), Count(c.Matches),
                PlayTime(c.PlaySeconds),
            ];
            for (var row = 0; row < cells.GetLength(0) && row < figures.Length; row++) cells[row, mode].text = figures[row];
            for (var level = 0; level < times.GetLength(1); level++)
                times[mode, level].text = level < c.BestTimes.Count ? LevelTime(c.BestTimes[level]) : "";
        }
        if (cells.GetLength(1) < 3 || times.GetLength(0) < 3) return;
        // Relaxed play counts its games and levels and times its levels; the rest is not its to count.
        var (games, levels, best) = Relaxed.Read(game);
        var none = Strings.Get("common.none");
        for (var row = 0; row < cells.GetLength(0); row++)
            cells[row, 2].text = row switch { 0 => Count(games), 4 => Count(levels), _ => none };
        for (var level = 0; level < times.GetLength(1); level++) times[2, level].text = LevelTime(best[level]);
    }

    private static string Count(long n) => NumberStyle.Write(n);

    private static string TwoDigits(long n) => n.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>"2 h 05 min", "13 min 07 s", "42 s".</summary>
    public static string PlayTime(double seconds)
    {
        var s = (long)Math.Floor(Math.Max(0, seconds));
        if (s >= 3600) return Strings.Format("stats.hours", s / 3600, TwoDigits(s / 60 % 60));
        if (s >= 60) return Strings.Format("stats.minutes", s / 60, TwoDigits(s % 60));
        return Strings.Format("stats.seconds", s);
    }

    /// <summary>"1:23" for 83 s (rounded up to the second: a record is never shown better than it was); "–" for none.</summary>
    public static string LevelTime(double? seconds)
    {
        if (seconds is not double t) return Strings.Get("common.none");
        var s = (long)Math.Ceiling(t);
        return $"{s / 60}:{s % 60:00}";
    }
}

/// <summary>The two named boards of the high-score screen, read again whenever they have changed while it shows.</summary>
public sealed class HighScoresView(PlayState game) : Component, ITranslatable
{
    /// <summary>Per mode (Classic, Extend), per rank: the name, score, stage and date labels.</summary>
    public UiText[,,] rows = new UiText[2, 0, 4];
    /// <summary>Per mode: shown while the board is empty.</summary>
    public UiText?[] empty = new UiText?[2];

    private int shownVersion = -1;

    public void Retranslate() => shownVersion = -1;

    public override void Update()
    {
        if (shownVersion == HighScores.Version) return;
        shownVersion = HighScores.Version;
        for (var mode = 0; mode < 2; mode++)
        {
            var extend = mode == 1;
            var entries = HighScores.Board(game, extend).highScoreBoard!;
            var levels = extend ? ManagerItem.ExtendLevels : ManagerItem.ClassicLevels;
            for (var rank = 0; rank < rows.GetLength(1); rank++)
            {
                var e = rank < entries.Count ? entries[rank] : null;
                rows[mode, rank, 0].text = e?.name ?? "";
                rows[mode, rank, 1].text = e is null ? "" : TextScript.Number(e.score);
                rows[mode, rank, 2].text = e is null ? "" : $"{e.stage}/{levels}";
                rows[mode, rank, 3].text = e is null || e.date == DateTime.MinValue ? ""
                    : Strings.Date(e.date.ToLocalTime());
            }
            if (empty[mode] is { } label) label.text = entries.Count == 0 ? Strings.Get("top.empty") : "";
        }
    }
}
