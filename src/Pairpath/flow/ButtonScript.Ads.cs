using Pairpath.Ads;

namespace Pairpath;

/// <summary>
/// Advertising hooks: one banner, one interstitial and one rewarded video kept ready. The service raises its
/// events on its own threads; every handler is posted to the game thread, so the flags and the stock it
/// changes are only ever touched by the frame.
/// </summary>
public sealed partial class ButtonScript
{
    public BannerView? bannerView;
    public InterstitialAd? interstitialAd;
    public RewardedAd? rewardAd;
    public string appID = "";
    public string bannerID = "";
    public string interstitialID = "";
    public string rewardBaseVideoID = "";

    /// <summary>How the stand-in service behaves (delays, failing loads); from the build settings.</summary>
    public AdServiceOptions? adOptions;
    public AdService? adService;

    public override void Start()
    {
        StartSound();
        adService ??= new AdService(appID, adOptions);
        CreateAndLoadRewardedAd();
        requestBanner();
        requestInterstitial();
    }

    private static AdRequest NewRequest() => new AdRequest.Builder().Build();

    public void CreateAndLoadRewardedAd()
    {
        if (adService is null) return;
        var ad = new RewardedAd(adService, rewardBaseVideoID);
        rewardAd = ad;
        ad.OnAdLoaded += (s, e) => scene.GameThread.Post(() => HandleRewardedAdLoaded(s, e));
        ad.OnUserEarnedReward += (s, e) => scene.GameThread.Post(() => HandleUserEarnedReward(s, e));
        ad.OnAdOpening += (s, e) => scene.GameThread.Post(() => HandleRewardedAdOpening(s, e));
        ad.OnAdClosed += (s, e) => scene.GameThread.Post(() => HandleRewardedAdClosed(s, e));
        ad.LoadAd(NewRequest());
    }

    public void requestBanner()
    {
        if (adService is null) return;
        bannerView?.Destroy();
        bannerView = new BannerView(adService, bannerID, AdSize.SmartBanner, AdPosition.Bottom);
        bannerView.LoadAd(NewRequest());
    }

    /// <summary>Kept under its given name; nothing calls it (the banner is requested where the screens need it).</summary>
    public void showBanner() => requestBanner();

    public void requestInterstitial()
    {
        if (adService is null) return;
        var ad = new InterstitialAd(adService, interstitialID);
        interstitialAd = ad;
        ad.OnAdClosed += (s, e) => scene.GameThread.Post(() => HandleOnAdClosed(s, e));
        ad.LoadAd(NewRequest());
    }

    public void showInterstitial()
    {
        if (interstitialAd is not null && interstitialAd.IsLoaded()) interstitialAd.Show();
    }

    /// <summary>A rewarded video is on screen or its closing has not been handled yet.</summary>
    public bool isVideoOpen;

    /// <summary>
    /// The game is away, as an app in the background is: a full-screen advertisement is up, or a video's closing
    /// (which brings the refill) has not reached this thread yet; a match then would find the stock still used up.
    /// </summary>
    public bool isAway => isVideoOpen || (adService is not null && adService.Screen.IsShowing);

    public void UserOptToWatchAd()
    {
        if (rewardAd is null || !rewardAd.IsLoaded()) return;
        rewardAd.Show();
        isVideoOpen = adService?.Screen.Kind == AdKind.Rewarded;
    }

    public void HandleRewardedAdLoaded(object? sender, EventArgs args)
    {
        // Only the video kept ready lights the video buttons: one replaced before its load came back would offer
        // a video that cannot be shown, and the retry or refill would then go through without one.
        if (ReferenceEquals(sender, rewardAd)) isRewardBasedVideo = true;
    }

    public void HandleRewardedAdOpening(object? sender, EventArgs args) { }

    public void HandleUserEarnedReward(object? sender, EventArgs args) => isRewardBasedVideo = false;

    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        isVideoOpen = false;
        isRewardBasedVideo = false;
        if (isShuffle)
        {
            game.numChange = 10;
            game.Store.SetInt(SavedSettings.Shuffle, game.numChange);
            UndoHistory.Clear(game); // what came before the refill would take the stock back with it
            // The stock ran out on a board that may still have no pair; with shuffles in stock again the usual
            // search shuffles until one exists, or the player would be left with nothing to tap.
            var control = scene.MainCameraObject?.GetComponent<ControlClick>();
            if (control is not null && !game.isEnd && !control.searchHint()) control.activeSearhHint();
        }
        RefillHints();
        CreateAndLoadRewardedAd();
    }

    /// <summary>Kept under its given name; nothing calls it, since the stand-in service never fails to show a loaded video.</summary>
    public void HandleRewardedAdFailedToShow(object? sender, EventArgs args) => isRewardBasedVideo = false;

    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        interstitialAd?.Destroy();
        requestInterstitial();
    }
}
