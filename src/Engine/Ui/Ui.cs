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
    /// <summary>The renderer's hash of what the element drew last, and since when (a timestamp) it has drawn that.</summary>
    internal ulong drawnLook;
    internal long drawnSince;
    /// <summary>How many times in a row it changed soon after going into the renderer's layer.</summary>
    internal int drawnStrikes;

    /// <summary>The rectangle in reference pixels, as laid out for the last frame.</summary>
    public UiRect Rect => rect;
}

public enum TextAlign { Left, Center, Right }

/// <summary>A line of text in the scene's font, centred vertically in its element.</summary>
public sealed class UiText : Component
{
    // A number set by SetNumber lives in this buffer; its string is made only when someone reads text.
    private string? asString = "";
    private char[]? chars;
    private int length;

    public string text
    {
        get => asString ??= new string(chars!, 0, length);
        set => asString = value ?? "";
    }

    // The text in drawing order, made again only when the text changes (Bidi: a right-to-left name).
    private string? visualOf, visual;

    internal ReadOnlySpan<char> Visual()
    {
        var s = text;
        if (!ReferenceEquals(s, visualOf)) (visualOf, visual) = (s, Rendering.Bidi.Visual(s));
        return visual;
    }

    /// <summary>What is drawn: the text, or the number set by <see cref="SetNumber"/> without a string made of it.</summary>
    public ReadOnlySpan<char> Chars => asString is not null ? asString.AsSpan() : chars.AsSpan(0, length);

    /// <summary>
    /// Shows the prefix, a whole number and the suffix, written into a buffer the label keeps: a number that changes in
    /// every frame or on every match (a score, a stock, a bonus counting up) then costs no new string.
    /// </summary>
    public void SetNumber(long value, string prefix = "", string suffix = "")
    {
        var need = prefix.Length + NumberStyle.MaxLength + suffix.Length; // a long's digits, its sign and separators
        if (chars is null || chars.Length < need) chars = new char[Math.Max(need, 24)];
        prefix.CopyTo(chars);
        NumberStyle.TryWrite(value, chars.AsSpan(prefix.Length), out var written);
        suffix.CopyTo(chars.AsSpan(prefix.Length + written));
        length = prefix.Length + written + suffix.Length;
        asString = null;
    }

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
    /// <summary>Draw only the outline of a plain shape, this thick in reference pixels (0 = filled).</summary>
    public float outline;

    public float fillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>
/// A line through points of the element given as fractions of its rectangle ((0, 0) its top left, (1, 1) its bottom
/// right), so it follows the layout at every size: each stretch a thick segment with round ends, which also round the
/// joints. Drawn over the element's own picture, if it has one, and under its text. It takes no presses.
/// </summary>
public sealed class UiPolyline : Component
{
    public readonly List<System.Numerics.Vector2> points = new();
    /// <summary>Thickness in reference pixels.</summary>
    public float width = 6f;
    public Rgba color = Rgba.White;
}

/// <summary>
/// Marks an element that takes typing (a name field). While it shows in the top-most open modal, the keys that type
/// or edit text (letters, digits, Space, Backspace) are its own: no button bound to them fires and they move no focus;
/// Enter, Esc and the arrows still reach the dialog's buttons. The element reads what was typed from the input itself.
/// </summary>
public sealed class UiTextInput : Component
{
}

/// <summary>A clickable element bound to a handler with no arguments, with hover and pressed looks and an optional key.</summary>
public sealed class UiButton : Component
{
    public Action? onClick;
    public Key key = Key.None;
    /// <summary>A second key for the same action, e.g. Esc as well as Enter to close a pause.</summary>
    public Key altKey = Key.None;
    /// <summary>Actions that press it as well, by every key and gamepad button the game binds to them.</summary>
    public InputAction[] actions = [];
    /// <summary>A focus may start here when the screen has no main button; false for a button off to the side (a corner's).</summary>
    public bool startsFocus = true;
    /// <summary>
    /// Where the arrows take the focus from here (left, right, up, down), when set and within reach, before the nearest
    /// button that way: for a row the nearest-button rule passes over, as a pair of small buttons under a wide one.
    /// </summary>
    public readonly UiButton?[] next = new UiButton?[4];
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

