using Pairpath.Ads;
using Pairpath.Engine.Input;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Flow;

/// <summary>The rewarded videos behind retry and refill, the interstitials, and the service's events reaching the game.</summary>
public class AdHookTests : GameTestBase
{
    /// <summary>Brings up the panel whose video button is under test: the time-out panel or the shuffle panel.</summary>
    private static void EndTheGame(FlowGame game, string button)
    {
        if (button == "TryAgainButton") game.RunOutOfTime();
        else game.LeaveNoPair();
    }

    /// <summary>Leaves the video's result for play again, as far as the panel: Ready after a retry; nothing after a refill.</summary>
    private static void BackToPlay(FlowGame game, string button)
    {
        if (button == "TryAgainButton") game.Press("ReadyButton");
    }

    [Theory]
    [InlineData("TryAgainButton", Screen.TimeOut)]
    [InlineData("ShuffleButton", Screen.Shuffle)]
    public void VideoButtonsDoNothingUntilAVideoHasLoaded(string button, Screen panel)
    {
        using var game = new FlowGame(Store);
        game.Press("ClassicButton");
        EndTheGame(game, button);
        var sounds = game.ButtonSounds;

        // No video yet: neither the pointer nor Enter does anything at all.
        game.Press(button);
        game.Key(Key.Enter);
        Assert.True(game.IsShown(panel));
        Assert.Equal(AdKind.None, game.AdOnScreen);
        Assert.True(ControlClick.isEnd);
        Assert.Equal(sounds, game.ButtonSounds);

        game.LoadAds();
        game.Press(button);
        Assert.Equal(AdKind.Rewarded, game.AdOnScreen);
        Assert.False(game.IsShown(panel));
        game.CloseAd();

        // The used video is gone and the next one is still loading: the same ending finds the button dead again.
        BackToPlay(game, button);
        EndTheGame(game, button);
        game.Press(button);
        game.Key(Key.Enter);
        Assert.True(game.IsShown(panel));
        Assert.Equal(AdKind.None, game.AdOnScreen);

        game.LoadAds();
        game.Press(button);
        Assert.Equal(AdKind.Rewarded, game.AdOnScreen);
    }

    [Fact]
    public void ARefillSetsTheStockToTenAndSoDoesEveryLaterVideo()
    {
        using var game = new FlowGame(Store);
        game.LoadAds();
        game.Press("ExtendButton");

        // Before any refill, a retry's video leaves the stock alone.
        game.RunOutOfTime();
        game.CloseAd(); // the interstitial at the end of the game
        game.Press("TryAgainButton");
        game.CloseAd();
        Assert.Equal(12, ControlClick.numChange);

        game.LoadAds();
        game.Press("ReadyButton");
        game.LeaveNoPair(shuffleFindsAPair: true);
        Assert.Equal(-1, SavedSettings.GetInt(SavedSettings.Shuffle));
        game.Press("ShuffleButton");
        game.DeliverAdEvents();
        game.Host.ClickObject("AdVideoClose"); // closed at once: the refill does not wait for the reward
        game.DeliverAdEvents();
        Assert.Equal((10, 10), (ControlClick.numChange, SavedSettings.GetInt(SavedSettings.Shuffle)));

        // A new Extend game starts with 12; the next video, taken for a retry, still sets exactly 10.
        game.LoadAds();
        game.Key(Key.Escape);
        game.Press("MenuPauseButton");
        game.Press("MenuNewGameButton");
        game.Press("NewGameOkButton");
        game.Press("ExtendButton");
        Assert.Equal(12, ControlClick.numChange);
        game.RunOutOfTime();
        game.Press("TryAgainButton");
        game.CloseAd();
        Assert.Equal((10, 10), (ControlClick.numChange, SavedSettings.GetInt(SavedSettings.Shuffle)));
    }

    [Fact]
    public void AfterARefillTheBoardHasAMoveAgain()
    {
        using var game = new FlowGame(Store);
        game.LoadAds();
        game.Press("ClassicButton");
        game.LeaveNoPair();
        game.CloseAd(); // the interstitial at the end of the game
        game.Press("ShuffleButton");
        game.CloseAd();
        game.Settle();

        Assert.Equal("Play", game.Shown);
        Assert.InRange(ControlClick.numChange, 0, 9); // the refill paid for the shuffles that found a pair
        Assert.Equal(ControlClick.numChange, SavedSettings.GetInt(SavedSettings.Shuffle));
        var pair = game.Control.search(new List<GridPoint>());
        Assert.Equal(2, pair.Count);
        game.Tap((int)pair[0].x, (int)pair[0].y);
        game.Tap((int)pair[1].x, (int)pair[1].y);
        Assert.Equal(2, game.Tiles);
    }

