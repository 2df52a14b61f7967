using Pairpath.Ads;
using Pairpath.Engine.Input;
using Pairpath.Engine.Storage;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Flow;

/// <summary>Starting levels again: replays, going on after a time-out or a used-up stock, the end of a mode, the menu.</summary>
public class LevelFlowTests : GameTestBase
{
    /// <summary>A Classic game continued at level 2 with 1500 points; the level's time is 355 s.</summary>
    private FlowGame ContinueLevelTwo()
    {
        FlowGame.SaveGame(Store, level: 2, maxLevel: 7, score: 1500);
        var game = new FlowGame(Store);
        game.Press("BeginContinueButton");
        return game;
    }

    /// <summary>The game closed and started again on the same save, as a fresh program would find it.</summary>
    private static FlowGame Restart(FlowGame old, IKeyValueStore store)
    {
        old.Dispose();
        GameStatics.ResetToProgramStart(PlayState.Current);
        return new FlowGame(store);
    }

    [Theory]
    [InlineData("ReplayVictoryButton")]
    [InlineData("ReplayPauseButton")]
    public void AReplayDealsAFreshBoardAndCanBeWonAgain(string replay)
    {
        using var game = ContinueLevelTwo();
        if (replay == "ReplayVictoryButton")
        {
            game.ClearBoard();
        }
        else
        {
            game.LayBoard("A A B B");
            game.Tap(0, 0);
            game.Tap(0, 1);
            game.Press("PauseButton");
        }

        game.Press(replay);
        Assert.Equal((2, 355f, 355f), (ControlClick.level, ControlClick.time, ControlClick.currentTime));
        Assert.Equal(2, SavedSettings.GetInt(SavedSettings.Level)); // a continue resumes the level being replayed
        game.Press("ReadyButton");
        game.Settle();
        Assert.Equal(144, game.Tiles);

        game.ClearBoard();
        Assert.True(game.IsShown(Screen.Victory));
    }

    // From level 2 with 1600 points after one match. A time-out first stores "nothing to continue"; every way
    // on saves the game again, so that one closed on the ready screen continues at that level, score and time.
    [Theory]
    // A retry goes back to the score the level began with; the others keep theirs (with a win's bonus).
    [InlineData("ads timeout closead TryAgainButton closead", 2, 360f, 1500f)]
    [InlineData("ads timeout closead TryAgainButton", 2, 360f, 1500f)] // closed while the retry's video plays
    [InlineData("timeout NextLevelTimeOutButton", 3, 350f, 1600f)]
    [InlineData("clear NextLevelButton", 3, 350f, null)]
    [InlineData("clear ReplayVictoryButton", 2, 355f, null)]
    [InlineData("PauseButton ReplayPauseButton", 2, 355f, 1600f)]
    public void ALevelStartedOnTheReadyScreenCanBeContinuedLater(string steps, int level, float timeLeft, float? readyScore)
    {
        var game = ContinueLevelTwo();
        game.LayBoard("A A B B");
        game.Tap(0, 0);
        game.Tap(0, 1);
        foreach (var step in steps.Split(' ')) ScreenFlowTests.Play(game, step);
        Assert.True(game.IsShown(Screen.Ready));
        var score = ControlClick.score;
        if (readyScore is float expected) Assert.Equal(expected, score);

        game = Restart(game, Store);
        using (game)
        {
            Assert.Equal("Begin", game.Shown);
            game.Press("BeginContinueButton");
            Assert.Equal((level, score, 0), (ControlClick.level, ControlClick.score, ControlClick.numChange));
            Assert.Equal(timeLeft, ControlClick.currentTime, 0.1f);
            game.Host.Run(60);
            Assert.Equal("Play", game.Shown);
        }
    }

