using System.Numerics;

namespace Pairpath.Engine.Input;

/// <summary>Keys the game listens to.</summary>
public enum Key
{
    None, Enter, Escape, Space, Backspace, Tab, F11,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Left, Right, Up, Down,
    F1, Minus, Plus,
}

/// <summary>The modifier keys held with a key: the left and right one of each count alike.</summary>
[Flags]
public enum KeyModifiers : byte
{
    None = 0,
    Ctrl = 1 << 0,
    Shift = 1 << 1,
    Alt = 1 << 2,
}

/// <summary>
/// A key of a binding with the modifiers it needs held (Ctrl+Z is Z with Ctrl). A chord that names no modifiers
/// answers its key however they are held, so a plain letter still works with Shift or Ctrl down; one that names
/// some answers only while they all are.
/// </summary>
public readonly record struct KeyChord(Key Key, KeyModifiers Modifiers = KeyModifiers.None)
{
    public static implicit operator KeyChord(Key key) => new(key);

    public static KeyChord Ctrl(Key key) => new(key, KeyModifiers.Ctrl);
    public static KeyChord Shift(Key key) => new(key, KeyModifiers.Shift);
    public static KeyChord Alt(Key key) => new(key, KeyModifiers.Alt);

    /// <summary>Whether a press of the key with these modifiers held plays the chord.</summary>
    public bool PressedBy(Key key, KeyModifiers held) => key == Key && key != Key.None && (held & Modifiers) == Modifiers;

    public override string ToString() =>
        (Modifiers.HasFlag(KeyModifiers.Ctrl) ? "Ctrl+" : "") + (Modifiers.HasFlag(KeyModifiers.Alt) ? "Alt+" : "")
        + (Modifiers.HasFlag(KeyModifiers.Shift) ? "Shift+" : "") + Key;
}

/// <summary>
/// Gamepad buttons, named by place on an Xbox-style pad: A is the lower face button, B the right one, Y the upper one.
/// The Stick values are not buttons: the engine raises them while the left stick is pushed past its dead zone.
/// </summary>
[Flags]
public enum GamepadButtons : uint
{
    None = 0,
    DpadUp = 1 << 0,
    DpadDown = 1 << 1,
    DpadLeft = 1 << 2,
    DpadRight = 1 << 3,
    A = 1 << 4,
    B = 1 << 5,
    X = 1 << 6,
    Y = 1 << 7,
    Start = 1 << 8,
    Back = 1 << 9,
    LeftShoulder = 1 << 10,
    RightShoulder = 1 << 11,
    StickUp = 1 << 12,
    StickDown = 1 << 13,
    StickLeft = 1 << 14,
    StickRight = 1 << 15,
}

/// <summary>What the host read from its devices for one frame.</summary>
public struct InputSnapshot
{
    public Vector2 Pointer;
    public bool PointerDown;    // went down in this frame
    public bool PointerUp;      // went up in this frame
    public bool PointerHeld;
    public Key[]? KeysPressed;  // went down in this frame
    /// <summary>The modifiers held as each of <see cref="KeysPressed"/> went down, in the same order; null: none with any.</summary>
    public KeyModifiers[]? PressModifiers;
    /// <summary>Keys held long enough for the system to repeat them, once per repeat in this frame.</summary>
    public Key[]? KeysRepeated;
    /// <summary>The modifiers held with each of <see cref="KeysRepeated"/>; null: none with any.</summary>
    public KeyModifiers[]? RepeatModifiers;
    /// <summary>Gamepad buttons that went down in this frame (also when they came up again before it ended).</summary>
    public GamepadButtons PadPressed;
    /// <summary>Gamepad buttons down at the end of this frame.</summary>
    public GamepadButtons PadHeld;
    /// <summary>The left stick, each axis from -1 to 1, y down.</summary>
    public Vector2 LeftStick;
    /// <summary>The characters typed in this frame, in order (the keyboard layout applied, dead keys composed); null for none.</summary>
    public string? Text;

    public static InputSnapshot Idle(Vector2 pointer) => new() { Pointer = pointer };
}

/// <summary>
/// The input of the current frame, as the game reads it: devices by key and button, or by action through
/// <see cref="Bindings"/>. Held gamepad directions repeat here, the same in every host.
/// </summary>
public sealed class InputState
{
    private InputSnapshot current;
    private Vector2 lastPointer;
    private bool seenPointer;
    private GamepadButtons stickHeld;
    private GamepadButtons padFired;
    private ulong keysTaken;
    private GamepadButtons padTaken;
    private InputBindings bindings = InputBindings.None;
    private float[] repeatClock = [];
    private bool[] padAction = [];

    public Vector2 mousePosition => current.Pointer;
    public bool PointerDown => current.PointerDown;
    public bool PointerUp => current.PointerUp;
    public bool PointerHeld => current.PointerHeld;

    /// <summary>The pointer is somewhere else than in the last frame.</summary>
    public bool PointerMoved { get; private set; }

    /// <summary>Set by the UI when a click or key of this frame already went to a button.</summary>
    public bool Consumed { get; internal set; }

    /// <summary>Set by the UI while a modal element is open: keys and gamepad are not for the world beneath it.</summary>
    public bool WorldBlocked { get; internal set; }

    /// <summary>The game's table of which keys and buttons play which action; none until the game hands it over.</summary>
    public InputBindings Bindings
    {
        get => bindings;
        set
        {
            bindings = value ?? InputBindings.None;
            repeatClock = new float[bindings.Count];
            padAction = new bool[bindings.Count];
        }
    }

