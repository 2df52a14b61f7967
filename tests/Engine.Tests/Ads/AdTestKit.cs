using System.Collections.Concurrent;
using Pairpath.Ads;

namespace Engine.Tests.Ads;

/// <summary>Writes down every event an ad raises, with the thread it came on.</summary>
internal sealed class EventLog
{
    private readonly ConcurrentQueue<(string name, int thread)> entries = new();

    public static EventLog Of(AdBase ad)
    {
        var log = new EventLog();
        log.Attach(ad);
        return log;
    }

    public void Attach(AdBase ad)
    {
        ad.OnAdLoaded += (_, _) => Add("loaded");
        ad.OnAdFailedToLoad += (_, e) => Add("failedToLoad");
        if (ad is FullScreenAd f)
        {
            f.OnAdOpening += (_, _) => Add("opening");
            f.OnAdClosed += (_, _) => Add("closed");
            f.OnAdFailedToShow += (_, e) => Add("failedToShow:" + e.AdError.Code);
        }
        if (ad is RewardedAd r) r.OnUserEarnedReward += (_, reward) => Add("reward");
    }

    private void Add(string name) => entries.Enqueue((name, Environment.CurrentManagedThreadId));

    public string[] Names => entries.Select(e => e.name).ToArray();
    public int Count(string name) => entries.Count(e => e.name == name);
    public IEnumerable<int> Threads => entries.Select(e => e.thread);
}

/// <summary>A service on a virtual clock whose loads take exactly one second unless told otherwise.</summary>
internal sealed class AdRig : IDisposable
{
    public readonly ManualAdScheduler Clock = new();
    public readonly AdService Service;

    public AdRig(double minDelay = 1, double maxDelay = 1, bool loadsFail = false, int seed = 7)
    {
        Service = new AdService("pairpath-test", new AdServiceOptions
        {
            MinLoadDelaySeconds = minDelay,
            MaxLoadDelaySeconds = maxDelay,
            LoadsFail = loadsFail,
            Scheduler = Clock,
            Seed = seed,
        });
    }

    public static AdRequest Request() => new AdRequest.Builder().Build();

    public T Loaded<T>(T ad) where T : AdBase
    {
        ad.LoadAd(Request());
        Clock.Advance(1);
        Assert.True(ad.IsLoaded());
        return ad;
    }

    /// <summary>Ticks like 60 frames per second for the given time, delivering events as it goes.</summary>
    public void Play(double seconds)
    {
        var frames = (int)Math.Round(seconds * 60);
        for (var i = 0; i < frames; i++) Service.Tick(1f / 60f);
        Clock.RunDue();
    }

    public void Dispose() => Service.Dispose();
}
