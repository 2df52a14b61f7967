using Pairpath.Engine.Hosts;
using Pairpath.Engine.Input;
using Pairpath.Engine.Rendering;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Play;

public class SelectionTests : GameTestBase
{
    // The A on (1, 1) is walled in by four B; the B pairs join through the empty corners (0, 0) and (2, 2).
    private const string Walled = """
        . B . . . . . . . . . . . . . .
        B A B . . . . . . . . . . . . .
        . B . . . . . . . . . . . . . A
        """;

    [Theory]
    [InlineData(1, 0, 1, 0)]  // the same tile twice
    [InlineData(1, 0, 2, 15)] // different kinds
    [InlineData(1, 1, 2, 15)] // the same kind, but no path
    public void ARefusedPairIsReleasedWithTheMismatchSound(int i1, int j1, int i2, int j2)
    {
        using var game = PlayGame.Classic(Walled);
        var board = game.Board;

        game.Tap(i1, j1);
        Assert.Equal(Config.CellToWorld(i1, j1), game.BorderPosition(1));
        // Between the tile's face and its picture.
        Assert.Equal(Config.DrawOrder(i1, j1) - 1, game.Control.border1!.GetComponent<SpriteRenderer>()!.sortingOrder);
        game.Tap(i2, j2);

        Assert.Equal(1, game.Plays("soundWrong"));
        Assert.Equal(2, game.Plays("soundClick"));
        Assert.Equal(0, game.Plays("soundFusion"));
        Assert.Equal(0f, ControlClick.score);
        Assert.Equal(board, game.Board);
        Assert.Equal(6, game.TileCount);
        Assert.Equal(ControlClick.BorderParking, game.BorderPosition(1));
        Assert.Equal(ControlClick.BorderParking, game.BorderPosition(2));
        Assert.Null(game.Control._item1);
        Assert.False(game.Control.isLine);
    }

    // The second tile of a wrong pair flashes red and shakes (only flashes with reduced motion), then is exactly
    // as before; letting go of a tile by tapping it again, and a match, show nothing.
    [Theory]
    [InlineData(1, 0, 2, 15, false, true)]  // different kinds
    [InlineData(1, 1, 2, 15, false, true)]  // the same kind, but no path
    [InlineData(1, 1, 2, 15, true, true)]   // reduced motion: the flash without the shake
    [InlineData(1, 0, 1, 0, false, false)]  // the same tile twice
    [InlineData(0, 1, 1, 0, false, false)]  // a match
    public void AWrongPairShowsOnItsSecondTile(int i1, int j1, int i2, int j2, bool reducedMotion, bool shows)
    {
        Platform.Preferences.Player.ReducedMotion = reducedMotion;
        using var game = PlayGame.Classic(Walled);
        var second = game.Tiles.Single(t => t._i == i2 && t._j == j2);
        var picture = second.GetComponent<SpriteRenderer>()!;
        var face = second.bg.GetComponent<SpriteRenderer>()!;
        var (pictureColour, faceColour, place) = (picture.color, face.color, second.transform.position);

        game.Tap(i1, j1);
        game.Tap(i2, j2);
        var (reddened, moved) = (false, false);
        for (var n = 0; n < (int)(Item.MismatchSeconds / HeadlessHost.FrameTime) + 2; n++)
        {
            game.Host.Frame();
            reddened |= face.color.G < faceColour.G && face.color.R == faceColour.R;
            moved |= second.transform.position != place;
        }

        Assert.Equal(shows, reddened);
        Assert.Equal(shows && !reducedMotion, moved);
        if (shows) Assert.Equal(1, game.Plays("soundWrong"));
        if (!second.IsAlive) return; // matched
        Assert.False(second.ShowsMismatch);
        Assert.Equal((pictureColour, faceColour, place), (picture.color, face.color, second.transform.position));
    }

    [Fact]
    public void AMatchRemovesBothTilesAndStoresTheHundredPointsAtOnce()
    {
        using var game = PlayGame.Classic(Walled);

        game.Tap(0, 1);
        game.TapDown(1, 0);

        // Read in the down frame itself: the score is saved with the match, not a frame later.
        Assert.Equal(100f, ControlClick.score);
        Assert.Equal(100f, Store.GetFloat(SavedSettings.Score));
        Assert.Equal(-1, game.Grid[0, 1]);
        Assert.Equal(-1, game.Grid[1, 0]);
        Assert.Equal(-1, Store.GetInt(SavedSettings.cellKey(0, 1)));
        Assert.Equal(-1, Store.GetInt(SavedSettings.cellKey(1, 0)));
        Assert.Equal(4, game.TileCount);
        Assert.Equal(1, game.Plays("soundFusion"));
        Assert.Equal(0, game.Plays("soundWrong"));
        Assert.True(game.Control.isLine);
        Assert.False(ControlClick.isWin);

        game.Release();
        game.Tap(1, 2);
        game.Tap(2, 1);
        Assert.Equal(200f, Store.GetFloat(SavedSettings.Score));
        Assert.Equal("200", game.Text("HudScore"));
    }

