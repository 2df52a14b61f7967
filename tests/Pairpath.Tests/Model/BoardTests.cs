using Pairpath.Engine;
using Pairpath.Model;

namespace Pairpath.Tests.Model;

using Board = Pairpath.Model.Board;
using Rules = Pairpath.Model.Rules;

public class BoardTests
{
    [Fact]
    public void ABoardIsAValueWithTheRingOutsideFree()
    {
        Assert.Equal(0, default(Board).TileCount);
        var board = Board.Parse("""
            A . B
            . 30 .
            """);
        var kept = board;
        board[0, 0] = Board.Empty;

        Assert.Equal(0, kept[0, 0]);
        Assert.Equal(Board.Empty, board[0, 0]);
        Assert.Equal(30, kept[1, 1]);
        Assert.Equal(Board.Empty, kept[-1, 0]);
        Assert.Equal(Board.Empty, kept[0, Board.Cols]);
        Assert.Equal(kept, Board.Parse(kept.ToString()));
        Assert.Equal(kept, Board.FromGrid(kept.ToGrid()));
        Assert.Throws<ArgumentOutOfRangeException>(() => board[9, 0] = 1);
    }

    [Theory]
    [InlineData("A ? B")]
    [InlineData("A -2")]
    [InlineData(". . . . . . . . . . . . . . . . A")]
    [InlineData("A\nA\nA\nA\nA\nA\nA\nA\nA\nA")]
    public void TextThatIsNoBoardIsRefused(string text) => Assert.Throws<FormatException>(() => Board.Parse(text));

    [Fact]
    public void ASlideCarriesTheTilesPlaceInTheListAndAShuffleLeavesItOnTheCell()
    {
        // Column 0 slides down past row 1's tile: the list is then no longer in row-major order.
        var board = Board.Parse("""
            A . .
            . B .
            X . .
            X . .
            """);
        var moves = new MoveList();
        Rules.Slide(ref board, SlideKind.Down, new Cell(2, 0), new Cell(3, 0), moves);

        Assert.Equal([new Move(new Cell(0, 0), new Cell(2, 0))], moves.AsSpan().ToArray());
        Assert.Equal(new[] { (2, 0), (1, 1) }, InOrder(board));

        // Two tiles: the last exchange is always made, so the kinds change places and the cells keep their order.
        Rules.Shuffle(ref board, new ScriptedRandomSource([0f, 0f]), moves);
        Assert.Equal(1, board[2, 0]);
        Assert.Equal(0, board[1, 1]);
        Assert.Equal(new[] { (2, 0), (1, 1) }, InOrder(board));
        Assert.Equal([new Move(new Cell(1, 1), new Cell(2, 0)), new Move(new Cell(2, 0), new Cell(1, 1))], moves.AsSpan().ToArray());
    }

    [Fact]
    public void TheRulesAllocateNothing()
    {
        var board = Board.Parse("""
            A B C D A B C D A B C D A B C D
            B C D A B C D A B C D A B C D A
            C D A B C D A B C D A B C D A B
            D A B C D A B C D A B C D A B C
            A B C D A B C D A B C D A B C D
            """);
        var moves = new MoveList();
        var random = new SystemRandomSource(3);
        void Play()
        {
            var b = board;
            Rules.CanMatch(b, new Cell(0, 0), new Cell(4, 0), out _);
            Rules.FindPair(b, out _, out _);
            Rules.Slide(ref b, Rules.SlideOf(true, 5), new Cell(0, 0), new Cell(0, 4), moves);
            Rules.Shuffle(ref b, random, moves);
            Rules.Shuffle(ref b, random);
        }
        Play();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var n = 0; n < 100; n++) Play();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static (int, int)[] InOrder(Board board)
    {
        Span<byte> cells = stackalloc byte[Board.CellCount];
        var n = board.TilesInOrder(cells);
        var list = new (int, int)[n];
        for (var k = 0; k < n; k++) list[k] = (Cell.At(cells[k]).I, Cell.At(cells[k]).J);
        return list;
    }
}
