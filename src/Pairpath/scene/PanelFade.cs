using Pairpath.Engine;
using Pairpath.Engine.Ui;

namespace Pairpath.Scenes;

/// <summary>
/// Fades a screen in over a few frames whenever its content is shown. Only the look changes: the
/// buttons answer from the first frame, so a fade never holds up the player.
/// </summary>
public sealed class PanelFade : Component
{
    public const float Duration = 0.15f;

    /// <summary>The screen whose panel this is.</summary>
    public Screen screen;

    private UiElement? element;
    private ScreenSet? screens;
    private bool wasShown;
    private float elapsed = Duration;

    public override void Awake() => element = GetComponent<UiElement>();

    public override void Start() => screens = ScreenSet.Of(scene);

    public override void Update()
    {
        if (element is null || screens is null) return;
        var shown = screens.IsShown(screen);
        // The run's first frame shows its screen whole: the window opens on it.
        if (shown && !wasShown) elapsed = scene.Time.frameCount <= 1 ? Duration : 0f;
        wasShown = shown;
        if (elapsed >= Duration) return;
        elapsed += scene.Time.deltaTime;
        var t = Math.Clamp(elapsed / Duration, 0f, 1f);
        element.alpha = 1f - (1f - t) * (1f - t); // ease out
    }
}
