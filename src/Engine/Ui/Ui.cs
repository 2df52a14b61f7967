using System.Numerics;
using Pairpath.Engine.Input;
using Pairpath.Engine.Rendering;

namespace Pairpath.Engine.Ui;

public readonly record struct UiRect(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
}

/// <summary>
/// Places a UI object inside its parent's rectangle (or the canvas), in reference pixels of a 1920 x 1080
/// canvas, y down. Either stretched over the parent with margins, or anchored at a point with a pivot.
/// </summary>
public sealed class UiElement : Component
{
    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 offset;
    public Vector2 size = new(100, 100);
    public bool stretch;
    /// <summary>Insets from the parent's left, top, right, bottom when stretched.</summary>
    public Vector4 margins;
    /// <summary>Opacity applied to this element and everything under it.</summary>
    public float alpha = 1f;
    /// <summary>While a modal element is shown, nothing drawn beneath it (the world included) answers the pointer or keys.</summary>
    public bool modal;
    /// <summary>On a root element: higher layers draw above lower ones and take the pointer first; equal layers keep creation order.</summary>
    public int layer;

    internal int drawIndex;
    internal UiRect rect;

    /// <summary>The rectangle in reference pixels, as laid out for the last frame.</summary>
    public UiRect Rect => rect;
}

public enum TextAlign { Left, Center, Right }

/// <summary>A line of text in the scene's font, centred vertically in its element.</summary>
public sealed class UiText : Component
{
    public string text = "";
    public float fontSize = 36;
    public Rgba color = Rgba.White;
    public TextAlign align = TextAlign.Center;
    /// <summary>A text wider than its element is drawn smaller until it fits (a name the player typed).</summary>
    public bool shrinkToFit;
}

/// <summary>A picture or a plain rounded rectangle, filled horizontally by <see cref="fillAmount"/>.</summary>
public sealed class UiImage : Component
{
    private float fill = 1f;

    public Picture? sprite;
    public Rgba color = Rgba.White;
    public float roundness;
    /// <summary>Whether a press over the image stops there (a dialog's card does; a decoration need not).</summary>
    public bool raycastTarget = true;
    /// <summary>Keep the picture's proportions inside the element.</summary>
    public bool preserveAspect = true;

    public float fillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>A clickable element bound to a handler with no arguments, with hover and pressed looks and an optional key.</summary>
public sealed class UiButton : Component
{
    public Action? onClick;
    public Key key = Key.None;
    /// <summary>A second key for the same action, e.g. Esc as well as Enter to close a pause.</summary>
    public Key altKey = Key.None;
    public bool interactable = true;
    public Rgba normalColor = Rgba.Hex(0x3A7BD5);
    public Rgba hoverColor = Rgba.Hex(0x4C8DE6);
    public Rgba pressedColor = Rgba.Hex(0x2A5FAA);

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>The colour its image should show now.</summary>
    public Rgba CurrentColor => !interactable ? normalColor.Scale(0.6f) : IsPressed ? pressedColor : IsHovered ? hoverColor : normalColor;
}

/// <summary>Lays out, hit-tests and dispatches the UI. Draw order is the hierarchy, depth first; roots by layer, then in creation order.</summary>
public sealed class UiSystem
{
    public static readonly Vector2 ReferenceSize = new(1920, 1080);

    private readonly Scene scene;
    private readonly List<UiElement> drawList = new();
    private readonly List<UiElement> roots = new();
    private UiButton? pressed;

    private static readonly Comparison<UiElement> RootOrder =
        static (a, b) => a.layer != b.layer ? a.layer.CompareTo(b.layer) : a.order.CompareTo(b.order);

    internal UiSystem(Scene scene) => this.scene = scene;

    /// <summary>Active UI elements in draw order, as laid out by the last <see cref="Layout"/>.</summary>
    public IReadOnlyList<UiElement> DrawList => drawList;

    public float Scale(Vector2 screen) => Math.Max(1e-4f, Math.Min(screen.X / ReferenceSize.X, screen.Y / ReferenceSize.Y));

    public Vector2 CanvasSize(Vector2 screen) => screen / Scale(screen);

    public UiRect ToScreen(UiRect r)
    {
        var s = Scale(scene.ScreenSize);
        return new UiRect(r.X * s, r.Y * s, r.W * s, r.H * s);
    }

