using Pairpath.Engine.Input;
using Pairpath.Platform;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Flow;

/// <summary>The Settings screen and the How to play page, played by keys as a player would.</summary>
public class SettingsScreenTests : GameTestBase
{
    private int kept;

    private FlowGame Start(string steps = "", bool firstRun = false)
    {
        if (firstRun) Preferences.Player.HowToPlaySeen = false;
        Preferences.Player.Persist = () => kept++;
        var game = new FlowGame(Store);
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries)) ScreenFlowTests.Play(game, step);
        return game;
    }

    private string Caption(FlowGame game, string button) =>
        game.Scene.Find(button + ".Caption")!.GetComponent<Engine.Ui.UiText>()!.text;

    [Theory]
    [InlineData("", "Mode Settings")]
    [InlineData("ClassicButton [Esc]", "Play Pause Settings")]
    [InlineData("ClassicButton [Esc] MenuPauseButton", "Menu Settings")]
    public void EverySettingChangesAtOnceIsKeptAndTheScreenClosesToWhereItOpened(string steps, string shown)
    {
        using var game = Start(steps);
        var before = game.Shown;
        var locked = ManagerItem.isClick;
        var clock = ControlClick.currentTime;
        game.Key(Key.O);
        Assert.Equal(shown, game.Shown);

        game.Key(Key.M);
        Assert.Equal((false, true, false, "Off"), (game.Buttons.isSound, game.Audio.Paused, Preferences.Player.SoundOn, Caption(game, "SettingsSoundButton")));
        game.Key(Key.Minus);
        game.Key(Key.Minus);
        Assert.Equal((80, 0.8f), (Preferences.Player.Volume, game.Scene.Audio.Volume));
        game.Key(Key.F);
        Assert.Equal((true, true, "On"), (game.Scene.Window.Fullscreen, Preferences.Player.Fullscreen, Caption(game, "SettingsFullscreenButton")));
        game.Key(Key.C);
        game.Key(Key.R);
        Assert.Equal((true, true, "On", "On"), (Preferences.Player.CursorAlways, Preferences.Player.ReducedMotion,
            Caption(game, "SettingsCursorButton"), Caption(game, "SettingsMotionButton")));
        Assert.Equal(6, kept);

        game.Key(Key.Escape);
        Assert.Equal(before, game.Shown);
        // Nothing beneath moved on: the lock as it was, the clock of a paused level still stopped.
        Assert.Equal((locked, clock), (ManagerItem.isClick, ControlClick.currentTime));
    }

    [Fact]
    public void TheVolumeStopsAtItsEndsWithoutAWord()
    {
        using var game = Start("[O]");
        game.Key(Key.Plus);
        Assert.Equal((100, 0), (Preferences.Player.Volume, kept));
        for (var n = 0; n < 12; n++) game.Key(Key.Minus);
        Assert.Equal((0, 0f, 10), (Preferences.Player.Volume, game.Scene.Audio.Volume, kept));
        Assert.Equal("0%", game.Scene.Find("SettingsVolumeValue")!.GetComponent<Engine.Ui.UiText>()!.text);
    }

    [Fact]
    public void ASettingChangedElsewhereShowsOnTheScreen()
    {
        using var game = Start("ClassicButton");
        game.Key(Key.M); // the HUD's sound switch
        game.Scene.Window.Fullscreen = true; // as F11 does
        game.Key(Key.Escape);
        game.Key(Key.O);
        Assert.Equal(("Off", "On"), (Caption(game, "SettingsSoundButton"), Caption(game, "SettingsFullscreenButton")));
        Assert.Equal(1, kept); // the switch is the player's change; F11 is the window's, kept with it at exit
    }

    [Fact]
    public void TheTileCursorAlwaysShownIsTheSettingTheCursorFollows()
    {
        using var game = Start("ClassicButton [Esc] [O] [C] [Esc] [Enter]");
        game.Settle();
        var cursor = game.Control.cursor!;
        Assert.True(cursor.Visible, "the cursor waits for a board key with the setting on");
        game.Host.MovePointer(new System.Numerics.Vector2(5, 5));
        game.Host.Frame();
        Assert.True(cursor.Visible, "a mouse move put the cursor away with the setting on");
        game.Key(Key.Escape);
        game.Key(Key.O);
        game.Key(Key.C);
        game.Key(Key.Escape);
        game.Key(Key.Enter);
        game.Host.MovePointer(new System.Numerics.Vector2(9, 9));
        game.Host.Frame();
        Assert.False(cursor.Visible);
    }

    [Fact]
    public void TheSavedSoundStartsTheGameSilentAndTheSwitchSaysSo()
    {
        Preferences.Player.SoundOn = false;
        using var game = Start("ClassicButton");
        Assert.Equal((true, false), (game.Audio.Paused, game.Buttons.isSound));
        Assert.Equal(game.Buttons.soundOn, game.Buttons.soundObj!.GetComponent<Engine.Ui.UiImage>()!.sprite); // the "sound is off" face
        game.Key(Key.M);
        Assert.Equal((false, true, true), (game.Audio.Paused, game.Buttons.isSound, Preferences.Player.SoundOn));
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void TheFirstRunOpensHowToPlayOnceAndKeepsAtOnceThatItWasSeen(Key close)
    {
        using var game = Start(firstRun: true);
        // Kept as it opens: a run ended (or killed) with the page up does not bring it back.
        Assert.Equal(("Mode HowToPlay", true, 1), (game.Shown, Preferences.Player.HowToPlaySeen, kept));
        game.Key(close);
        Assert.Equal(("Mode", 1), (game.Shown, kept));
        Assert.False(ManagerItem.isClick);

        // From the start screen, by its key, as often as wanted; it is no longer news to keep.
        game.Key(Key.F1);
        Assert.Equal("Mode HowToPlay", game.Shown);
        game.Key(close);
        Assert.Equal(("Mode", 1), (game.Shown, kept));
    }

    [Fact]
    public void APlayerWhoHasSeenThePageStartsOnTheFirstScreen()
    {
        using var game = Start();
        Assert.Equal("Mode", game.Shown);
        FlowGame.SaveGame(Store, level: 2, maxLevel: 7);
        using var saved = Start();
        Assert.Equal(Screen.Begin, saved.Current);
        saved.Key(Key.F1);
        Assert.Equal(Screen.HowToPlay, saved.Current);
    }
}
