using Pairpath.Engine.Input;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Flow;

/// <summary>
/// Journeys through the screens, played through the pointer and the keys: each row starts the game, walks
/// one path and names the panels that must be showing at its end, and nothing else; the last of them is the
/// current screen.
/// </summary>
public class ScreenFlowTests : GameTestBase
{
    // Starts: "fresh" (nothing saved), "saved" (a Classic game at level 2 waits), "saved7" (one at its last level).
    // Steps: a button's name is a click on it; [Key] a key press; clear, timeout, nopair play the board to
    // that end, win clears the mode's last level; ads lets every requested ad load; closead waits out the ad on
    // screen and closes it.
    [Theory]
    // start screen and modes
    [InlineData("fresh", "", "UIGameMode")]
    [InlineData("saved", "", "UIGameBegin")]
    [InlineData("saved", "BeginContinueButton", "UIInGame")]
    [InlineData("saved", "BeginNewGameButton", "UINewGame")]
    [InlineData("saved", "BeginNewGameButton NewGameOkButton", "UIGameMode")]
    [InlineData("saved", "BeginNewGameButton NewGameCancelButton", "UIGameBegin")]
    [InlineData("fresh", "ClassicButton", "UIInGame")]
    [InlineData("fresh", "ExtendButton", "UIInGame")]
    [InlineData("fresh", "ModeTopButton", "UIGameMode UITop")]
    [InlineData("fresh", "ModeTopButton BackTopButton", "UIGameMode")]
    [InlineData("fresh", "ModeExitButton", "UIGameMode UIExit")]
    [InlineData("fresh", "ModeExitButton ExitGameCancelButton", "UIGameMode")]
    // statistics, wherever they are offered, and back to where they were opened
    [InlineData("fresh", "[T]", "UIGameMode UIStatistics")]
    [InlineData("fresh", "ModeStatisticsButton BackStatisticsButton", "UIGameMode")]
    [InlineData("saved", "[T]", "UIGameBegin UIStatistics")]
    [InlineData("saved", "[T] [Esc]", "UIGameBegin")]
    [InlineData("fresh", "ClassicButton PauseButton [T]", "UIInGame UIPause UIStatistics")]
    [InlineData("fresh", "ClassicButton PauseButton [T] [Esc]", "UIInGame UIPause")]
    [InlineData("fresh", "ClassicButton PauseButton MenuPauseButton [T]", "UIBG UIStatistics")]
    [InlineData("fresh", "ClassicButton PauseButton MenuPauseButton [T] [Esc]", "UIBG")]
    [InlineData("fresh", "[T] [R]", "UIGameMode UIStatistics UIResetStatistics")]
    [InlineData("fresh", "[T] [R] [Esc]", "UIGameMode UIStatistics")]
    [InlineData("fresh", "[T] [R] [Enter]", "UIGameMode UIStatistics")]
    [InlineData("fresh", "[T] [R] [Enter] [Esc]", "UIGameMode")]
    // ready and pause
    [InlineData("fresh", "ClassicButton PauseButton", "UIInGame UIPause")]
    [InlineData("fresh", "ClassicButton PauseButton ResumeButton", "UIInGame")]
    [InlineData("fresh", "ClassicButton PauseButton ReplayPauseButton", "UIInGame UIReady")]
    [InlineData("fresh", "ClassicButton PauseButton ReplayPauseButton ReadyButton", "UIInGame")]
    [InlineData("fresh", "ClassicButton PauseButton MenuPauseButton", "UIBG")]
    // a cleared board
    [InlineData("fresh", "ClassicButton clear", "UIInGame UIVictory")]
    [InlineData("fresh", "ClassicButton clear NextLevelButton", "UIInGame UIReady")]
    [InlineData("fresh", "ClassicButton clear NextLevelButton ReadyButton", "UIInGame")]
    [InlineData("fresh", "ClassicButton clear ReplayVictoryButton", "UIInGame UIReady")]
    [InlineData("fresh", "ClassicButton clear MenuVictoryButton", "UIBG")]
    [InlineData("saved7", "BeginContinueButton clear", "UIInGame UIWinGame")]
    [InlineData("saved7", "BeginContinueButton clear NewGameWinButton", "UIGameMode")]
    [InlineData("saved7", "BeginContinueButton clear MenuWinButton", "UIBG")]
    // time ran out
    [InlineData("fresh", "ClassicButton timeout", "UIInGame UITimeOut")]
    [InlineData("fresh", "ads ClassicButton timeout closead TryAgainButton", "UIInGame UIReady")]
    [InlineData("fresh", "ClassicButton timeout NextLevelTimeOutButton", "UIInGame UIReady")]
    [InlineData("fresh", "ClassicButton timeout ReplayTimeOutButton", "UIInGame UINewGame")]
    [InlineData("fresh", "ClassicButton timeout ReplayTimeOutButton NewGameOkButton", "UIInGame UIGameMode")]
    [InlineData("fresh", "ClassicButton timeout ReplayTimeOutButton NewGameCancelButton", "UIInGame UITimeOut")]
    [InlineData("fresh", "ClassicButton timeout MenuTimeOutButton", "UIInGame UITimeOut UILeaveTimeOut")]
    [InlineData("fresh", "ClassicButton timeout MenuTimeOutButton LeaveTimeOutCancelButton", "UIInGame UITimeOut")]
    [InlineData("fresh", "ClassicButton timeout MenuTimeOutButton LeaveTimeOutOkButton", "UIBG")]
    [InlineData("fresh", "[C] timeout [Q] [Esc]", "UIInGame UITimeOut")]
    [InlineData("fresh", "[C] timeout [Q] [Enter]", "UIBG")]
    [InlineData("saved", "BeginTopButton", "UIGameBegin UITop")]
    [InlineData("saved", "BeginTopButton BackTopButton [N] [Esc]", "UIGameBegin")]
    [InlineData("saved", "[H] [Esc] [Enter]", "UIInGame")]
    // no pair left and the stock used up
    [InlineData("fresh", "ClassicButton nopair", "UIInGame UIShuffle")]
    [InlineData("fresh", "ads ClassicButton nopair closead ShuffleButton", "UIInGame")]
    [InlineData("fresh", "ClassicButton nopair NewGameShuffleButton", "UIInGame UINewGame")]
    [InlineData("fresh", "ClassicButton nopair NewGameShuffleButton NewGameCancelButton", "UIInGame UIShuffle")]
    [InlineData("fresh", "ClassicButton nopair MenuShuffleButton", "UIBG")]
    // the menu
    [InlineData("fresh", "ClassicButton PauseButton MenuPauseButton MenuContinueButton", "UIInGame")]
    [InlineData("fresh", "ClassicButton clear MenuVictoryButton MenuContinueButton", "UIInGame")]
    [InlineData("fresh", "ClassicButton PauseButton MenuPauseButton MenuNewGameButton", "UIBG UINewGame")]
    [InlineData("fresh", "ClassicButton PauseButton MenuPauseButton MenuNewGameButton NewGameCancelButton", "UIBG")]
    [InlineData("fresh", "ClassicButton PauseButton MenuPauseButton MenuNewGameButton NewGameOkButton", "UIBG UIGameMode")]
    [InlineData("fresh", "ClassicButton PauseButton MenuPauseButton MenuNewGameButton NewGameOkButton ExtendButton", "UIInGame")]
    [InlineData("fresh", "ClassicButton PauseButton MenuPauseButton MenuTopButton", "UIBG UITop")]
    [InlineData("fresh", "ClassicButton PauseButton MenuPauseButton MenuTopButton BackTopButton", "UIBG")]
    [InlineData("fresh", "ClassicButton PauseButton MenuPauseButton MenuExitButton", "UIBG UIExit")]
    [InlineData("fresh", "ClassicButton PauseButton MenuPauseButton MenuExitButton ExitGameCancelButton", "UIBG")]
    // keys: Enter for the main button, Esc to pause and to back out, C and E for the modes
    [InlineData("fresh", "[C]", "UIInGame")]
    [InlineData("fresh", "[E]", "UIInGame")]
    [InlineData("saved", "[Enter]", "UIInGame")]
    [InlineData("saved", "[N] [Enter]", "UIGameMode")]
    [InlineData("saved", "[N] [Esc]", "UIGameBegin")]
    [InlineData("fresh", "[Esc]", "UIGameMode UIExit")]
    [InlineData("fresh", "[Esc] [Esc]", "UIGameMode")]
    [InlineData("fresh", "[H] [Esc]", "UIGameMode")]
    [InlineData("fresh", "[C] [Esc]", "UIInGame UIPause")]
    [InlineData("fresh", "[C] [Esc] [Esc]", "UIInGame")]
    [InlineData("fresh", "[C] [Esc] [Enter]", "UIInGame")]
    [InlineData("fresh", "[C] [Esc] [R] [Enter]", "UIInGame")]
    [InlineData("fresh", "[C] clear [Enter]", "UIInGame UIReady")]
    [InlineData("fresh", "[C] clear [Enter] [Enter]", "UIInGame")]
    [InlineData("fresh", "[C] timeout [N] [Esc]", "UIInGame UITimeOut")]
    [InlineData("fresh", "ads [C] timeout closead [Enter]", "UIInGame UIReady")]
    [InlineData("fresh", "ads [C] nopair closead [Enter]", "UIInGame")]
    [InlineData("fresh", "[C] [Esc] [Q] [Enter]", "UIInGame")]
    [InlineData("fresh", "[C] [Esc] [Q] [Esc] [Esc]", "UIBG")]
    [InlineData("fresh", "[C] [Esc] [Q] [N] [Enter]", "UIBG UIGameMode")]
    [InlineData("saved7", "[Enter] clear [Enter]", "UIGameMode")]
    public void JourneyEndsOnTheRightScreens(string start, string steps, string shown)
    {
        if (start == "saved") FlowGame.SaveGame(Store, level: 2, maxLevel: 7, score: 1500);
        if (start == "saved7") FlowGame.SaveGame(Store, level: 7, maxLevel: 7, score: 9000);
        using var game = new FlowGame(Store);

        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Play(game, step);

        Assert.Equal(shown, game.Shown);
        Assert.Equal(shown.Split(' ')[^1], game.Current);
    }

    internal static void Play(FlowGame game, string step)
    {
        switch (step)
        {
            case "clear": game.ClearBoard(); break;
            case "win": game.WinGame(); break;
            case "timeout": game.RunOutOfTime(); break;
            case "nopair": game.LeaveNoPair(); break;
            case "ads": game.LoadAds(); break;
            case "closead": game.CloseAd(); break;
            case ['[', .. var key, ']']: game.Key(Enum.Parse<Key>(key == "Esc" ? "Escape" : key)); break;
            default: game.Press(step); break;
        }
    }
}
