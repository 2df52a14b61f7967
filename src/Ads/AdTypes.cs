namespace Pairpath.Ads;

/// <summary>What a load asks for. The game asks for nothing in particular: no targeting, no extras.</summary>
public sealed class AdRequest
{
    private AdRequest() { }

    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}

public enum AdPosition { Top, Bottom }

/// <summary>The size of a banner. <see cref="SmartBanner"/> spans the whole screen width; the host picks its height.</summary>
public sealed class AdSize
{
    public static readonly AdSize SmartBanner = new(fullWidth: true);

    private AdSize(bool fullWidth) => IsFullWidth = fullWidth;

    public bool IsFullWidth { get; }
}

public sealed record AdError(int Code, string Message)
{
    public const int CodeNoFill = 3;
    public const int CodeNotReady = 10;
    public const int CodeAlreadyShowing = 11;

    public override string ToString() => $"{Message} (code {Code})";
}

public sealed class AdFailedToLoadEventArgs(AdError error) : EventArgs
{
    public AdError LoadAdError { get; } = error;
}

public sealed class AdErrorEventArgs(AdError error) : EventArgs
{
    public AdError AdError { get; } = error;
}

/// <summary>What a finished rewarded video grants.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>
/// The made-up advertisement an ad unit was filled with: a product, a line about it, two colours (0xRRGGBB). <see cref="Id"/>
/// names it for an app that shows its lines in the player's language; <see cref="Brand"/> and <see cref="Tagline"/> are
/// the English ones.
/// </summary>
public sealed record AdCreative(string Id, string Brand, string Tagline, uint Colour, uint Accent)
{
    internal static readonly AdCreative[] Inventory =
    [
        new("tea", "Fennwick Tea", "Steeped slow. Sipped anywhere.", 0x2E7D5B, 0xF2D16B),
        new("lamps", "Lumora Lamps", "Warm light for long evenings.", 0x37474F, 0xFFB74D),
        new("bikes", "Tidewheel Bikes", "Take the long way home.", 0x00838F, 0xE0F7FA),
        new("candles", "Emberloft Candles", "Smells like a weekend in the woods.", 0x6D4C41, 0xFFCC80),
        new("runners", "Zephyra Runners", "Light on your feet, hard on the miles.", 0xB23A3A, 0xFFE082),
        new("journals", "Quillnote Journals", "Paper that waits for your ideas.", 0x5E3B8C, 0xE1BEE7),
    ];

    /// <summary>Every advertisement the stand-in service shows.</summary>
    public static IReadOnlyList<AdCreative> All => Inventory;
}

public enum AdKind { None, Interstitial, Rewarded }

/// <summary>
/// The full-screen ad on screen now, as a copy: reading it never races the service's threads.
/// <see cref="Kind"/> is <see cref="AdKind.None"/> when nothing is shown.
/// </summary>
/// <param name="ShowNumber">Counts shows, so a reader can tell a new ad from the one it drew last frame.</param>
/// <param name="VideoProgress">Rewarded video only: 0 at the start, 1 once it has run its full length.</param>
public readonly record struct AdScreenState(
    AdKind Kind,
    string? AdUnitId,
    AdCreative? Creative,
    long ShowNumber,
    float Elapsed,
    bool CanClose,
    float VideoProgress,
    bool RewardEarned)
{
    public bool IsShowing => Kind != AdKind.None;

    /// <summary>Seconds until the close button appears (interstitial) or the reward is earned (video); 0 once reached.</summary>
    public float SecondsLeft => Kind switch
    {
        AdKind.Interstitial => Math.Max(0f, AdService.InterstitialCloseDelay - Elapsed),
        AdKind.Rewarded => Math.Max(0f, AdService.RewardedVideoLength - Elapsed),
        _ => 0f,
    };
}

/// <summary>The banner as shown now: a banner that has loaded shows until it is destroyed.</summary>
public readonly record struct BannerState(bool IsShowing, string? AdUnitId, AdCreative? Creative, AdPosition Position);