    // An earlier game left 9000 under "LevelScore". A retry must bring back the score the level in progress began
    // with, however it was reached: a skip after a time-out, a win, a replay.
    [Theory]
    [InlineData("ClassicButton match timeout closead NextLevelTimeOutButton ReadyButton match timeout", 2, 100f)]
    [InlineData("ClassicButton clear NextLevelButton closead ReadyButton match timeout NextLevelTimeOutButton ReadyButton match timeout", 3, -1f)]
    [InlineData("ClassicButton match PauseButton ReplayPauseButton ReadyButton timeout closead", 1, 0f)] // level 1 always restarts at 0
    [InlineData("ClassicButton clear NextLevelButton closead ReadyButton match PauseButton ReplayPauseButton ReadyButton timeout", 2, -1f)]
    public void ARetryRestoresTheScoreTheLevelBeganWith(string steps, int level, float expected)
    {
        Store.SetFloat(SavedSettings.LevelScore, 9000f);
        using var game = new FlowGame(Store);
        game.LoadAds();
        var began = 0f;
        foreach (var step in steps.Split(' '))
        {
            if (step == "match")
            {
                game.LayBoard("A A B B");
                game.Tap(0, 0);
                game.Tap(0, 1);
            }
            else ScreenFlowTests.Play(game, step);
            if (step == "ReadyButton") began = ControlClick.score;
        }

        game.Press("TryAgainButton");
        Assert.Equal(level, ControlClick.level);
        Assert.Equal(expected >= 0 ? expected : began, ControlClick.score);
    }

    // Closed while the bonus counted: the stored level is already the next, its board is the cleared one, and the
    // count-down never got to write "LevelScore". The continue deals the next board and starts the level there.
    [Fact]
    public void AGameClosedDuringTheBonusRetriesFromTheScoreItWasClosedWith()
    {
        FlowGame.SaveGame(Store, level: 3, maxLevel: 7, score: 2000);
        Store.SetFloat(SavedSettings.LevelScore, 500f);
        for (var n = 0; n < 144; n++) Store.SetInt(SavedSettings.cellKey(n), Matrix.Empty);
        using var game = new FlowGame(Store);
        game.LoadAds();
        game.Press("BeginContinueButton");
        game.RunOutOfTime();
        game.CloseAd();

        game.Press("TryAgainButton");
        Assert.Equal((3, 2000f), (ControlClick.level, ControlClick.score));
    }

    // "isEnd" 1 is stored as the refill is asked for, the refill itself only as its video closes. A game closed
    // while the video plays comes back on the refill offer, as the used-up stock left it, instead of running on
    // until its first match ends it; taking the video then refills it, leaving for the menu ends it.
    [Theory]
    [InlineData("ShuffleButton")]
    [InlineData("MenuShuffleButton")]
    public void AGameClosedWhileTheRefillVideoPlaysComesBackOnTheRefillOffer(string choice)
    {
        var game = new FlowGame(Store);
        game.LoadAds();
        game.Press("ExtendButton");
        game.LeaveNoPair(shuffleFindsAPair: true); // B B over C C
        game.CloseAd(); // the interstitial at the end of the game
        game.Press("ShuffleButton");
        Assert.Equal(AdKind.Rewarded, game.AdOnScreen);
        Assert.Equal((1, -1), (Store.GetInt(SavedSettings.IsEnd), Store.GetInt(SavedSettings.Shuffle)));

        game = Restart(game, Store);
        using (game)
        {
            game.Press("BeginContinueButton");
            Assert.Equal("Play Shuffle", game.Shown);
            Assert.Equal((true, -1, 0), (ControlClick.isEnd, ControlClick.numChange, Store.GetInt(SavedSettings.IsEnd)));
            Assert.False(game.Button("ShuffleButton").interactable); // until a video has loaded
            var clock = ControlClick.currentTime;
            game.Host.Run(60);
            Assert.Equal((clock, 4), (ControlClick.currentTime, game.Tiles));

            game.LoadAds();
            game.Press(choice);
            if (choice == "MenuShuffleButton")
            {
                Assert.Equal("Menu", game.Shown);
                Assert.False(game.Button("MenuContinueButton").interactable);
                return;
            }
            game.CloseAd();
            Assert.Equal((10, 10, 1), (ControlClick.numChange, Store.GetInt(SavedSettings.Shuffle), Store.GetInt(SavedSettings.IsEnd)));
            game.Settle();
            var pair = game.Control.search(new List<GridPoint>());
            game.Tap((int)pair[0].x, (int)pair[0].y);
            game.Tap((int)pair[1].x, (int)pair[1].y);
            Assert.Equal((2, false, "Play"), (game.Tiles, ControlClick.isEnd, game.Shown));
            Assert.True(ControlClick.currentTime < clock);
        }
    }

