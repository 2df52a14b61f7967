namespace Pairpath;

/// <summary>The tile cursor's place in the tap step: the keyboard and gamepad select through the same call as a tap.</summary>
public sealed partial class ControlClick
{
    /// <summary>The keyboard and gamepad cursor, when the scene has one.</summary>
    public TileCursor? cursor;

    /// <summary>
    /// The board takes taps and board keys: the level is ready and neither paused, won, over nor away for an
    /// advertisement, and no screen stands over the board.
    /// </summary>
    public bool BoardLive => game.isReady && !game.isPause && !game.isWin && !game.isEnd && buttons is not { isAway: true } && BoardOnTop;

    /// <summary>No screen but play is up (a scene without screens has the board alone).</summary>
    private bool BoardOnTop => Screens is not { Current: not (Screen.Play or Screen.None) };

    /// <summary>The tile the cursor selects in this frame, after it has taken this frame's moves.</summary>
    private Item? AimCursor() =>
        BoardOnTop && cursor is { IsAlive: true } c && _manager is { } m && mt is { } grid ? c.Aim(m, grid.mt) : null;
}
