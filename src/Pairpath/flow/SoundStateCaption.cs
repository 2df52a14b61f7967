using Pairpath.Engine;
using Pairpath.Engine.Ui;
using Pairpath.Text;

namespace Pairpath;

/// <summary>The menu's sound button says whether the sound is on now: "Sound: on" or "Sound: off".</summary>
public sealed class SoundStateCaption : Component
{
    public static string On => Strings.Get("menu.soundOn");
    public static string Off => Strings.Get("menu.soundOff");

    public ButtonScript? buttons;
    /// <summary>The button's caption.</summary>
    public UiText? caption;

    public override void Update()
    {
        if (buttons is not null && caption is not null) caption.text = buttons.isSound ? On : Off;
    }
}
