using System.Globalization;
using System.Numerics;
using Pairpath.Engine.Input;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Play;

/// <summary>The board by keyboard and gamepad: the tile cursor moves over the tiles and selects as a tap does.</summary>
public class TileCursorTests : GameTestBase
{
    private static FlowGame Classic(string board)
    {
        var game = new FlowGame(SavedSettings.Store);
        game.Press("ClassicButton");
        game.LayBoard(board);
        return game;
    }

    private static TileCursor Cursor(FlowGame game) => game.Control.cursor!;

    private static int Plays(FlowGame game, string sound) =>
        game.Audio.PlayCount(game.Scene.Find(sound)!.GetComponent<Pairpath.Engine.Audio.AudioSource>()!.clip!.Name);

    private static (int, int) Cell(FlowGame game) => (Cursor(game).Row, Cursor(game).Column);

    /// <summary>
    /// One input as the player gives it: a key by name ("Right", "Enter"), a gamepad button ("pad:A"), or the left
    /// stick pushed for a frame and let go ("stick:1,0").
    /// </summary>
    private static void Give(FlowGame game, string input)
    {
        var host = game.Host;
        if (input.StartsWith("pad:", StringComparison.Ordinal))
            host.PressButton(Enum.Parse<GamepadButtons>(input[4..]));
        else if (input.StartsWith("stick:", StringComparison.Ordinal))
        {
            var xy = input[6..].Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            host.Devices.Stick(new Vector2(xy[0], xy[1]));
            host.Frame();
            host.Devices.Stick(Vector2.Zero);
            host.Frame();
        }
        else host.PressKey(Enum.Parse<Key>(input));
    }

    private static void Give(FlowGame game, params string[] inputs)
    {
        foreach (var input in inputs) Give(game, input);
    }

    // Tiles at (0, 1), (0, 4), (2, 15) and (3, 1); row 1 is empty, (2, 15) is alone in its row and its column, (0, 4) in its column.
    private const string Sparse = """
        . A . . B . . . . . . . . . . .
        . . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . . C
        . A . . . . . . . . . . . . . .
        """;

    [Theory]
    [InlineData(Sparse, 0, 1, "Right", 0, 4)]        // over the empty cells between
    [InlineData(Sparse, 0, 4, "D", 0, 1)]            // wraps round to the row's start
    [InlineData(Sparse, 0, 1, "pad:DpadLeft", 0, 4)] // and the other way
    [InlineData(Sparse, 0, 1, "Down", 3, 1)]         // over the empty rows
    [InlineData(Sparse, 3, 1, "stick:0,0.9", 0, 1)]  // wraps round to the column's top
    [InlineData(Sparse, 0, 1, "W", 3, 1)]
    [InlineData(Sparse, 2, 15, "Right", 3, 1)]       // alone in its row: on to the next row with a tile, from its start
    [InlineData(Sparse, 2, 15, "Left", 0, 4)]        // back to the last tile of the rows before
    [InlineData(Sparse, 2, 15, "pad:DpadDown", 0, 1)] // alone in its column: on to the next column with a tile, round the edge
    [InlineData(Sparse, 0, 4, "Up", 3, 1)]           // back to the bottom of the columns before
    [InlineData(Sparse, 0, 4, "stick:0.4,0", 0, 4)]  // the stick inside its dead zone moves nothing
    [InlineData("A", 0, 0, "Right", 0, 0)]           // the only tile: nowhere to go
    public void TheCursorMovesToTheNextTileInItsDirection(string board, int row, int column, string input, int toRow, int toColumn)
    {
        using var game = Classic(board);
        Cursor(game).AlwaysShown = true;
        Cursor(game).MoveTo(row, column, game.Matrix.mt);

        Give(game, input);

        Assert.Equal((toRow, toColumn), Cell(game));
        Assert.True(Cursor(game).Visible);
        Assert.Equal(Config.CellToWorld(toRow, toColumn), Cursor(game).frame!.transform.position);
    }

