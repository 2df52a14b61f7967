using Microsoft.Data.Sqlite;
using Pairpath.Tests.Flow;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Records;

/// <summary>The history of games: which ends make a row and what it holds, the frame that writes it, the last 1,000 kept.</summary>
public class HistoryTests : GameTestBase
{
    private static string Rows() => string.Join(", ", History.Read(PlayState.Current).Select(r => $"{History.ModeName(r.Extend)} {History.EndName(r.End)} {r.Stage}"));

    // Steps as in the screen journeys; restart closes the game and starts it again on the same store.
    [Theory]
    [InlineData("ClassicButton win", "Classic won 7")]
    [InlineData("ClassicButton timeout", "Classic time-out 1")]
    [InlineData("ClassicButton clear NextLevelButton ReadyButton nopair", "Classic no-shuffles 2")]
    // A new game begun while one could be continued gives that one up; the new one has no row until it ends.
    [InlineData("ClassicButton clear MenuVictoryButton MenuNewGameButton NewGameOkButton ExtendButton", "Classic given-up 2")]
    // A game that goes on after its end (a video, a skipped level) keeps its one row, written again at its next end.
    [InlineData("ads ClassicButton timeout closead TryAgainButton closead ReadyButton win", "Classic won 7")]
    [InlineData("ClassicButton timeout NextLevelTimeOutButton ReadyButton timeout", "Classic time-out 2")]
    [InlineData("ClassicButton timeout NextLevelTimeOutButton ReadyButton PauseButton MenuPauseButton MenuNewGameButton NewGameOkButton ClassicButton",
        "Classic given-up 2")]
    // Quit and started again: the game in progress is the same game, and the rows stay.
    [InlineData("ExtendButton restart BeginContinueButton timeout NewGame ClassicButton restart", "Extend time-out 1")]
    [InlineData("ClassicButton win NewGameWinButton ExtendButton timeout MenuTimeOutButton LeaveTimeOutOkButton MenuNewGameButton NewGameOkButton ClassicButton",
        "Classic won 7, Extend time-out 1")]
    // A relaxed game has no row, and what it does is counted on no other game's.
    [InlineData("ClassicButton timeout MenuTimeOutButton LeaveTimeOutOkButton MenuNewGameButton NewGameOkButton RelaxedButton win", "Classic time-out 1")]
    [InlineData("ClassicButton clear MenuVictoryButton MenuNewGameButton NewGameOkButton RelaxedButton win", "Classic given-up 2")]
    public void EveryGameThatEndsHasOneRowOfHowItEnded(string steps, string rows)
    {
        var game = new FlowGame(Store);
        try
        {
            foreach (var step in steps.Split(' '))
            {
                if (step == "NewGame")
                {
                    game.Press("ReplayTimeOutButton");
                    game.Press("NewGameOkButton");
                }
                else if (step == "restart")
                {
                    game.Dispose();
                    GameStatics.ResetToProgramStart(PlayState.Current);
                    game = new FlowGame(Store);
                }
                else ScreenFlowTests.Play(game, step);
            }
            Assert.Equal(rows, Rows());
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public void ARowHoldsTheGamesTimesScoreAndWhatItUsed()
    {
        var start = new DateTime(2027, 1, 2, 20, 15, 0, DateTimeKind.Utc);
        History.Clock = () => start;
        using var game = new FlowGame(Store);
        game.Press("ExtendButton");
        game.Host.Run(120);
        game.Buttons.HintButton();
        game.Host.Run(60);
        History.Clock = () => start.AddMinutes(5);
        game.LeaveNoPair(); // the stock set to 0: the one shuffle still made ends the game

        var row = Assert.Single(History.Read(PlayState.Current));
        Assert.Equal((1L, true, start, start.AddMinutes(5), ControlClick.score, 1, GameEnd.NoShuffles), (row.Number, row.Extend, row.Started, row.Ended, row.Score, row.Stage, row.End));
        Assert.Equal((1L, 0L, 1L), (row.Hints, row.Undos, row.Shuffles));
        // The clock's own seconds, as the statistics count them: the 180 frames, and those of laying the last board.
        Assert.Equal(Statistics.Read(PlayState.Current, extend: true).PlaySeconds, row.PlaySeconds, 1e-9);
        Assert.InRange(row.PlaySeconds, 180 / 60.0, 300 / 60.0);
    }

    // The frame whose commit holds the end in the statistics holds the row too: never one without the other.
    [Theory]
    [InlineData("timeout", "'time-out'")]
    [InlineData("won", "'won'")]
    public void TheRowIsInTheSameCommitAsTheEndOfTheGame(string moment, string end)
    {
        var dir = Directory.CreateTempSubdirectory("pairpath-history-").FullName;
        try
        {
            using var store = Program.OpenStore(dir);
            using var game = new FlowGame(store);
            game.Press("ClassicButton");
            if (moment == "won") ControlClick.level = ManagerItem.maxLevel;
            game.LayBoard("A A");
            if (moment == "timeout") ControlClick.currentTime = 1f / 120f;
            else game.Tap(0, 0);
            store.Flush();
            var was = FileRows(dir);
            if (moment == "timeout") game.Host.Frame();
            else game.Host.PointerDown(game.Scene.Camera.WorldToScreen(Config.CellToWorld(0, 1), game.Scene.ScreenSize));
            store.Flush();
            var now = FileRows(dir);

            Assert.Equal(("1", "NULL"), (was["isEnd"], was.GetValueOrDefault("000.End", "NULL")));
            Assert.Equal(("0", end, "1"), (now["isEnd"], now["000.End"], now["Games"]));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void TheLast1000GamesAreKeptAndTheFileStopsGrowing()
    {
        var dir = Directory.CreateTempSubdirectory("pairpath-history-").FullName;
        try
        {
            long rowsAt1000 = 0;
            using (var store = Program.OpenStore(dir))
            {
                SavedSettings.Store = store;
                History.Hold(PlayState.Current);
                for (var n = 1; n <= 1003; n++)
                {
                    History.GameStarted(PlayState.Current, extend: n % 2 == 0);
                    ControlClick.score = n * 100;
                    ControlClick.level = 1;
                    History.GameEnded(PlayState.Current, GameEnd.TimeOut);
                    store.EndFrame();
                    if (n != 1000) continue;
                    store.Flush();
                    rowsAt1000 = Count(dir);
                }
            }
            using (var reopened = Program.OpenStore(dir))
            {
                SavedSettings.Store = reopened;
                History.Hold(PlayState.Current);
                var rows = History.Read(PlayState.Current);
                Assert.Equal((1000, 4L, 1003L, 100_300f), (rows.Count, rows[0].Number, rows[^1].Number, rows[^1].Score));
            }
            Assert.Equal(rowsAt1000, Count(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // A hand-edited row is left out, its neighbours kept; a count of games play cannot make is rebuilt from the rows.
    [Fact]
    public void ARowOrACountPlayCouldNotHaveWrittenIsLeftOutOrPutRight()
    {
        for (var n = 1; n <= 3; n++)
        {
            History.GameStarted(PlayState.Current, extend: false);
            ControlClick.level = n;
            History.GameEnded(PlayState.Current, GameEnd.TimeOut);
        }
        var t = Store.Table(History.TableName);
        t.SetText("001.Mode", "Bonus");
        t.SetLong("Games", -7);
        History.Hold(PlayState.Current);

        Assert.Equal("Classic time-out 1, Classic time-out 3", Rows());
        Assert.Equal(3L, History.Games(PlayState.Current));
    }

    [Fact]
    public void AResetOfTheStatisticsEmptiesTheHistoryAndStopsKeepingTheGameInProgress()
    {
        using var game = new FlowGame(Store);
        game.Press("ClassicButton");
        game.RunOutOfTime();
        game.Press("MenuTimeOutButton");
        game.Press("LeaveTimeOutOkButton");
        game.Press("MenuNewGameButton");
        game.Press("NewGameOkButton");
        game.Press("ClassicButton");
        game.Buttons.ResetStatisticsOkButton();
        game.RunOutOfTime();

        Assert.Equal(("", 0L, false), (Rows(), History.Games(PlayState.Current), History.Keeping(PlayState.Current)));
    }

    // A history the game cannot read is kept in the file under another name and begun afresh; the game in progress is
    // the one it was, and the rows of the new history are saved.
    [Theory]
    [InlineData("INSERT OR REPLACE INTO history VALUES ('version', 'int', 2)", "history_newer_")]
    [InlineData("DROP TABLE history; CREATE TABLE history(game INTEGER, score REAL)", "history_damaged_")]
    public void AHistoryFromANewerVersionOrDamagedIsSetAsideAndTheGameInProgressKept(string change, string aside)
    {
        var dir = Directory.CreateTempSubdirectory("pairpath-history-").FullName;
        try
        {
            using (var store = Program.OpenStore(dir))
            using (var game = new FlowGame(store))
            {
                game.Press("ClassicButton");
                game.RunOutOfTime();
                game.Press("MenuTimeOutButton");
                game.Press("LeaveTimeOutOkButton");
                game.Press("MenuNewGameButton");
                game.Press("NewGameOkButton");
                game.Press("ExtendButton");
                ControlClick.score = 1200;
                SavedSettings.SetFloat(SavedSettings.Score, 1200);
            }
            using (var c = new SqliteConnection($"Data Source={Path.Combine(dir, "save.db")};Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = change;
                cmd.ExecuteNonQuery();
            }
            GameStatics.ResetToProgramStart(PlayState.Current);
            using (var store = Program.OpenStore(dir))
            using (var game = new FlowGame(store))
            {
                Assert.Equal((Screen.Begin, 12, 1200f), (game.Current, SavedSettings.GetInt(SavedSettings.MaxLevel), SavedSettings.GetFloat(SavedSettings.Score)));
                Assert.Equal(("", false), (Rows(), History.Keeping(PlayState.Current)));
                game.Press("BeginNewGameButton");
                game.Press("NewGameOkButton");
                game.Press("ClassicButton");
                game.RunOutOfTime();
                Assert.Equal("Classic time-out 1", Rows());
            }
            using var c2 = new SqliteConnection($"Data Source={Path.Combine(dir, "save.db")};Pooling=False");
            c2.Open();
            using var count = c2.CreateCommand();
            count.CommandText = $"SELECT count(*) FROM sqlite_schema WHERE name LIKE '{aside}%'";
            Assert.Equal(1L, (long)count.ExecuteScalar()!);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static Dictionary<string, string> FileRows(string dir)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(dir, "save.db")};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, quote(value) FROM settings UNION ALL SELECT key, quote(value) FROM history";
        using var r = cmd.ExecuteReader();
        var rows = new Dictionary<string, string>();
        while (r.Read()) rows[r.GetString(0)] = r.GetString(1);
        return rows;
    }

    private static long Count(string dir)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(dir, "save.db")};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM history";
        return (long)cmd.ExecuteScalar()!;
    }
}