    private static readonly Vector2[] Directions = [new(-1, 0), new(1, 0), new(0, -1), new(0, 1)];

    /// <summary>The fallback fonts in the order they are asked for a character the UI font lacks; null: as the host was given them.</summary>
    public IReadOnlyList<string>? FontFallbacks { get; set; }

    private readonly Scene scene;
    private readonly List<UiElement> drawList = new();
    private readonly List<UiElement> roots = new();
    private readonly List<UiElement> allRoots = new();  // active or not, as of rootsSeen
    private int rootsSeen = -1;
    private UiButton? pressed;
    private UiButton? focused;
    private bool focusShown;

    private static readonly Comparison<UiElement> RootOrder =
        static (a, b) => a.layer != b.layer ? a.layer.CompareTo(b.layer) : a.order.CompareTo(b.order);

    internal UiSystem(Scene scene) => this.scene = scene;

    /// <summary>Active UI elements in draw order, as laid out by the last <see cref="Layout"/>.</summary>
    public IReadOnlyList<UiElement> DrawList => drawList;

    /// <summary>
    /// The smallest scale the canvas is drawn at while the screen leaves room for <see cref="MinCanvas"/>: below the
    /// scale that fits the reference canvas, text would shrink past what can be read. 0 for none.
    /// </summary>
    public float MinScale { get; set; }

    /// <summary>The smallest canvas, in reference pixels, that every screen's layout fits in (with <see cref="MinScale"/>).</summary>
    public Vector2 MinCanvas { get; set; } = ReferenceSize;

    /// <summary>
    /// Screen pixels per reference pixel: the reference canvas fitted to the screen, but never less than
    /// <see cref="MinScale"/> unless the screen is too small even for <see cref="MinCanvas"/> at that scale.
    /// </summary>
    public float Scale(Vector2 screen)
    {
        var fit = Math.Min(screen.X / ReferenceSize.X, screen.Y / ReferenceSize.Y);
        var room = Math.Min(screen.X / Math.Max(1, MinCanvas.X), screen.Y / Math.Max(1, MinCanvas.Y));
        return Math.Max(1e-4f, Math.Max(fit, Math.Min(MinScale, room)));
    }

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
        // Which elements are roots changes only with the hierarchy; finding them means a walk up from every element,
        // hidden dialogs' included, which is not a walk for every frame.
        if (rootsSeen != scene.HierarchyVersion) FindRoots();
        var layered = false;
        foreach (var e in allRoots)
        {
            if (e.IsAlive && e.gameObject.activeInHierarchy)
            {
                roots.Add(e);
                layered |= e.layer != 0;
            }
        }
        if (layered) roots.Sort(RootOrder);
        for (var i = 0; i < roots.Count; i++) Visit(roots[i].transform, whole);
    }

    private void FindRoots()
    {
        allRoots.Clear();
        var list = scene.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is UiElement e && e.IsAlive && IsRoot(e)) allRoots.Add(e);
        rootsSeen = scene.HierarchyVersion;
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

        if (input.PointerMoved || input.PointerDown) focusShown = false; // the mouse took over

