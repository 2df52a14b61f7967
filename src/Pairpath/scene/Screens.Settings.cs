using System.Globalization;
using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Input;
using Pairpath.Engine.Ui;
using Pairpath.Platform;
using static Pairpath.Scenes.UiFactory;
using Pairpath.Text;

namespace Pairpath.Scenes;

/// <summary>The Settings screen, and the corner buttons that lead to it and to How to play.</summary>
internal sealed partial class Screens
{
    private static readonly Vector2 CornerButtonSize = new(400, 84);

    /// <summary>How to play in the top left corner, Settings in the top right: on every start screen, clear of its column.</summary>
    private void CornerButtons(GameObject panel)
    {
        var name = panel.name;
        var help = Button(panel, name + "HowToPlayButton", Strings.Get("common.howToPlay"), buttons.HowToPlayButton, new Vector2(28, 28), CornerButtonSize,
            ButtonStyle.Secondary, Controls.HowToPlay, anchor: Vector2.Zero);
        help.GetComponent<UiElement>()!.pivot = Vector2.Zero;
        help.startsFocus = false; // the screen's own buttons come first for a gamepad
        var settings = Button(panel, name + "SettingsButton", Strings.Get("common.settings"), buttons.SettingsButton, new Vector2(-28, 28), CornerButtonSize,
            ButtonStyle.Secondary, Controls.Settings, anchor: new Vector2(1f, 0f));
        settings.GetComponent<UiElement>()!.pivot = new Vector2(1f, 0f);
        settings.startsFocus = false;
    }

    /// <summary>One row a setting: its name on the left, its control on the right.</summary>
    private const float RowLabelX = -190, RowControlX = 280, RowStep = 76, RowHeight = 68;

    private void SettingsScreen(GameObject panel)
    {
        var card = Dialog(panel, Strings.Get("common.settings"), new Vector2(1040, 860));
        var view = card.AddComponent<SettingsView>();
        view.buttons = buttons;
        var y = -270f;
        view.sound = Toggle(card, "SettingsSound", Strings.Get("settings.sound"), buttons.SoundOnOff, Controls.Sound, y);
        y += RowStep;
        RowLabel(card, "SettingsVolume", Strings.Get("settings.volume"), y);
        // Softer and louder as buttons with their keys shown, the loudness between the name and them.
        VolumeButton(card, "VolumeDownButton", "\u2013", buttons.VolumeDownButton, Controls.VolumeDown, new Vector2(RowControlX - 92, y));
        VolumeButton(card, "VolumeUpButton", "+", buttons.VolumeUpButton, Controls.VolumeUp, new Vector2(RowControlX + 92, y));
        const float valueX = -10;
        view.volume = Label(card, "SettingsVolumeValue", "", Theme.Body, new Vector2(valueX, y - 12), new Vector2(150, 50));
        var track = Element(card, "SettingsVolumeTrack", Center, new Vector2(valueX, y + 26), new Vector2(140, 12));
        var ti = track.AddComponent<UiImage>();
        ti.color = Theme.Track;
        ti.roundness = 1f;
        ti.raycastTarget = false;
        var fill = Element(card, "SettingsVolumeBar", Center, new Vector2(valueX, y + 26), new Vector2(140, 12));
        view.volumeBar = fill.AddComponent<UiImage>();
        view.volumeBar.color = Theme.TimeBar;
        view.volumeBar.roundness = 1f;
        view.volumeBar.raycastTarget = false;
        y += RowStep;
        view.fullscreen = Toggle(card, "SettingsFullscreen", Strings.Get("settings.fullscreen"), buttons.FullscreenButton, Controls.FullscreenSetting, y);
        y += RowStep;
        view.cursor = Toggle(card, "SettingsCursor", Strings.Get("settings.cursor"), buttons.CursorAlwaysButton, Controls.CursorSetting, y);
        y += RowStep;
        view.motion = Toggle(card, "SettingsMotion", Strings.Get("settings.motion"), buttons.ReducedMotionButton, Controls.MotionSetting, y);
        y += RowStep;
        view.language = Toggle(card, "SettingsLanguage", Strings.Get("settings.language"), buttons.LanguageButton, Controls.Language, y);
        y += RowStep;
        view.tiles = Toggle(card, "SettingsTiles", Strings.Get("settings.tiles"), buttons.TileSetButton, Controls.TilesSetting, y);
        y += RowStep;
        view.table = Toggle(card, "SettingsTable", Strings.Get("settings.table"), buttons.TableButton, Controls.TableSetting, y);
        view.tiles.shrinkToFit = view.table.shrinkToFit = true; // names of sets and tables run longer in some languages
        Button(card, "BackSettingsButton", Strings.Get("common.back"), buttons.BackSettingsButton, new Vector2(0, 350), new Vector2(360, 84), ButtonStyle.Primary, Controls.Back)
            .Also(Controls.Confirm);
    }

