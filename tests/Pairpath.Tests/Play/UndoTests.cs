using Pairpath.Engine.Input;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Play;

/// <summary>Undo: the last match of the level taken back, its slide and shuffle with it, across a restart too.</summary>
public class UndoTests : GameTestBase
{
    // A, G and S are kinds 0, 6 and 18. The As join round the ring on the left; on level 2 the B between them drops.
    private const string Drops = """
        A . . .
        B . . .
        A B . .
        """;

    // After the As go, the crossed Ss and Gs cannot be joined: the game shuffles from the stock.
    private const string Stuck = """
        S G . . A
        G S . . A
        """;

    /// <summary>Every key of the saved game a match can change (the clock's own key aside: it is not turned back).</summary>
    private static Dictionary<string, float> Saved()
    {
        var keys = new Dictionary<string, float>();
        for (var n = 0; n < Config.row * Config.col; n++) keys[SavedSettings.cellKey(n)] = SavedSettings.GetInt(SavedSettings.cellKey(n));
        foreach (var k in new[] { SavedSettings.Level, SavedSettings.MaxLevel, SavedSettings.Shuffle, SavedSettings.IsEnd })
            keys[k] = SavedSettings.GetInt(k);
        foreach (var k in new[] { SavedSettings.Score, SavedSettings.LevelScore, SavedSettings.HighScore, SavedSettings.HighScoreExtend })
            keys[k] = SavedSettings.GetFloat(k);
        return keys;
    }

    private static long Matches(bool extend) => Statistics.Read(PlayState.Current, extend).Matches;

    // Any of the undo's keys and the pad's X take the match back: the board, its slide, the score, the stock and the
    // match count as before it, every saved key as it was; the clock runs on, and a hint is spent.
    [Theory]
    [InlineData(Key.U)]
    [InlineData(Key.Backspace)]
    [InlineData(Key.Z, KeyModifiers.Ctrl)]
    [InlineData(Key.Z, KeyModifiers.Ctrl | KeyModifiers.Shift)] // more held than the chord names
    [InlineData(Key.U, KeyModifiers.Shift)]
    [InlineData(Key.None)] // the gamepad's X
    public void AnUndoTakesTheMatchAndItsSlideBack(Key key, KeyModifiers held = KeyModifiers.None)
    {
        using var game = PlayGame.Continue(level: 2, maxLevel: 7, Drops, score: 500);
        var before = (game.Board, Saved(), Matches(false));
        var hints = SavedProgress.Hints(PlayState.Current);
        game.Tap(0, 0);
        game.Tap(2, 0);
        game.Settle();
        Assert.Equal((600f, Matches(false) - 1), (ControlClick.score, before.Item3));
        var clock = ControlClick.currentTime;

        if (key == Key.None) game.Host.PressButton(GamepadButtons.X);
        else game.Host.PressKey(key, held);
        game.Settle();

        Assert.Equal(before.Item1, game.Board);
        Assert.Equal(before.Item2, Saved());
        Assert.Equal((500f, before.Item3, hints - 1), (ControlClick.score, Matches(false), SavedProgress.Hints(PlayState.Current)));
        Assert.True(ControlClick.currentTime < clock, "the clock was turned back");
        Assert.Equal(4, game.TileCount);
    }

    // A shuffle that followed the match goes back with its stock; then there is nothing further back to take.
    [Fact]
    public void AShuffleThatFollowedIsUndoneWithItsStock()
    {
        using var game = PlayGame.Continue(level: 1, maxLevel: 12, Stuck, shuffles: 12);
        var board = game.Board;
        game.Tap(0, 4);
        game.Tap(1, 4);
        game.Settle();
        Assert.True(ControlClick.numChange < 12, "the board was not shuffled");

        game.Key(Key.U);
        game.Settle();
        Assert.Equal((board, 12, 12), (game.Board, ControlClick.numChange, SavedSettings.GetInt(SavedSettings.Shuffle)));
        var hints = SavedProgress.Hints(PlayState.Current);
        game.Key(Key.U); // nothing left to take back: costs nothing
        Assert.Equal((board, hints), (game.Board, SavedProgress.Hints(PlayState.Current)));
    }

    // The history is saved with the game: a game closed (or killed) after a match undoes it when continued, and one
    // closed just after an undo neither loses nor repeats it.
    [Fact]
    public void TheHistoryOutlivesAQuitAndAnUndoIsNeitherLostNorRepeated()
    {
        string before;
        using (var first = PlayGame.Continue(level: 2, maxLevel: 7, Drops))
        {
            before = first.Board;
            first.Tap(0, 0);
            first.Tap(2, 0);
            first.Settle();
        }
        GameStatics.ResetToProgramStart(PlayState.Current);
        SavedSettings.Store = Store;
        using (var second = PlayGame.Launch(fullBoards: false))
        {
            second.Press("BeginContinueButton");
            second.Settle();
            Assert.Equal(1, UndoHistory.Count(PlayState.Current));
            second.Key(Key.U);
            second.Settle();
            Assert.Equal(before, second.Board);
        }
        GameStatics.ResetToProgramStart(PlayState.Current);
        SavedSettings.Store = Store;
        using var third = PlayGame.Launch(fullBoards: false);
        third.Press("BeginContinueButton");
        third.Settle();
        Assert.Equal((before, 0), (third.Board, UndoHistory.Count(PlayState.Current)));
    }

    // No undo while the level stands still or is not the player's to touch, none into the level before, and none by
    // the chord's key without its Ctrl.
    [Theory]
    [InlineData("Z without Ctrl")]
    [InlineData("pause")]
    [InlineData("gliding")]
    [InlineData("next level")]
    public void NoUndoWhileTheLevelStandsStillNorIntoTheLevelBefore(string when)
    {
        using var game = PlayGame.Continue(level: 2, maxLevel: 7, Drops);
        game.Tap(0, 0);
        if (when == "gliding") game.TapDown(2, 0); // the match's frame: the B starts to drop
        else
        {
            game.Tap(2, 0);
            game.Settle();
        }
        var after = game.Board;
        if (when == "pause") game.Key(Key.Escape);
        if (when == "next level")
        {
            game.Tap(2, 0); // the Bs, side by side now: the board is cleared
            game.Tap(2, 1);
            game.Host.Run(400);
            game.Press("NextLevelButton");
            game.Press("ReadyButton");
            game.Settle();
            after = game.Board;
        }
        game.Key(when == "Z without Ctrl" ? Key.Z : Key.U);
        Assert.Equal(after, game.Board);
    }

    // With no hint left, Undo in Classic offers the video that refills them, as the hint does, and takes nothing back.
    [Fact]
    public void WithNoHintLeftUndoOffersTheVideo()
    {
        FlowGame.SaveGame(Store, level: 2, maxLevel: 7);
        using var game = new FlowGame(Store, fullBoards: false);
        game.Press("BeginContinueButton");
        game.LayBoard(Drops);
        game.Tap(0, 0);
        game.Tap(2, 0);
        game.Settle();
        var after = Boards.Format(game.Matrix.mt);
        SavedProgress.SetHints(PlayState.Current, 0);
        game.LoadAds();
        game.Key(Key.U);
        Assert.Equal(Pairpath.Ads.AdKind.Rewarded, game.AdOnScreen);
        Assert.Equal(after, Boards.Format(game.Matrix.mt));
    }
}
