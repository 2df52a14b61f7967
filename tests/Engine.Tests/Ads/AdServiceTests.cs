using System.Diagnostics;
using Pairpath.Ads;

namespace Engine.Tests.Ads;

public class AdLoadingTests
{
    public static TheoryData<string> Kinds => new() { "rewarded", "interstitial", "banner" };

    private static AdBase Make(AdService s, string kind) => kind switch
    {
        "rewarded" => new RewardedAd(s, "unit-rewarded"),
        "interstitial" => new InterstitialAd(s, "unit-interstitial"),
        _ => new BannerView(s, "unit-banner", AdSize.SmartBanner, AdPosition.Bottom),
    };

    [Theory, MemberData(nameof(Kinds))]
    public void LoadCompletesAfterTheDelayWithOneEventOffTheCallerThread(string kind)
    {
        using var rig = new AdRig();
        var ad = Make(rig.Service, kind);
        var log = EventLog.Of(ad);

        ad.LoadAd(AdRig.Request());
        rig.Clock.Advance(0.99);
        Assert.False(ad.IsLoaded());
        Assert.Empty(log.Names);

        rig.Clock.Advance(0.01);
        Assert.True(ad.IsLoaded());
        Assert.Equal(["loaded"], log.Names);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, log.Threads);

        ad.LoadAd(AdRig.Request()); // already loaded: nothing new
        rig.Clock.Advance(5);
        Assert.Equal(["loaded"], log.Names);
    }

    [Theory]
    [InlineData(0.5, 1.5)]
    [InlineData(0.0, 0.2)]
    [InlineData(2.0, 2.0)]
    public void DelayStaysWithinTheConfiguredRange(double min, double max)
    {
        for (var seed = 0; seed < 20; seed++)
        {
            using var rig = new AdRig(min, max, seed: seed);
            var ad = new InterstitialAd(rig.Service, "unit");
            ad.LoadAd(AdRig.Request());
            if (min > 0)
            {
                rig.Clock.Advance(min - 0.001);
                Assert.False(ad.IsLoaded(), $"seed {seed} loaded before {min} s");
            }
            rig.Clock.Advance(TimeSpan.FromSeconds(max) - rig.Clock.Now);
            Assert.True(ad.IsLoaded(), $"seed {seed} not loaded by {max} s");
        }
    }

    [Fact]
    public void TheSameSeedGivesTheSameDelaysAndAdvertisements()
    {
        (double, AdCreative?) Run()
        {
            using var rig = new AdRig(0.5, 1.5, seed: 42);
            var ad = new BannerView(rig.Service, "unit", AdSize.SmartBanner, AdPosition.Bottom);
            ad.LoadAd(AdRig.Request());
            while (!ad.IsLoaded()) rig.Clock.Advance(0.01);
            return (rig.Clock.Now.TotalSeconds, rig.Service.Banner.Creative);
        }
        Assert.Equal(Run(), Run());
    }

    [Theory, MemberData(nameof(Kinds))]
    public void FailingLoadsReportNoFillAndLeaveNothingToShow(string kind)
    {
        using var rig = new AdRig(loadsFail: true);
        var ad = Make(rig.Service, kind);
        var log = EventLog.Of(ad);

        ad.LoadAd(AdRig.Request());
        rig.Clock.Advance(1);
        Assert.Equal(["failedToLoad"], log.Names);
        Assert.False(ad.IsLoaded());
        Assert.False(rig.Service.Banner.IsShowing);

        if (ad is FullScreenAd f)
        {
            f.Show();
            rig.Clock.RunDue();
            Assert.Equal(["failedToLoad", "failedToShow:" + AdError.CodeNotReady], log.Names);
            Assert.False(rig.Service.Screen.IsShowing);
        }

        ad.LoadAd(AdRig.Request()); // a failed load may be retried
        rig.Clock.Advance(1);
        Assert.Equal(2, log.Count("failedToLoad"));
    }

    [Fact]
    public void RealBackgroundDelayRaisesLoadedOnAPoolThread()
    {
        using var service = new AdService("pairpath-test", new AdServiceOptions { MinLoadDelaySeconds = 0.02, MaxLoadDelaySeconds = 0.02 });
        var ad = new RewardedAd(service, "unit");
        var loaded = new ManualResetEventSlim();
        var count = 0;
        var thread = -1;
        ad.OnAdLoaded += (_, _) =>
        {
            thread = Environment.CurrentManagedThreadId;
            Interlocked.Increment(ref count);
            loaded.Set();
        };

        var watch = Stopwatch.StartNew();
        ad.LoadAd(AdRig.Request());
        Assert.False(ad.IsLoaded());
        Assert.True(loaded.Wait(TimeSpan.FromSeconds(10)), "no loaded event");
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(15), $"loaded after {watch.Elapsed.TotalMilliseconds} ms");
        Assert.True(ad.IsLoaded());
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        Thread.Sleep(50);
        Assert.Equal(1, count);
    }

    [Theory]
    [InlineData(-0.1, 1.0)]
    [InlineData(2.0, 1.0)]
    [InlineData(double.NaN, 1.0)]
    public void NonsenseDelaysAreRefused(double min, double max) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new AdRig(min, max));
}