    [Fact]
    public void ARefillWhoseVideoCannotBeShownLeavesTheOfferOpen()
    {
        using var game = new FlowGame(Store);
        game.LoadAds();
        game.Press("ClassicButton");
        game.LeaveNoPair();
        Assert.Equal(AdKind.Interstitial, game.AdOnScreen);

        // The interstitial covers the panel, so only a press that slipped through before it was drawn gets here:
        // the video cannot take the screen, and without it there is no refill to go on with.
        game.Buttons.ShuffleButton();
        game.DeliverAdEvents();
        Assert.Equal("Play Shuffle", game.Shown);
        Assert.Equal((true, 0, -1), (ControlClick.isEnd, Store.GetInt(SavedSettings.IsEnd), ControlClick.numChange));
        Assert.True(game.Buttons.isRewardBasedVideo);

        game.CloseAd();
        game.Press("ShuffleButton");
        Assert.Equal(AdKind.Rewarded, game.AdOnScreen);
    }

    [Fact]
    public void AnInterstitialComesAtTheFirstEndOfAGameOnly()
    {
        using var game = new FlowGame(Store);
        game.LoadAds();
        game.Press("ClassicButton");
        game.Host.Run(120);
        Assert.Equal(AdKind.None, game.AdOnScreen);

        game.RunOutOfTime();
        Assert.Equal(AdKind.Interstitial, game.AdOnScreen);
        game.CloseAd();
        game.LoadAds();
        Assert.True(game.Buttons.interstitialAd!.IsLoaded());

        // A second time-out and a stock used up, with an interstitial ready: neither shows it.
        game.Press("NextLevelTimeOutButton");
        game.Press("ReadyButton");
        game.RunOutOfTime();
        Assert.Equal(AdKind.None, game.AdOnScreen);
        game.Press("MenuTimeOutButton");
        game.Press("LeaveTimeOutOkButton");
        game.Press("MenuNewGameButton");
        game.Press("NewGameOkButton");
        game.Press("ClassicButton");
        game.LeaveNoPair();
        Assert.True(game.IsShown(Screen.Shuffle));
        Assert.Equal(AdKind.None, game.AdOnScreen);
    }

    [Fact]
    public void ClosingAnInterstitialLoadsExactlyOneNewOne()
    {
        using var game = new FlowGame(Store);
        game.LoadAds();
        game.Press("ClassicButton");
        game.RunOutOfTime();
        var shown = game.Buttons.interstitialAd!;
        game.DeliverAdEvents();
        Assert.Equal(0, game.AdClock.PendingCount);

        game.CloseAd();
        Assert.Equal(1, game.AdClock.PendingCount);
        Assert.NotSame(shown, game.Buttons.interstitialAd);

        game.LoadAds();
        Assert.True(game.Buttons.interstitialAd!.IsLoaded());
        game.Press("ReplayTimeOutButton"); // asks for an interstitial on its way to the new-game question
        Assert.Equal(AdKind.Interstitial, game.AdOnScreen);
    }

    [Fact]
    public void AdEventsFromManyThreadsAtOnceLandOnTheGameThreadOnce()
    {
        using var game = new FlowGame(Store);
        game.LoadAds();
        game.Press("ExtendButton");
        game.LeaveNoPair(shuffleFindsAPair: true);
        game.CloseAd(); // the interstitial: a new one is now loading
        game.Press("ShuffleButton");
        Assert.Equal(AdKind.Rewarded, game.AdOnScreen);

        // Eight threads race to move the video on and close it while another delivers the service's events,
        // each delivery from a fresh thread, and the game keeps running frames.
        var stop = false;
        var closers = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            while (!Volatile.Read(ref stop))
            {
                game.Ads.Tick(0.05f);
                game.Ads.Close();
            }
        })).ToList();
        var deliverer = new Thread(() =>
        {
            while (!Volatile.Read(ref stop)) game.AdClock.RunDue();
        });
        closers.ForEach(t => t.Start());
        deliverer.Start();
        game.Host.Run(300);
        Volatile.Write(ref stop, true);
        closers.ForEach(t => t.Join());
        deliverer.Join();
        game.DeliverAdEvents();

        Assert.Equal(0, game.Store.OffThreadWrites);
        Assert.Equal((10, 10), (ControlClick.numChange, SavedSettings.GetInt(SavedSettings.Shuffle)));
        // One close handled once: the interstitial's load and exactly one new video's load are in flight.
        Assert.Equal(2, game.AdClock.PendingCount);
        Assert.False(game.Buttons.isRewardBasedVideo);

        game.LoadAds();
        Assert.True(game.Buttons.isRewardBasedVideo);
        Assert.True(game.Buttons.interstitialAd!.IsLoaded());
        Assert.Equal(0, game.AdClock.PendingCount);
    }
}
