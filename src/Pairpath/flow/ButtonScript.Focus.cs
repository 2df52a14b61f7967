namespace Pairpath;

/// <summary>A level pauses by itself when the player leaves the window (another window takes the keyboard, or it is minimised).</summary>
public sealed partial class ButtonScript
{
    private bool focusSeen;
    private bool hadFocus;
    private bool pauseWhileAway;

    /// <summary>
    /// Losing the focus pauses the level as the Pause button would, as soon as the level runs and the button's guard
    /// lets it (at once, or when an advertisement on screen closes). Coming back resumes nothing: the player does.
    /// </summary>
    private void FollowFocus()
    {
        var focused = scene.HasFocus;
        // A window that opens without the focus has lost nothing yet.
        if (!focusSeen) (focusSeen, hadFocus) = (true, focused);
        if (focused != hadFocus)
        {
            hadFocus = focused;
            pauseWhileAway = !focused;
        }
        if (!pauseWhileAway || !IsLevelRunning || game.isClick) return;
        pauseWhileAway = false;
        PauseButton();
    }
}
