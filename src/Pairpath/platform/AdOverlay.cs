using System.Numerics;
using Pairpath.Ads;
using Pairpath.Engine;
using Pairpath.Engine.Input;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Ui;
using Pairpath.Text;

namespace Pairpath.Platform;

/// <summary>
/// Draws what the ad service has on screen, above all of the game's UI: the banner strip, and the
/// interstitial or rewarded video, which are modal while up. Each frame it moves the service on by the
/// frame's time; its close buttons (and Escape) close through the service. One per scene.
/// </summary>
public sealed class AdOverlay : Component, ITranslatable
{
    /// <summary>Height of the banner strip in reference pixels (of the 1920 x 1080 canvas).</summary>
    public const float BannerHeight = 100f;

    /// <summary>UI layer of the overlay's root: above anything the game creates, whenever it creates it.</summary>
    public const int Layer = 1000;

    private const float EdgeThickness = 4f;
    private static readonly Rgba BadgeColour = Rgba.Hex(0xF6C343);
    private static readonly Rgba BadgeText = Rgba.Hex(0x202020);
    private static readonly Rgba SoftWhite = Rgba.White.WithAlpha(215);

    private AdService service = null!;

    private GameObject bannerObject = null!;
    private UiElement banner = null!, bannerEdge = null!;
    private Look bannerLook;
    private AdCreative? bannerCreative;

    private GameObject interstitialObject = null!, interstitialClose = null!;
    private Look interstitialLook;
    private UiText interstitialHint = null!;

    private GameObject videoObject = null!;
    private Look videoLook;
    private UiElement videoMark = null!;
    private UiImage videoBar = null!;
    private UiText videoCountdown = null!, videoHint = null!;

    private long drawnShow = -1;
    private int drawnSeconds = -1;

    private AdOverlay() { }

    /// <summary>The colour, product mark and lines of one ad layout, refilled when a new advertisement comes up.</summary>
    private struct Look
    {
        public UiImage Background, Mark;
        public UiText Letter, Brand, Tagline;

        public readonly void Apply(AdCreative c)
        {
            Background.color = Rgba.Hex(c.Colour);
            Mark.color = Rgba.Hex(c.Accent);
            Letter.color = Rgba.Hex(c.Colour);
            Letter.text = c.Brand[..1]; // the mark stands for a logo, which keeps its letter in every language
            Brand.Translate($"ad.{c.Id}.brand");
            Tagline.Translate($"ad.{c.Id}.tagline");
        }
    }

    public static AdOverlay Create(Scene scene, AdService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        var o = scene.CreateObject("AdOverlay");
        var overlay = o.AddComponent(new AdOverlay());
        overlay.service = service;
        overlay.Build();
        overlay.Retranslate(); // the badges to their word
        return overlay;
    }

    public AdService Service => service;

    /// <summary>Reference pixels the banner takes along the bottom of the screen now: keep the game's buttons above this.</summary>
    public float BannerInset
    {
        get
        {
            var b = service.Banner;
            return b.IsShowing && b.Position == AdPosition.Bottom ? BannerHeight : 0f;
        }
    }

    public override void Update()
    {
        service.Tick(scene.Time.deltaTime);
        SyncBanner(service.Banner);
        SyncScreen(service.Screen);
    }

    private void SyncBanner(BannerState state)
    {
        bannerObject.SetActive(state.IsShowing);
        if (!state.IsShowing) return;

        var top = state.Position == AdPosition.Top;
        banner.anchor = new Vector2(0.5f, top ? 0f : 1f);
        banner.pivot = banner.anchor;
        banner.size = new Vector2(scene.Ui.CanvasSize(scene.ScreenSize).X, BannerHeight);
        // The light edge faces the game, so the strip reads as something laid over it.
        bannerEdge.margins = top ? new Vector4(0, BannerHeight - EdgeThickness, 0, 0) : new Vector4(0, 0, 0, BannerHeight - EdgeThickness);

        if (!ReferenceEquals(state.Creative, bannerCreative) && state.Creative is not null)
        {
            bannerCreative = state.Creative;
            bannerLook.Apply(state.Creative);
            bannerEdge.GetComponent<UiImage>()!.color = Rgba.Hex(state.Creative.Accent);
        }
    }

