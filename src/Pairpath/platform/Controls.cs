using System.Text;
using Pairpath.Engine.Input;
using Pairpath.Text;

namespace Pairpath;

/// <summary>
/// One thing the player asks for by key or gamepad: its keys (the first is the one a button shows), its gamepad
/// buttons, and for the README what it does and where.
/// </summary>
public sealed class Control
{
    internal Control(int id, string name, string does, string where, KeyChord[] keys, GamepadButtons pad, bool repeats, bool onButtons,
        bool pressesKeyButtons)
    {
        Action = new InputAction(id);
        Name = name;
        Does = does;
        Where = where;
        keyArray = keys;
        Pad = pad;
        OnButtons = onButtons;
        Binding = new Binding(Action, name, keys, pad, repeats, pressesKeyButtons);
    }

    public InputAction Action { get; }

    /// <summary>Its name in the README's table of keys, and in a link to it (<c>[T](#keys "Statistics")</c>).</summary>
    public string Name { get; }

    public string Does { get; }
    public string Where { get; }
    private readonly KeyChord[] keyArray;

    /// <summary>Its keys, each with the modifiers it needs held.</summary>
    public IReadOnlyList<KeyChord> Keys => keyArray;

    /// <summary>Whether a press of the key, with these modifiers held, plays it.</summary>
    public bool Has(Key key, KeyModifiers held = KeyModifiers.None)
    {
        foreach (var k in keyArray)
            if (k.PressedBy(key, held)) return true;
        return false;
    }
    public GamepadButtons Pad { get; }

    /// <summary>It presses screen buttons (those that show it show its first key); false for what the game reads itself (the cursor's moves).</summary>
    public bool OnButtons { get; }

    public Binding Binding { get; }

    /// <summary>The key a button shows.</summary>
    public KeyChord Key => keyArray[0];

    /// <summary>The name of the key a button and the help show.</summary>
    public string KeyName => Controls.KeyName(Key);

    public override string ToString() => Name;
}

/// <summary>
/// The game's table of actions and their keys and gamepad buttons: every key a button, the HUD, How to play or the
/// README names is read from here, so changing a key is one edit. Adding an action is one line below; give a button
/// it with <c>UiFactory.Button(..., Controls.That)</c>, or read it with <c>scene.Input.IsPressed(Controls.That)</c>.
/// The engine gets the table as <see cref="Bindings"/> and keeps only the mechanism (queue, repeat, focus).
/// </summary>
public static class Controls
{
    private static readonly List<Control> all = [];

    private const string StartScreens = "the start screens";

    // The cursor on the board and the ring on a dialog's buttons.
    public static readonly Control Left = Add("Cursor left", "moves the tile cursor, or the ring on a dialog's buttons", "in play and on dialogs",
        [Key.Left, Key.A], GamepadButtons.DpadLeft | GamepadButtons.StickLeft, repeats: true, onButtons: false);
    public static readonly Control Right = Add("Cursor right", "moves the tile cursor, or the ring on a dialog's buttons", "in play and on dialogs",
        [Key.Right, Key.D], GamepadButtons.DpadRight | GamepadButtons.StickRight, repeats: true, onButtons: false);
    public static readonly Control Up = Add("Cursor up", "moves the tile cursor, or the ring on a dialog's buttons", "in play and on dialogs",
        [Key.Up, Key.W], GamepadButtons.DpadUp | GamepadButtons.StickUp, repeats: true, onButtons: false);
    public static readonly Control Down = Add("Cursor down", "moves the tile cursor, or the ring on a dialog's buttons", "in play and on dialogs",
        [Key.Down, Key.S], GamepadButtons.DpadDown | GamepadButtons.StickDown, repeats: true, onButtons: false);
    public static readonly Control Select = Add("Select", "selects the tile under the cursor, or presses the ringed button", "in play and on dialogs",
        [Key.Space, Key.Enter], GamepadButtons.A, onButtons: false);

    // Every screen.
    public static readonly Control Confirm = Add("Confirm", "presses the screen's main button (Ready, Continue, Next level, OK)", "every screen",
        [Key.Enter], GamepadButtons.A, pressesKeyButtons: true);
    public static readonly Control Back = Add("Back", "pauses in play; backs out of a dialog; closes an advertisement", "every screen",
        [Key.Escape], GamepadButtons.B, pressesKeyButtons: true);
    public static readonly Control Fullscreen = Add("Fullscreen", "switches fullscreen on and off", "every screen",
        [Key.F11], GamepadButtons.None, onButtons: false);

    // In play.
    public static readonly Control Pause = Add("Pause", "pauses and resumes", "in play", [Key.P], GamepadButtons.Start);
    public static readonly Control Hint = Add("Hint", "frames a pair that can be joined", "in play", [Key.H], GamepadButtons.Y);
    public static readonly Control Undo = Add("Undo", "takes back the last match of the level (for a hint in Classic and Extend)", "in play",
        [Key.U, Key.Backspace, KeyChord.Ctrl(Key.Z)], GamepadButtons.X);
    public static readonly Control Sound = Add("Sound", "switches the sound on and off", "in play, the menu and the Settings screen", [Key.M]);