    [Fact]
    public void TheFirstKeyShowsTheCursorOnTheTopLeftTileAndAMouseMoveHidesIt()
    {
        using var game = Classic(Sparse);
        Assert.False(Cursor(game).Visible);

        Give(game, "Right");
        Assert.True(Cursor(game).Visible);
        Assert.Equal((0, 1), Cell(game)); // shown where it is, not moved
        Give(game, "Right");
        Assert.Equal((0, 4), Cell(game));

        game.Host.MovePointer(new Vector2(300, 300));
        game.Host.Frame();
        Assert.False(Cursor(game).Visible);
        Give(game, "Enter"); // a hidden cursor selects nothing; it shows where it was
        Assert.True(Cursor(game).Visible);
        Assert.Equal((0, 4), Cell(game));
        Assert.Equal(ControlClick.BorderParking, game.Selection);

        Cursor(game).AlwaysShown = true;
        game.Host.MovePointer(new Vector2(600, 300));
        game.Host.Frame();
        Assert.True(Cursor(game).Visible);
    }

    // The A pair joins over the top; B and Z are a mismatch; the Z pair keeps a move on the board.
    private const string Pairs = """
        A B . A . . . . . . . . . . . .
        . . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . Z Z
        """;

    [Theory]
    [InlineData("tap")]
    [InlineData("Enter")]
    [InlineData("Space")]
    [InlineData("pad:A")]
    public void SelectingByKeyOrGamepadIsATap(string how)
    {
        using var game = Classic(Pairs);
        var clicks = Plays(game, "soundClick");
        var selected = new List<(int, int)>();
        void Select(int i, int j)
        {
            if (how == "tap") game.Tap(i, j);
            else
            {
                Assert.Equal((i, j), Cell(game));
                Give(game, how);
            }
            selected.Add((i, j));
        }

        var (left, right) = how.StartsWith("pad", StringComparison.Ordinal) ? ("pad:DpadLeft", "pad:DpadRight") : ("Left", "Right");
        if (how != "tap") Give(game, right); // shows the cursor on (0, 0)
        Select(0, 0);
        if (how != "tap") Give(game, right, right);
        Select(0, 3); // the match: the cursor's cell empties and it goes to the nearest tile, the B
        Select(0, 1);
        if (how != "tap") Give(game, left); // alone in row 0: back to the end of the last row
        Select(8, 15);

        Assert.Equal(100f, ControlClick.score);
        Assert.Equal(100f, Store.GetFloat(SavedSettings.Score));
        var matched = Pairs.Replace("A B . A", ". B . .", StringComparison.Ordinal);
        Assert.Equal(Boards.Format(Boards.Parse(matched)), Boards.Format(Boards.Stored()));
        Assert.Equal((4, 1, 1), (Plays(game, "soundClick") - clicks, Plays(game, "soundFusion"), Plays(game, "soundWrong")));
        Assert.Null(game.Control._item1);
        Assert.Equal(ControlClick.BorderParking, game.Selection);
        Assert.Equal([(0, 0), (0, 3), (0, 1), (8, 15)], selected);
    }

    // Level 4 slides right: C, left of both gaps, moves two cells; D, between them, one.
    private const string SlidingRight = """
        C A D A . . . . . . . . . . . .
        E . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . Z Z
        """;

    [Theory]
    [InlineData(0, 2, 0, 2)] // D slides away and C slides in: the cursor keeps to its cell
    [InlineData(0, 0, 1, 0)] // its cell empties: the nearest tile on the screen, E below rather than C two cells along
    public void TheCursorKeepsItsCellThroughASlide(int row, int column, int toRow, int toColumn)
    {
        using var game = Classic(SlidingRight);
        ControlClick.level = 4;
        Cursor(game).AlwaysShown = true;
        Cursor(game).MoveTo(row, column, game.Matrix.mt);

        game.Tap(0, 1);
        game.Tap(0, 3);
        game.Settle();

        Assert.Equal(". . C D", Boards.Format(game.Matrix.mt)[..7]);
        Assert.Equal((toRow, toColumn), Cell(game));
        Assert.True(Cursor(game).Visible);
        Assert.Equal(Config.CellToWorld(toRow, toColumn), Cursor(game).frame!.transform.position);
    }