    private void SyncScreen(AdScreenState s)
    {
        interstitialObject.SetActive(s.Kind == AdKind.Interstitial);
        videoObject.SetActive(s.Kind == AdKind.Rewarded);
        if (!s.IsShowing) return;

        if (s.ShowNumber != drawnShow)
        {
            drawnShow = s.ShowNumber;
            drawnSeconds = -1;
            if (s.Creative is not null)
            {
                if (s.Kind == AdKind.Rewarded) videoLook.Apply(s.Creative);
                else interstitialLook.Apply(s.Creative);
            }
        }

        var seconds = (int)MathF.Ceiling(s.SecondsLeft);
        if (s.Kind == AdKind.Interstitial)
        {
            interstitialClose.SetActive(s.CanClose);
            if (seconds != drawnSeconds)
                interstitialHint.text = seconds > 0 ? Strings.Format("ad.closeIn", seconds) : "";
        }
        else
        {
            videoBar.fillAmount = s.VideoProgress;
            var pulse = s.RewardEarned ? 0f : 14f * MathF.Sin(s.Elapsed * 4f);
            videoMark.size = new Vector2(300 + pulse, 300 + pulse);
            if (seconds != drawnSeconds)
            {
                videoCountdown.text = s.RewardEarned ? Strings.Get("ad.rewardEarned") : Strings.Format("ad.rewardIn", seconds);
                videoHint.text = Strings.Get(s.RewardEarned ? "ad.closeToReturn" : "ad.watchToEnd");
            }
        }
        drawnSeconds = seconds;
    }

    private void Build()
    {
        var root = gameObject.AddComponent<UiElement>();
        root.stretch = true;
        root.layer = Layer;

        BuildBanner();
        BuildInterstitial();
        BuildVideo();
    }

    private void BuildBanner()
    {
        bannerObject = gameObject.CreateChild("AdBanner");
        banner = Place(bannerObject, new(0.5f, 1f), new(0.5f, 1f), Vector2.Zero, new(UiSystem.ReferenceSize.X, BannerHeight));
        // Eats presses, so a tap on the strip never reaches the board beneath; it is not a button.
        var background = Paint(bannerObject, Rgba.Black, raycast: true);

        var edge = bannerObject.CreateChild("AdBannerEdge");
        bannerEdge = Fill(edge);
        Paint(edge, Rgba.White);

        badges.Add(Badge(bannerObject, "AdBannerBadge", new(24, 0), new(64, 40), 28, new(0f, 0.5f)));
        var mark = Mark(bannerObject, "AdBannerMark", new(0f, 0.5f), new(0f, 0.5f), new(112, 0), 72, 44, out var letter);
        var brand = Label(bannerObject, "AdBannerBrand", new(0f, 0.5f), new(0f, 0.5f), new(208, -20), new(1100, 40), 34, Rgba.White, TextAlign.Left);
        var tagline = Label(bannerObject, "AdBannerTagline", new(0f, 0.5f), new(0f, 0.5f), new(208, 20), new(1100, 34), 28, SoftWhite, TextAlign.Left);
        // What follows the badge along the strip moves over as far as a language's longer word widens it.
        bannerAfterBadge = [mark.GetComponent<UiElement>()!, brand.GetComponent<UiElement>()!, tagline.GetComponent<UiElement>()!];
        bannerAfterBadgeAt = [.. bannerAfterBadge.Select(e => e.offset)];
        Label(bannerObject, "AdBannerSponsored", new(1f, 0.5f), new(1f, 0.5f), new(-28, 0), new(300, 34), 28, SoftWhite, TextAlign.Right).Translate("ad.sponsored");
        bannerLook = new Look { Background = background, Mark = mark, Letter = letter, Brand = brand, Tagline = tagline };
        bannerObject.SetActive(false);
    }