    /// <summary>Rebuilds the draw list and every element's rectangle for the current screen size.</summary>
    public void Layout()
    {
        drawList.Clear();
        roots.Clear();
        var canvas = CanvasSize(scene.ScreenSize);
        var whole = new UiRect(0, 0, canvas.X, canvas.Y);
        var list = scene.ComponentList;
        var layered = false;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is UiElement e && e.IsAlive && IsRoot(e) && e.gameObject.activeInHierarchy)
            {
                roots.Add(e);
                layered |= e.layer != 0;
            }
        }
        if (layered) roots.Sort(RootOrder);
        for (var i = 0; i < roots.Count; i++) Visit(roots[i].transform, whole);
    }

    // A root has no element above it; plain objects in between (a panel's container) do not count.
    private static bool IsRoot(UiElement e)
    {
        for (var t = e.transform.parent; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<UiElement>() is not null) return false;
        return true;
    }

    private void Visit(Transform t, UiRect parentRect)
    {
        var o = t.gameObject;
        if (!o.activeSelf || !o.IsAlive) return;
        var e = o.GetComponent<UiElement>();
        if (e is not null)
        {
            e.rect = Place(e, parentRect);
            e.drawIndex = drawList.Count;
            drawList.Add(e);
            parentRect = e.rect;
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], parentRect);
    }

    private static UiRect Place(UiElement e, UiRect p)
    {
        if (e.stretch)
            return new UiRect(p.X + e.margins.X, p.Y + e.margins.Y,
                Math.Max(0, p.W - e.margins.X - e.margins.Z), Math.Max(0, p.H - e.margins.Y - e.margins.W));
        var ax = p.X + e.anchor.X * p.W + e.offset.X - e.pivot.X * e.size.X;
        var ay = p.Y + e.anchor.Y * p.H + e.offset.Y - e.pivot.Y * e.size.Y;
        return new UiRect(ax, ay, e.size.X, e.size.Y);
    }

    /// <summary>Effective opacity of an element: its own times its ancestors'.</summary>
    public static float Alpha(UiElement e)
    {
        var a = e.alpha;
        for (var t = e.transform.parent; t is not null; t = t.parent)
        {
            var pe = t.gameObject.GetComponent<UiElement>();
            if (pe is not null) a *= pe.alpha;
        }
        return a;
    }

    /// <summary>
    /// The top-most element under a screen point that stops a press, or null. An open modal stops every
    /// press that nothing above it takes, wherever it lands.
    /// </summary>
    public UiElement? HitTest(Vector2 screenPoint)
    {
        var p = screenPoint / Scale(scene.ScreenSize);
        for (var i = drawList.Count - 1; i >= 0; i--)
        {
            var e = drawList[i];
            if (!e.IsAlive || !e.gameObject.activeInHierarchy) continue;
            if (e.modal) return e;
            if (!e.rect.Contains(p)) continue;
            if (e.GetComponent<UiButton>() is not null) return e;
            var image = e.GetComponent<UiImage>();
            if (image is not null && image.raycastTarget) return e;
        }
        return null;
    }

    internal void DispatchInput()
    {
        Layout();
        var input = scene.Input;
        var hit = HitTest(input.mousePosition);
        var hovered = hit?.GetComponent<UiButton>();
        if (hovered is not null && !hovered.interactable) hovered = null;

        for (var i = 0; i < drawList.Count; i++)
        {
            var b = drawList[i].GetComponent<UiButton>();
            if (b is not null) b.IsHovered = ReferenceEquals(b, hovered);
        }

        if (input.PointerDown)
        {
            if (hit is not null) input.Consumed = true;
            pressed = hovered;
            if (pressed is not null) pressed.IsPressed = true;
        }
        if (input.PointerUp && pressed is not null)
        {
            var p = pressed;
            p.IsPressed = false;
            pressed = null;
            if (ReferenceEquals(p, hovered) && p.IsAlive && p.gameObject.activeInHierarchy)
            {
                input.Consumed = true;
                p.onClick?.Invoke();
                Layout(); // the handler may have switched panels
            }
        }
        else if (!input.PointerHeld && !input.PointerDown && pressed is not null)
        {
            pressed.IsPressed = false;
            pressed = null;
        }

        var keys = input.KeysPressed;
        if (keys.Length == 0) return;
        if (ModalIndex() >= 0) input.Consumed = true; // keys under an open modal are not for the world
        foreach (var k in keys)
        {
            var b = FindKeyButton(k);
            if (b is null) continue;
            input.Consumed = true;
            b.onClick?.Invoke();
            Layout(); // the handler may have switched panels
        }
    }

    /// <summary>The top-most reachable button bound to a key: nothing beneath an open modal answers.</summary>
    public UiButton? FindKeyButton(Key key)
    {
        var floor = ModalIndex();
        for (var i = drawList.Count - 1; i >= 0 && i >= floor; i--)
        {
            var e = drawList[i];
            if (!e.gameObject.activeInHierarchy) continue;
            var b = e.GetComponent<UiButton>();
            if (b is not null && (b.key == key || b.altKey == key) && key != Key.None && b.interactable) return b;
        }
        return null;
    }

    private int ModalIndex()
    {
        for (var i = drawList.Count - 1; i >= 0; i--)
        {
            var e = drawList[i];
            if (e.modal && e.IsAlive && e.gameObject.activeInHierarchy) return i;
        }
        return -1;
    }

    /// <summary>Screen centre of a UI object as laid out now, for scripted clicks.</summary>
    public Vector2 ScreenCenter(UiElement e)
    {
        Layout();
        return e.rect.Center * Scale(scene.ScreenSize);
    }
}
