using System.Globalization;
using Microsoft.VisualBasic.FileIO;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Records;

/// <summary>The charts' figures and the export, for a history whose answer is known.</summary>
public class HistoryChartsTests : GameTestBase
{
    private static readonly DateOnly Today = new(2027, 1, 6); // a Wednesday
    private static readonly TimeZoneInfo TwoHoursEast = TimeZoneInfo.CreateCustomTimeZone("test+2", TimeSpan.FromHours(2), "test+2", "test+2");

    private static void Play(bool extend, float score, int stage, GameEnd end, DateTime endedUtc)
    {
        History.Clock = () => endedUtc.AddMinutes(-10);
        History.GameStarted(PlayState.Current, extend);
        History.Played(PlayState.Current, stage * 1.5f);
        History.Clock = () => endedUtc;
        (ControlClick.score, ControlClick.level) = (score, stage);
        History.GameEnded(PlayState.Current, end);
    }

    /// <summary>
    /// 55 Classic games, all on Christmas Day, scoring 100, 200... 5500, but games 30 and 40 score 99,999 and are won;
    /// the rest time out at stage 3. Five Extend games around the strip's edges, in a zone two hours ahead of UTC.
    /// </summary>
    private static void Fixture()
    {
        var christmas = new DateTime(2026, 12, 25, 15, 0, 0, DateTimeKind.Utc);
        for (var n = 1; n <= 55; n++)
        {
            var best = n is 30 or 40;
            Play(extend: false, best ? 99_999 : n * 100, best ? 7 : 3, best ? GameEnd.Won : GameEnd.TimeOut, christmas.AddMinutes(n));
        }
        Play(true, 5000, 4, GameEnd.TimeOut, new DateTime(2026, 10, 18, 21, 30, 0, DateTimeKind.Utc)); // 23:30 there: before the strip
        Play(true, 6000, 4, GameEnd.NoShuffles, new DateTime(2026, 10, 18, 22, 30, 0, DateTimeKind.Utc)); // 00:30 on its first Monday
        Play(true, 7000, 4, GameEnd.TimeOut, new DateTime(2027, 1, 6, 8, 0, 0, DateTimeKind.Utc));
        Play(true, 8000, 9, GameEnd.GivenUp, new DateTime(2027, 1, 6, 21, 0, 0, DateTimeKind.Utc)); // 23:00 there: today
        Play(true, 9000, 12, GameEnd.Won, new DateTime(2027, 1, 6, 22, 30, 0, DateTimeKind.Utc)); // 00:30 tomorrow there
        ManagerItem.maxLevel = ManagerItem.ClassicLevels;
        foreach (var (level, seconds) in new[] { (1, 60f), (1, 90f), (2, 100f) }) History.LevelClearedIn(PlayState.Current, level, seconds);
    }

    [Fact]
    public void TheChartsOfAKnownHistory()
    {
        Fixture();
        var charts = HistoryCharts.Build(History.Read(PlayState.Current), extend => History.LevelTimes(PlayState.Current, extend), Today, TwoHoursEast);

        var classic = charts.Classic;
        Assert.Equal(50, classic.Scores.Count);
        Assert.Equal((600f, 5500f, 99_999f), (classic.Scores[0], classic.Scores[^1], classic.Scores[classic.Best]));
        Assert.Equal(24, classic.Best); // game 30, the first of the two best
        Assert.Equal([(60.0, 75.0), (100.0, 100.0), (null, null)], classic.Times.Take(3).Select(t => (t.Best, t.Average)));
        Assert.Equal(new LevelEnds(53, 0, 0, 0), classic.Ends[2]);
        Assert.Equal(new LevelEnds(0, 0, 0, 2), classic.Ends[6]);
        Assert.Equal(55, classic.Ends.Sum(e => e.Total));

        var extend = charts.Extend;
        Assert.Equal([5000f, 6000f, 7000f, 8000f, 9000f], extend.Scores);
        Assert.Equal((4, false), (extend.Best, extend.HasTimes));
        Assert.Equal([new(2, 1, 0, 0), new(0, 0, 1, 0), new(0, 0, 0, 1)], new[] { extend.Ends[3], extend.Ends[8], extend.Ends[11] });
        Assert.Equal(5, extend.Ends.Sum(e => e.Total));

        // Eleven whole weeks from Monday 19 October, and this week to Wednesday.
        Assert.Equal((new DateOnly(2026, 10, 19), Today, 80), (charts.Days[0].Day, charts.Days[^1].Day, charts.Days.Count));
        var played = charts.Days.Where(d => d.Games > 0).Select(d => (d.Day, d.Games));
        Assert.Equal([(new DateOnly(2026, 10, 19), 1), (new DateOnly(2026, 12, 25), 55), (Today, 2)], played);
        Assert.Equal((55, 4, 1, 1, 0), (charts.MostInADay, HistoryCharts.Shade(55, 55), HistoryCharts.Shade(1, 55), HistoryCharts.Shade(2, 55), HistoryCharts.Shade(0, 55)));
    }