    // The start screens, the menu and the level's end.
    public static readonly Control Classic = Add("Classic", "starts a Classic game", "the choice of mode", [Key.C]);
    public static readonly Control Extend = Add("Extend", "starts an Extend game", "the choice of mode", [Key.E]);
    public static readonly Control Relaxed = Add("Relaxed", "starts a relaxed game: no clock, no limits", "the choice of mode", [Key.R]);
    public static readonly Control NewGame = Add("New game", "asks before starting a new game", "the welcome-back screen, the menu and a game's end", [Key.N]);
    public static readonly Control Menu = Add("Menu", "goes to the menu", "the pause dialog and a level's end", [Key.Q]);
    public static readonly Control Replay = Add("Replay level", "plays the level again", "the pause dialog and a cleared level", [Key.R]);
    public static readonly Control Skip = Add("Skip", "skips to the next level", "a time-out", [Key.K]);
    public static readonly Control HighScores = Add("High scores", "shows the high scores", "the choice of mode, the welcome-back screen and the menu", [Key.H]);
    public static readonly Control Statistics = Add("Statistics", "shows the statistics",
        "the choice of mode, the welcome-back screen, the menu and the pause dialog", [Key.T]);
    public static readonly Control ResetStatistics = Add("Reset statistics", "asks before resetting the statistics", "the statistics", [Key.R]);
    public static readonly Control Charts = Add("Charts", "shows the charts of the games played", "the statistics", [Key.C]);
    public static readonly Control OtherMode = Add("Other mode", "shows the charts of the other mode", "the charts", [Key.M]);
    public static readonly Control ExportHistory = Add("Export history", "writes every game of the history to a CSV file in the data folder", "the charts", [Key.X]);
    public static readonly Control HowToPlay = Add("How to play", "shows the rules in pictures", StartScreens, [Key.F1]);
    public static readonly Control Settings = Add("Settings", "opens the Settings", StartScreens + " and the pause dialog", [Key.O]);
    public static readonly Control Rate = Add("Rate", "opens the game's store page", "the menu", [Key.S]);

    // The daily board, the designed boards and the board editor.
    public static readonly Control Daily = Add("Daily", "opens the daily board and its calendar", StartScreens, [Key.D1]);
    public static readonly Control Boards = Add("Boards", "opens the designed boards", StartScreens, [Key.D2]);
    public static readonly Control MakeBoard = Add("Make a board", "opens the board editor", StartScreens, [Key.D3]);
    public static readonly Control CopyResult = Add("Copy result", "puts the day's result on the clipboard", "the daily board and its end", [Key.C]);
    public static readonly Control PreviousPage = Add("Previous boards", "shows the ten boards before", "the Boards screen", [Key.Minus]);
    public static readonly Control NextPage = Add("Next boards", "shows the next ten boards", "the Boards screen", [Key.Plus]);
    public static readonly Control[] BoardSlots = Enumerable.Range(1, 10).Select(n => Add($"Board {n}",
        $"opens the {Ordinal(n)} board of the page", "the Boards screen", [n == 10 ? Key.D0 : Key.D0 + n])).ToArray();
    public static readonly Control Paint = Add("Paint", "puts a tile on the cursor's cell, or takes it off", "the board editor",
        [Key.Space], GamepadButtons.X, onButtons: false);
    public static readonly Control EditorSlide = Add("Slide", "picks the next way the board slides", "the board editor", [Key.L]);
    public static readonly Control LessTime = Add("Less time", "takes 15 seconds off the clock", "the board editor", [Key.Minus]);
    public static readonly Control MoreTime = Add("More time", "adds 15 seconds to the clock", "the board editor", [Key.Plus]);
    public static readonly Control SaveBoard = Add("Save board", "keeps the board among your own", "the board editor", [Key.K]);
    public static readonly Control CopyCode = Add("Copy code", "puts the board's share code on the clipboard", "the board editor", [Key.C]);
    public static readonly Control PasteCode = Add("Paste code", "opens the board of a share code on the clipboard", "the board editor", [Key.V]);
    public static readonly Control MyBoards = Add("My boards", "opens your next saved board", "the board editor", [Key.B]);
    public static readonly Control ClearBoard = Add("Clear board", "starts an empty board", "the board editor", [Key.X]);

    // The Settings screen.
    public static readonly Control VolumeDown = Add("Volume down", "turns the volume down a step", "the Settings screen", [Key.Minus]);
    public static readonly Control VolumeUp = Add("Volume up", "turns the volume up a step", "the Settings screen", [Key.Plus]);
    public static readonly Control FullscreenSetting = Add("Fullscreen setting", "switches fullscreen on and off", "the Settings screen", [Key.F]);
    public static readonly Control CursorSetting = Add("Cursor setting", "keeps the tile cursor always shown, or not", "the Settings screen", [Key.C]);
    public static readonly Control MotionSetting = Add("Motion setting", "switches reduced motion on and off", "the Settings screen", [Key.R]);
    public static readonly Control Language = Add("Language", "switches to the next of the game's languages", "the Settings screen", [Key.L]);
    public static readonly Control TilesSetting = Add("Tiles setting", "shows the next set of tile pictures", "the Settings screen", [Key.T]);
    public static readonly Control TableSetting = Add("Table setting", "lays the board on the next table", "the Settings screen", [Key.B]);

