using System.Numerics;

namespace Pairpath.Engine.Input;

/// <summary>Keys the game listens to.</summary>
public enum Key
{
    None, Enter, Escape, Space, Backspace, Tab, F11,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
}

/// <summary>What the host read from its devices for one frame.</summary>
public struct InputSnapshot
{
    public Vector2 Pointer;
    public bool PointerDown;    // went down in this frame
    public bool PointerUp;      // went up in this frame
    public bool PointerHeld;
    public Key[]? KeysPressed;  // went down in this frame
    /// <summary>The characters typed in this frame, in order (the keyboard layout applied, dead keys composed); null for none.</summary>
    public string? Text;

    public static InputSnapshot Idle(Vector2 pointer) => new() { Pointer = pointer };
}

/// <summary>The input of the current frame, as the game reads it.</summary>
public sealed class InputState
{
    private InputSnapshot current;

    public Vector2 mousePosition => current.Pointer;
    public bool PointerDown => current.PointerDown;
    public bool PointerUp => current.PointerUp;
    public bool PointerHeld => current.PointerHeld;

    /// <summary>Set by the UI when a click or key of this frame already went to a button.</summary>
    public bool Consumed { get; internal set; }

    public bool GetMouseButtonDown(int button) => button == 0 && current.PointerDown;

    public bool GetKeyDown(Key key)
    {
        var keys = current.KeysPressed;
        if (keys is null) return false;
        foreach (var k in keys) if (k == key) return true;
        return false;
    }

    public ReadOnlySpan<Key> KeysPressed => current.KeysPressed ?? Array.Empty<Key>();

    /// <summary>
    /// What was typed in this frame, in order; empty for nothing. Keys that edit rather than type (Backspace, Enter)
    /// come only as <see cref="KeysPressed"/>. The host's text is passed on as it came: a reader keeps what it accepts.
    /// </summary>
    public string TextTyped => current.Text ?? "";

    internal void Begin(InputSnapshot snapshot)
    {
        current = snapshot;
        Consumed = false;
    }
}
