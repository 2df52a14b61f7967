using Pairpath.Engine.Hosts;
using Pairpath.Engine.Input;
using Pairpath.Engine.Ui;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Play;

public class ClockTests : GameTestBase
{
    private const string TwoPairs = """
        A . . A
        B B
        """;

    private float TimeBarFill(PlayGame game) => game.Find("HudTimeBar").GetComponent<UiImage>()!.fillAmount;

    // A level's limit, and the same when a saved game is continued (never below 90 s). Whole-number arithmetic
    // must not wrap for a level no game reaches but a damaged save could hold.
    [Theory]
    [InlineData(1, 360f, 360f)]
    [InlineData(2, 355f, 355f)]
    [InlineData(7, 330f, 330f)]
    [InlineData(12, 305f, 305f)]
    [InlineData(54, 95f, 95f)]
    [InlineData(55, 90f, 90f)]
    [InlineData(56, 85f, 90f)]
    [InlineData(70, 15f, 90f)]
    [InlineData(int.MaxValue, -10_737_417_870f, 90f)]
    public void ALevelsTimeFallsByFiveSecondsALevel(int level, float limit, float continued)
    {
        Assert.Equal(limit, LevelTime.Limit(level));
        Assert.Equal(continued, LevelTime.ContinueLimit(level));
    }

    [Fact]
    public void AClockAtExactlyZeroGoesOnAndTheFirstFrameBelowZeroTimesOut()
    {
        PlayGame.SaveGame(level: 1, maxLevel: 7, TwoPairs, score: 500, currentTime: HeadlessHost.FrameTime);
        using var game = PlayGame.Launch();

        game.Press("BeginContinueButton"); // the clock runs in the frame of the press

        Assert.Equal(0f, ControlClick.currentTime);
        Assert.False(ControlClick.isEnd);
        Assert.False(game.Shows(Screen.TimeOut));
        Assert.Equal(0f, Store.GetFloat(SavedSettings.CurrentTime));

        game.Host.Frame();

        Assert.True(ControlClick.isEnd);
        Assert.True(game.Shows(Screen.TimeOut));
        Assert.Equal(0, Store.GetInt(SavedSettings.IsEnd));
        Assert.Equal(1, game.Plays("soundLose"));
        Assert.Equal(500f, Store.GetFloat(SavedSettings.HighScore));
        Assert.Equal(0f, TimeBarFill(game));

        var stored = Store.GetFloat(SavedSettings.CurrentTime);
        game.Host.Run(30);
        Assert.Equal("500", game.Text("TimeOutScore"));
        Assert.Equal(stored, Store.GetFloat(SavedSettings.CurrentTime)); // the clock has stopped
        Assert.Equal(1, game.Plays("soundLose"));
    }

    [Theory]
    [InlineData(7, 400, true)]
    [InlineData(7, 500, false)]  // equal is no record
    [InlineData(7, 600, false)]
    [InlineData(12, 400, true)]
    [InlineData(12, 600, false)]
    public void AnEndRecordsTheScoreOnlyWhenItBeatsTheModesRecord(int maxLevel, float record, bool recorded)
    {
        var store = new RecordingStore(Store);
        SavedSettings.Store = store;
        var key = maxLevel == 12 ? SavedSettings.HighScoreExtend : SavedSettings.HighScore;
        var other = maxLevel == 12 ? SavedSettings.HighScore : SavedSettings.HighScoreExtend;
        SavedSettings.SetFloat(key, record);
        SavedSettings.SetFloat(other, 60);
        PlayGame.SaveGame(level: 1, maxLevel, TwoPairs, score: 500, currentTime: HeadlessHost.FrameTime);
        using var game = PlayGame.Launch(store);
        game.Press("BeginContinueButton");
        store.Written.Clear();

        game.Host.Run(2);

        Assert.True(game.Shows(Screen.TimeOut));
        Assert.Equal(recorded, store.Written.Contains(key));
        Assert.DoesNotContain(other, store.Written);
        Assert.Equal(recorded ? 500f : record, Store.GetFloat(key));
        Assert.Equal(60f, Store.GetFloat(other));
        Assert.Equal(TextScript.Number(Math.Max(500f, record)), game.Text("HighScoreTimeout"));
    }

    [Fact]
    public void TheTimeLeftDrainsIntoPointsThenTheWinSequenceRunsOnce()
    {
        using var game = PlayGame.Continue(level: 1, maxLevel: 7, "A . . A", score: 300, currentTime: 4);
        game.Tap(0, 0);
        game.TapDown(0, 3);
        var storedTime = Store.GetFloat(SavedSettings.CurrentTime);
        var frames = (int)MathF.Ceiling(ControlClick.currentTime / (100f * HeadlessHost.FrameTime));

        for (var n = 0; n < frames; n++)
        {
            var before = ControlClick.score;
            if (n == 0) game.Release(); else game.Host.Frame();
            Assert.Equal(before + 20f, ControlClick.score);
            Assert.Equal(storedTime, Store.GetFloat(SavedSettings.CurrentTime));
            Assert.False(game.Shows(Screen.Victory));
        }
        Assert.True(ControlClick.currentTime <= 0f);
        Assert.Equal(0f, TimeBarFill(game));

        game.Host.Frame();

        var final = 300f + 100f + frames * 20f;
        Assert.Equal(final, ControlClick.score);
        Assert.True(game.Shows(Screen.Victory));
        Assert.False(game.Shows(Screen.WinGame));
        Assert.Equal(final, Store.GetFloat(SavedSettings.Score));
        Assert.Equal(final, Store.GetFloat(SavedSettings.LevelScore));
        Assert.Equal(final, Store.GetFloat(SavedSettings.HighScore));
        Assert.Equal(1, game.Plays("soundWin"));

        game.Host.Run(30);
        Assert.Equal(TextScript.Number(final), game.Text("VictoryScore"));
        Assert.Equal(1, game.Plays("soundWin"));
        Assert.Equal(final, ControlClick.score);
    }

    [Theory]
    [InlineData(7, 6, false)]
    [InlineData(7, 7, true)]
    [InlineData(12, 11, false)]
    [InlineData(12, 12, true)]
    public void ClearingTheModesLastLevelWinsTheGame(int maxLevel, int level, bool gameWon)
    {
        using (var game = PlayGame.Continue(level, maxLevel, "A . . A", currentTime: 10))
        {
            game.Tap(0, 0);
            game.Tap(0, 3);
            // Settled at the last match already, so quitting during the bonus count leaves nothing to continue.
            Assert.True(ControlClick.currentTime > 0);
            Assert.Equal(gameWon ? 0 : 1, Store.GetInt(SavedSettings.IsEnd));
            game.Host.Run(10);

            Assert.Equal(gameWon, game.Shows(Screen.WinGame));
            Assert.Equal(!gameWon, game.Shows(Screen.Victory));
            Assert.Equal(gameWon ? 0 : 1, Store.GetInt(SavedSettings.IsEnd));

            game.Key(Key.Enter); // the panel's first button: the next level, or a new game
            Assert.Equal(!gameWon, game.Shows(Screen.Ready));
            Assert.Equal(gameWon, game.Shows(Screen.Mode));
            Assert.Equal(gameWon ? level : level + 1, ControlClick.level);
        }

        // Closed and opened again: a completed game is nothing to continue.
        GameStatics.ResetToProgramStart(PlayState.Current);
        using var again = PlayGame.Launch();
        Assert.Equal(gameWon, again.Shows(Screen.Mode));
        Assert.Equal(!gameWon, again.Shows(Screen.Begin));
    }
}