    private void BuildInterstitial()
    {
        interstitialObject = gameObject.CreateChild("AdInterstitial");
        Fill(interstitialObject).modal = true;
        Paint(interstitialObject, Rgba.Black.WithAlpha(215), raycast: true);

        var card = interstitialObject.CreateChild("AdInterstitialCard");
        Place(card, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(1180, 760));
        var background = Paint(card, Rgba.Black, raycast: true, roundness: 0.06f);

        badges.Add(Badge(card, "AdInterstitialBadge", new(28, 28), new(72, 44), 30, new(0f, 0f)));
        var mark = Mark(card, "AdInterstitialMark", new(0.5f, 0.36f), new(0.5f, 0.5f), Vector2.Zero, 260, 160, out var letter);
        var brand = Label(card, "AdInterstitialBrand", new(0.5f, 0.66f), new(0.5f, 0.5f), Vector2.Zero, new(1100, 80), 72, Rgba.White);
        var tagline = Label(card, "AdInterstitialTagline", new(0.5f, 0.77f), new(0.5f, 0.5f), Vector2.Zero, new(1100, 50), 40, SoftWhite);
        interstitialHint = Label(card, "AdInterstitialHint", new(0.5f, 0.92f), new(0.5f, 0.5f), Vector2.Zero, new(1100, 40), 28, SoftWhite);
        interstitialLook = new Look { Background = background, Mark = mark, Letter = letter, Brand = brand, Tagline = tagline };

        interstitialClose = CloseButton(card, "AdInterstitialClose", new(-24, 24));
        interstitialClose.SetActive(false);
        interstitialObject.SetActive(false);
    }

    private void BuildVideo()
    {
        videoObject = gameObject.CreateChild("AdVideo");
        Fill(videoObject).modal = true;
        Paint(videoObject, Rgba.Black, raycast: true);

        var frame = videoObject.CreateChild("AdVideoFrame");
        Place(frame, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -20), new(1440, 810));
        var background = Paint(frame, Rgba.Black);

        badges.Add(Badge(frame, "AdVideoBadge", new(28, 28), new(72, 44), 30, new(0f, 0f)));
        var mark = Mark(frame, "AdVideoMark", new(0.5f, 0.4f), new(0.5f, 0.5f), Vector2.Zero, 300, 180, out var letter);
        videoMark = mark.GetComponent<UiElement>()!;
        var brand = Label(frame, "AdVideoBrand", new(0.5f, 0.72f), new(0.5f, 0.5f), Vector2.Zero, new(1300, 90), 80, Rgba.White);
        var tagline = Label(frame, "AdVideoTagline", new(0.5f, 0.82f), new(0.5f, 0.5f), Vector2.Zero, new(1300, 50), 44, SoftWhite);
        videoLook = new Look { Background = background, Mark = mark, Letter = letter, Brand = brand, Tagline = tagline };

        var pill = frame.CreateChild("AdVideoCountdown");
        Place(pill, new(1f, 0f), new(1f, 0f), new(-28, 28), new(320, 56));
        Paint(pill, Rgba.Black.WithAlpha(150), roundness: 0.5f);
        videoCountdown = Label(pill, "AdVideoCountdownText", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(300, 56), 30, Rgba.White);

        var track = frame.CreateChild("AdVideoBarTrack");
        Place(track, new(0.5f, 1f), new(0.5f, 1f), Vector2.Zero, new(1440, 14));
        Paint(track, Rgba.Hex(0x3A3A3A));
        var bar = track.CreateChild("AdVideoBar");
        Fill(bar);
        videoBar = Paint(bar, BadgeColour);
        videoBar.fillAmount = 0f;

