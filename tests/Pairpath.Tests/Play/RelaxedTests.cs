using Pairpath.Engine.Input;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Play;

/// <summary>Relaxed play: the Extend levels with no clock and no limits, figures of its own, no high scores.</summary>
public class RelaxedTests : GameTestBase
{
    private static string Text(PlayGame game, string name) => game.Find(name).GetComponent<Engine.Ui.UiText>()!.text;

    // No clock (the time taken counts up in its place), hints, shuffles and undo without limit or cost, no bonus and no
    // record at a level's end; the relaxed figures count the game and the level, the modes' own figures nothing.
    [Fact]
    public void ARelaxedLevelHasNoClockAndNoLimitsAndSetsNoRecord()
    {
        using var game = PlayGame.Launch();
        game.Key(Key.R);
        Assert.True(PlayState.Current.relaxed);
        Assert.Equal((12, "TIME TAKEN", "No limit"), (ManagerItem.maxLevel, Text(game, "HudTimeCaption"), Text(game, "HudShufflesNoLimit")));
        var limit = ControlClick.currentTime;
        game.Host.Run(150);
        Assert.Equal((limit, "00 : 02"), (ControlClick.currentTime, Text(game, "HudTimeTaken")));

        game.Lay("""
            A . B
            A . B
            """);
        SavedProgress.SetHints(PlayState.Current, 0);
        game.Key(Key.H);
        Assert.True(game.Buttons.IsHintShowing, "no hint without limit");
        game.Tap(0, 0);
        game.Tap(1, 0);
        game.Settle();
        game.Key(Key.U);
        game.Settle();
        Assert.Equal((4, SavedProgress.NoHintsLeft), (game.TileCount, SavedSettings.GetInt(SavedSettings.SaveHint))); // both free

        game.Tap(0, 0);
        game.Tap(1, 0);
        game.Tap(0, 2);
        game.Tap(1, 2);
        game.Host.Run(300);
        Assert.Equal((200f, 0f), (ControlClick.score, ControlClick.timeBonus)); // the two matches after the undo, no bonus
        Assert.Equal((0f, 0f), (SavedSettings.GetFloat(SavedSettings.HighScore), SavedSettings.GetFloat(SavedSettings.HighScoreExtend)));
        var (games, levels, times) = Relaxed.Read(PlayState.Current);
        Assert.Equal((1L, 1L, true), (games, levels, times[0] is > 2.0));
        Assert.Equal((0L, 0L), (Statistics.Read(PlayState.Current, extend: true).GamesStarted, Statistics.Read(PlayState.Current, extend: true).Matches));
    }

    // Out of pairs, a relaxed board shuffles without spending the stock, and the game goes on.
    [Fact]
    public void ShufflesHaveNoLimit()
    {
        using var game = PlayGame.Launch();
        game.Key(Key.R);
        ControlClick.numChange = 0;
        game.Lay("""
            S G . . A
            G S . . A
            """);
        game.Tap(0, 4);
        game.Tap(1, 4);
        game.Settle();
        Assert.Equal((0, false), (ControlClick.numChange, ControlClick.isEnd));
    }

    // Continue and Welcome back name the mode of the game that waits, and a relaxed game continues as one; a Classic
    // game started afterwards is no relaxed one, whatever the file held before.
    [Fact]
    public void ARelaxedGameContinuesAsOneAndIsNamed()
    {
        using (var first = PlayGame.Launch())
        {
            first.Key(Key.R);
            first.Host.Run(70);
        }
        GameStatics.ResetToProgramStart(PlayState.Current);
        SavedSettings.Store = Store;
        using (var second = PlayGame.Launch(fullBoards: false))
        {
            Assert.StartsWith("Relaxed · Stage 1/12 · Score 0 · 00 : 01", Text(second, "BeginSummary"));
            Assert.Equal("Relaxed", Text(second, "BeginContinueButton.Mode"));
            second.Press("BeginContinueButton");
            Assert.True(PlayState.Current.relaxed);
            second.Key(Key.Escape);
            second.Press("MenuPauseButton");
            second.Host.Frame();
            Assert.Equal("Relaxed", Text(second, "MenuContinueButton.Mode"));
            second.Press("MenuNewGameButton");
            second.Press("NewGameOkButton");
            second.Key(Key.C);
            Assert.False(PlayState.Current.relaxed || Relaxed.Saved(PlayState.Current));
        }
    }
}