    public bool GetMouseButtonDown(int button) => button == 0 && current.PointerDown;

    /// <summary>Whether the key went down in this frame, whatever modifiers were held.</summary>
    public bool GetKeyDown(Key key) => Contains(current.KeysPressed, key);

    /// <summary>The modifiers held as the n-th key of <see cref="KeysPressed"/> went down.</summary>
    public KeyModifiers PressModifiers(int n) => ModifiersAt(current.PressModifiers, n);

    /// <summary>Whether a key went down in this frame that plays the chord.</summary>
    public bool IsDown(KeyChord chord) => Played(chord, current.KeysPressed, current.PressModifiers);

    public ReadOnlySpan<Key> KeysPressed => current.KeysPressed ?? Array.Empty<Key>();
    public ReadOnlySpan<Key> KeysRepeated => current.KeysRepeated ?? Array.Empty<Key>();

    /// <summary>
    /// What was typed in this frame, in order; empty for nothing. Keys that edit rather than type (Backspace, Enter)
    /// come only as keys, after the text of their frame (<see cref="InputQueue"/>). The host's text is passed on as it
    /// came: a reader keeps what it accepts.
    /// </summary>
    public string TextTyped => current.Text ?? "";

    /// <summary>Gamepad buttons that went down in this frame, the stick's directions included.</summary>
    public GamepadButtons PadPressed => current.PadPressed;

    /// <summary>Gamepad buttons down now, the stick's directions included.</summary>
    public GamepadButtons PadHeld => current.PadHeld | stickHeld;

    /// <summary>
    /// Whether the action was asked for in this frame by a key or gamepad button that nothing else took: a press, or
    /// for a repeating action also a repeat of a held key, d-pad or stick. Nothing reaches the world under a modal.
    /// </summary>
    public bool IsPressed(InputAction action) => !WorldBlocked && Fired(action);

    /// <summary>As <see cref="IsPressed"/>, but also beneath a modal: for the UI itself, and for a key that works on every screen.</summary>
    public bool Fired(InputAction action)
    {
        var b = Bindings[action];
        foreach (var k in b.Keys)
        {
            if (IsTaken(k.Key)) continue;
            if (Played(k, current.KeysPressed, current.PressModifiers)
                || (b.Repeats && Played(k, current.KeysRepeated, current.RepeatModifiers))) return true;
        }
        return (uint)action.Id < (uint)padAction.Length && padAction[action.Id] && (b.Pad & ~padTaken) != 0;
    }

    /// <summary>The keys and buttons that play the action in this frame go no further (the UI took them).</summary>
    internal void Take(InputAction action)
    {
        var b = Bindings[action];
        foreach (var k in b.Keys) Take(k.Key);
        padTaken |= b.Pad;
    }

    internal void Take(Key key) => keysTaken |= KeyBit(key);
    internal void Take(GamepadButtons buttons) => padTaken |= buttons;
    internal bool IsTaken(Key key) => (keysTaken & KeyBit(key)) != 0;
    internal bool IsTaken(GamepadButtons button) => (padTaken & button) != 0;

    /// <summary>The gamepad buttons, stick directions included, that went down in this frame and nothing took yet.</summary>
    internal GamepadButtons PadFresh => padFired & ~padTaken;

    internal void Begin(InputSnapshot snapshot, float deltaTime)
    {
        current = snapshot;
        Consumed = false;
        WorldBlocked = false;
        keysTaken = 0;
        padTaken = GamepadButtons.None;
        PointerMoved = seenPointer && snapshot.Pointer != lastPointer;
        lastPointer = snapshot.Pointer;
        seenPointer = true;

        var stick = Bindings.StickDirections(snapshot.LeftStick, stickHeld);
        var stickPressed = stick & ~stickHeld;
        stickHeld = stick;
        padFired = snapshot.PadPressed | stickPressed;
        current.PadPressed = padFired;
        RepeatHeld(deltaTime);
    }

    // A held d-pad or stick asks for its action again after a delay, then at a steady rate, as a held key does.
    private void RepeatHeld(float deltaTime)
    {
        var held = current.PadHeld | stickHeld;
        for (var a = 0; a < padAction.Length; a++)
        {
            var b = Bindings.All[a];
            var pressed = (padFired & b.Pad) != 0;
            padAction[a] = pressed;
            if (!b.Repeats) continue;
            if (pressed) { repeatClock[a] = 0; continue; }
            if ((held & b.Pad) == 0) { repeatClock[a] = 0; continue; }
            repeatClock[a] += deltaTime;
            if (repeatClock[a] < Bindings.RepeatDelay) continue;
            padAction[a] = true;
            repeatClock[a] -= Bindings.RepeatInterval;
        }
    }

    private static ulong KeyBit(Key key) => 1UL << ((int)key & 63);

    private static KeyModifiers ModifiersAt(KeyModifiers[]? modifiers, int n) =>
        modifiers is not null && (uint)n < (uint)modifiers.Length ? modifiers[n] : KeyModifiers.None;

    private static bool Played(KeyChord chord, Key[]? keys, KeyModifiers[]? modifiers)
    {
        if (keys is null) return false;
        for (var n = 0; n < keys.Length; n++)
            if (chord.PressedBy(keys[n], ModifiersAt(modifiers, n))) return true;
        return false;
    }

    private static bool Contains(Key[]? keys, Key key)
    {
        if (keys is null) return false;
        foreach (var k in keys) if (k == key) return true;
        return false;
    }
}
