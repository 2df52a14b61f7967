using System.Numerics;

namespace Pairpath.Engine.Input;

/// <summary>What the player asks for, whatever the device.</summary>
public enum InputAction
{
    MoveLeft, MoveRight, MoveUp, MoveDown,
    /// <summary>Take what the cursor is on, as a click on it would.</summary>
    Select,
    /// <summary>The screen's main button.</summary>
    Confirm,
    /// <summary>Out of a dialog; in play, what Esc does.</summary>
    Back,
    Pause,
    Hint,
}

/// <summary>
/// One action's keys and gamepad buttons. <see cref="Repeats"/>: held, it asks again and again.
/// <see cref="PressesKeyButtons"/>: its gamepad buttons also press the screen buttons bound to its keys, so the
/// pad's A reaches every Enter button and B every Esc button without each button naming them.
/// </summary>
public sealed record Binding(InputAction Action, string Description, Key[] Keys, GamepadButtons Pad, bool Repeats = false,
    bool PressesKeyButtons = false);

/// <summary>The table of actions: the game asks for actions, the hosts supply keys and buttons, a help screen lists them.</summary>
public sealed class InputBindings
{
    public static readonly int ActionCount = Enum.GetValues<InputAction>().Length;

    /// <summary>The stick counts as pushed beyond this much of its travel, and as let go below the smaller figure.</summary>
    public const float StickPress = 0.5f;
    public const float StickRelease = 0.3f;

    public static readonly InputBindings Default = new(
    [
        new(InputAction.MoveLeft, "Cursor left", [Key.Left, Key.A], GamepadButtons.DpadLeft | GamepadButtons.StickLeft, Repeats: true),
        new(InputAction.MoveRight, "Cursor right", [Key.Right, Key.D], GamepadButtons.DpadRight | GamepadButtons.StickRight, Repeats: true),
        new(InputAction.MoveUp, "Cursor up", [Key.Up, Key.W], GamepadButtons.DpadUp | GamepadButtons.StickUp, Repeats: true),
        new(InputAction.MoveDown, "Cursor down", [Key.Down, Key.S], GamepadButtons.DpadDown | GamepadButtons.StickDown, Repeats: true),
        new(InputAction.Select, "Select the tile", [Key.Space, Key.Enter], GamepadButtons.A),
        new(InputAction.Confirm, "The screen's main button", [Key.Enter], GamepadButtons.A, PressesKeyButtons: true),
        new(InputAction.Back, "Back out", [Key.Escape], GamepadButtons.B, PressesKeyButtons: true),
        new(InputAction.Pause, "Pause and resume", [Key.P], GamepadButtons.Start),
        new(InputAction.Hint, "Hint", [Key.H], GamepadButtons.Y),
    ]);

    private static readonly GamepadButtons[] StickValues =
        [GamepadButtons.StickLeft, GamepadButtons.StickRight, GamepadButtons.StickUp, GamepadButtons.StickDown];

    private readonly Binding[] byAction;

    public InputBindings(IReadOnlyList<Binding> bindings)
    {
        byAction = new Binding[ActionCount];
        foreach (var b in bindings) byAction[(int)b.Action] = b;
        for (var a = 0; a < ActionCount; a++)
            byAction[a] ??= new Binding((InputAction)a, ((InputAction)a).ToString(), [], GamepadButtons.None);
        All = byAction;
    }

    /// <summary>Every action in declaration order, for a help screen.</summary>
    public IReadOnlyList<Binding> All { get; }

    public Binding this[InputAction action] => byAction[(int)action];

    /// <summary>A held d-pad or stick asks again after this long...</summary>
    public float RepeatDelay { get; init; } = 0.4f;

    /// <summary>...and then this often (a little slower than a typical key repeat, which is easy to overshoot with a pad).</summary>
    public float RepeatInterval { get; init; } = 0.1f;

    /// <summary>
    /// The direction the left stick points in: the stronger axis, once the stick is pushed past <see cref="StickPress"/>;
    /// a direction already held stays until the stick falls back below <see cref="StickRelease"/> on its axis.
    /// </summary>
    public GamepadButtons StickDirections(Vector2 stick, GamepadButtons held)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) return GamepadButtons.None;
        var horizontal = Math.Abs(stick.X) >= Math.Abs(stick.Y);
        var dir = horizontal
            ? (stick.X < 0 ? GamepadButtons.StickLeft : GamepadButtons.StickRight)
            : (stick.Y < 0 ? GamepadButtons.StickUp : GamepadButtons.StickDown);
        var amount = horizontal ? Math.Abs(stick.X) : Math.Abs(stick.Y);
        if (amount >= StickPress) return dir;
        // Keep a held direction through small wobbles around the threshold.
        foreach (var kept in StickValues)
        {
            if ((held & kept) == 0) continue;
            var along = kept switch
            {
                GamepadButtons.StickLeft => -stick.X,
                GamepadButtons.StickRight => stick.X,
                GamepadButtons.StickUp => -stick.Y,
                _ => stick.Y,
            };
            if (along >= StickRelease) return kept;
        }
        return GamepadButtons.None;
    }
}
