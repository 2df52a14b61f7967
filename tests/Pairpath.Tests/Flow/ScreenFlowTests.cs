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
    [InlineData("fresh", "", "Mode")]
    [InlineData("saved", "", "Begin")]
    [InlineData("saved", "BeginContinueButton", "Play")]
    [InlineData("saved", "BeginNewGameButton", "NewGame")]
    [InlineData("saved", "BeginNewGameButton NewGameOkButton", "Mode")]
    [InlineData("saved", "BeginNewGameButton NewGameCancelButton", "Begin")]
    [InlineData("fresh", "ClassicButton", "Play")]
    [InlineData("fresh", "ExtendButton", "Play")]
    [InlineData("fresh", "ModeTopButton", "Mode Top")]
    [InlineData("fresh", "ModeTopButton BackTopButton", "Mode")]
    [InlineData("fresh", "ModeExitButton", "Mode Exit")]
    [InlineData("fresh", "ModeExitButton ExitGameCancelButton", "Mode")]
    // statistics, wherever they are offered, and back to where they were opened
    [InlineData("fresh", "[T]", "Mode Statistics")]
    [InlineData("fresh", "ModeStatisticsButton BackStatisticsButton", "Mode")]
    [InlineData("saved", "[T]", "Begin Statistics")]
    [InlineData("saved", "[T] [Esc]", "Begin")]
    [InlineData("fresh", "ClassicButton PauseButton [T]", "Play Pause Statistics")]
    [InlineData("fresh", "ClassicButton PauseButton [T] [Esc]", "Play Pause")]
    [InlineData("fresh", "ClassicButton PauseButton MenuPauseButton [T]", "Menu Statistics")]
    [InlineData("fresh", "ClassicButton PauseButton MenuPauseButton [T] [Esc]", "Menu")]
    [InlineData("fresh", "[T] [R]", "Mode Statistics ResetStatistics")]
    [InlineData("fresh", "[T] [R] [Esc]", "Mode Statistics")]
    [InlineData("fresh", "[T] [R] [Enter]", "Mode Statistics")]
    [InlineData("fresh", "[T] [R] [Enter] [Esc]", "Mode")]
    // ready and pause
    [InlineData("fresh", "ClassicButton PauseButton", "Play Pause")]
    [InlineData("fresh", "ClassicButton PauseButton ResumeButton", "Play")]
    [InlineData("fresh", "ClassicButton PauseButton ReplayPauseButton", "Play Ready")]
    [InlineData("fresh", "ClassicButton PauseButton ReplayPauseButton ReadyButton", "Play")]
    [InlineData("fresh", "ClassicButton PauseButton MenuPauseButton", "Menu")]
    // a cleared board
    [InlineData("fresh", "ClassicButton clear", "Play Victory")]
    [InlineData("fresh", "ClassicButton clear NextLevelButton", "Play Ready")]
    [InlineData("fresh", "ClassicButton clear NextLevelButton ReadyButton", "Play")]
    [InlineData("fresh", "ClassicButton clear ReplayVictoryButton", "Play Ready")]
    [InlineData("fresh", "ClassicButton clear MenuVictoryButton", "Menu")]
    [InlineData("saved7", "BeginContinueButton clear", "Play WinGame")]
    [InlineData("saved7", "BeginContinueButton clear NewGameWinButton", "Mode")]
    [InlineData("saved7", "BeginContinueButton clear MenuWinButton", "Menu")]
    // time ran out
    [InlineData("fresh", "ClassicButton timeout", "Play TimeOut")]
    [InlineData("fresh", "ads ClassicButton timeout closead TryAgainButton", "Play Ready")]
    [InlineData("fresh", "ClassicButton timeout NextLevelTimeOutButton", "Play Ready")]
    [InlineData("fresh", "ClassicButton timeout ReplayTimeOutButton", "Play NewGame")]
    [InlineData("fresh", "ClassicButton timeout ReplayTimeOutButton NewGameOkButton", "Play Mode")]
    [InlineData("fresh", "ClassicButton timeout ReplayTimeOutButton NewGameCancelButton", "Play TimeOut")]
    [InlineData("fresh", "ClassicButton timeout MenuTimeOutButton", "Play TimeOut LeaveTimeOut")]
    [InlineData("fresh", "ClassicButton timeout MenuTimeOutButton LeaveTimeOutCancelButton", "Play TimeOut")]
    [InlineData("fresh", "ClassicButton timeout MenuTimeOutButton LeaveTimeOutOkButton", "Menu")]
    [InlineData("fresh", "[C] timeout [Q] [Esc]", "Play TimeOut")]
    [InlineData("fresh", "[C] timeout [Q] [Enter]", "Menu")]
    [InlineData("saved", "BeginTopButton", "Begin Top")]
    [InlineData("saved", "BeginTopButton BackTopButton [N] [Esc]", "Begin")]
    [InlineData("saved", "[H] [Esc] [Enter]", "Play")]
    // no pair left and the stock used up
    [InlineData("fresh", "ClassicButton nopair", "Play Shuffle")]
    [InlineData("fresh", "ads ClassicButton nopair closead ShuffleButton", "Play")]
    [InlineData("fresh", "ClassicButton nopair NewGameShuffleButton", "Play NewGame")]
    [InlineData("fresh", "ClassicButton nopair NewGameShuffleButton NewGameCancelButton", "Play Shuffle")]
    [InlineData("fresh", "ClassicButton nopair MenuShuffleButton", "Menu")]
    // the menu
    [InlineData("fresh", "ClassicButton PauseButton MenuPauseButton MenuContinueButton", "Play")]
    [InlineData("fresh", "ClassicButton clear MenuVictoryButton MenuContinueButton", "Play")]
    [InlineData("fresh", "ClassicButton PauseButton MenuPauseButton MenuNewGameButton", "Menu NewGame")]
    [InlineData("fresh", "ClassicButton PauseButton MenuPauseButton MenuNewGameButton NewGameCancelButton", "Menu")]
    [InlineData("fresh", "ClassicButton PauseButton MenuPauseButton MenuNewGameButton NewGameOkButton", "Menu Mode")]
    [InlineData("fresh", "ClassicButton PauseButton MenuPauseButton MenuNewGameButton NewGameOkButton ExtendButton", "Play")]
    [InlineData("fresh", "ClassicButton PauseButton MenuPauseButton MenuTopButton", "Menu Top")]
    [InlineData("fresh", "ClassicButton PauseButton MenuPauseButton MenuTopButton BackTopButton", "Menu")]
    [InlineData("fresh", "ClassicButton PauseButton MenuPauseButton MenuExitButton", "Menu Exit")]
    [InlineData("fresh", "ClassicButton PauseButton MenuPauseButton MenuExitButton ExitGameCancelButton", "Menu")]
    // keys: Enter for the main button, Esc to pause and to back out, C and E for the modes
    [InlineData("fresh", "[C]", "Play")]
    [InlineData("fresh", "[E]", "Play")]
    [InlineData("saved", "[Enter]", "Play")]
    [InlineData("saved", "[N] [Enter]", "Mode")]
    [InlineData("saved", "[N] [Esc]", "Begin")]
    [InlineData("fresh", "[Esc]", "Mode Exit")]
    [InlineData("fresh", "[Esc] [Esc]", "Mode")]
    [InlineData("fresh", "[H] [Esc]", "Mode")]
    [InlineData("fresh", "[C] [Esc]", "Play Pause")]
    [InlineData("fresh", "[C] [Esc] [Esc]", "Play")]
    [InlineData("fresh", "[C] [Esc] [Enter]", "Play")]
    [InlineData("fresh", "[C] [Esc] [R] [Enter]", "Play")]
    [InlineData("fresh", "[C] clear [Enter]", "Play Ready")]
    [InlineData("fresh", "[C] clear [Enter] [Enter]", "Play")]
    [InlineData("fresh", "[C] timeout [N] [Esc]", "Play TimeOut")]
    [InlineData("fresh", "ads [C] timeout closead [Enter]", "Play Ready")]
    [InlineData("fresh", "ads [C] nopair closead [Enter]", "Play")]
    [InlineData("fresh", "[C] [Esc] [Q] [Enter]", "Play")]
    [InlineData("fresh", "[C] [Esc] [Q] [Esc] [Esc]", "Menu")]
    [InlineData("fresh", "[C] [Esc] [Q] [N] [Enter]", "Menu Mode")]
    [InlineData("saved7", "[Enter] clear [Enter]", "Mode")]
    public void JourneyEndsOnTheRightScreens(string start, string steps, string shown)
    {
        if (start == "saved") FlowGame.SaveGame(Store, level: 2, maxLevel: 7, score: 1500);
        if (start == "saved7") FlowGame.SaveGame(Store, level: 7, maxLevel: 7, score: 9000);
        using var game = new FlowGame(Store);

        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Play(game, step);

        Assert.Equal(shown, game.Shown);
        Assert.Equal(shown.Split(' ')[^1], game.Current.ToString());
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
