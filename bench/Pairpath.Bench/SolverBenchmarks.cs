using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Pairpath.Model;
using Pairpath.Puzzles;

namespace Pairpath.Bench;

/// <summary>
/// The time to decide a fresh full deal, per slide: every iteration deals a new board (from a seeded stream, so each
/// run meets the same deals) and the solver decides it, up to the work limit the daily board uses. The baseline is
/// one playthrough of the same deal by the hint's pair (the game's own pair search after every slide, until the
/// board is clear or stuck): what a single attempt with no search at all costs.
/// </summary>
[Config(typeof(Columns))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 200, invocationCount: 1)]
public class SolverBenchmarks
{
    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(StatisticColumn.Median, StatisticColumn.P95);
    }

    [Params(BoardSlide.Still, BoardSlide.Down, BoardSlide.Up, BoardSlide.Right, BoardSlide.Left, BoardSlide.OutToSides,
        BoardSlide.TopRightBottomLeft, BoardSlide.TopLeftBottomRight, BoardSlide.FromBothSides, BoardSlide.FromAboveAndBelow)]
    public BoardSlide Slide;

    private readonly Solver solver = new();
    private readonly MoveList moves = new();
    private SplitMix64 deals;
    private Board board;

    [GlobalSetup]
    public void Setup() => deals = new SplitMix64(20270103 + (ulong)Slide);

    [IterationSetup]
    public void Deal() => board = Solver.BoardOf(SeededDeal.Deal(SeededDeal.FullShape(), ref deals));

    [Benchmark(Baseline = true)]
    public int HintPlaythrough()
    {
        var b = board;
        var kind = Solver.KindOf(Slide);
        while (Rules.FindPair(in b, out var first, out var second)) Rules.Slide(ref b, kind, first, second, moves);
        return b.TileCount;
    }

    [Benchmark]
    public Verdict Decide() => solver.Solve(board, Solver.KindOf(Slide), PuzzleBoards.WorkLimit).Verdict;
}
