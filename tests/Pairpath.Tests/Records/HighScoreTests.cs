using Microsoft.Data.Sqlite;
using Pairpath.Engine.Input;
using Pairpath.Engine.Storage;
using Pairpath.Engine.Ui;
using Pairpath.Tests.Flow;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Records;

/// <summary>The named high-score boards: who gets on, in what order, the name typed for an entry, and the file.</summary>
public class HighScoreTests : GameTestBase
{
    /// <summary>The board of a mode as "game:score" best first.</summary>
    private static string Board(bool extend = false) =>
        string.Join(" ", HighScores.Board(PlayState.Current, extend).highScoreBoard!.Select(e => $"{e.game}:{e.score}"));

    // One finished game per score, numbered from 1; the ranks they got (0: not on the board) and the board after.
    [Theory]
    [InlineData("500 300 500 0 700", "1 2 2 0 1", "5:700 1:500 3:500 2:300")]
    [InlineData("100 200 300 400 500 600 700 800 900 1000 1100 200 250", "1 1 1 1 1 1 1 1 1 1 1 0 10",
        "11:1100 10:1000 9:900 8:800 7:700 6:600 5:500 4:400 3:300 13:250")]
    public void ScoresEnterBestFirstTheEarlierOfEqualScoresAboveAndOnlyTheTopTen(string scores, string ranks, string board)
    {
        var got = new List<int>();
        foreach (var score in scores.Split(' ').Select(float.Parse))
        {
            HighScores.GameStarted(PlayState.Current);
            got.Add(HighScores.Enter(PlayState.Current, extend: false, score, stage: 1));
        }
        Assert.Equal((ranks, board, ""), (string.Join(" ", got), Board(), Board(extend: true)));
    }

    /// <summary>
    /// Ends a Classic game by the clock after one pair has gone, which scores 100. The B pair is
    /// left so that the board is not cleared and won. The game comes back with the name question
    /// open, and the caller disposes of it.
    /// </summary>
    private static FlowGame GameOverWithAScore(IKeyValueStore? store = null)
    {
        var game = new FlowGame(store ?? SavedSettings.Store, fullBoards: false);
        game.Press("ClassicButton");
        game.LayBoard("A A B B");
        game.Tap(0, 0);
        game.Tap(0, 1);
        game.RunOutOfTime();
        return game;
    }

    /// <summary>
    /// A trailing '|' is cut off, so that an untouched field compares as an empty name.
    /// </summary>
    private static string Field(FlowGame game) => game.Scene.Find("NameField")!.GetComponent<UiText>()!.text.TrimEnd('|');

    // What the player types into the name field (a key in brackets, else text typed in one frame) and the name kept:
    // bidirectional overrides, controls, invisible characters, broken surrogates and the replacement mark are left out;
    // a name is kept composed (NFC): an accent typed after its letter, in the same frame or the next, joins it.
    [Theory]
    [InlineData(new[] { "Zoë", "[Enter]" }, "Zoë")]
    [InlineData(new[] { "Ann", "[Backspace]", "e", "[Enter]" }, "Ane")]
    [InlineData(new[] { "abcdefghijklmnopqrstuvwxyz", "[Enter]" }, "abcdefghijklmnop")]
    [InlineData(new[] { "e\u0301\u0301le\u0300ve de quinze", "[Enter]" }, "\u00E9\u0301l\u00E8ve de quinze")]
    [InlineData(new[] { "Ren", "e", "\u0301", "[Enter]" }, "Ren\u00E9")]
    [InlineData(new[] { "\u1112\u1161\u11AB", "\u1100\u1173\u11AF", "[Enter]" }, "\uD55C\uAE00")]
    [InlineData(new[] { "A\u0323\u0302", "[Enter]" }, "\u1EAC")]          // marks in either order make one letter
    [InlineData(new[] { "A\u0302\u0323", "[Enter]" }, "\u1EAC")]
    [InlineData(new[] { "Ada\u202E\u0007\t\u200Bz<lone>\uFFFD!", "[Enter]" }, "Adaz!")]
    [InlineData(new[] { "\U0001F600 \u674E\u96F7", "[Backspace]", "[Enter]" }, "\U0001F600 \u674E")]
    [InlineData(new[] { "   ", "[Enter]" }, "Player")]
    [InlineData(new[] { "Enter your name", "[Enter]" }, "Player")] // the placeholder typed out is no name either
    [InlineData(new[] { "Bo", "[Esc]" }, "Player")]
    public void TheNameTypedIsTheNameOnTheBoardAsFarAsANameMayHoldIt(string[] typing, string kept)
    {
        using var game = GameOverWithAScore();
        Assert.Equal((Screen.Name, ""), (game.Current, Field(game)));
        foreach (var step in typing)
        {
            if (step is ['[', .. var key, ']']) game.Key(Enum.Parse<Key>(key == "Esc" ? "Escape" : key));
            else game.Host.Type(step.Replace("<lone>", "\uD800")); // a lone surrogate cannot travel in an attribute
        }
        var entry = Assert.Single(HighScores.Board(PlayState.Current, extend: false).highScoreBoard!);
        Assert.Equal((kept, 100f, 1), (entry.name, entry.score, entry.stage));
        Assert.Equal("Play TimeOut", game.Shown);
    }

