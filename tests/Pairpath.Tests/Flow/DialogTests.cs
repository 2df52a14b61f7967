using Pairpath.Engine.Input;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Flow;

/// <summary>The dialogs: the lock between them, their modality, the sound switch, the store page and quitting.</summary>
public class DialogTests : GameTestBase
{
    private FlowGame Start(string start, string steps)
    {
        if (start == "saved") FlowGame.SaveGame(Store, level: 2, maxLevel: 7);
        var game = new FlowGame(Store);
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries)) ScreenFlowTests.Play(game, step);
        return game;
    }

    // Dialogs are modal, so the lock is what stops a second one when a press gets past the modal layer
    // (a second pointer, a stale click): such a press is made here on the bound button itself.
    [Theory]
    [InlineData("fresh", "ModeTopButton", "ModeExitButton", Screen.Exit, "BackTopButton")]
    [InlineData("fresh", "ModeExitButton", "ModeTopButton", Screen.Top, "ExitGameCancelButton")]
    [InlineData("fresh", "ClassicButton PauseButton", "MenuTopButton", Screen.Top, "ResumeButton")]
    [InlineData("fresh", "ClassicButton PauseButton", "MenuExitButton", Screen.Exit, "ResumeButton")]
    [InlineData("fresh", "ClassicButton PauseButton", "MenuNewGameButton", Screen.NewGame, "ResumeButton")]
    [InlineData("fresh", "ClassicButton PauseButton MenuPauseButton MenuTopButton", "PauseButton", Screen.Pause, "BackTopButton")]
    [InlineData("saved", "", "MenuNewGameButton", Screen.NewGame, "BeginContinueButton")]
    public void TheDialogLockKeepsASecondDialogShutUntilTheFirstLetsGo(string start, string steps, string opener, Screen panel, string release)
    {
        using var game = Start(start, steps);
        var shown = game.Shown;
        var sounds = game.ButtonSounds;
        var paused = ControlClick.isPause;

        game.Button(opener).onClick!();
        game.Host.Frame();
        Assert.Equal((shown, sounds, paused), (game.Shown, game.ButtonSounds, ControlClick.isPause));

        game.Press(release);
        game.Button(opener).onClick!();
        game.Host.Frame();
        Assert.True(game.IsShown(panel));
    }

    [Fact]
    public void ReplayingFromThePauseLetsGoOfTheLock()
    {
        using var game = Start("fresh", "ClassicButton PauseButton ReplayPauseButton ReadyButton");
        game.Press("PauseButton");
        Assert.Equal("Play Pause", game.Shown);
    }

    [Fact]
    public void LeavingThePauseForTheMenuLetsGoOfTheLock()
    {
        using var game = Start("fresh", "ClassicButton PauseButton MenuPauseButton");
        foreach (var (open, close, shown) in new[]
        {
            ("MenuTopButton", "BackTopButton", "Menu Top"),
            ("MenuNewGameButton", "NewGameCancelButton", "Menu NewGame"),
            ("MenuExitButton", "ExitGameCancelButton", "Menu Exit"),
            ("MenuContinueButton", "PauseButton", "Play Pause"),
        })
        {
            game.Press(open);
            if (open == "MenuContinueButton") game.Press(close);
            Assert.Equal(shown, game.Shown);
            if (open != "MenuContinueButton") game.Press(close);
        }
    }

    // Probes: @Name clicks where the named control is drawn (beneath the dialog), [Key] presses a key, tap taps a tile.
    [Theory]
    [InlineData("fresh", "ClassicButton PauseButton", "tap @PauseButton @SoundButton [M] [C]")]
    [InlineData("fresh", "ClassicButton clear NextLevelButton", "tap @PauseButton [Esc] [M]")]
    [InlineData("fresh", "ClassicButton clear", "tap @PauseButton @SoundButton [Esc] [M]")]
    [InlineData("fresh", "ClassicButton timeout", "tap @PauseButton [Esc] [M]")]
    [InlineData("fresh", "ModeTopButton", "@ClassicButton @ModeExitButton [C] [E] [Enter]")]
    [InlineData("fresh", "ClassicButton PauseButton MenuPauseButton MenuExitButton", "@MenuNewGameButton @MenuSoundButton [N] [H] [M] [S]")]
    [InlineData("fresh", "ClassicButton PauseButton MenuPauseButton MenuNewGameButton", "@MenuTopButton @MenuExitButton [H] [M]")]
    public void NothingBeneathADialogAnswers(string start, string steps, string probes)
    {
        using var game = Start(start, steps);
        game.Settle();
        var shown = game.Shown;
        var parked = game.Selection;
        var tile = game.Manager.list_item.FirstOrDefault()?.GetComponent<Item>();

        foreach (var probe in probes.Split(' '))
        {
            if (probe == "tap") game.Tap(tile?._i ?? 4, tile?._j ?? 8);
            else if (probe.StartsWith('@')) game.Host.ClickObject(probe[1..]);
            else ScreenFlowTests.Play(game, probe);
            Assert.Equal(shown, game.Shown);
            Assert.Equal(parked, game.Selection);
            Assert.False(game.Audio.Paused, probe);
            Assert.False(game.App.QuitRequested, probe);
        }
    }

    [Theory]
    [InlineData("ClassicButton")]
    [InlineData("ClassicButton PauseButton MenuPauseButton")]
    public void MSwitchesTheSoundAndItsPicture(string steps)
    {
        using var game = Start("fresh", steps);
        var icon = game.Buttons.soundObj!.GetComponent<Engine.Ui.UiImage>()!;
        Assert.Same(game.Buttons.soundOff, icon.sprite); // the face shown while the sound is on

        game.Key(Key.M);
        Assert.True(game.Audio.Paused);
        Assert.Same(game.Buttons.soundOn, icon.sprite);

        game.Key(Key.M);
        Assert.False(game.Audio.Paused);
        Assert.Same(game.Buttons.soundOff, icon.sprite);
    }

    // The menu's sound button says what the sound is now, from the first frame: a run started silent says "off".
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheMenusSoundButtonSaysWhetherTheSoundIsOn(bool startsMuted)
    {
        using var game = new FlowGame(Store, startMuted: startsMuted);
        game.Press("ClassicButton");
        game.Press("PauseButton");
        game.Press("MenuPauseButton");
        string Caption() => game.Scene.Find("MenuSoundButton.Caption")!.GetComponent<Engine.Ui.UiText>()!.text;

        Assert.Equal(startsMuted ? SoundStateCaption.Off : SoundStateCaption.On, Caption());
        game.Key(Key.M);
        game.Host.Frame();
        Assert.Equal(startsMuted ? SoundStateCaption.On : SoundStateCaption.Off, Caption());
        Assert.Equal(!startsMuted, game.Audio.Paused);
    }

    [Theory]
    [InlineData("https://store.example.com/pairpath", true)]
    [InlineData("http://store.example.com/app?id=7", true)]
    [InlineData("", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://store.example.com/pairpath", false)]
    [InlineData("https://store.example.com/pair path", false)]
    [InlineData("https://", false)]
    public void TheStoreButtonOpensOnlyAWebAddressFromTheBuild(string url, bool opens)
    {
        using var game = new FlowGame(Store, storeUrl: url);
        game.Press("ClassicButton");
        game.Press("PauseButton");
        game.Press("MenuPauseButton");
        game.Press("MenuStoreButton");
        game.Key(Key.S);

        Assert.Equal(opens ? [url, url] : Array.Empty<string>(), game.OpenedUrls);
        // Pressed twice, said once.
        Assert.Equal(opens ? [] : [ButtonScript.NoStorePage], game.Notices);
    }

    // Where no browser takes the address, the window says so and gives the address; the notice goes by itself.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AStorePageThatCannotBeOpenedIsNamedInTheWindow(bool browserWorks)
    {
        using var game = new FlowGame(Store) { BrowserWorks = browserWorks };
        game.Press("ClassicButton");
        game.Press("PauseButton");
        game.Press("MenuPauseButton");
        game.Press("MenuStoreButton");

        Assert.Equal(browserWorks ? [] : [ButtonScript.NoBrowser("https://store.example.com/pairpath")], game.Notices);
        var notice = game.Scene.Find("NoticeText");
        Assert.Equal(!browserWorks, notice is not null && notice.activeInHierarchy);
        game.Host.Run(10 * 60);
        Assert.Empty(game.Notices);
        Assert.Equal("Menu", game.Shown); // nothing else changed
    }

    [Theory]
    [InlineData("fresh", "ModeExitButton ExitGameOkButton", true)]
    [InlineData("fresh", "[Esc] [Enter]", true)]
    [InlineData("fresh", "ClassicButton PauseButton MenuPauseButton MenuExitButton ExitGameOkButton", true)]
    [InlineData("saved", "BeginExitButton ExitGameOkButton", true)]
    [InlineData("saved", "[Esc] [Enter]", true)]
    [InlineData("saved", "BeginExitButton", false)] // the start screen asks first, as every Exit does
    [InlineData("fresh", "ModeExitButton ExitGameCancelButton", false)]
    public void QuittingFlushesTheSaveFirst(string start, string steps, bool quits)
    {
        using var game = Start(start, steps);
        Assert.Equal(quits, game.App.QuitRequested);
        Assert.Equal(quits ? 1 : 0, game.Store.Flushes);
    }

    // Cancelled, the start screen is back as it was: its lock still set, Continue and Exit answering again.
    [Theory]
    [InlineData("[Esc] [Esc]")]
    [InlineData("BeginExitButton ExitGameCancelButton")]
    public void TheStartScreensExitCanBeCancelled(string steps)
    {
        using var game = Start("saved", "");
        Assert.True(ManagerItem.isClick);
        var (open, cancel) = (steps.Split(' ')[0], steps.Split(' ')[1]);
        ScreenFlowTests.Play(game, open);
        Assert.Equal("Begin Exit", game.Shown);
        ScreenFlowTests.Play(game, cancel);

        Assert.Equal("Begin", game.Shown);
        Assert.True(ManagerItem.isClick);
        Assert.False(game.App.QuitRequested);
        game.Key(Key.Escape);
        Assert.Equal("Begin Exit", game.Shown);
    }
}