public class AdShowingTests
{
    [Fact]
    public void RewardedVideoGrantsItsRewardOnlyAfterTheFullCountdown()
    {
        using var rig = new AdRig();
        var ad = rig.Loaded(new RewardedAd(rig.Service, "unit"));
        var log = EventLog.Of(ad);

        ad.Show();
        rig.Clock.RunDue();
        Assert.Equal(["opening"], log.Names);
        Assert.False(ad.IsLoaded());
        var screen = rig.Service.Screen;
        Assert.Equal(AdKind.Rewarded, screen.Kind);
        Assert.True(screen.CanClose);
        Assert.Equal(0f, screen.VideoProgress);

        rig.Play(4.9);
        Assert.DoesNotContain("reward", log.Names);
        Assert.InRange(rig.Service.Screen.VideoProgress, 0.97f, 0.99f);
        Assert.InRange(rig.Service.Screen.SecondsLeft, 0.09f, 0.11f);

        rig.Play(0.1);
        rig.Play(3); // lingering past the end grants nothing more
        Assert.Equal(1, log.Count("reward"));
        Assert.True(rig.Service.Screen.RewardEarned);
        Assert.Equal(1f, rig.Service.Screen.VideoProgress);

        Assert.True(rig.Service.Close());
        rig.Clock.RunDue();
        Assert.Equal(["opening", "reward", "closed"], log.Names);
        Assert.False(rig.Service.Screen.IsShowing);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, log.Threads);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(2.5)]
    [InlineData(4.95)]
    public void ClosingTheVideoEarlyEarnsNothing(double watched)
    {
        using var rig = new AdRig();
        var ad = rig.Loaded(new RewardedAd(rig.Service, "unit"));
        var log = EventLog.Of(ad);

        ad.Show();
        rig.Play(watched);
        Assert.True(rig.Service.Close());
        rig.Play(10); // the clock running on after closing must not pay out either
        Assert.Equal(["opening", "closed"], log.Names);
    }

    [Fact]
    public void InterstitialCanBeClosedOnlyAfterTwoSeconds()
    {
        using var rig = new AdRig();
        var ad = rig.Loaded(new InterstitialAd(rig.Service, "unit"));
        var log = EventLog.Of(ad);

        ad.Show();
        rig.Play(1.95);
        Assert.Equal(AdKind.Interstitial, rig.Service.Screen.Kind);
        Assert.False(rig.Service.Screen.CanClose);
        Assert.False(rig.Service.Close());
        rig.Clock.RunDue();
        Assert.Equal(["opening"], log.Names);
        Assert.True(rig.Service.Screen.IsShowing);

        rig.Play(0.05);
        Assert.True(rig.Service.Screen.CanClose);
        Assert.True(rig.Service.Close());
        Assert.False(rig.Service.Close());
        rig.Clock.RunDue();
        Assert.Equal(["opening", "closed"], log.Names);
    }

    [Fact]
    public void AnAdShowsOncePerLoadAndOneAtATime()
    {
        using var rig = new AdRig();
        var first = rig.Loaded(new InterstitialAd(rig.Service, "first"));
        var second = rig.Loaded(new RewardedAd(rig.Service, "second"));
        var firstLog = EventLog.Of(first);
        var secondLog = EventLog.Of(second);

        first.Show();
        second.Show(); // the interstitial is still up
        rig.Clock.RunDue();
        Assert.Equal("first", rig.Service.Screen.AdUnitId);
        Assert.Equal(["failedToShow:" + AdError.CodeAlreadyShowing], secondLog.Names);
        Assert.True(second.IsLoaded());

        rig.Play(2);
        rig.Service.Close();
        first.Show(); // spent: needs a new load
        rig.Clock.RunDue();
        Assert.Equal(["opening", "closed", "failedToShow:" + AdError.CodeNotReady], firstLog.Names);

        second.Show();
        Assert.Equal("second", rig.Service.Screen.AdUnitId);
        Assert.NotEqual(0, rig.Service.Screen.ShowNumber);
    }

    [Fact]
    public void BannerShowsFromItsLoadUntilDestroyed()
    {
        using var rig = new AdRig();
        var banner = new BannerView(rig.Service, "banner", AdSize.SmartBanner, AdPosition.Bottom);
        banner.LoadAd(AdRig.Request());
        Assert.False(rig.Service.Banner.IsShowing);

        rig.Clock.Advance(1);
        var state = rig.Service.Banner;
        Assert.True(state.IsShowing);
        Assert.Equal(AdPosition.Bottom, state.Position);
        Assert.NotNull(state.Creative);

        banner.Destroy();
        Assert.False(rig.Service.Banner.IsShowing);
    }
}