    [Fact]
    public void TheLastNameGivenIsOfferedAndEscKeepsIt()
    {
        using (var game = GameOverWithAScore())
        {
            game.Host.Type("Zoë");
            game.Key(Key.Enter);
            game.Press("MenuTimeOutButton");
            game.Press("LeaveTimeOutOkButton");
        }
        GameStatics.ResetToProgramStart(PlayState.Current);
        using (var game = GameOverWithAScore())
        {
            Assert.Equal("Zoë", Field(game));
            game.Key(Key.Escape);
        }
        Assert.Equal("Zoë Zoë", string.Join(" ", HighScores.Board(PlayState.Current, extend: false).highScoreBoard!.Select(e => e.name)));
        Assert.Equal("Zoë", HighScores.LastName(PlayState.Current));
    }

    [Fact]
    public void AGameSavedBeforeTheBoardsExistedIsAskedAtItsEnd()
    {
        FlowGame.SaveGame(Store, level: 3, maxLevel: 7, score: 2500);
        using var game = new FlowGame(Store, fullBoards: false);
        game.Press("BeginContinueButton");
        game.RunOutOfTime();
        Assert.Equal("Play TimeOut Name", game.Shown);
        Assert.Equal("0:2500", Board());
    }

    [Fact]
    public void AGameThatGoesOnAfterItsEndKeepsOneEntryAndIsAskedOnce()
    {
        using var game = new FlowGame(Store, fullBoards: false);
        game.LoadAds();
        game.Press("ClassicButton");
        game.LeaveNoPair();
        game.CloseAd(); // the interstitial of the first end, over the question
        game.Host.Type("Ann");
        game.Key(Key.Enter);
        var first = ControlClick.score;
        game.Press("ShuffleButton"); // a video refills the stock: the game goes on
        game.CloseAd();
        game.LeaveNoPair();

        Assert.Equal("Play Shuffle", game.Shown);
        var entry = Assert.Single(HighScores.Board(PlayState.Current, extend: false).highScoreBoard!);
        Assert.True(ControlClick.score > first);
        Assert.Equal(("Ann", ControlClick.score), (entry.name, entry.score));
        Assert.Equal(ControlClick.score, SavedSettings.GetFloat(SavedSettings.HighScore));
    }