    [Fact]
    public void AMatchedTileCanStillBeTappedForATenthOfASecondButMakesNoPair()
    {
        using var game = PlayGame.Classic(Walled);
        game.Tap(0, 1);
        game.Tap(1, 0);
        Assert.Equal(6, game.TilesInScene); // the matched pair is still on screen

        // (0, 1) and (1, 2) would join through (0, 2), if (0, 1) still held its tile.
        game.Tap(0, 1);
        game.Tap(1, 2);

        Assert.Equal(1, game.Plays("soundWrong"));
        Assert.Equal(100f, ControlClick.score);
        Assert.Equal(1, Store.GetInt(SavedSettings.cellKey(1, 2)));
        Assert.Equal(4, game.TileCount);
        game.Settle();
        Assert.Equal(4, game.TilesInScene);
    }

    [Fact]
    public void TheLastPairWinsTheLevelAndStoresTheNextLevel()
    {
        using var game = PlayGame.Classic("A . . A");

        game.Tap(0, 0);
        game.Tap(0, 3);

        Assert.True(ControlClick.isWin);
        Assert.Equal(2, Store.GetInt(SavedSettings.Level));
        Assert.Equal(1, ControlClick.level); // the level itself moves on only with the next-level button
        Assert.Equal(0, game.TileCount);
        Assert.False(ControlClick.isEnd); // an empty board needs no shuffle
    }

    [Fact]
    public void ASelectionLeftOnAReplacedBoardIsForgotten()
    {
        using var game = PlayGame.Classic(Walled);
        game.Tap(0, 1);
        game.Key(Key.Escape);
        game.Press("ReplayPauseButton"); // a fresh board for the same level
        game.Press("ReadyButton");
        game.Settle();

        // The next tap is a first selection again, so a pair the search finds is a match.
        Assert.True(game.TapHintedPair());
        Assert.Equal(1, game.Plays("soundFusion"));
        Assert.Equal(142, game.TileCount);
    }

    // On the real screens a dialog covers the board in all these states, so the flag is set directly here:
    // the controller itself must ignore the tap.
    [Theory]
    [InlineData("not ready")]
    [InlineData("paused")]
    [InlineData("won")]
    [InlineData("ended")]
    public void TapsAreIgnoredWhileThePlayIsHalted(string halt)
    {
        using var game = PlayGame.Classic(Walled);
        Action<bool> set = halt switch
        {
            "not ready" => v => ControlClick.isReady = !v,
            "paused" => v => ControlClick.isPause = v,
            "won" => v => ControlClick.isWin = v,
            _ => v => ControlClick.isEnd = v,
        };
        set(true);

        game.Tap(0, 1);
        game.Tap(1, 0);

        Assert.Equal(0, game.Plays("soundClick"));
        Assert.Null(game.Control._item1);
        Assert.Equal(6, game.TileCount);

        set(false);
        game.Tap(0, 1);
        Assert.Equal(1, game.Plays("soundClick"));
    }

    [Fact]
    public void ATapInTheFrameTheClockRunsOutIsStillHandled()
    {
        using var game = PlayGame.Classic("A . . A");
        game.Tap(0, 0);
        // Wait until the next frame is the one that takes the clock below zero.
        while (ControlClick.currentTime - HeadlessHost.FrameTime >= 0f) game.Host.Frame();

        game.TapDown(0, 3);

        Assert.True(ControlClick.isEnd);
        Assert.True(ControlClick.isWin);
        Assert.Equal(100f, ControlClick.score);
        Assert.Equal(0, game.TileCount);
        Assert.Equal(1, game.Plays("soundLose"));

        // The cleared board still wins: the victory panel replaces the time-out panel, and it leads on.
        game.Release();
        Assert.True(game.Shows(Screen.Victory));
        Assert.False(game.Shows(Screen.TimeOut));
        Assert.False(ControlClick.isEnd);
        Assert.Equal(1, Store.GetInt(SavedSettings.IsEnd));
        game.Press("NextLevelButton");
        Assert.True(game.Shows(Screen.Ready));
        game.Press("ReadyButton");
        game.Settle();
        Assert.Equal(2, ControlClick.level);
        Assert.True(ControlClick.currentTime < 355f, "the clock of the next level runs");
        Assert.True(game.TapHintedPair());
        Assert.Equal(200f, ControlClick.score);
    }
}
