using Pairpath.Engine.Hosts;
using Pairpath.Engine.Input;
using Pairpath.Engine.Ui;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Play;

public class StartAndContinueTests : GameTestBase
{
    private const string TwoPairs = """
        A . . A
        B B
        """;

    [Fact]
    public void TheFirstStartOffersTheModes()
    {
        using var game = PlayGame.Launch();

        Assert.True(game.Shows(Screen.Mode));
        Assert.False(game.Shows(Screen.Begin));
        Assert.False(ManagerItem.isClick);
        Assert.Equal(5, Store.GetInt(SavedSettings.SaveHint));
        Assert.Equal("0", game.Text("ClassicBest"));
        Assert.Equal("0", game.Text("ExtendBest"));
    }

    [Fact]
    public void ASavedGameOffersToContinueAndLocksTheNewGameDialog()
    {
        PlayGame.SaveGame(level: 2, maxLevel: 7, TwoPairs);
        using var game = PlayGame.Launch();

        Assert.True(game.Shows(Screen.Begin));
        Assert.False(game.Shows(Screen.Mode));
        Assert.True(ManagerItem.isClick);

        // No screen offers the menu's new-game button here, so its guard is called directly.
        game.Manager.ButtonNew();
        Assert.False(game.Shows(Screen.NewGame));

        game.Press("BeginNewGameButton"); // the start screen's own new-game button takes no lock
        Assert.True(game.Shows(Screen.NewGame));
        game.Press("NewGameCancelButton");
        Assert.False(ManagerItem.isClick);
        game.Manager.ButtonNew();
        Assert.True(game.Shows(Screen.NewGame));
    }

    [Theory]
    [InlineData(3, 7, 0, "Stage 3/7", "05 : 50")]
    [InlineData(1, 7, 3, "Stage 1/7", "06 : 00")]
    [InlineData(2, 12, 5, "Stage 2/12", "05 : 55")]
    [InlineData(12, 12, 12, "Stage 12/12", "05 : 05")]
    [InlineData(70, 12, 0, "Stage 12/12", "05 : 05")] // a level past the mode's last is held to it
    public void ContinuingTakesTheSavedGameBack(int level, int maxLevel, int shuffles, string stage, string limit)
    {
        PlayGame.SaveGame(level, maxLevel, TwoPairs, score: 1200, currentTime: 200, shuffles: shuffles);
        using var game = PlayGame.Launch();

        game.Press("BeginContinueButton");

        var extend = maxLevel == 12;
        Assert.Equal(Math.Max(90, 365 - 5 * Math.Min(level, maxLevel)), ControlClick.time);
        Assert.Equal(200f - HeadlessHost.FrameTime, ControlClick.currentTime); // the saved clock, run for the press's frame
        Assert.Equal(Math.Min(1f, ControlClick.currentTime / ControlClick.time), game.Find("HudTimeBar").GetComponent<UiImage>()!.fillAmount);
        Assert.Equal(limit, game.Text("HudTime"));
        Assert.Equal(stage, game.Text("HudStage"));
        Assert.Equal(shuffles.ToString(), game.Text("HudShuffles"));
        Assert.Equal("1200", game.Text("HudScore"));
        Assert.Equal(!extend, game.Manager.isClassic);
        Assert.Equal(extend, game.Label("HighScoreWin").isExtend);
        Assert.Equal(extend, game.Label("HighScoreTimeout").isExtend);
        Assert.Equal(Boards.Format(Boards.Parse(TwoPairs)), game.Board);
        Assert.True(game.Shows(Screen.Play));
        Assert.False(game.Shows(Screen.Begin));
        Assert.False(ManagerItem.isClick);

        game.Settle();
        game.Tap(1, 0);
        game.Tap(1, 1);
        Assert.Equal(1300f, ControlClick.score);
    }

    [Fact]
    public void AFullSavedBoardIsReplacedByANewOne()
    {
        var full = new int[Config.row, Config.col];
        for (var n = 0; n < full.Length; n++) full[n / 16, n % 16] = n / 2 % 26;
        PlayGame.SaveGame(level: 1, maxLevel: 7, Boards.Format(full));
        using var game = PlayGame.Launch();

        game.Press("BeginContinueButton");

        Assert.NotEqual(Boards.Format(full), game.Board);
        Assert.Equal(144, game.TileCount);
        Assert.All(game.Grid.Cast<int>().GroupBy(k => k), g => Assert.True(g.Count() % 2 == 0, $"kind {g.Key} is not in pairs"));
        Assert.Equal(game.Board, Boards.Format(game.StoredBoard()));
    }

