using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Ui;
using Pairpath.Scenes;

namespace Pairpath.Platform;

/// <summary>
/// Short messages in the window that need no answer: something the player asked for did not happen, or something
/// went wrong in the background. They stand above every screen and advertisement, along the top edge (where no screen
/// keeps a button), newest highest; they take no presses and no keys. Any part of the game posts one with <see cref="Show"/> (on the
/// game thread); one set per scene, made with the scene.
/// </summary>
public sealed class Notices : Component
{
    /// <summary>How long a notice stays up by default.</summary>
    public const float DefaultSeconds = 5f;

    /// <summary>At most this many are up at once; a new one pushes out the oldest.</summary>
    public const int MaxShown = 3;

    /// <summary>UI layer: above the advertisements' overlay.</summary>
    public const int Layer = 1100;

    private const float FadeSeconds = 0.25f;
    private const float Height = 64f;
    private const float Gap = 12f;
    private const float FontSize = 30f;
    private static readonly Rgba Background = Rgba.Hex(0x0B1722, 235);

    private readonly List<Notice> shown = new();
    private Notices() { }

    /// <summary>The scene's notices, made once with the scene.</summary>
    public static Notices Create(Scene scene)
    {
        var o = scene.CreateObject("Notices");
        var root = o.AddComponent<UiElement>();
        root.stretch = true;
        root.layer = Layer;
        return o.AddComponent(new Notices());
    }

    public static Notices? Of(Scene scene) => scene.FindComponent<Notices>();

    /// <summary>
    /// Shows a line of text for <paramref name="seconds"/> (<see cref="float.PositiveInfinity"/> keeps it up until it is
    /// closed); null in a scene without notices. The same text already up is shown again rather than twice.
    /// </summary>
    public static Notice? Show(Scene scene, string text, float seconds = DefaultSeconds) => Of(scene)?.Post(text, seconds);

    /// <summary>The notices up now, oldest first.</summary>
    public IReadOnlyList<Notice> Shown => shown;

    public Notice Post(string text, float seconds = DefaultSeconds)
    {
        foreach (var n in shown)
            if (n.Text == text && !n.Closing)
            {
                n.Renew(seconds, FadeSeconds);
                return n;
            }
        if (shown.Count >= MaxShown) Remove(shown[0]);
        var notice = new Notice(this, Build(text), text, seconds);
        shown.Add(notice);
        Arrange();
        return notice;
    }

    public override void Update()
    {
        var dt = scene.Time.deltaTime;
        for (var n = shown.Count - 1; n >= 0; n--)
        {
            var notice = shown[n];
            notice.Age += dt;
            if (notice.Age >= notice.Seconds + FadeSeconds) Remove(notice);
            else notice.Element.alpha = Math.Clamp(Math.Min(notice.Age, notice.Seconds + FadeSeconds - notice.Age) / FadeSeconds, 0f, 1f);
        }
    }

    internal void Remove(Notice notice)
    {
        if (!shown.Remove(notice)) return;
        scene.Destroy(notice.Element.gameObject);
        Arrange();
    }

    // Newest at the top, each older one a line lower.
    private void Arrange()
    {
        var y = 18f;
        for (var n = shown.Count - 1; n >= 0; n--)
        {
            shown[n].Element.offset = new Vector2(0f, y);
            y += Height + Gap;
        }
    }

    private UiElement Build(string text)
    {
        var o = gameObject.CreateChild("Notice");
        var e = o.AddComponent<UiElement>();
        e.anchor = new Vector2(0.5f, 0f);
        e.pivot = new Vector2(0.5f, 0f);
        // The font is not measured here: a generous width per letter (a full em for a wide one: kana, hanzi, hangul),
        // so the line always fits its strip.
        var ems = 0f;
        foreach (var c in text) ems += c >= 0x1100 ? 1f : 0.5f;
        e.size = new Vector2(Math.Clamp(ems * FontSize + 80f, 360f, 1800f), Height);
        e.alpha = 0f;
        var image = o.AddComponent<UiImage>();
        image.color = Background;
        image.roundness = 0.5f;
        image.raycastTarget = false;
        var label = o.CreateChild("NoticeText");
        label.AddComponent<UiElement>().stretch = true;
        var t = label.AddComponent<UiText>();
        t.text = text;
        t.fontSize = FontSize;
        t.color = Theme.Text;
        return e;
    }
}

/// <summary>One notice up in the window.</summary>
public sealed class Notice
{
    private readonly Notices owner;

    internal Notice(Notices owner, UiElement element, string text, float seconds)
    {
        this.owner = owner;
        Element = element;
        Text = text;
        Seconds = seconds;
    }

    public string Text { get; }
    internal UiElement Element { get; }
    internal float Seconds { get; private set; }
    internal float Age { get; set; }
    internal bool Closing => Age > Seconds;

    /// <summary>Up again for this long from now, without fading in again.</summary>
    internal void Renew(float seconds, float fade)
    {
        Age = Math.Min(Age, fade);
        Seconds = Age + seconds;
    }

    /// <summary>Takes the notice down now.</summary>
    public void Close() => owner.Remove(this);
}
