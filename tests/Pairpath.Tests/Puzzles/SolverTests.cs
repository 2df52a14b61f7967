using Pairpath.Model;
using Pairpath.Puzzles;

namespace Pairpath.Tests.Puzzles;

using Board = Pairpath.Model.Board;
using Rules = Pairpath.Model.Rules;

/// <summary>The solver: its verdicts against a plain search of every order on small boards, and its plans replayed through the rules.</summary>
public class SolverTests
{
    public static TheoryData<BoardSlide> Slides => new(Enum.GetValues<BoardSlide>());

    /// <summary>Every order of matches, both ways round, with nothing pruned: whether any clears the board.</summary>
    private static bool Exhaustive(Board board, SlideKind slide, MoveList moves)
    {
        var tiles = Enumerable.Range(0, Board.CellCount).Where(n => board.KindAt(n) != Board.Empty).ToArray();
        if (tiles.Length == 0) return true;
        foreach (var a in tiles)
            foreach (var b in tiles)
            {
                if (a == b || !Rules.CanMatch(in board, Cell.At(a), Cell.At(b), out _)) continue;
                var child = board;
                Rules.Slide(ref child, slide, Cell.At(a), Cell.At(b), moves);
                if (Exhaustive(child, slide, moves)) return true;
            }
        return false;
    }

    /// <summary>A small block of two or three kinds, full or nearly, somewhere on the board: tight enough to jam.</summary>
    private static Board SmallBoard(ref SplitMix64 random)
    {
        int rows = 2 + random.Below(2), cols = 3 + random.Below(2);
        int top = random.Below(Board.Rows - rows + 1), left = random.Below(Board.Cols - cols + 1);
        var shape = new int[Board.CellCount];
        Array.Fill(shape, Matrix.Empty);
        var cells = 0;
        for (var i = top; i < top + rows; i++)
            for (var j = left; j < left + cols; j++)
                if (random.Below(6) != 0) { shape[i * Board.Cols + j] = LevelObject.Tile; cells++; }
        if (cells % 2 != 0) shape[Array.IndexOf(shape, LevelObject.Tile)] = Matrix.Empty;
        if (cells < 2) shape[top * Board.Cols + left] = shape[top * Board.Cols + left + 1] = LevelObject.Tile;
        return Solver.BoardOf(SeededDeal.Deal(shape, ref random, kinds: 2 + random.Below(2)));
    }

    [Theory]
    [MemberData(nameof(Slides))]
    public void OnSmallBoardsTheVerdictIsThatOfTryingEveryOrder(BoardSlide slide)
    {
        var random = new SplitMix64(1000 + (ulong)slide);
        var solver = new Solver();
        var moves = new MoveList();
        var kind = Solver.KindOf(slide);
        int clearable = 0, not = 0;
        for (var n = 0; n < 800; n++)
        {
            var board = SmallBoard(ref random);
            var expected = Exhaustive(board, kind, moves);
            var result = solver.Solve(board, kind);
            Assert.True(result.Verdict == (expected ? Verdict.Clearable : Verdict.NotClearable), $"{slide}, board {n}:\n{board}");
            if (expected) { clearable++; Replay(board, kind, result.Plan); } else not++;
        }
        Assert.True(clearable > 100 && not > 5, $"{slide}: {clearable} clearable, {not} not: the boards test too little");
    }

    [Theory]
    [MemberData(nameof(Slides))]
    public void AFullDealIsDecidedAndItsPlanPlayedThroughTheRulesClearsIt(BoardSlide slide)
    {
        var random = new SplitMix64(77 + (ulong)slide);
        var solver = new Solver();
        var decided = 0;
        for (var n = 0; n < 6; n++)
        {
            var board = Solver.BoardOf(SeededDeal.Deal(SeededDeal.FullShape(), ref random));
            var result = solver.Solve(board, Solver.KindOf(slide));
            if (result.Verdict == Verdict.GaveUp) continue;
            decided++;
            if (result.Verdict == Verdict.Clearable) Replay(board, Solver.KindOf(slide), result.Plan);
        }
        Assert.True(decided >= 4, $"{slide}: only {decided} of 6 deals decided");
    }

    private static void Replay(Board board, SlideKind slide, IReadOnlyList<Match> plan)
    {
        var moves = new MoveList();
        foreach (var m in plan)
        {
            Assert.True(Rules.CanMatch(in board, m.First, m.Second, out _), $"{m} cannot be matched on\n{board}");
            Rules.Slide(ref board, slide, m.First, m.Second, moves);
        }
        Assert.Equal(0, board.TileCount);
    }

    [Fact]
    public void AWorkLimitGivesUpRatherThanGuess()
    {
        var random = new SplitMix64(5);
        var board = Solver.BoardOf(SeededDeal.Deal(SeededDeal.FullShape(), ref random));
        var result = new Solver().Solve(board, SlideKind.Down, limit: 3);
        Assert.Equal((Verdict.GaveUp, 0), (result.Verdict, result.Plan.Count));
    }

    // The daily and shaped boards are the first deals DealCheck proves, so it must keep making every choice it
    // made when the first boards were dealt: these are the positions it counted on four deals then.
    [Theory]
    [InlineData(BoardSlide.Right, 0, Verdict.Clearable, 1005)]
    [InlineData(BoardSlide.Right, 1, Verdict.GaveUp, 60001)]
    [InlineData(BoardSlide.Left, 1, Verdict.Clearable, 8983)]
    [InlineData(BoardSlide.Left, 6, Verdict.GaveUp, 60001)]
    public void TheSearchBoardsAreDealtByCountsWhatItAlwaysCounted(BoardSlide slide, int deal, Verdict verdict, long nodes)
    {
        var random = new SplitMix64(SplitMix64.Mix(0x7AB1E, (ulong)deal));
        var board = Solver.BoardOf(SeededDeal.Deal(SeededDeal.FullShape(), ref random));
        var result = new DealCheck().Solve(board, Solver.KindOf(slide), PuzzleBoards.WorkLimit);
        Assert.Equal((verdict, nodes), (result.Verdict, result.Nodes));
        if (verdict == Verdict.Clearable) Replay(board, Solver.KindOf(slide), result.Plan);
    }
}