    [Fact]
    public void TimeRunningOutInTheFrameTheLastPairGoesAsksNothingUntilTheGameReallyEnds()
    {
        using var game = new FlowGame(Store, fullBoards: false);
        game.Press("ClassicButton");
        game.LayBoard("A A B B");
        game.Tap(0, 0);
        game.Tap(0, 1); // a score to enter the board with
        game.Settle();
        var (i, j) = (game.Manager.list_item[0].GetComponent<Item>()!, game.Manager.list_item[1].GetComponent<Item>()!);
        game.Tap(i._i, i._j);
        ControlClick.currentTime = 1f / 120f;
        game.Host.PointerDown(game.Scene.Camera.WorldToScreen(Config.CellToWorld(j._i, j._j), game.Scene.ScreenSize));
        Assert.True(ControlClick.isWin && ControlClick.isEnd, "the last pair did not go in the frame the clock ran out");
        game.RunUntil(() => game.IsShown(Screen.Victory), 600);
        Assert.Equal("Play Victory", game.Shown);

        game.Press("NextLevelButton");
        game.Press("ReadyButton");
        game.RunOutOfTime();
        Assert.Equal("Play TimeOut Name", game.Shown);
    }

    [Fact]
    public void ANameAndItsBoardSurviveARestartAndTheHighScoresScreenShowsThem()
    {
        const string name = "O'B\"; DROP --";
        HighScores.Clock = () => new DateTime(2026, 5, 17, 10, 0, 0, DateTimeKind.Utc);
        var dir = Directory.CreateTempSubdirectory("pairpath-board-").FullName;
        try
        {
            using (var store = Program.OpenStore(dir))
            using (var game = GameOverWithAScore(store))
            {
                game.Host.Type(name);
                game.Key(Key.Enter);
            }
            GameStatics.ResetToProgramStart(PlayState.Current);
            using (var store = Program.OpenStore(dir))
            using (var game = new FlowGame(store, fullBoards: false))
            {
                game.Key(Key.H);
                game.Host.Frame();
                string Label(string n) => game.Scene.Find(n)!.GetComponent<UiText>()!.text;
                Assert.Equal((name, "100", "1/7", new DateTime(2026, 5, 17, 10, 0, 0, DateTimeKind.Utc).ToLocalTime().ToString("yyyy-MM-dd")),
                    (Label("TopClassicName1"), Label("TopClassicScore1"), Label("TopClassicStage1"), Label("TopClassicDate1")));
                Assert.Equal(("", "", "No finished games yet"), (Label("TopClassicName2"), Label("TopExtendName1"), Label("TopExtendEmpty")));
                Assert.Equal("100", Label("TopClassic")); // the record itself, from its own key
            }
            using var c = new SqliteConnection($"Data Source={Path.Combine(dir, "save.db")};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT (SELECT value FROM high_scores WHERE key = 'Classic.1.Name') || '|' || (SELECT count(*) FROM settings WHERE key = 'HighScore')";
            Assert.Equal(name + "|1", cmd.ExecuteScalar());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void ABoardTheGameCouldNotHaveWrittenIsHeldToOneItCould()
    {
        var t = Store.Table(HighScores.TableName);
        void Entry(int rank, string? name, double score, long stage)
        {
            if (name is not null) t.SetText($"Classic.{rank}.Name", name);
            t.SetDouble($"Classic.{rank}.Score", score);
            t.SetLong($"Classic.{rank}.Stage", stage);
            t.SetLong($"Classic.{rank}.Game", rank);
        }
        Entry(1, "Ann", 300, 3);
        Entry(2, "Bo\u202E\u0000b", 900, 99);  // a better score below a worse one, a name with an override and a NUL, no such stage
        Entry(4, null, 500, 2);                 // a gap above it, no name
        Entry(5, "Cy", double.NaN, 1);           // no score a game could reach
        Entry(6, "Di", 12.5, 1);
        t.SetText("Classic.7.Name", "nobody");  // a name without a score
        Entry(8, "Enter your name", 200, 1);     // the field's placeholder, kept as a name by older versions
        t.SetText("LastName", "\u202E");

        using var game = new FlowGame(Store, fullBoards: false);

        Assert.Equal(["Bob:900:7", "Player:500:2", "Ann:300:3", "Player:200:1"],
            HighScores.Board(PlayState.Current, extend: false).highScoreBoard!.Select(e => $"{e.name}:{e.score}:{e.stage}"));
        Assert.Equal("", HighScores.LastName(PlayState.Current));
    }
}