        var floor = ModalIndex();
        if (floor >= 0)
        {
            input.WorldBlocked = true; // keys and gamepad under an open modal are not for the world
            if (input.KeysPressed.Length > 0) input.Consumed = true;
            if (input.KeysPressed.Length + input.KeysRepeated.Length > 0 && TakesText(floor)) TakeTypingKeys(input);
        }
        DispatchKeys(input);
        Navigate(input);
    }

    private void DispatchKeys(InputState input)
    {
        // A focus the player moved to takes the confirming keys before the buttons bound to them.
        if (input.Bindings.Navigation is { } nav && Focused is { } f && PressesFocus(input, nav))
        {
            TakePress(input, nav);
            Press(input, f);
        }

        var keys = input.KeysPressed;
        for (var n = 0; n < keys.Length; n++)
        {
            var k = keys[n];
            if (input.IsTaken(k)) continue;
            var b = FindKeyButton(k, input.PressModifiers(n));
            if (b is null) continue;
            input.Take(k);
            Press(input, b);
        }

        if (input.PadFresh == GamepadButtons.None) return;
        var all = input.Bindings.All;
        for (var a = 0; a < all.Count; a++)
        {
            var binding = all[a];
            if (binding.Repeats || (binding.Pad & input.PadFresh) == GamepadButtons.None) continue;
            var b = FindActionButton(binding.Action);
            if (b is null) continue;
            input.Take(binding.Pad);
            Press(input, b);
        }
    }

    private void Press(InputState input, UiButton b)
    {
        input.Consumed = true;
        b.onClick?.Invoke();
        Layout(); // the handler may have switched panels
    }

    // The arrows, WASD, d-pad and stick move a focus over the buttons of an open modal; the first press shows it. So does
    // a confirming key or button that found nothing to press, on a screen without a main button (the choice of mode).
    private void Navigate(InputState input)
    {
        if (input.Bindings.Navigation is not { } nav) return;
        if (!focusShown && PressesFocus(input, nav) && ModalIndex() >= 0)
        {
            TakePress(input, nav);
            focusShown = true;
        }
        for (var d = 0; d < Directions.Length; d++)
        {
            var action = d switch { 0 => nav.Left, 1 => nav.Right, 2 => nav.Up, _ => nav.Down };
            var direction = Directions[d];
            if (!input.Fired(action)) continue;
            var floor = ModalIndex();
            if (floor < 0) return; // no dialog: the moves are the world's
            input.Take(action);
            var from = Focused;
            focusShown = true;
            focused = from is null ? DefaultFocus(floor)
                : from.next[d] is { } linked && Reachable(linked, floor) ? linked
                : Nearest(from, direction, floor) ?? from;
        }
    }

    private static bool PressesFocus(InputState input, UiNavigation nav) => input.Fired(nav.Main) || input.Fired(nav.Press);

    private static void TakePress(InputState input, UiNavigation nav)
    {
        input.Take(nav.Main);
        input.Take(nav.Press);
    }

    /// <summary>
    /// The button the player moved the focus to with keys or gamepad, or null while the mouse is in use or no modal is
    /// open. When its button goes away, the focus passes to the new screen's main button.
    /// </summary>
    public UiButton? Focused
    {
        get
        {
            if (!focusShown) return null;
            var floor = ModalIndex();
            if (floor < 0) return null;
            if (focused is null || !Reachable(focused, floor)) focused = DefaultFocus(floor);
            return focused;
        }
    }

    /// <summary>
    /// Where a focus starts, before the screen's main button, while it is within reach (a grid's cursor cell, so that
    /// the first move starts from the cell the player left); null for none.
    /// </summary>
    public UiButton? FocusStart { get; set; }

    /// <summary>
    /// Puts the keys' focus back on a button, as shown, where a screen that closed had found it (a dialog opened over
    /// it and closed again): the player carries on from the button they left. It counts once its screen is up again.
    /// </summary>
    public void Refocus(UiButton button)
    {
        focused = button;
        focusShown = true;
    }

    private bool Reachable(UiButton b, int floor)
    {
        if (!b.IsAlive || !b.interactable || !b.gameObject.activeInHierarchy) return false;
        var e = b.GetComponent<UiElement>();
        return e is not null && e.drawIndex >= floor && e.drawIndex < drawList.Count && ReferenceEquals(drawList[e.drawIndex], e);
    }

    /// <summary>
    /// The start set for it, else the screen's main button (the one Enter presses), else the top-most, left-most button that may start a focus,
    /// else the top-most, left-most of all.
    /// </summary>
    private UiButton? DefaultFocus(int floor)
    {
        if (FocusStart is { } start && Reachable(start, floor)) return start;
        var main = scene.Input.Bindings.Navigation is { } nav ? FindActionButton(nav.Main) : null;
        if (main is not null) return main;
        return FirstButton(floor, starting: true) ?? FirstButton(floor, starting: false);
    }

    private UiButton? FirstButton(int floor, bool starting)
    {
        UiButton? best = null;
        var bestAt = Vector2.Zero;
        for (var i = drawList.Count - 1; i >= 0 && i >= floor; i--)
        {
            var b = drawList[i].GetComponent<UiButton>();
            if (b is null || !Reachable(b, floor) || (starting && !b.startsFocus)) continue;
            var at = drawList[i].rect.Center;
            if (best is null || at.Y < bestAt.Y - 1 || (Math.Abs(at.Y - bestAt.Y) <= 1 && at.X < bestAt.X))
            {
                best = b;
                bestAt = at;
            }
        }
        return best;
    }

    /// <summary>
    /// The nearest button in a direction: among those within 45 degrees of it if there are any, else among all that lie
    /// that way at all, the one least far along and aside; null when there is none.
    /// </summary>
    private UiButton? Nearest(UiButton from, Vector2 direction, int floor)
    {
        var c = from.GetComponent<UiElement>()!.rect.Center;
        UiButton? best = null;
        var bestScore = float.PositiveInfinity;
        var bestInCone = false;
        for (var i = drawList.Count - 1; i >= 0 && i >= floor; i--)
        {
            var b = drawList[i].GetComponent<UiButton>();
            if (b is null || ReferenceEquals(b, from) || !Reachable(b, floor)) continue;
            var v = drawList[i].rect.Center - c;
            var along = Vector2.Dot(v, direction);
            if (along < 1) continue;
            var across = Math.Abs(v.X * direction.Y - v.Y * direction.X);
            var inCone = across <= along;
            var score = along + 2 * across;
            if ((inCone && !bestInCone) || (inCone == bestInCone && score < bestScore))
            {
                best = b;
                bestScore = score;
                bestInCone = inCone;
            }
        }
        return best;
    }

    /// <summary>
    /// The top-most reachable button for an action: one given that action, or for an action that presses key buttons
    /// one bound directly to one of its keys.
    /// </summary>
    public UiButton? FindActionButton(InputAction action)
    {
        var binding = scene.Input.Bindings[action];
        var floor = ModalIndex();
        for (var i = drawList.Count - 1; i >= 0 && i >= floor; i--)
        {
            var e = drawList[i];
            if (!e.gameObject.activeInHierarchy) continue;
            var b = e.GetComponent<UiButton>();
            if (b is null || !b.interactable) continue;
            if (Array.IndexOf(b.actions, action) >= 0) return b;
            if (binding.PressesKeyButtons && (Bound(binding, b.key) || Bound(binding, b.altKey))) return b;
        }
        return null;
    }

    // A button bound straight to a key is pressed by the action's chord of that key alone.
    private static bool Bound(Binding binding, Key key) => key != Key.None && Array.IndexOf(binding.Keys, new KeyChord(key)) >= 0;

    private static bool Bound(Binding binding, Key key, KeyModifiers held)
    {
        foreach (var chord in binding.Keys)
            if (chord.PressedBy(key, held)) return true;
        return false;
    }

    /// <summary>
    /// The top-most reachable button that a press of the key, with these modifiers held, presses: nothing beneath an
    /// open modal answers. A button bound straight to a key answers it whatever modifiers are held.
    /// </summary>
    public UiButton? FindKeyButton(Key key, KeyModifiers held = KeyModifiers.None)
    {
        var floor = ModalIndex();
        for (var i = drawList.Count - 1; i >= 0 && i >= floor; i--)
        {
            var e = drawList[i];
            if (!e.gameObject.activeInHierarchy) continue;
            var b = e.GetComponent<UiButton>();
            if (b is null || !b.interactable || key == Key.None) continue;
            if (b.key == key || b.altKey == key) return b;
            foreach (var a in b.actions)
                if (Bound(scene.Input.Bindings[a], key, held)) return b;
        }
        return null;
    }

    private bool TakesText(int floor)
    {
        for (var i = Math.Max(floor, 0); i < drawList.Count; i++)
        {
            var e = drawList[i];
            if (e.IsAlive && e.gameObject.activeInHierarchy && e.GetComponent<UiTextInput>() is not null) return true;
        }
        return false;
    }

    private static void TakeTypingKeys(InputState input)
    {
        foreach (var k in input.KeysPressed) if (Types(k)) input.Take(k);
        foreach (var k in input.KeysRepeated) if (Types(k)) input.Take(k);
        static bool Types(Key k) => k is >= Key.A and <= Key.Z or >= Key.D0 and <= Key.D9 or Key.Space or Key.Backspace;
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
