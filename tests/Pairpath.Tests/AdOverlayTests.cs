using System.Numerics;
using Pairpath.Ads;
using Pairpath.Engine;
using Pairpath.Engine.Hosts;
using Pairpath.Engine.Input;
using Pairpath.Engine.Ui;
using Pairpath.Platform;
using Pairpath.Text;

namespace Pairpath.Tests;

/// <summary>
/// A scene with a board tile, the ad overlay, and game buttons created after the overlay (as the game's
/// popups are). Ad events are posted to the game thread, the way the game handles them.
/// </summary>
internal sealed class AdStage : IDisposable
{
    public readonly ManualAdScheduler Clock = new();
    public readonly AdService Ads;
    public readonly Scene Scene = new();
    public readonly HeadlessHost Host;
    public AdOverlay Overlay = null!;
    public readonly List<string> Taps = new();
    public int GameClicks, Pauses, Rewards, Closed;

    private sealed class TapProbe : Component
    {
        public List<string> taps = null!;
        public override void Update()
        {
            if (scene.Input.GetMouseButtonDown(0) && scene.Physics.Raycast(scene.Input.mousePosition, 100, out var hit))
                taps.Add(hit.gameObject.name);
        }
    }

    public AdStage(int width = 1920, int height = 1080)
    {
        Ads = new AdService("pairpath-test", new AdServiceOptions { Scheduler = Clock, MinLoadDelaySeconds = 1, MaxLoadDelaySeconds = 1, Seed = 5 });
        Scene.Input.Bindings = Controls.Bindings; // the game's keys, as the game's scene has them
        Scene.Load(s =>
        {
            var tile = s.CreateObject("Tile");
            tile.AddComponent<BoxCollider>().size = new Vector2(2, 2);
            tile.AddComponent<TapProbe>().taps = Taps;

            Overlay = AdOverlay.Create(s, Ads);

            var ui = s.CreateObject("GameUi");
            ui.AddComponent<UiElement>().stretch = true;
            Button(ui, "GameButton", new Vector2(0, 300), Key.Enter, () => GameClicks++);
            Button(ui, "PauseButton", new Vector2(0, -300), Key.Escape, () => Pauses++);
        });
        Host = new HeadlessHost(Scene, width, height);
        Host.Frame();
    }

    private static void Button(GameObject parent, string name, Vector2 offset, Key key, Action onClick)
    {
        var o = parent.CreateChild(name);
        var e = o.AddComponent<UiElement>();
        e.offset = offset;
        e.size = new Vector2(300, 100);
        o.AddComponent<UiImage>();
        var b = o.AddComponent<UiButton>();
        b.key = key;
        b.onClick = onClick;
    }

    public T Loaded<T>(T ad) where T : AdBase
    {
        if (ad is RewardedAd r) r.OnUserEarnedReward += (_, _) => Scene.GameThread.Post(() => Rewards++);
        if (ad is FullScreenAd f) f.OnAdClosed += (_, _) => Scene.GameThread.Post(() => Closed++);
        ad.LoadAd(new AdRequest.Builder().Build());
        Clock.Advance(1);
        Assert.True(ad.IsLoaded());
        return ad;
    }

    /// <summary>Runs the frames of the given time, then lets the service's events reach the game thread.</summary>
    public void Play(double seconds)
    {
        Host.Run((int)Math.Round(seconds * 60));
        Deliver();
    }

    public void Deliver()
    {
        Clock.RunDue();
        Host.Frame();
    }

    public bool Active(string name) => Scene.Find(name)!.activeInHierarchy;

    public UiRect Rect(string name) => Scene.Find(name)!.GetComponent<UiElement>()!.Rect;

    public Vector2 TileOnScreen => Scene.Camera.WorldToScreen(Vector3.Zero, Scene.ScreenSize);

    public void Dispose() => Ads.Dispose();
}