    // Reached from the statistics by key, back by Esc; the bars grow in over a moment, or stand at once with reduced motion.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheChartsOpenByKeyAndGrowInUnlessMotionIsReduced(bool reduced)
    {
        Fixture();
        Platform.Preferences.Player.ReducedMotion = reduced;
        using var game = new FlowGame(Store);
        game.Key(Pairpath.Engine.Input.Key.T);
        game.Key(Pairpath.Engine.Input.Key.C);
        var view = game.Buttons.historyView!;
        var bar = view.endBars[2, 0]; // Classic, level 3: the 53 time-outs, the highest bar
        var first = bar.size.Y;
        game.Host.Run((int)(HistoryView.GrowSeconds * 60) + 2);
        var grown = bar.size.Y;

        Assert.Equal((Screen.History, false), (game.Current, view.Extend));
        Assert.Equal(160f * 53 / 53, grown, 0.01);
        // The frame that opens the page has grown it by one frame's step.
        if (reduced) Assert.Equal(grown, first, 0.01);
        else Assert.InRange(first, 0f, grown / 5);
        game.Key(Pairpath.Engine.Input.Key.M);
        Assert.True(view.Extend);
        game.Key(Pairpath.Engine.Input.Key.Escape);
        Assert.Equal(Screen.Statistics, game.Current);
    }

    [Fact]
    public void AnEmptyHistoryHasNothingToChart()
    {
        var charts = HistoryCharts.Build(History.Read(PlayState.Current), extend => History.LevelTimes(PlayState.Current, extend), Today, TimeZoneInfo.Utc);
        foreach (var mode in new[] { charts.Classic, charts.Extend })
            Assert.Equal((false, false, false, -1), (mode.HasScores, mode.HasTimes, mode.HasEnds, mode.Best));
        Assert.False(charts.HasDays);
    }

    // The export button writes the file into the data folder and says where; a CSV reader gets every row back.
    [Fact]
    public void TheExportReadsBackAsTheSameRows()
    {
        var folder = Directory.CreateTempSubdirectory("pairpath-export-").FullName;
        try
        {
            Fixture();
            using var game = new FlowGame(Store);
            game.Buttons.dataFolder = folder;
            game.Buttons.ExportHistoryButton();

            var path = Assert.Single(Directory.GetFiles(folder));
            Assert.Matches(@"history-\d{8}-\d{6}\.csv$", path);
            Assert.Contains(game.Notices, n => n.Contains(path, StringComparison.Ordinal));
            var bytes = File.ReadAllBytes(path);
            Assert.Equal("game,", System.Text.Encoding.ASCII.GetString(bytes, 0, 5)); // no byte-order mark before the header
            Assert.Contains("\r\n", File.ReadAllText(path));
            using var parser = new TextFieldParser(path) { TextFieldType = FieldType.Delimited, HasFieldsEnclosedInQuotes = true };
            parser.SetDelimiters(",");
            Assert.Equal(HistoryExport.Header, parser.ReadFields());
            var read = new List<GameRecord>();
            while (parser.ReadFields() is { } f)
            {
                var c = CultureInfo.InvariantCulture;
                DateTime Time(string s) => DateTime.ParseExact(s, "yyyy-MM-dd'T'HH:mm:ss'Z'", c, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
                read.Add(new GameRecord(long.Parse(f[0], c), f[1] == "Extend", Time(f[2]), Time(f[3]), float.Parse(f[4], c), int.Parse(f[5], c),
                    Enum.GetValues<GameEnd>().Single(e => History.EndName(e) == f[6]), double.Parse(f[7], c), long.Parse(f[8], c), long.Parse(f[9], c), long.Parse(f[10], c)));
            }
            Assert.Equal(History.Read(PlayState.Current), read);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AFieldWithACommaOrAQuoteIsQuoted()
    {
        // No field the game writes holds one yet; a mode or an end named so later must still make a sound file.
        var csv = HistoryExport.Csv([]);
        Assert.Equal(string.Join(",", HistoryExport.Header) + "\r\n", csv);
        var sb = new System.Text.StringBuilder();
        HistoryExport.Line(sb, ["a,b", "say \"hi\"", "plain", "two\r\nlines"]);
        Assert.Equal("\"a,b\",\"say \"\"hi\"\"\",plain,\"two\r\nlines\"\r\n", sb.ToString());
    }
}
