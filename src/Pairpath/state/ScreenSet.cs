using Pairpath.Engine;

namespace Pairpath;

/// <summary>The game's screens. Each is given its panel, and its place in the drawing order, by one line of the scene's table of screens.</summary>
public enum Screen { None, Play, Menu, Begin, Mode, Ready, Pause, Victory, WinGame, TimeOut, Shuffle, NewGame, Top, Statistics, ResetStatistics, Name, Exit, Settings, HowToPlay, LeaveTimeOut, History }

/// <summary>
/// The one place a screen is shown or hidden, and so the one record of which screens are up and which of them is the
/// current one: the top-most in the drawing order. The panels are still switched with <see cref="Panels.setChildrenActive"/>.
/// It sits on the main camera object beside the tile manager and the play controller.
/// </summary>
public sealed class ScreenSet : Component
{
    private static readonly int Count = Enum.GetValues<Screen>().Length;

    private readonly GameObject?[] panels = new GameObject?[Count];
    private readonly bool[] shown = new bool[Count];
    private readonly List<Screen> order = new(Count); // bottom to top

    /// <summary>The scene's screens, or null for a scene that has none.</summary>
    public static ScreenSet? Of(Scene scene) => scene.MainCameraObject?.GetComponent<ScreenSet>();

    /// <summary>The top-most screen that shows; <see cref="Screen.None"/> while none does.</summary>
    public Screen Current { get; private set; }

    /// <summary>The screens that have a panel, bottom to top of the drawing order.</summary>
    public IReadOnlyList<Screen> Declared => order;

    /// <summary>Gives a screen its panel, once, above every screen declared before it; it counts as shown if the panel's content is.</summary>
    public void Declare(Screen screen, GameObject panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        if (screen == Screen.None || panels[(int)screen] is not null)
            throw new InvalidOperationException($"the {screen} screen cannot be declared again");
        panels[(int)screen] = panel;
        order.Add(screen);
        var t = panel.transform;
        shown[(int)screen] = t.childCount > 0 && t.GetChild(0).gameObject.activeSelf;
        Current = Top();
    }

    /// <summary>The panel of a screen; null for <see cref="Screen.None"/> or a screen the scene leaves out.</summary>
    public GameObject? Panel(Screen screen) => panels[(int)screen];

    /// <summary>Whether a screen's content shows (a screen whose panel is empty never does).</summary>
    public bool IsShown(Screen screen) => shown[(int)screen];

    public void Show(Screen screen) => Set(screen, true);

    public void Hide(Screen screen) => Set(screen, false);

    /// <summary>Shows or hides a screen's content; <see cref="Screen.None"/> and a screen without a panel change nothing.</summary>
    public void Set(Screen screen, bool show)
    {
        var panel = panels[(int)screen];
        if (panel is null) return;
        Panels.setChildrenActive(panel, show);
        shown[(int)screen] = show && panel.transform.childCount > 0;
        Current = Top();
    }

    public void HideAll()
    {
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
