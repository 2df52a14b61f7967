using Pairpath.Puzzles;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Puzzles;

/// <summary>The daily board played through the screens: the first attempt, a kill in the middle, practice, the saved game left alone.</summary>
public class DailyPlayTests : GameTestBase
{
    private static readonly DateOnly Day = new(2027, 1, 3);

    private FlowGame Open()
    {
        var game = new FlowGame(Store);
        Session(game).Now = () => new DateTime(2027, 1, 3, 23, 58, 0); // two minutes before midnight
        return game;
    }

    private static PuzzleSession Session(FlowGame game) => game.Scene.MainCameraObject!.GetComponent<PuzzleSession>()!;

    private static void MatchFirstPairOfPlan(FlowGame game, DateOnly day)
    {
        var m = PuzzleBoards.Daily(day).Result.Plan[0];
        game.Tap(m.First.I, m.First.J);
        game.Tap(m.Second.I, m.Second.J);
        game.Settle();
    }

    [Fact]
    public void AKillNeitherLosesTheFirstAttemptNorGivesASecondAndTheSavedGameStaysAsItWas()
    {
        FlowGame.SaveGame(Store, level: 3, maxLevel: 12, score: 8640, timeLeft: 201.5f, shuffles: 9);
        for (var n = 0; n < 144; n++) Store.SetInt(SavedSettings.cellKey(n / 16, n % 16), n < 20 ? -1 : n / 2 % 26);
        string Saved() => string.Join(",", new[] { "isEnd", "Level", "MaxLevel", "Shuffle" }.Select(Store.GetInt)
            .Concat(Enumerable.Range(0, 144).Select(n => Store.GetInt(SavedSettings.cellKey(n / 16, n % 16))))
            .Concat(new[] { "Score", "CurrentTime" }.Select(k => (int)Store.GetFloat(k))));
        var before = Saved();

        var game = Open();
        Assert.Equal(Screen.Begin, game.Current); // a saved game waits; the daily is on the start screen too
        game.Press("BeginDailyButton");
        game.Press("DailyPlayButton");
        Assert.Equal((PuzzleSession.Kind.Daily, true), (Session(game).Playing, Session(game).FirstAttempt));
        Assert.Equal(144, game.Tiles);
        game.Settle();
        MatchFirstPairOfPlan(game, Day);
        Assert.Equal(142, game.Tiles);
        // Killed here: nothing more runs. The attempt is begun and the board in its own table.
        game.Dispose();
        GameStatics.ResetToProgramStart(PlayState.Current);
        SavedSettings.Store = Store;
        Assert.Equal(before, Saved());

        game = Open();
        var results = new DailyResults(Store);
        Assert.Equal((false, false), (results.Read(Day)!.Finished, results.Read(Day)!.Cleared));
        game.Press("BeginDailyButton");
        Assert.Equal("Continue today's board", game.Scene.Find("DailyPlayButton.Caption")!.GetComponent<Pairpath.Engine.Ui.UiText>()!.text);
        game.Press("DailyPlayButton");
        Assert.Equal((142, true), (game.Tiles, Session(game).FirstAttempt));
        game.LayBoard("A A"); // the rest of the board cleared
        game.Tap(0, 0);
        game.Tap(0, 1);
        game.RunUntil(() => game.IsShown(Screen.PuzzleEnd), 600);
        var result = results.Read(Day)!;
        Assert.True(result.Finished && result.Cleared, "the first attempt counts as cleared");
        Assert.Equal(before, Saved());

        // A later try the same date is practice and changes nothing recorded.
        game.Press("PuzzleEndAgainButton");
        Assert.False(Session(game).FirstAttempt);
        ControlClick.currentTime = 1f / 120f; // the clock runs out
        game.RunUntil(() => game.IsShown(Screen.PuzzleEnd), 600);
        Assert.Equal(result, results.Read(Day));
        Assert.Equal("Practice: today's first try is already in", game.Scene.Find("PuzzleEndNote")!.GetComponent<Pairpath.Engine.Ui.UiText>()!.text);

        // After midnight the board played is still the date it started on; Copy result puts its line on the clipboard.
        game.Press("PuzzleEndCopyButton");
        Assert.StartsWith("Pairpath daily 2027-01-03: cleared in ", game.Scene.Window.ClipboardText);
        Assert.EndsWith(", no hints, streak 1", game.Scene.Window.ClipboardText);
        game.Press("PuzzleEndBackButton");
        Assert.Equal(Screen.Daily, game.Current);
        Assert.Equal(before, Saved());
        game.Dispose();
    }

    // An undo in the daily is counted in the frame it takes the match back: a kill just after it neither loses it
    // nor counts it twice, and the result and its line carry it.
    [Fact]
    public void AnUndoIsCountedInTheResultAcrossAKill()
    {
        var game = Open();
        game.Press("DailyButton");
        game.Press("DailyPlayButton");
        game.Settle();
        MatchFirstPairOfPlan(game, Day);
        game.Key(Pairpath.Engine.Input.Key.U);
        game.Settle();
        Assert.Equal((144, 1), (game.Tiles, Session(game).Undos));
        game.Dispose(); // killed just after the undo
        GameStatics.ResetToProgramStart(PlayState.Current);
        SavedSettings.Store = Store;

        game = Open();
        game.Press("DailyButton");
        game.Press("DailyPlayButton");
        Assert.Equal((144, true, 1), (game.Tiles, Session(game).FirstAttempt, Session(game).Undos));
        game.LayBoard("A A");
        game.Tap(0, 0);
        game.Tap(0, 1);
        game.RunUntil(() => game.IsShown(Screen.PuzzleEnd), 600);
        Assert.Equal(1, new DailyResults(Store).Read(Day)!.Undos);
        Assert.Equal("Hints: 0 · Undos: 1", game.Scene.Find("PuzzleEndHelp")!.GetComponent<Pairpath.Engine.Ui.UiText>()!.text);
        game.Press("PuzzleEndCopyButton");
        Assert.EndsWith(", no hints, 1 undo, streak 1", game.Scene.Window.ClipboardText);
        game.Dispose();
    }
}