    [Theory]
    [InlineData(7, "ClassicButton")]
    [InlineData(12, "ExtendButton")]
    public void ClearingTheLastLevelCompletesTheGame(int levels, string mode)
    {
        FlowGame.SaveGame(Store, level: levels, maxLevel: levels, score: 9000);
        var game = new FlowGame(Store);
        game.Press("BeginContinueButton");
        game.ClearBoard();

        Assert.Equal("Play WinGame", game.Shown);
        Assert.True(game.Scene.Find("NewGameWinButton")!.activeInHierarchy);
        Assert.False(game.Scene.Find("NextLevelButton")!.activeInHierarchy);
        game.Press("MenuWinButton");
        Assert.False(game.Button("MenuContinueButton").interactable); // the game is over: nothing to continue

        game = Restart(game, Store);
        using (game)
        {
            Assert.Equal("Mode", game.Shown);
            game.Press(mode);
            Assert.Equal(levels, ManagerItem.maxLevel);
        }
    }

    [Theory]
    [InlineData(7)]
    [InlineData(12)]
    public void NoSkippingPastTheLastLevel(int levels)
    {
        FlowGame.SaveGame(Store, level: levels, maxLevel: levels);
        using var game = new FlowGame(Store);
        game.Press("BeginContinueButton");
        game.RunOutOfTime();

        Assert.False(game.Button("NextLevelTimeOutButton").interactable);
        game.Press("NextLevelTimeOutButton");
        game.Key(Key.K);
        Assert.Equal("Play TimeOut", game.Shown);
        Assert.Equal(levels, ControlClick.level);
    }

    [Theory]
    [InlineData("PauseButton MenuPauseButton", true)]
    [InlineData("clear MenuVictoryButton", true)]
    [InlineData("timeout MenuTimeOutButton LeaveTimeOutOkButton", false)]
    [InlineData("nopair MenuShuffleButton", false)]
    public void TheMenuIsARealMenuOverAStillBoard(string steps, bool canContinue)
    {
        using var game = new FlowGame(Store);
        game.Press("ClassicButton");
        game.Settle();
        foreach (var step in steps.Split(' ')) ScreenFlowTests.Play(game, step);

        Assert.Equal("Menu", game.Shown);
        foreach (var button in new[] { "MenuNewGameButton", "MenuTopButton", "MenuSoundButton", "MenuStoreButton", "MenuExitButton" })
            Assert.True(game.Button(button).interactable && game.Button(button).gameObject.activeInHierarchy, button);
        Assert.Equal(canContinue, game.Button("MenuContinueButton").interactable);

        var parked = game.Selection;
        var tiles = game.Tiles;
        for (var j = 0; j < 3; j++) game.Tap(0, j);
        Assert.Equal((parked, tiles), (game.Selection, game.Tiles));

        if (canContinue)
        {
            game.Press("MenuContinueButton");
        }
        else
        {
            game.Press("MenuNewGameButton");
            game.Press("NewGameOkButton");
            game.Press("ClassicButton");
        }
        game.Settle();
        Assert.Equal("Play", game.Shown);
        var tile = game.Manager.list_item[0].GetComponent<Item>()!;
        game.Tap(tile._i, tile._j);
        Assert.Equal(tile.transform.position, game.Selection); // nothing of the menu stands over the board
    }

    [Fact]
    public void NoPauseWhileTheBonusCountsSoTheWinIsNotCarriedOnToTheNextBoard()
    {
        using var game = ContinueLevelTwo();
        game.LayBoard("A A");
        game.Tap(0, 0);
        game.Tap(0, 1);
        game.Host.Run(10); // the time left is still turning into points

        game.Key(Key.Escape);
        Assert.False(game.IsShown(Screen.Pause));
        game.RunUntil(() => game.IsShown(Screen.Victory), 600);
        game.Key(Key.Q);
        game.Press("MenuContinueButton");
        game.Host.Run(300);

        Assert.Equal("Play", game.Shown);
        Assert.Equal(3, ControlClick.level);
        Assert.Equal(144, game.Tiles);
        Assert.True(ControlClick.currentTime > 340f);
    }
}
