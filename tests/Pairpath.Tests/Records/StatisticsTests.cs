using System.Globalization;
using Microsoft.Data.Sqlite;
using Pairpath.Engine.Input;
using Pairpath.Engine.Storage;
using Pairpath.Tests.Flow;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Records;

/// <summary>The statistics: what counts as a game started, won and lost, the streaks, the times, the reset, and the file.</summary>
public class StatisticsTests : GameTestBase
{
    private static string Figures(bool extend)
    {
        var c = Statistics.Read(PlayState.Current, extend);
        return $"{c.GamesStarted} {c.GamesWon} {c.CurrentStreak} {c.LongestStreak}";
    }

    // Steps as in the screen journeys (win clears the mode's last level); restart closes the game and starts it
    // again on the same store. The figures: games started, won, current streak, longest streak, Classic then Extend.
    [Theory]
    [InlineData("ClassicButton win NewGameWinButton ClassicButton win", "2 2 2 2", "0 0 0 0")]
    [InlineData("ClassicButton win NewGameWinButton ClassicButton timeout MenuTimeOutButton LeaveTimeOutOkButton MenuNewGameButton NewGameOkButton ClassicButton win",
        "3 2 1 1", "0 0 0 0")]
    // A new game begun while one could be continued gives that one up: it counts as not won.
    [InlineData("ClassicButton win NewGameWinButton ClassicButton PauseButton MenuPauseButton MenuNewGameButton NewGameOkButton ClassicButton",
        "3 1 0 1", "0 0 0 0")]
    [InlineData("ExtendButton win NewGameWinButton ExtendButton PauseButton MenuPauseButton MenuNewGameButton NewGameOkButton ClassicButton",
        "1 0 0 0", "2 1 0 1")]
    // Out of shuffles, a new game from the panel: the lost game had already ended the streak.
    [InlineData("ClassicButton win NewGameWinButton ClassicButton nopair NewGameShuffleButton NewGameOkButton ClassicButton win", "3 2 1 1", "0 0 0 0")]
    // A game that goes on after its time-out (a video) and is won counts as won, its streak as if never lost.
    [InlineData("ads ClassicButton win NewGameWinButton ClassicButton timeout closead TryAgainButton closead ReadyButton win", "2 2 2 2", "0 0 0 0")]
    // A continue starts no game; the continued game is still the one that was started.
    [InlineData("ClassicButton restart BeginContinueButton win", "1 1 1 1", "0 0 0 0")]
    [InlineData("ExtendButton win NewGameWinButton ClassicButton win", "1 1 1 1", "1 1 1 1")]
    public void GamesStartedWonAndTheStreaksCountAsAPlayerExpects(string steps, string classic, string extend)
    {
        var game = new FlowGame(Store);
        try
        {
            foreach (var step in steps.Split(' '))
            {
                if (step != "restart")
                {
                    ScreenFlowTests.Play(game, step);
                    continue;
                }
                game.Dispose();
                GameStatics.ResetToProgramStart(PlayState.Current);
                game = new FlowGame(Store, fullBoards: false);
            }
            Assert.Equal((classic, extend), (Figures(extend: false), Figures(extend: true)));
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public void MatchesLevelsTimesAndPlayTimeFollowTheRunningClock()
    {
        using var game = new FlowGame(Store);
        game.Press("ClassicButton");
        game.Host.Run(120);
        game.Press("PauseButton");
        game.Host.Run(300); // paused: no play time
        game.Press("ResumeButton");
        game.ClearBoard();
        var first = Statistics.Read(PlayState.Current, extend: false);
        game.Host.Run(200); // the victory panel: no play time either
        var level1 = first.BestTimes[0]!.Value;

        Assert.Equal((1L, 1L), (first.Matches, first.LevelsCleared));
        Assert.InRange(level1, 120 / 60.0, 200 / 60.0); // the 300 paused frames would make it over 7 s
        Assert.InRange(Math.Abs(level1 - first.PlaySeconds), 0, 0.01);
        Assert.Equal(first.PlaySeconds, Statistics.Read(PlayState.Current, extend: false).PlaySeconds);
        Assert.Null(first.BestTimes[1]);

        // The same level played again: a slower clear keeps the best time, a quicker one takes its place.
        foreach (var (frames, low, high) in new[] { (300, level1, level1), (30, 30 / 60.0, 100 / 60.0) })
        {
            game.Press("ReplayVictoryButton");
            game.Press("ReadyButton");
            game.Host.Run(frames);
            game.ClearBoard();
            Assert.InRange(Statistics.Read(PlayState.Current, extend: false).BestTimes[0]!.Value, low, high);
        }
        var c = Statistics.Read(PlayState.Current, extend: false);
        Assert.Equal((3L, 3L), (c.Matches, c.LevelsCleared));
    }

    [Fact]
    public void ResetAsksFirstAndThenClearsEveryFigureButNotTheRecordsOrTheBoards()
    {
        using var game = new FlowGame(Store, fullBoards: false);
        game.Press("ClassicButton");
        game.WinGame();
        game.Press("NameSkipButton");
        game.Press("NewGameWinButton");
        game.Press("ClassicButton"); // a game in progress while the figures are reset
        var record = SavedSettings.GetFloat(SavedSettings.HighScore);
        game.Press("PauseButton");
        game.Key(Key.T);
        Assert.Equal("1", Shown(game, "StatisticsClassicGameswon"));

        game.Key(Key.R);
        game.Key(Key.Escape); // cancelled
        Assert.Equal((Screen.Statistics, "2 1 1 1"), (game.Current, Figures(extend: false)));

        game.Key(Key.R);
        game.Key(Key.Enter);
        Assert.Equal((Screen.Statistics, "0 0 0 0"), (game.Current, Figures(extend: false)));
        Assert.Equal(("0", "–", "0 s", "–"), (Shown(game, "StatisticsClassicGameswon"), Shown(game, "StatisticsClassicWinrate"),
            Shown(game, "StatisticsClassicPlaytime"), Shown(game, "StatisticsClassicTime1")));
        Assert.Equal(record, SavedSettings.GetFloat(SavedSettings.HighScore));
        Assert.Single(HighScores.Board(PlayState.Current, extend: false).highScoreBoard!);

        // The game in progress began before the reset: winning it now makes no game won of none started.
        game.Key(Key.Escape);
        game.Press("ResumeButton");
        game.WinGame();
        Assert.Equal("0 0 0 0", Figures(extend: false));
        Assert.Equal(1L, Statistics.Read(PlayState.Current, extend: false).LevelsCleared);
    }

    private static string Shown(FlowGame game, string label)
    {
        game.Host.Frame();
        return game.Scene.Find(label)!.GetComponent<Pairpath.Engine.Ui.UiText>()!.text;
    }

    // What a hand-edited or damaged file may hold, and what the game takes it as (and writes back).
    [Theory]
    [InlineData("Classic.GamesStarted", "int", "-5", "Classic.GamesStarted", "0")]
    [InlineData("Classic.GamesWon", "int", "10", "Classic.GamesWon", "3")]
    [InlineData("Classic.LongestStreak", "int", "9", "Classic.LongestStreak", "2")]
    [InlineData("Classic.CurrentStreak", "int", "9", "Classic.CurrentStreak", "2")]
    [InlineData("Extend.Matches", "int", "9223372036854775807", "Extend.Matches", "2147483647")]
    [InlineData("Classic.BestScore", "real", "'NaN'", "Classic.BestScore", "0")]
    [InlineData("Classic.BestScore", "real", "1234.75", "Classic.BestScore", "1234")]
    [InlineData("Classic.BestScore", "real", "1e30", "Classic.BestScore", "0")]
    [InlineData("Classic.PlaySeconds", "real", "'-Infinity'", "Classic.PlaySeconds", "0")]
    [InlineData("Classic.BestTime.3", "real", "-1", "Classic.BestTime.3", "")]
    [InlineData("Classic.BestTime.3", "real", "100000", "Classic.BestTime.3", "")]
    [InlineData("Classic.BestTime.3", "real", "81.5", "Classic.BestTime.3", "81.5")]
    [InlineData("Classic.GamesStarted", "text", "'many'", "Classic.GamesWon", "0")]
    public void AFigureTheGameCouldNotHaveWrittenIsHeldToOneItCould(string key, string type, string valueSql, string readKey, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("pairpath-stats-").FullName;
        try
        {
            using (var store = Program.OpenStore(dir))
            {
                var t = store.Table(Statistics.TableName);
                t.SetLong("Classic.GamesStarted", 3);
                t.SetLong("Classic.GamesWon", 2);
                t.SetLong("Classic.LongestStreak", 2);
            }
            using (var c = new SqliteConnection($"Data Source={Path.Combine(dir, "save.db")};Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = $"INSERT OR REPLACE INTO statistics VALUES ($key, $type, {valueSql})";
                cmd.Parameters.AddWithValue("$key", key);
                cmd.Parameters.AddWithValue("$type", type);
                cmd.ExecuteNonQuery();
            }
            using (var store = Program.OpenStore(dir))
            using (var game = new FlowGame(store))
            {
                game.Key(Key.T);
                Assert.Equal("Mode Statistics", game.Shown);
            }
            using var reopened = Program.OpenStore(dir);
            var held = reopened.Table(Statistics.TableName);
            var value = !held.Contains(readKey) ? ""
                : held.GetLong(readKey) != 0 ? held.GetLong(readKey).ToString(CultureInfo.InvariantCulture)
                : held.GetDouble(readKey).ToString(CultureInfo.InvariantCulture);
            Assert.Equal(expected, value);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // The frame that makes a match, clears a board, wins or loses a game is the frame whose commit holds its count.
    [Theory]
    [InlineData("match", "Score", "0.0", "100.0", "Classic.Matches", "NULL", "1")]
    [InlineData("cleared", "Level", "1", "2", "Classic.LevelsCleared", "NULL", "1")]
    [InlineData("won", "isEnd", "1", "0", "Classic.GamesWon", "3", "4")]
    [InlineData("timeout", "isEnd", "1", "0", "Classic.CurrentStreak", "3", "0")]
    public void TheFileHoldsACountInTheSameCommitAsTheProgressItBelongsTo(
        string moment, string key, string before, string after, string count, string countBefore, string countAfter)
    {
        var dir = Directory.CreateTempSubdirectory("pairpath-stats-").FullName;
        try
        {
            using var store = Program.OpenStore(dir);
            var t = store.Table(Statistics.TableName);
            foreach (var k in new[] { "Classic.GamesStarted", "Classic.GamesWon", "Classic.CurrentStreak", "Classic.LongestStreak" }) t.SetLong(k, 3);
            using var game = new FlowGame(store);
            game.Press("ClassicButton");
            if (moment == "won") ControlClick.level = ManagerItem.maxLevel;
            game.LayBoard(moment == "match" ? "A A B B" : "A A");
            if (moment == "timeout") ControlClick.currentTime = 1f / 120f; // the next frame ends below 0
            else game.Tap(0, 0);
            store.Flush();
            var was = Rows(dir);
            if (moment == "timeout") game.Host.Frame();
            else game.Host.PointerDown(game.Scene.Camera.WorldToScreen(Config.CellToWorld(0, 1), game.Scene.ScreenSize)); // the match
            store.Flush();
            var now = Rows(dir);

            Assert.Equal((before, countBefore), (was[key], was.GetValueOrDefault(count, "NULL")));
            Assert.Equal((after, countAfter), (now[key], now.GetValueOrDefault(count, "NULL")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The rows of the file as another program reads them, settings and statistics alike: key to SQL literal.</summary>
    private static Dictionary<string, string> Rows(string dir)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(dir, "save.db")};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, quote(value) FROM settings UNION ALL SELECT key, quote(value) FROM statistics";
        using var r = cmd.ExecuteReader();
        var rows = new Dictionary<string, string>();
        while (r.Read()) rows[r.GetString(0)] = r.GetString(1);
        return rows;
    }
}
