using Pairpath.Model;
using Pairpath.Puzzles;

namespace Pairpath.Tests.Puzzles;

using Board = Pairpath.Model.Board;
using Rules = Pairpath.Model.Rules;

/// <summary>The designed boards the game ships, and the daily board of two fixed dates.</summary>
public class ContentTests
{
    private static string ContentFile()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Pairpath.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "src", "Pairpath", "assets", "boards", "boards.txt");
    }

    [Fact]
    public void EveryDesignedBoardReadsAndTheSolverProvesADealOfItClearable()
    {
        // A malformed entry fails here with its line, board and fault.
        var boards = BoardFile.Read(ContentFile()).listLevel!;
        Assert.True(boards.Count >= 30, $"{boards.Count} boards");
        Assert.Equal(BoardSlides.Count, boards.Select(b => b.slide).Distinct().Count());
        var problems = new List<string>();
        foreach (var b in boards)
        {
            if (b.TileCount is < 40 or > 144) problems.Add($"{b.levelName}: {b.TileCount} tiles");
            var deal = PuzzleBoards.Shape(b);
            if (deal is null) problems.Add($"{b.levelName}: no deal of it could be proved clearable");
            else Replay(deal.Cells, b.slide, deal.Result.Plan);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // The date's board must be the same on every machine and in every later build: a change here is a change of
    // every player's daily board for that date.
    [Theory]
    [InlineData("2027-01-03", BoardSlide.Up, "50163d808c82a725")]
    [InlineData("2027-02-14", BoardSlide.Left, "3ccae194d92e49d5")]
    public void ADatesBoardIsPinnedAndClearable(string date, BoardSlide slide, string digest)
    {
        var day = DateOnly.Parse(date, System.Globalization.CultureInfo.InvariantCulture);
        var deal = PuzzleBoards.Daily(day);
        Assert.Equal((slide, digest), (DailyBoard.SlideOf(day), SeededDeal.Digest(deal.Cells)));
        Assert.Equal(Verdict.Clearable, deal.Result.Verdict);
        Replay(deal.Cells, slide, deal.Result.Plan);
    }

    private static void Replay(int[] cells, BoardSlide slide, IReadOnlyList<Match> plan)
    {
        var board = Solver.BoardOf(cells);
        var moves = new MoveList();
        foreach (var m in plan)
        {
            Assert.True(Rules.CanMatch(in board, m.First, m.Second, out _));
            Rules.Slide(ref board, Solver.KindOf(slide), m.First, m.Second, moves);
        }
        Assert.Equal(0, board.TileCount);
    }
}
