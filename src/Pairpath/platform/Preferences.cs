namespace Pairpath.Platform;

/// <summary>
/// The player's preferences, in the one place the game reads them. For now they hold their defaults for the run (the
/// sound switch changes <see cref="SoundOn"/>); a settings screen will let the player change them and keep them.
/// </summary>
public static class Preferences
{
    /// <summary>
    /// No movement that is only decoration: the wrong pair's shake, the last seconds' pulse of the clock, the
    /// celebration after the last level. What play shows and allows is the same; colour cues stay.
    /// </summary>
    public static bool ReducedMotion { get; set; }

    /// <summary>
    /// Sound on when a game starts; the sound switch sets it. <c>--mute</c> silences one run without changing it. What
    /// sounds right now is the audio's own state (<c>scene.Audio.Paused</c>), which the effects read.
    /// </summary>
    public static bool SoundOn { get; set; } = true;

    /// <summary>Back to the defaults, as at program start.</summary>
    public static void Reset()
    {
        ReducedMotion = false;
        SoundOn = true;
    }
}
