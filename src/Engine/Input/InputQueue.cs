using System.Numerics;

namespace Pairpath.Engine.Input;

/// <summary>
/// What the devices reported since the last frame, in order, handed out one frame at a time. A press and its release
/// that both fall between two frames still make a press: a short tap is never lost. A frame takes events in order
/// until one would blur what it already holds (the same key a second time, a pointer press after a release, a release
/// somewhere else than its press, a character typed after a key that edits text, whose order with it matters);
/// that event and everything after it wait for the next frame.
/// </summary>
public sealed class InputQueue
{
    private enum Kind : byte { Key, Repeat, Down, Up, Text }

    private readonly record struct Event(Kind Kind, Key Key, Vector2 At, int Char = 0, KeyModifiers Modifiers = KeyModifiers.None);

    private readonly List<Event> events = new(16);
    private readonly List<Key> keys = new(8);
    private readonly List<Key> repeats = new(8);
    private readonly List<KeyModifiers> keyModifiers = new(8);
    private readonly List<KeyModifiers> repeatModifiers = new(8);
    private readonly System.Text.StringBuilder text = new();
    private Vector2 pointer;
    private Vector2 reported;
    private bool held;
    private GamepadButtons padPressed;
    private GamepadButtons padHeld;
    private Vector2 stick;

    /// <summary>Events waiting for a later frame.</summary>
    public int Pending => events.Count;

    /// <summary>A key went down, with these modifiers held.</summary>
    public void KeyPressed(Key key, KeyModifiers held = KeyModifiers.None)
    {
        if (key != Key.None) events.Add(new Event(Kind.Key, key, default, 0, held));
    }

    /// <summary>The system repeated a held key.</summary>
    public void KeyRepeated(Key key, KeyModifiers held = KeyModifiers.None)
    {
        if (key != Key.None) events.Add(new Event(Kind.Repeat, key, default, 0, held));
    }

    /// <summary>A character was typed (a Unicode scalar value; anything else is dropped).</summary>
    public void Typed(int codepoint)
    {
        if (System.Text.Rune.IsValid(codepoint)) events.Add(new Event(Kind.Text, Key.None, default, codepoint));
    }

    /// <summary>Where the pointer is now.</summary>
    public void PointerMoved(Vector2 at) => pointer = at;

    public void PointerPressed(Vector2 at)
    {
        pointer = at;
        events.Add(new Event(Kind.Down, Key.None, at));
    }

    public void PointerReleased(Vector2 at)
    {
        pointer = at;
        events.Add(new Event(Kind.Up, Key.None, at));
    }

    /// <summary>Gamepad buttons went down; they count in the next frame even if they come up before it.</summary>
    public void PadPressed(GamepadButtons buttons)
    {
        padPressed |= buttons;
        padHeld |= buttons;
    }

    public void PadReleased(GamepadButtons buttons) => padHeld &= ~buttons;

    /// <summary>Exactly these gamepad buttons are down now.</summary>
    public void PadHeld(GamepadButtons buttons) => padHeld = buttons;

    public void Stick(Vector2 leftStick) => stick = leftStick;

    /// <summary>The input of the next frame.</summary>
    public InputSnapshot Next()
    {
        keys.Clear();
        repeats.Clear();
        keyModifiers.Clear();
        repeatModifiers.Clear();
        var anyModifier = false;
        text.Clear();
        bool down = false, up = false, pointed = false, edited = false;
        var at = reported;
        var n = 0;
        for (; n < events.Count; n++)
        {
            var e = events[n];
            var fits = e.Kind switch
            {
                Kind.Key => !keys.Contains(e.Key),
                Kind.Repeat => !repeats.Contains(e.Key),
                Kind.Down => !down && !up,
                // A frame's text comes before its keys: a character typed after a Backspace or an Enter waits.
                Kind.Text => !edited,
                _ => !up && (!down || e.At == at),
            };
            if (!fits) break;
            switch (e.Kind)
            {
                case Kind.Key: keys.Add(e.Key); keyModifiers.Add(e.Modifiers); break;
                case Kind.Repeat: repeats.Add(e.Key); repeatModifiers.Add(e.Modifiers); break;
                case Kind.Down: down = true; break;
                case Kind.Text: text.Append(new System.Text.Rune(e.Char)); break;
                default: up = true; break;
            }
            anyModifier |= e.Modifiers != KeyModifiers.None;
            if (e.Kind is Kind.Key or Kind.Repeat && e.Key is Key.Backspace or Key.Enter or Key.Escape or Key.Tab) edited = true;
            if (e.Kind is Kind.Down or Kind.Up)
            {
                at = e.At;
                pointed = true;
            }
        }
        events.RemoveRange(0, n);

        if (down) held = true;
        if (up) held = false;
        // With pointer events still waiting, the pointer stays where the last one handed out left it.
        if (!pointed && !PointerPending()) at = pointer;
        reported = at;

        var snapshot = new InputSnapshot
        {
            Pointer = at,
            PointerDown = down,
            PointerUp = up,
            PointerHeld = held,
            KeysPressed = keys.Count == 0 ? null : keys.ToArray(),
            PressModifiers = anyModifier && keys.Count > 0 ? keyModifiers.ToArray() : null,
            KeysRepeated = repeats.Count == 0 ? null : repeats.ToArray(),
            RepeatModifiers = anyModifier && repeats.Count > 0 ? repeatModifiers.ToArray() : null,
            PadPressed = padPressed,
            PadHeld = padHeld,
            LeftStick = stick,
            Text = text.Length == 0 ? null : text.ToString(),
        };
        padPressed = GamepadButtons.None;
        return snapshot;
    }

    private bool PointerPending()
    {
        foreach (var e in events)
            if (e.Kind is Kind.Down or Kind.Up) return true;
        return false;
    }
}
