using Pairpath.Platform;
using Pairpath.Text;

namespace Pairpath;

/// <summary>
/// The Settings screen's and the How to play page's buttons. Every change is the player's: it takes effect at once and
/// is kept (<see cref="Preferences.Changed"/>). Neither screen touches the dialog lock, which stays as the screen
/// beneath it left it.
/// </summary>
public sealed partial class ButtonScript
{
    public void SettingsButton()
    {
        ButtonSound();
        Open(Screen.Settings);
    }

    public void BackSettingsButton()
    {
        ButtonSound();
        Close(Screen.Settings);
    }

    public void VolumeDownButton() => SetVolume(game.Preferences.Volume - Preferences.VolumeStep);

    public void VolumeUpButton() => SetVolume(game.Preferences.Volume + Preferences.VolumeStep);

    /// <summary>The new loudness, with the button sound at it so the player hears what was chosen.</summary>
    private void SetVolume(int percent)
    {
        percent = Math.Clamp(percent, 0, 100);
        if (percent == game.Preferences.Volume) return;
        game.Preferences.Volume = percent;
        scene.Audio.Volume = percent / 100f;
        game.Preferences.Changed();
        ButtonSound();
    }

    /// <summary>
    /// The fullscreen key works on every screen, dialogs and advertisements included. It switches the window only: the
    /// window's state at exit is what is kept, where the Settings' switch is the player's own choice.
    /// </summary>
    private void FollowFullscreenKey()
    {
        if (scene.Input.Fired(Controls.Fullscreen.Action)) scene.Window.Fullscreen = !scene.Window.Fullscreen;
    }

    public void FullscreenButton()
    {
        ButtonSound();
        var on = !scene.Window.Fullscreen;
        scene.Window.Fullscreen = on;
        game.Preferences.Fullscreen = on;
        game.Preferences.Changed();
    }

    public void CursorAlwaysButton()
    {
        ButtonSound();
        game.Preferences.CursorAlways = !game.Preferences.CursorAlways;
        game.Preferences.Changed();
    }

    public void ReducedMotionButton()
    {
        ButtonSound();
        game.Preferences.ReducedMotion = !game.Preferences.ReducedMotion;
        game.Preferences.Changed();
    }

    /// <summary>The next set of tile pictures, on the board and everywhere else at once.</summary>
    public void TileSetButton()
    {
        ButtonSound();
        game.Preferences.TileSet = Scenes.Looks.Next(Scenes.Looks.TileSetNames, Scenes.Looks.TileSetOf(game.Preferences).Name);
        Scenes.Looks.Of(scene)?.Apply();
        game.Preferences.Changed();
    }

    /// <summary>The next table under the board, at once.</summary>
    public void TableButton()
    {
        ButtonSound();
        game.Preferences.Table = Scenes.Looks.Next(Scenes.Looks.TableNames, Scenes.Looks.TableOf(game.Preferences).Name);
        Scenes.Looks.Of(scene)?.Apply();
        game.Preferences.Changed();
    }

    /// <summary>The next language the game carries, in every screen at once, and kept as the player's choice.</summary>
    public void LanguageButton()
    {
        ButtonSound();
        var all = Strings.Languages;
        var at = 0;
        while (at < all.Count && all[at] != Strings.Language) at++;
        var next = all[(at + 1) % all.Count];
        game.Preferences.Language = Translation.Switch(scene, next);
        game.Preferences.Changed();
    }

    public void HowToPlayButton()
    {
        ButtonSound();
        Open(Screen.HowToPlay);
    }

    public void CloseHowToPlayButton()
    {
        ButtonSound();
        Close(Screen.HowToPlay);
    }
}
