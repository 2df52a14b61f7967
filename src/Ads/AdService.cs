namespace Pairpath.Ads;

public sealed class AdServiceOptions
{
    public double MinLoadDelaySeconds { get; init; } = 0.5;
    public double MaxLoadDelaySeconds { get; init; } = 1.5;
    /// <summary>Every load fails with "no fill", as with no network.</summary>
    public bool LoadsFail { get; init; }
    /// <summary>Where the background work runs; null for the thread pool and real timers.</summary>
    public IAdScheduler? Scheduler { get; init; }
    /// <summary>Seeds the load delays and the choice of advertisement; null for a fresh seed.</summary>
    public int? Seed { get; init; }
}

/// <summary>
/// The stand-in advertising service. Loads finish after a random delay on a background thread, and every
/// event is raised on a background thread, one at a time in the order things happened. The game posts
/// their effects to its own thread.
///
/// The service also holds what is on screen (<see cref="Screen"/>, <see cref="Banner"/>): the game's
/// frame moves it on with <see cref="Tick"/> and its close button calls <see cref="Close"/>.
/// Every member may be called from any thread.
/// </summary>
public sealed class AdService : IDisposable
{
    /// <summary>Seconds before an interstitial can be closed.</summary>
    public const float InterstitialCloseDelay = 2f;
    /// <summary>Seconds a rewarded video runs before it grants its reward.</summary>
    public const float RewardedVideoLength = 5f;

    // One lock for every ad's state and for what is on screen, so that a state change and the event it
    // queues happen together and events come out in the order the changes were made.
    internal readonly object gate = new();
    private readonly IAdScheduler scheduler;
    private readonly SerialEventQueue events;
    private readonly Random random;
    private readonly double minDelay, maxDelay;
    private bool disposed;

    private FullScreenAd? showing;
    private double elapsed;
    private bool rewardEarned;
    private long showNumber;
    private AdScreenState screen;

    private BannerView? banner;
    private BannerState bannerState;

    public AdService(string applicationId, AdServiceOptions? options = null)
    {
        if (string.IsNullOrWhiteSpace(applicationId)) throw new ArgumentException("an application id is required", nameof(applicationId));
        var o = options ?? new AdServiceOptions();
        if (!(o.MinLoadDelaySeconds >= 0) || !(o.MaxLoadDelaySeconds >= o.MinLoadDelaySeconds) || double.IsInfinity(o.MaxLoadDelaySeconds))
            throw new ArgumentOutOfRangeException(nameof(options), $"load delay must satisfy 0 <= min <= max, got {o.MinLoadDelaySeconds}..{o.MaxLoadDelaySeconds}");
        ApplicationId = applicationId;
        LoadsFail = o.LoadsFail;
        minDelay = o.MinLoadDelaySeconds;
        maxDelay = o.MaxLoadDelaySeconds;
        scheduler = o.Scheduler ?? new BackgroundAdScheduler();
        random = o.Seed is int seed ? new Random(seed) : new Random();
        events = new SerialEventQueue(scheduler);
    }

    public string ApplicationId { get; }
    public bool LoadsFail { get; }

    /// <summary>The full-screen ad on screen now.</summary>
    public AdScreenState Screen { get { lock (gate) return screen; } }

    public BannerState Banner { get { lock (gate) return bannerState; } }

    /// <summary>Moves the ad on screen on by a frame: the interstitial's close button appears, the video counts down and grants its reward.</summary>
    public void Tick(float deltaSeconds)
    {
        if (!(deltaSeconds > 0)) return;
        lock (gate)
        {
            if (showing is null) return;
            elapsed += deltaSeconds;
            if (showing is RewardedAd video && !rewardEarned && elapsed >= RewardedVideoLength)
            {
                rewardEarned = true;
                video.QueueReward();
            }
            PublishScreen();
        }
    }

    /// <summary>Closes the ad on screen if its close button is available; false when there is nothing to close yet.</summary>
    public bool Close()
    {
        lock (gate)
        {
            if (showing is null || !screen.CanClose) return false;
            var ad = showing;
            showing = null;
            PublishScreen();
            ad.QueueClosed();
            return true;
        }
    }

    /// <summary>Stops everything: nothing pending completes and no further event is raised.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            showing = null;
            banner = null;
            PublishScreen();
            bannerState = default;
        }
    }

    internal void BeginLoad(AdBase ad, AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (gate)
        {
            if (disposed || ad.destroyed || ad.loadState != LoadState.None) return;
            ad.loadState = LoadState.Loading;
            var delay = TimeSpan.FromSeconds(minDelay + random.NextDouble() * (maxDelay - minDelay));
            var fail = LoadsFail;
            scheduler.Schedule(delay, () => CompleteLoad(ad, fail));
        }
    }

    private void CompleteLoad(AdBase ad, bool fail)
    {
        lock (gate)
        {
            if (disposed || ad.destroyed || ad.loadState != LoadState.Loading) return;
            if (fail)
            {
                ad.loadState = LoadState.None;
                ad.QueueFailedToLoad(new AdError(AdError.CodeNoFill, "no ad to show"));
                return;
            }
            ad.loadState = LoadState.Loaded;
            ad.creative = AdCreative.Inventory[random.Next(AdCreative.Inventory.Length)];
            if (ad is BannerView b)
            {
                banner = b;
                bannerState = new BannerState(true, b.AdUnitId, b.creative, b.Position);
            }
            ad.QueueLoaded();
        }
    }

    internal bool IsLoaded(AdBase ad)
    {
        lock (gate) return !disposed && !ad.destroyed && ad.loadState == LoadState.Loaded;
    }

    internal void Show(FullScreenAd ad)
    {
        lock (gate)
        {
            if (disposed || ad.destroyed) return;
            if (ad.loadState != LoadState.Loaded)
            {
                ad.QueueFailedToShow(new AdError(AdError.CodeNotReady, "the ad is not loaded"));
                return;
            }
            if (showing is not null)
            {
                ad.QueueFailedToShow(new AdError(AdError.CodeAlreadyShowing, "another ad is on screen"));
                return;
            }
            ad.loadState = LoadState.None; // one show per load
            showing = ad;
            elapsed = 0;
            rewardEarned = false;
            showNumber++;
            PublishScreen();
            ad.QueueOpening();
        }
    }

    internal void Destroy(AdBase ad)
    {
        lock (gate)
        {
            if (ad.destroyed) return;
            ad.destroyed = true;
            ad.loadState = LoadState.None;
            if (ReferenceEquals(showing, ad))
            {
                showing = null;
                PublishScreen();
            }
            if (ReferenceEquals(banner, ad))
            {
                banner = null;
                bannerState = default;
            }
        }
    }

    /// <summary>Queues an event of an ad; it is dropped if the ad is destroyed before its turn comes.</summary>
    internal void Raise(AdBase ad, Action raise)
    {
        events.Post(() =>
        {
            bool live;
            lock (gate) live = !disposed && !ad.destroyed;
            if (live) raise();
        });
    }

    private void PublishScreen()
    {
        if (showing is null)
        {
            screen = default;
            return;
        }
        var e = (float)elapsed;
        screen = showing switch
        {
            RewardedAd => new AdScreenState(AdKind.Rewarded, showing.AdUnitId, showing.creative, showNumber, e,
                CanClose: true, Math.Min(1f, e / RewardedVideoLength), rewardEarned),
            _ => new AdScreenState(AdKind.Interstitial, showing.AdUnitId, showing.creative, showNumber, e,
                CanClose: elapsed >= InterstitialCloseDelay, 0f, false),
        };
    }
}

internal enum LoadState { None, Loading, Loaded }