    /// <summary>A narrow button for a step of the loudness: its sign, and the chip of its key as on every other button.</summary>
    private static void VolumeButton(GameObject card, string name, string sign, Action onClick, Control control, Vector2 at)
    {
        var button = Button(card, name, sign, onClick, at, new Vector2(176, RowHeight), ButtonStyle.Secondary, control);
        var chip = button.gameObject.FindChild(name + ".Key")!.GetComponent<UiElement>()!;
        chip.size = new Vector2(72, chip.size.Y);
        var caption = button.gameObject.FindChild(name + ".Caption")!.GetComponent<UiElement>()!;
        caption.size = new Vector2(176 - 72 - 16 - 24, caption.size.Y);
        caption.GetComponent<UiText>()!.align = TextAlign.Center;
    }

    private static void RowLabel(GameObject card, string name, string text, float y) =>
        Label(card, name + "Label", text, Theme.Body, new Vector2(RowLabelX, y), new Vector2(540, 70), Theme.Text, TextAlign.Left);

    /// <summary>A setting that is on or off: its button says which, and its key switches it.</summary>
    private static UiText Toggle(GameObject card, string name, string text, Action onClick, Control key, float y)
    {
        RowLabel(card, name, text, y);
        var button = Button(card, name + "Button", "", onClick, new Vector2(RowControlX, y), new Vector2(360, RowHeight), ButtonStyle.Secondary, key);
        return button.gameObject.FindChild(button.gameObject.name + ".Caption")!.GetComponent<UiText>()!;
    }
}

/// <summary>Keeps the Settings screen's captions to what the settings are now (F11 and the sound switch change them too).</summary>
internal sealed class SettingsView : Component, ITranslatable
{
    public ButtonScript? buttons;
    public UiText? sound, volume, fullscreen, cursor, motion, language, tiles, table;
    private string? shownLanguage;
    public UiImage? volumeBar;
    private int shownVolume = -1;

    public override void Update()
    {
        if (buttons is null) return;
        Set(sound, buttons.isSound);
        Set(fullscreen, scene.Window.Fullscreen);
        Set(cursor, buttons.game.Preferences.CursorAlways);
        Set(motion, buttons.game.Preferences.ReducedMotion);
        if (language is not null && shownLanguage != Strings.Language)
        {
            shownLanguage = Strings.Language;
            language.text = Strings.NativeName(shownLanguage);
        }
        if (tiles is not null) tiles.text = Strings.Get(Looks.TileSetOf(buttons.game.Preferences).TextKey);
        if (table is not null) table.text = Strings.Get(Looks.TableOf(buttons.game.Preferences).TextKey);
        var v = buttons.game.Preferences.Volume;
        if (v == shownVolume) return;
        shownVolume = v;
        if (volume is not null) volume.text = Strings.Format("settings.volumeValue", v);
        if (volumeBar is not null) volumeBar.fillAmount = v / 100f;
    }

    public void Retranslate()
    {
        shownVolume = -1;
        shownLanguage = null;
    }

    /// <summary>The caption says On or Off, and a setting that is on shows in the colour of the main buttons.</summary>
    private static void Set(UiText? caption, bool on)
    {
        if (caption is null) return;
        caption.text = Strings.Get(on ? "settings.on" : "settings.off");
        if (caption.transform.parent?.gameObject.GetComponent<UiButton>() is not { } b) return;
        (b.normalColor, b.hoverColor, b.pressedColor) = on
            ? (Theme.Primary, Theme.PrimaryHover, Theme.PrimaryPressed)
            : (Theme.Secondary, Theme.SecondaryHover, Theme.SecondaryPressed);
    }
}