    [Fact]
    public void TheCursorKeepsItsCellThroughAShuffle()
    {
        // Ten tiles that nothing can join, and a K pair; matching it leaves no move, so the board is shuffled.
        using var game = new FlowGame(SavedSettings.Store);
        game.Press("ExtendButton");
        game.LayBoard("""
            . . . . . . . .
            . . B . . . C .
            . D A E . F A G
            . . H . . . I .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            K K
            """);
        // The shuffle's exchanges, entry by entry; among them D on (2, 1) changes places with the second A.
        game.Random.Enqueue(0.5f / 10, 1.5f / 9, 2.5f / 8, 3.5f / 7, 4.5f / 6, 4.5f / 5, 2.5f / 4, 1.5f / 3, 0.5f / 2, 0.5f);
        Cursor(game).AlwaysShown = true;
        Cursor(game).MoveTo(2, 1, game.Matrix.mt);
        var before = TileCursor.TileOn(game.Manager, 2, 1);

        game.Tap(8, 0);
        game.Tap(8, 1);
        game.Settle();

        Assert.Equal(11, ControlClick.numChange); // shuffled once
        Assert.Equal((2, 1), Cell(game));
        var after = TileCursor.TileOn(game.Manager, 2, 1);
        Assert.NotNull(after);
        Assert.NotSame(before, after);
        Assert.Equal(Config.CellToWorld(2, 1), Cursor(game).frame!.transform.position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BoardKeysDoNothingWhileTheBoardIsNotInPlay(bool timedOut)
    {
        using var game = Classic(Pairs);
        Give(game, "Right");
        Assert.True(Cursor(game).Visible);
        if (timedOut) game.RunOutOfTime();
        else Give(game, "Escape");
        var cell = Cell(game);
        var clicks = Plays(game, "soundClick");

        // The moves go to the dialog's buttons; nothing presses one here.
        Give(game, "Space", "Right", "pad:DpadDown");

        Assert.False(Cursor(game).Visible);
        Assert.Equal(cell, Cell(game));
        Assert.Equal(clicks, Plays(game, "soundClick"));
        Assert.Null(game.Control._item1);
    }

    [Fact]
    public void EnterPressesTheLevelsDialogsWithoutSelectingATile()
    {
        using var game = Classic(Pairs);
        game.ClearBoard();
        var clicks = Plays(game, "soundClick");

        Give(game, "Enter"); // Next level
        Assert.True(game.IsShown(Screen.Ready));
        game.Settle();
        Give(game, "Enter"); // Ready
        Assert.True(ControlClick.isReady && !game.IsShown(Screen.Ready));
        Assert.Equal(clicks, Plays(game, "soundClick"));
        Assert.Null(game.Control._item1);

        Give(game, "Enter", "Enter"); // on the board: the taps that cleared the last board hid the cursor, the first Enter shows it
        Assert.Equal(clicks + 1, Plays(game, "soundClick"));
        Assert.Same(TileCursor.TileOn(game.Manager, Cursor(game).Row, Cursor(game).Column), game.Control._item1);
    }

    [Fact]
    public void AGameCanBeStartedPlayedAndPausedWithTheGamepadAlone()
    {
        using var game = new FlowGame(SavedSettings.Store);
        Assert.True(game.IsShown(Screen.Mode));

        // The mode choice has no Enter button: A brings up a focus on the first button, the d-pad moves it on.
        Give(game, "pad:A");
        Assert.Equal("ClassicButton", game.Scene.Ui.Focused?.gameObject.name);
        Assert.Equal(0, ManagerItem.maxLevel);
        Give(game, "pad:DpadRight", "pad:A");
        Assert.Equal(12, ManagerItem.maxLevel);
        Assert.True(game.Control.BoardLive);
        Assert.Null(game.Scene.Ui.Focused); // no dialog: the d-pad is the board's

        game.Settle();
        Give(game, "pad:DpadRight", "pad:DpadRight", "pad:A");
        Assert.Equal((0, 1), Cell(game));
        Assert.Same(TileCursor.TileOn(game.Manager, 0, 1), game.Control._item1);

        Give(game, "pad:Start");
        Assert.True(ControlClick.isPause && game.IsShown(Screen.Pause));
        Give(game, "pad:Start");
        Assert.False(ControlClick.isPause || game.IsShown(Screen.Pause));
        Give(game, "pad:B"); // what Esc does: pause in play, back out of the dialog
        Assert.True(ControlClick.isPause);
        Give(game, "pad:B");
        Assert.False(ControlClick.isPause);
        Assert.Same(TileCursor.TileOn(game.Manager, 0, 1), game.Control._item1); // the selection waited through it
    }
}