public class AdOverlayTests
{
    [Fact]
    public void VideoWatchedToTheEndPaysOnceAndNothingBeneathAnswersUntilItCloses()
    {
        using var stage = new AdStage();
        var video = stage.Loaded(new RewardedAd(stage.Ads, "video"));
        video.Show();
        stage.Play(0.5);
        Assert.True(stage.Active("AdVideo"));

        stage.Host.ClickObject("GameButton");
        stage.Host.PressKey(Key.Enter);
        stage.Host.Click(stage.TileOnScreen);
        Assert.Equal(0, stage.GameClicks);
        Assert.DoesNotContain("Tile", stage.Taps);

        stage.Play(4.5);
        Assert.Equal(1, stage.Rewards);
        Assert.True(stage.Active("AdVideo")); // the player still has to close it
        Assert.Equal(1f, stage.Scene.Find("AdVideoBar")!.GetComponent<UiImage>()!.fillAmount);

        stage.Host.ClickObject("AdVideoClose");
        stage.Deliver();
        Assert.Equal((1, 1), (stage.Rewards, stage.Closed));
        Assert.False(stage.Active("AdVideo"));
        Assert.Equal(0, stage.Pauses);

        stage.Host.ClickObject("GameButton");
        stage.Host.Click(stage.TileOnScreen);
        Assert.Equal(1, stage.GameClicks);
        Assert.Contains("Tile", stage.Taps);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ClosingTheVideoEarlyPaysNothing(bool withEscape)
    {
        using var stage = new AdStage();
        var video = stage.Loaded(new RewardedAd(stage.Ads, "video"));
        video.Show();
        stage.Play(2);
        var bar = stage.Scene.Find("AdVideoBar")!.GetComponent<UiImage>()!;
        Assert.InRange(bar.fillAmount, 0.35f, 0.45f);

        if (withEscape) stage.Host.PressKey(Key.Escape);
        else stage.Host.ClickObject("AdVideoClose");
        stage.Play(6);

        Assert.Equal((0, 1), (stage.Rewards, stage.Closed));
        Assert.False(stage.Active("AdVideo"));
        Assert.Equal(0, stage.Pauses); // Escape went to the ad, not to the game's pause button
    }

    [Fact]
    public void InterstitialOffersItsCloseButtonOnlyAfterTwoSeconds()
    {
        using var stage = new AdStage();
        var ad = stage.Loaded(new InterstitialAd(stage.Ads, "interstitial"));
        ad.Show();
        stage.Play(1);
        Assert.True(stage.Active("AdInterstitial"));
        Assert.False(stage.Active("AdInterstitialClose"));

        // Where the close button will be, and the key it will answer to: nothing yet, and nothing beneath.
        var card = stage.Rect("AdInterstitialCard");
        stage.Host.Click(new Vector2(card.X + card.W - 24 - 38, card.Y + 24 + 38));
        stage.Host.PressKey(Key.Escape);
        stage.Host.ClickObject("GameButton");
        stage.Deliver();
        Assert.True(stage.Active("AdInterstitial"));
        Assert.Equal((0, 0, 0), (stage.Closed, stage.Pauses, stage.GameClicks));

        stage.Play(1);
        Assert.True(stage.Active("AdInterstitialClose"));
        stage.Host.ClickObject("AdInterstitialClose");
        stage.Deliver();
        Assert.Equal(1, stage.Closed);
        Assert.False(stage.Active("AdInterstitial"));
    }

    [Theory]
    [InlineData(1920, 1080, 1920, 1080)]
    [InlineData(2560, 1080, 2560, 1080)] // wide window: the canvas widens
    [InlineData(1440, 1080, 1920, 1440)] // narrow window: the canvas grows taller
    public void BannerSpansTheBottomEdgeUntilDestroyed(int width, int height, float canvasW, float canvasH)
    {
        using var stage = new AdStage(width, height);
        var banner = stage.Loaded(new BannerView(stage.Ads, "banner", AdSize.SmartBanner, AdPosition.Bottom));
        stage.Play(0.1);

        Assert.True(stage.Active("AdBanner"));
        Assert.Equal(new UiRect(0, canvasH - AdOverlay.BannerHeight, canvasW, AdOverlay.BannerHeight), stage.Rect("AdBanner"));
        Assert.Equal(AdOverlay.BannerHeight, stage.Overlay.BannerInset);

        // Not modal: the game above it still answers; but a press on the strip stops there.
        stage.Host.ClickObject("GameButton");
        Assert.Equal(1, stage.GameClicks);
        Assert.Equal("AdBanner", stage.Scene.Ui.HitTest(new Vector2(width / 2f, height - 10))?.gameObject.name);

        banner.Destroy();
        stage.Play(0.1);
        Assert.False(stage.Active("AdBanner"));
        Assert.Equal(0f, stage.Overlay.BannerInset);
    }
}

[Collection(Pairpath.Tests.Text.LanguageCollection.Name)]
public class AdLanguageTests
{
    // The service names its made-up advertisers in English; the overlay shows their lines in the player's language.
    [Fact]
    public void AnAdvertisersLinesAreInThePlayersLanguageAndFollowASwitch()
    {
        Assert.All(AdCreative.All, c => Assert.Equal((c.Brand, c.Tagline), (Strings.Get($"ad.{c.Id}.brand"), Strings.Get($"ad.{c.Id}.tagline"))));
        try
        {
            Strings.Use("fr");
            using var stage = new AdStage();
            stage.Loaded(new BannerView(stage.Ads, "banner", AdSize.SmartBanner, AdPosition.Bottom));
            stage.Play(0.1);
            var creative = stage.Ads.Banner.Creative!;
            string Line(string name) => stage.Scene.Find(name)!.GetComponent<UiText>()!.text;
            Assert.Equal((Strings.Get($"ad.{creative.Id}.brand"), Strings.Get($"ad.{creative.Id}.tagline")), (Line("AdBannerBrand"), Line("AdBannerTagline")));
            Assert.NotEqual(creative.Tagline, Line("AdBannerTagline"));

            Translation.Switch(stage.Scene, Strings.English);
            Assert.Equal((creative.Brand, creative.Tagline), (Line("AdBannerBrand"), Line("AdBannerTagline")));
        }
        finally { Strings.Use(Strings.English); }
    }
}