        videoHint = Label(videoObject, "AdVideoHint", new(0.5f, 1f), new(0.5f, 1f), new(0, -40), new(1400, 44), 32, SoftWhite);
        CloseButton(videoObject, "AdVideoClose", new(-32, 32));
        videoObject.SetActive(false);
    }

    /// <summary>The close button: a cross and, as every button of the game has, its key (Esc).</summary>
    private GameObject CloseButton(GameObject parent, string name, Vector2 offset)
    {
        var o = parent.CreateChild(name);
        Place(o, new(1f, 0f), new(1f, 0f), offset, new(172, 76));
        var normal = Rgba.Hex(0x1E1E1E, 220);
        Paint(o, normal, raycast: true, roundness: 1f);
        var button = o.AddComponent<UiButton>();
        button.normalColor = normal;
        button.hoverColor = Rgba.Hex(0x3C3C3C, 235);
        button.pressedColor = Rgba.Hex(0x101010, 240);
        button.actions = [Controls.Back.Action];
        button.onClick = () => service.Close();
        Label(o, name + "Text", new(0f, 0.5f), new(0f, 0.5f), new(12, -2), new(64, 76), 60, Rgba.White).text = "\u00D7";
        var chip = o.CreateChild(name + "Key");
        Place(chip, new(1f, 0.5f), new(1f, 0.5f), new(-12, 0), new(88, 52));
        Paint(chip, Rgba.White.WithAlpha(40), roundness: 0.5f);
        Label(chip, name + "KeyText", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(88, 52), 28, SoftWhite).Translate("key.escape");
        return o;
    }

    /// <summary>The small yellow "Ad" tag that marks every advertisement.</summary>
    private static (UiElement Box, UiText Text, float Width) Badge(GameObject parent, string name, Vector2 offset, Vector2 size, float fontSize, Vector2 anchor)
    {
        var o = parent.CreateChild(name);
        var box = Place(o, anchor, anchor, offset, size);
        Paint(o, BadgeColour, roundness: 0.35f);
        var text = Label(o, name + "Text", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, size, fontSize, BadgeText).Translate("ad.badge");
        var badge = (box, text, size.X);
        Fit(badge);
        return badge;
    }

    private readonly List<(UiElement Box, UiText Text, float Width)> badges = new();
    private UiElement[] bannerAfterBadge = [];
    private Vector2[] bannerAfterBadgeAt = [];

    /// <summary>
    /// A badge as wide as its word needs (the font is not measured here: a generous width per letter, a full em for a
    /// wide character); returns how much wider than drawn for "Ad" it is.
    /// </summary>
    private static float Fit((UiElement Box, UiText Text, float Width) badge)
    {
        var ems = 0f;
        foreach (var c in badge.Text.text) ems += c >= 0x1100 ? 1f : 0.5f;
        var width = Math.Max(badge.Width, ems * badge.Text.fontSize + badge.Text.fontSize * 0.8f);
        badge.Box.size = new Vector2(width, badge.Box.size.Y);
        badge.Text.GetComponent<UiElement>()!.size = badge.Box.size;
        return width - badge.Width;
    }

    public void Retranslate()
    {
        foreach (var b in badges)
        {
            var wider = Fit(b);
            if (b.Box.gameObject.name != "AdBannerBadge") continue;
            for (var i = 0; i < bannerAfterBadge.Length; i++) bannerAfterBadge[i].offset = bannerAfterBadgeAt[i] + new Vector2(wider, 0);
        }
        drawnSeconds = -1;
    }

    /// <summary>A rounded tile with the product's initial, standing in for its logo.</summary>
    private static UiImage Mark(GameObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 offset, float side, float fontSize, out UiText letter)
    {
        var o = parent.CreateChild(name);
        Place(o, anchor, pivot, offset, new(side, side));
        var image = Paint(o, Rgba.White, roundness: 0.25f);
        var text = o.CreateChild(name + "Letter");
        Fill(text);
        letter = text.AddComponent<UiText>();
        letter.fontSize = fontSize;
        return image;
    }

    private static UiText Label(GameObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size, float fontSize, Rgba colour, TextAlign align = TextAlign.Center)
    {
        var o = parent.CreateChild(name);
        Place(o, anchor, pivot, offset, size);
        var t = o.AddComponent<UiText>();
        t.fontSize = fontSize;
        t.color = colour;
        t.align = align;
        return t;
    }

    private static UiElement Place(GameObject o, Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size)
    {
        var e = o.AddComponent<UiElement>();
        e.anchor = anchor;
        e.pivot = pivot;
        e.offset = offset;
        e.size = size;
        return e;
    }

    private static UiElement Fill(GameObject o)
    {
        var e = o.AddComponent<UiElement>();
        e.stretch = true;
        return e;
    }

    private static UiImage Paint(GameObject o, Rgba colour, bool raycast = false, float roundness = 0f)
    {
        var image = o.AddComponent<UiImage>();
        image.color = colour;
        image.raycastTarget = raycast;
        image.roundness = roundness;
        image.preserveAspect = false;
        return image;
    }
}
