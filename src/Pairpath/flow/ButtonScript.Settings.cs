using Pairpath.Platform;

namespace Pairpath;

/// <summary>
/// The Settings screen's and the How to play page's buttons. Every change is the player's: it takes effect at once and
/// is kept (<see cref="PlayerPrefs.Changed"/>). Neither screen touches the dialog lock, which stays as the screen
/// beneath it left it.
/// </summary>
public sealed partial class ButtonScript
{
    public void SettingsButton()
    {
        ButtonSound();
        Show(Screen.Settings);
    }

    public void BackSettingsButton()
    {
        ButtonSound();
        Hide(Screen.Settings);
    }

    public void VolumeDownButton() => SetVolume(PlayerPrefs.Volume - PlayerPrefs.VolumeStep);

    public void VolumeUpButton() => SetVolume(PlayerPrefs.Volume + PlayerPrefs.VolumeStep);

    /// <summary>The new loudness, with the button sound at it so the player hears what was chosen.</summary>
    private void SetVolume(int percent)
    {
        percent = Math.Clamp(percent, 0, 100);
        if (percent == PlayerPrefs.Volume) return;
        PlayerPrefs.Volume = percent;
        scene.Audio.Volume = percent / 100f;
        PlayerPrefs.Changed();
        ButtonSound();
    }

    public void FullscreenButton()
    {
        ButtonSound();
        var on = !scene.Window.Fullscreen;
        scene.Window.Fullscreen = on;
        PlayerPrefs.Fullscreen = on;
        PlayerPrefs.Changed();
    }

    public void CursorAlwaysButton()
    {
        ButtonSound();
        PlayerPrefs.CursorAlways = !PlayerPrefs.CursorAlways;
        PlayerPrefs.Changed();
    }

    public void ReducedMotionButton()
    {
        ButtonSound();
        PlayerPrefs.ReducedMotion = !PlayerPrefs.ReducedMotion;
        PlayerPrefs.Changed();
    }

    public void HowToPlayButton()
    {
        ButtonSound();
        Show(Screen.HowToPlay);
    }

    /// <summary>Closes the page; the first time it closes it is marked seen, so it never opens by itself again.</summary>
    public void CloseHowToPlayButton()
    {
        ButtonSound();
        Hide(Screen.HowToPlay);
        if (PlayerPrefs.HowToPlaySeen) return;
        PlayerPrefs.HowToPlaySeen = true;
        PlayerPrefs.Changed();
    }
}