    // Typing a name: the letters are the name's own, this is the one key that edits it.
    public static readonly Control Erase = Add("Erase", "deletes the name's last character (held, it goes on)", "the name question",
        [Key.Backspace], onButtons: false);

    private static string Ordinal(int n) => n switch { 1 => "first", 2 => "second", 3 => "third", 4 => "fourth", 5 => "fifth",
        6 => "sixth", 7 => "seventh", 8 => "eighth", 9 => "ninth", _ => "tenth" };

    /// <summary>Every action, in the order of the table.</summary>
    public static IReadOnlyList<Control> All => all;

    /// <summary>The table as the engine takes it: the cursor's moves and the presses also move and press the ring on a dialog.</summary>
    public static readonly InputBindings Bindings =
        new(all.ConvertAll(c => c.Binding), new UiNavigation(Left.Action, Right.Action, Up.Action, Down.Action, Confirm.Action, Select.Action));

    private static Control Add(string name, string does, string where, KeyChord[] keys, GamepadButtons pad = GamepadButtons.None,
        bool repeats = false, bool onButtons = true, bool pressesKeyButtons = false)
    {
        var c = new Control(all.Count, name, does, where, keys, pad, repeats, onButtons, pressesKeyButtons);
        all.Add(c);
        return c;
    }

    /// <summary>The control an action belongs to, or null.</summary>
    public static Control? Of(InputAction action) => (uint)action.Id < (uint)all.Count ? all[action.Id] : null;

    /// <summary>The key a button shows and answers to: its first control's first key; None for a button without one.</summary>
    public static KeyChord KeyOf(Engine.Ui.UiButton b) =>
        b.actions.Length > 0 && Of(b.actions[0]) is { } c ? c.Key : b.key;

    /// <summary>A key's name, with its modifiers (Ctrl+Z), as the player's language writes it on a badge.</summary>
    public static string KeyName(KeyChord key) => KeyName(key, Strings.Get);

    private static string KeyName(KeyChord chord, Func<string, string> text)
    {
        var name = KeyName(chord.Key, text);
        if (chord.Modifiers.HasFlag(KeyModifiers.Shift)) name = text("key.shift") + "+" + name;
        if (chord.Modifiers.HasFlag(KeyModifiers.Alt)) name = text("key.alt") + "+" + name;
        if (chord.Modifiers.HasFlag(KeyModifiers.Ctrl)) name = text("key.ctrl") + "+" + name;
        return name;
    }

    private static string KeyName(Key key, Func<string, string> text) => key switch
    {
        Key.Enter => text("key.enter"),
        Key.Escape => text("key.escape"),
        Key.Space => text("key.space"),
        Key.Minus => "\u2013", // the font has no minus sign; the en dash looks the part
        Key.Plus => "+",
        >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
        _ => key.ToString(),
    };

    /// <summary>The gamepad buttons by name, as the README's table gives them.</summary>
    public static string PadName(GamepadButtons pad)
    {
        var names = new List<string>();
        foreach (var b in Enum.GetValues<GamepadButtons>())
        {
            if (b == GamepadButtons.None || (pad & b) == 0) continue;
            names.Add(b switch
            {
                GamepadButtons.DpadUp => "d-pad up",
                GamepadButtons.DpadDown => "d-pad down",
                GamepadButtons.DpadLeft => "d-pad left",
                GamepadButtons.DpadRight => "d-pad right",
                GamepadButtons.StickUp or GamepadButtons.StickDown or GamepadButtons.StickLeft or GamepadButtons.StickRight => "left stick",
                GamepadButtons.LeftShoulder => "LB",
                GamepadButtons.RightShoulder => "RB",
                _ => b.ToString(),
            });
        }
        return string.Join(", ", names);
    }

    /// <summary>The README's table of keys, made from this table in English (a test holds the README to it).</summary>
    public static string KeyTable()
    {
        var english = Strings.Load(Strings.English)!;
        string KeyName(KeyChord key) => Controls.KeyName(key, k => english.GetValueOrDefault(k, k));
        var s = new StringBuilder();
        s.Append("| Keys | Gamepad | What it does | Where |\n|---|---|---|---|\n");
        foreach (var c in all)
        {
            var keys = string.Join(" or ", c.Keys.Select(KeyName));
            var pad = c.Pad == GamepadButtons.None ? "" : PadName(c.Pad);
            s.Append($"| {keys} | {pad} | {c.Name}: {c.Does} | {c.Where} |\n");
        }
        return s.ToString();
    }
}
