namespace Pairpath.Ads;

/// <summary>
/// An ad unit of the service. <see cref="LoadAd"/> starts one load; a load in flight or a loaded ad
/// ignores further calls, so one load gives one loaded (or failed) event however often it is asked for.
/// After <see cref="Destroy"/> the ad raises nothing more (an event already being handled on another
/// thread at that moment still finishes).
/// </summary>
public abstract class AdBase
{
    internal readonly AdService service;
    internal LoadState loadState;      // guarded by service.gate
    internal bool destroyed;           // guarded by service.gate
    internal AdCreative? creative;     // guarded by service.gate

    private protected AdBase(AdService service, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(service);
        if (string.IsNullOrWhiteSpace(adUnitId)) throw new ArgumentException("an ad unit id is required", nameof(adUnitId));
        this.service = service;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public void LoadAd(AdRequest request) => service.BeginLoad(this, request);

    public bool IsLoaded() => service.IsLoaded(this);

    public void Destroy() => service.Destroy(this);

    internal void QueueLoaded() => service.Raise(this, () => OnAdLoaded?.Invoke(this, EventArgs.Empty));

    internal void QueueFailedToLoad(AdError error) =>
        service.Raise(this, () => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(error)));
}

/// <summary>An ad that covers the screen when shown, once per load, until the player closes it.</summary>
public abstract class FullScreenAd : AdBase
{
    private protected FullScreenAd(AdService service, string adUnitId) : base(service, adUnitId) { }

    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;

    /// <summary>Puts the loaded ad on screen. Not loaded (or already shown), or another ad up: <see cref="OnAdFailedToShow"/>.</summary>
    public void Show() => service.Show(this);

    internal void QueueOpening() => service.Raise(this, () => OnAdOpening?.Invoke(this, EventArgs.Empty));

    internal void QueueClosed() => service.Raise(this, () => OnAdClosed?.Invoke(this, EventArgs.Empty));

    internal void QueueFailedToShow(AdError error) =>
        service.Raise(this, () => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(error)));
}

/// <summary>A full-screen ad the player can close after <see cref="AdService.InterstitialCloseDelay"/> seconds.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    public InterstitialAd(AdService service, string adUnitId) : base(service, adUnitId) { }
}

/// <summary>
/// A video of <see cref="AdService.RewardedVideoLength"/> seconds that grants a reward when it has run to the end.
/// The player may close it at any time; closing early grants nothing.
/// </summary>
public sealed class RewardedAd : FullScreenAd
{
    private static readonly Reward Granted = new("reward", 1);

    public RewardedAd(AdService service, string adUnitId) : base(service, adUnitId) { }

    public event EventHandler<Reward>? OnUserEarnedReward;

    internal void QueueReward() => service.Raise(this, () => OnUserEarnedReward?.Invoke(this, Granted));
}

/// <summary>A strip along one edge of the screen; it shows from the moment it has loaded until it is destroyed.</summary>
public sealed class BannerView : AdBase
{
    public BannerView(AdService service, string adUnitId, AdSize size, AdPosition position) : base(service, adUnitId)
    {
        Size = size ?? throw new ArgumentNullException(nameof(size));
        Position = position;
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }
}