public class AdDestroyTests
{
    [Fact]
    public void DestroyedWhileLoadingRaisesNothingAndLoadsNoMore()
    {
        using var rig = new AdRig();
        var ad = new BannerView(rig.Service, "banner", AdSize.SmartBanner, AdPosition.Bottom);
        var log = EventLog.Of(ad);
        ad.LoadAd(AdRig.Request());
        rig.Clock.Advance(0.5);
        ad.Destroy();
        rig.Clock.Advance(1);
        ad.LoadAd(AdRig.Request());
        rig.Clock.Advance(2);
        Assert.Empty(log.Names);
        Assert.False(ad.IsLoaded());
        Assert.False(rig.Service.Banner.IsShowing);
    }

    [Fact]
    public void DestroyedWhileOnScreenLeavesTheScreenSilently()
    {
        using var rig = new AdRig();
        var ad = rig.Loaded(new RewardedAd(rig.Service, "unit"));
        var log = EventLog.Of(ad);
        ad.Show();
        rig.Play(2);
        ad.Destroy();
        Assert.False(rig.Service.Screen.IsShowing);
        rig.Play(5);
        Assert.False(rig.Service.Close());
        rig.Clock.RunDue();
        Assert.Equal(["opening"], log.Names);
    }

    [Fact]
    public void EventsQueuedBeforeDestroyAreDropped()
    {
        using var rig = new AdRig();
        var ad = rig.Loaded(new InterstitialAd(rig.Service, "unit"));
        var log = EventLog.Of(ad);
        ad.Show();      // opening is queued, not yet delivered
        ad.Destroy();
        rig.Clock.RunDue();
        Assert.Empty(log.Names);
    }

    [Fact]
    public void AThrowingHandlerDoesNotHoldUpLaterEvents()
    {
        using var rig = new AdRig();
        var ad = rig.Loaded(new InterstitialAd(rig.Service, "unit"));
        var log = EventLog.Of(ad);
        ad.OnAdOpening += (_, _) => throw new InvalidOperationException("handler bug");
        ad.Show();
        for (var i = 0; i < 120; i++) rig.Service.Tick(1f / 60f);
        Assert.True(rig.Service.Close()); // opening and closed now wait in line
        Assert.Throws<InvalidOperationException>(() => rig.Clock.RunDue());
        rig.Clock.RunDue();
        Assert.Equal(["opening", "closed"], log.Names);
    }
}

public class AdConcurrencyTests
{
    private static void AllAtOnce(int threads, Action body)
    {
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            start.SignalAndWait();
            body();
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
    }

    [Fact]
    public void ManyThreadsLoadingShowingAndClosingGiveEachEventOnce()
    {
        const int threads = 16;
        using var rig = new AdRig();
        var ad = new RewardedAd(rig.Service, "unit");
        var log = EventLog.Of(ad);

        AllAtOnce(threads, () => ad.LoadAd(AdRig.Request()));
        rig.Clock.Advance(1);
        Assert.Equal(["loaded"], log.Names);

        AllAtOnce(threads, ad.Show);
        rig.Clock.RunDue();
        Assert.Equal(1, log.Count("opening"));
        Assert.Equal(threads - 1, log.Count("failedToShow:" + AdError.CodeNotReady));

        AllAtOnce(threads, () =>
        {
            for (var i = 0; i < 20; i++) rig.Service.Tick(1f / 60f); // 320 frames in all: past the end of the video
        });
        AllAtOnce(threads, () => rig.Service.Close());
        rig.Clock.RunDue();
        Assert.Equal(1, log.Count("reward"));
        Assert.Equal(1, log.Count("closed"));
        Assert.Equal("closed", log.Names[^1]);
    }

    [Fact]
    public void GameThreadPollingWhileRealBackgroundEventsArrive()
    {
        // Each ad reloads from its closed handler, on a pool thread, while this thread polls and shows.
        const int ads = 12, rounds = 5;
        using var service = new AdService("pairpath-test", new AdServiceOptions { MinLoadDelaySeconds = 0, MaxLoadDelaySeconds = 0.003, Seed = 3 });
        var units = Enumerable.Range(0, ads).Select(i => new RewardedAd(service, $"unit-{i}")).ToArray();
        var logs = units.Select(EventLog.Of).ToArray();
        var closed = new int[ads];
        for (var i = 0; i < ads; i++)
        {
            var n = i;
            units[i].OnAdClosed += (_, _) =>
            {
                if (Interlocked.Increment(ref closed[n]) < rounds) units[n].LoadAd(AdRig.Request());
            };
            units[i].LoadAd(AdRig.Request());
        }

        var watch = Stopwatch.StartNew();
        while (Enumerable.Range(0, ads).Any(i => Volatile.Read(ref closed[i]) < rounds) && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            foreach (var ad in units)
            {
                if (!ad.IsLoaded()) continue;
                ad.Show();
                for (var f = 0; f < 301; f++) service.Tick(1f / 60f);
                Assert.True(service.Screen.RewardEarned);
                Assert.True(service.Close());
            }
        }

        Thread.Sleep(50); // let the last closed events land
        // Each round in the order it happened, even though pool threads deliver them.
        var expected = Enumerable.Repeat(new[] { "loaded", "opening", "reward", "closed" }, rounds).SelectMany(r => r);
        foreach (var log in logs) Assert.Equal(expected, log.Names);
    }
}
