using Pairpath.Engine;

namespace Pairpath.Scenes;

/// <summary>
/// Hides the board while the clock stands still with the level in view, so that stopping it gives no free look: under
/// the pause dialog, and on the ready screen before a level's clock starts. Its children (a copy of the backdrop and
/// the tray, drawn above every tile, frame and cursor) show then, and the lines of a path are switched off, since
/// lines are drawn over every picture.
/// </summary>
public sealed class BoardCover : Component
{
    /// <summary>Above every tile, its frames and the tile cursor; the lines come after every picture anyway.</summary>
    public const int DrawOrder = 8_000;

    /// <summary>The path's line drawers.</summary>
    public GameObject[] lines = [];

    private ScreenSet? screens;

    /// <summary>Whether the board is hidden now.</summary>
    public bool Covers { get; private set; }

    /// <summary>The screens under which the board is hidden.</summary>
    public static bool Hides(ScreenSet screens) => screens.IsShown(Screen.Pause) || screens.IsShown(Screen.Ready);

    public override void Start() => screens = ScreenSet.Of(scene);

    public override void Update()
    {
        var cover = screens is not null && Hides(screens);
        if (cover != Covers) Apply(cover);
    }

    public void Apply(bool cover)
    {
        Covers = cover;
        Panels.setChildrenActive(gameObject, cover);
        foreach (var line in lines) line.SetActive(!cover);
    }
}
