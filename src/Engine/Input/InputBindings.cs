using System.Numerics;

namespace Pairpath.Engine.Input;

/// <summary>
/// Something the player asks for, whatever the device. The game makes its own actions and numbers them from 0 in its
/// table (<see cref="InputBindings"/>); the engine knows an action only by that number.
/// </summary>
public readonly record struct InputAction(int Id)
{
    public override string ToString() => "action " + Id;
}

/// <summary>
/// One action's keys (each with the modifiers it needs) and gamepad buttons. <see cref="Repeats"/>: held, it asks again and again.
/// <see cref="PressesKeyButtons"/>: its gamepad buttons also press the screen buttons bound directly to its keys
/// (<see cref="Ui.UiButton.key"/>), so the pad's A reaches every Enter button without each button naming the action.
/// </summary>
public sealed record Binding(InputAction Action, string Description, KeyChord[] Keys, GamepadButtons Pad, bool Repeats = false,
    bool PressesKeyButtons = false);

/// <summary>
/// Which of the game's actions the UI uses: the four that move a focus over a dialog's buttons, the ones that press the
/// focused button, and the one whose button is a screen's main button (where a focus starts).
/// </summary>
public sealed record UiNavigation(InputAction Left, InputAction Right, InputAction Up, InputAction Down, InputAction Main,
    InputAction Press);

/// <summary>
/// The game's table of actions, handed to the engine (<see cref="InputState.Bindings"/>): the engine reads the devices,
/// queues, repeats and moves the focus; which keys and buttons mean what is the game's.
/// </summary>
public sealed class InputBindings
{
    /// <summary>The stick counts as pushed beyond this much of its travel, and as let go below the smaller figure.</summary>
    public const float StickPress = 0.5f;
    public const float StickRelease = 0.3f;

    /// <summary>No actions: keys reach only the buttons bound to them, and the UI moves no focus.</summary>
    public static readonly InputBindings None = new([]);

    private static readonly GamepadButtons[] StickValues =
        [GamepadButtons.StickLeft, GamepadButtons.StickRight, GamepadButtons.StickUp, GamepadButtons.StickDown];

    private static readonly Binding Unbound = new(new InputAction(-1), "", [], GamepadButtons.None);

    private readonly Binding[] byAction;

    /// <summary>The actions are numbered 0, 1, 2... in the table; a number left out has no keys.</summary>
    public InputBindings(IReadOnlyList<Binding> bindings, UiNavigation? navigation = null)
    {
        var count = 0;
        foreach (var b in bindings)
        {
            if (b.Action.Id < 0) throw new ArgumentException($"{b.Action} has no place in a table", nameof(bindings));
            count = Math.Max(count, b.Action.Id + 1);
        }
        byAction = new Binding[count];
        foreach (var b in bindings)
        {
            if (byAction[b.Action.Id] is not null) throw new ArgumentException($"{b.Action} is bound twice", nameof(bindings));
            byAction[b.Action.Id] = b;
        }
        for (var a = 0; a < count; a++) byAction[a] ??= Unbound with { Action = new InputAction(a) };
        All = byAction;
        Navigation = navigation;
    }

    /// <summary>Every action in the order of its number.</summary>
    public IReadOnlyList<Binding> All { get; }

    public int Count => byAction.Length;

    /// <summary>An action's binding; one the table does not hold has no keys and no buttons.</summary>
    public Binding this[InputAction action] => (uint)action.Id < (uint)byAction.Length ? byAction[action.Id] : Unbound;

    /// <summary>The actions the UI moves its focus and presses buttons by; null: none.</summary>
    public UiNavigation? Navigation { get; }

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
