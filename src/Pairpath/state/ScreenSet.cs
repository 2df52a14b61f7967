using Pairpath.Engine;
using Pairpath.Engine.Ui;

namespace Pairpath;

/// <summary>The game's screens. Each is given its panel, and its place in the drawing order, by one line of the scene's table of screens.</summary>
public enum Screen { None, Play, Menu, Begin, Mode, Ready, Pause, Victory, WinGame, TimeOut, Shuffle, NewGame, Top, Statistics, ResetStatistics, Name, Exit, Settings, HowToPlay, LeaveTimeOut, Daily, Boards, Editor, PuzzleEnd }

/// <summary>
/// The one place a screen is shown or hidden, and so the one record of which screens are up and which of them is the
/// current one: the top-most in the drawing order. The panels are still switched with <see cref="Panels.setChildrenActive"/>.
/// It sits on the main camera object beside the tile manager and the play controller.
/// <para>
/// A dialog is opened over the screen beneath it (<see cref="Open"/>) and closed back to it (<see cref="Close"/>): the
/// screens it covered come back, and the keys' focus returns to the button it was on. A screen's enter and leave
/// steps (given with its declaration) run as it opens and as it goes, so its buttons need not know what to put back.
/// The flow from one screen to the next (a level's end, the menu, a game's start) shows and hides screens outright.
/// </para>
/// </summary>
public sealed class ScreenSet : Component
{
    private static readonly int Count = Enum.GetValues<Screen>().Length;

    private readonly GameObject?[] panels = new GameObject?[Count];
    private readonly bool[] shown = new bool[Count];
    private readonly Action?[] enter = new Action?[Count];
    private readonly Action?[] leave = new Action?[Count];
    private readonly List<Screen> order = new(Count); // bottom to top

    /// <summary>A screen opened over others: what it covered and hid, and the button the keys' focus was on.</summary>
    private sealed record Opened(Screen Screen, List<Screen> Covered, UiButton? Focus);

    private readonly List<Opened> opened = new(); // in the order they opened

    /// <summary>The scene's screens, or null for a scene that has none.</summary>
    public static ScreenSet? Of(Scene scene) => scene.MainCameraObject?.GetComponent<ScreenSet>();

    /// <summary>The top-most screen that shows; <see cref="Screen.None"/> while none does.</summary>
    public Screen Current { get; private set; }

    /// <summary>The screens that have a panel, bottom to top of the drawing order.</summary>
    public IReadOnlyList<Screen> Declared => order;

    /// <summary>
    /// Gives a screen its panel, once, above every screen declared before it; it counts as shown if the panel's content
    /// is. <paramref name="onEnter"/> runs as it opens over another, <paramref name="onLeave"/> as it closes or is hidden.
    /// </summary>
    public void Declare(Screen screen, GameObject panel, Action? onEnter = null, Action? onLeave = null)
    {
        ArgumentNullException.ThrowIfNull(panel);
        if (screen == Screen.None || panels[(int)screen] is not null)
            throw new InvalidOperationException($"the {screen} screen cannot be declared again");
        panels[(int)screen] = panel;
        enter[(int)screen] = onEnter;
        leave[(int)screen] = onLeave;
        order.Add(screen);
        var t = panel.transform;
        shown[(int)screen] = t.childCount > 0 && t.GetChild(0).gameObject.activeSelf;
        Current = Top();
    }

    /// <summary>The panel of a screen; null for <see cref="Screen.None"/> or a screen the scene leaves out.</summary>
    public GameObject? Panel(Screen screen) => panels[(int)screen];

    /// <summary>Whether a screen's content shows (a screen whose panel is empty never does).</summary>
    public bool IsShown(Screen screen) => shown[(int)screen];

    /// <summary>Whether a screen is open over others (<see cref="Open"/>) and not yet closed.</summary>
    public bool IsOpen(Screen screen) => OpenedAt(screen) >= 0;

    /// <summary>
    /// Opens a screen over the current one and runs its enter step; the screens of <paramref name="covers"/> that show
    /// are hidden under it until it closes. A screen already open stays as it is.
    /// </summary>
    public void Open(Screen screen, params Screen[] covers)
    {
        if (panels[(int)screen] is null || IsOpen(screen)) return;
        var focus = scene.Ui.Focused;
        var covered = new List<Screen>();
        foreach (var c in covers)
        {
            if (!IsShown(c)) continue;
            covered.Add(c);
            Set(c, false);
        }
        opened.Add(new Opened(screen, covered, focus));
        Set(screen, true);
        enter[(int)screen]?.Invoke();
    }

    /// <summary>
    /// Closes a screen back to what it was opened over: its leave step runs (a button that closes it runs it in any
    /// case), the screens it covered show again and the keys' focus returns to where it was.
    /// </summary>
    public void Close(Screen screen)
    {
        var at = OpenedAt(screen);
        var o = at >= 0 ? opened[at] : null;
        if (at >= 0) opened.RemoveAt(at);
        Set(screen, false);
        leave[(int)screen]?.Invoke();
        if (o is null) return;
        foreach (var c in o.Covered) Set(c, true);
        if (o.Focus is { IsAlive: true } focus) scene.Ui.Refocus(focus);
    }

    public void Show(Screen screen) => Set(screen, true);

    /// <summary>
    /// Hides a screen, as the flow moves on from it: one that was open is done with (its leave step runs), and what it
    /// covered stays hidden.
    /// </summary>
    public void Hide(Screen screen)
    {
        var at = OpenedAt(screen);
        if (at >= 0) opened.RemoveAt(at);
        Set(screen, false);
        if (at >= 0) leave[(int)screen]?.Invoke();
    }

    private int OpenedAt(Screen screen)
    {
        for (var n = opened.Count - 1; n >= 0; n--)
            if (opened[n].Screen == screen) return n;
        return -1;
    }

    /// <summary>Shows or hides a screen's content; <see cref="Screen.None"/> and a screen without a panel change nothing.</summary>
    public void Set(Screen screen, bool show)
    {
        var panel = panels[(int)screen];
        if (panel is null) return;
        Panels.setChildrenActive(panel, show);
        shown[(int)screen] = show && panel.transform.childCount > 0;
        Current = Top();
    }

    /// <summary>Every screen hidden and none open; no step runs.</summary>
    public void HideAll()
    {
        opened.Clear();
        foreach (var s in order) Set(s, false);
    }

    /// <summary>The first of the screens that shows, or <see cref="Screen.None"/>.</summary>
    public Screen FirstShown(params Screen[] screens)
    {
        foreach (var s in screens)
            if (IsShown(s)) return s;
        return Screen.None;
    }

    private Screen Top()
    {
        for (var n = order.Count - 1; n >= 0; n--)
            if (shown[(int)order[n]]) return order[n];
        return Screen.None;
    }
}
