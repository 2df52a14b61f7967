using Pairpath.Ads;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Autoplay;

/// <summary>Faults the autoplayer ran into, each replayed here step by step.</summary>
public sealed class FoundInPlayTests : GameTestBase
{
    [Fact]
    public void AQuickTapOnATileThatSlidOntoAMatchedCellMakesNoPairWithTheMatchedTile()
    {
        // Classic level 5 slides left: when A A goes, C slides onto (0, 1) while the matched A there waits out its
        // tenth of a second, and being made earlier it still takes a tap aimed at C.
        using var game = PlayGame.Continue(level: 5, maxLevel: 7, board: """
            B A C . . A
            B A . . . .
            C . . . . A
            """);
        game.Tap(0, 1);
        game.Tap(1, 1);
        Assert.Equal(100f, ControlClick.score);

        game.Tap(0, 1);   // C, where the matched A is still on screen
        game.Tap(0, 4);   // the A that slid from (0, 5), on a clear line from (0, 1)

        Assert.Equal(100f, ControlClick.score);
        Assert.Equal(1, game.Plays("soundWrong"));
        game.Settle();
        var c = game.Tiles.Single(t => t._i == 0 && t._j == 1);
        Assert.Equal(2, c._idItem); // C is still on the board, in the grid and in the save
        Assert.Equal(2, game.Grid[0, 1]);
        Assert.Equal(2, SavedSettings.GetInt(SavedSettings.cellKey(0, 1)));
        Assert.Equal(game.TileCount, game.TilesInScene); // and nothing is left on screen that the board has forgotten
    }

    [Fact]
    public void PlayWaitsForTheRefillWhenTheVideoClosesAheadOfItsNews()
    {
        using var game = new FlowGame(Store);
        game.LoadAds();
        game.Press("ClassicButton");
        game.LeaveNoPair(shuffleFindsAPair: true); // out of shuffles; the last shuffle laid B B over C C
        game.CloseAd();                            // the interstitial of the first game over
        game.Press("ShuffleButton");
        game.DeliverAdEvents();
        game.RunUntil(() => game.Ads.Screen.RewardEarned, 400);
        game.DeliverAdEvents();

        // The video is closed; the news of it, which brings the refill, is still on its way.
        game.Host.ClickObject("AdVideoClose");
        Assert.Equal(AdKind.None, game.AdOnScreen);
        Assert.Equal(-1, ControlClick.numChange);
        game.Tap(2, 2);
        game.Tap(2, 3);
        Assert.Equal(4, game.Tiles);            // the pair waits: matched now, it would end the game just paid for
        Assert.False(ControlClick.isEnd);

        game.DeliverAdEvents();
        Assert.Equal(10, ControlClick.numChange);
        game.Tap(2, 2);
        game.Tap(2, 3);
        Assert.Equal(2, game.Tiles);
        Assert.False(ControlClick.isEnd);
        Assert.False(game.IsShown(Screen.Shuffle));
    }

    [Fact]
    public void AVideoReplacedBeforeItLoadedDoesNotOfferTheNextOne()
    {
        using var game = new FlowGame(Store);
        var first = game.Buttons.rewardAd!;
        // Its closing (here raised by hand, as a service that repeats itself might) makes a new video while the first is loading.
        game.Buttons.HandleRewardedAdClosed(first, EventArgs.Empty);
        var second = game.Buttons.rewardAd!;
        Assert.NotSame(first, second);

        game.Buttons.HandleRewardedAdLoaded(first, EventArgs.Empty);
        Assert.False(game.Buttons.isRewardBasedVideo);
        game.Buttons.HandleRewardedAdLoaded(second, EventArgs.Empty);
        Assert.True(game.Buttons.isRewardBasedVideo);
    }
}