    [Fact]
    public void ClassicAfterExtendTakesTheClassicSettings()
    {
        using var game = PlayGame.Launch();
        game.Press("ExtendButton");
        Assert.Equal(12, ControlClick.numChange);
        Assert.Equal("Stage 1/12", game.Text("HudStage"));

        game.Key(Key.Escape);            // pause
        game.Press("MenuPauseButton");
        game.Press("MenuNewGameButton");
        game.Press("NewGameOkButton");
        Assert.True(game.Shows(Screen.Mode));
        game.Press("ClassicButton");

        Assert.Equal(0, ControlClick.numChange);
        Assert.Equal(7, ManagerItem.maxLevel);
        Assert.Equal(0, Store.GetInt(SavedSettings.Shuffle));
        Assert.Equal(7, Store.GetInt(SavedSettings.MaxLevel));
        Assert.True(game.Manager.isClassic);
        Assert.False(game.Label("HighScoreWin").isExtend);
        Assert.False(game.Label("HighScoreTimeout").isExtend);
        Assert.Equal("0", game.Text("HudShuffles"));
        Assert.Equal("Stage 1/7", game.Text("HudStage"));
        Assert.Equal(144, game.TileCount);
        Assert.True(game.Shows(Screen.Play));
        Assert.False(game.Shows(Screen.Menu));
    }

    [Fact]
    public void ANewGameMarksTheGameContinuableBeforeItStoresTheBoard()
    {
        var store = new RecordingStore(Store);
        using var game = PlayGame.Launch(store);
        store.Written.Clear();

        game.Press("ClassicButton");

        string[] head = [SavedSettings.MaxLevel, SavedSettings.Shuffle, SavedSettings.Level, SavedSettings.IsEnd, SavedSettings.Score];
        Assert.Equal(head, store.Written.Take(5));
        var cells = Enumerable.Range(0, 144).Select(n => SavedSettings.cellKey(n)).ToHashSet();
        Assert.True(cells.SetEquals(store.Written.Skip(5).Take(144)), "then every cell, once");
        Assert.Equal(1, Store.GetInt(SavedSettings.IsEnd));
        Assert.Equal(1, Store.GetInt(SavedSettings.Level));
    }

    [Fact]
    public void AGameLeftOnTheVictoryPanelContinuesOnAFreshBoardWithTheFullTime()
    {
        using (var first = PlayGame.Continue(level: 2, maxLevel: 7, "A . . A", currentTime: 100))
        {
            first.Tap(0, 0);
            first.Tap(0, 3);
            first.Host.Run(70);
            Assert.True(first.Shows(Screen.Victory));
        }
        Assert.Equal(3, Store.GetInt(SavedSettings.Level));

        GameStatics.ResetToProgramStart(PlayState.Current); // the window is closed and opened again
        using var game = PlayGame.Launch();
        game.Press("BeginContinueButton");

        Assert.Equal(3, ControlClick.level);
        Assert.Equal(144, game.TileCount);
        Assert.Equal(350f - HeadlessHost.FrameTime, ControlClick.currentTime);
        Assert.False(ControlClick.isWin);
        Assert.Equal(game.Board, Boards.Format(game.StoredBoard()));
        game.Settle();
        Assert.True(game.TapHintedPair());
        Assert.Equal(Store.GetFloat(SavedSettings.Score), ControlClick.score);
        Assert.Equal(142, game.TileCount);
    }

    [Fact]
    public void ContinuingFromTheMenuReplacesTheTilesOnTheBoard()
    {
        using var game = PlayGame.Classic(TwoPairs);
        game.Key(Key.Escape);
        game.Press("MenuPauseButton");
        Assert.True(game.Shows(Screen.Menu));

        game.Press("MenuContinueButton");
        game.Settle();

        Assert.Equal(4, game.TileCount);
        Assert.Equal(4, game.TilesInScene);
        Assert.Equal(Boards.Format(Boards.Parse(TwoPairs)), game.Board);
        Assert.True(game.Shows(Screen.Play));
        Assert.False(game.Shows(Screen.Menu));
    }

    // The start screen names the game that waits as the continue will bring it back: each value held as the continue
    // holds it, and the full time for a board that cannot be played (a cleared one is dealt anew).
    [Theory]
    [InlineData(3, 12, "A A B B", 1200f, 200f, "Extend · Stage 3/12 · Score 1200 · 03 : 20 left")]
    [InlineData(2, 7, "A A B B", 1210f, 99.5f, "Classic · Stage 2/7 · Score 1200 · 01 : 40 left")]
    [InlineData(4, 7, "", 900f, 12f, "Classic · Stage 4/7 · Score 900 · 05 : 45 left")]
    [InlineData(4, 7, "A A B", 900f, 12f, "Classic · Stage 4/7 · Score 900 · 05 : 45 left")]
    [InlineData(9, 7, "A A", 0f, float.NaN, "Classic · Stage 7/7 · Score 0 · 05 : 30 left")]
    public void TheStartScreenNamesTheGameThatWaits(int level, int maxLevel, string board, float score, float timeLeft, string shown)
    {
        PlayGame.SaveGame(level, maxLevel, board, score, timeLeft);
        using var game = PlayGame.Launch();
        game.Host.Frame();

        Assert.True(game.Shows(Screen.Begin));
        Assert.Equal(shown, game.Find("BeginSummary").GetComponent<Engine.Ui.UiText>()!.text);
        game.Press("BeginContinueButton");
        var left = shown[(shown.LastIndexOf("· ", StringComparison.Ordinal) + 2)..^" left".Length];
        Assert.Equal(left, TimeLeftLabel.Text(TimeLeftLabel.Seconds(ControlClick.currentTime)));
    }
}
