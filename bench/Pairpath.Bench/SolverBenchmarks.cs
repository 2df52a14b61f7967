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
/// <see cref="DealCheck"/> deciding the same deal: the search as it was before rows that slide sideways were
/// searched shortest row first, kept unchanged because the daily and shaped boards are still dealt by it.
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
    private readonly DealCheck before = new();
    private SplitMix64 deals;
    private Board board;

    [GlobalSetup]
    public void Setup() => deals = new SplitMix64(20270103 + (ulong)Slide);

    [IterationSetup]
    public void Deal() => board = Solver.BoardOf(SeededDeal.Deal(SeededDeal.FullShape(), ref deals));

    [Benchmark(Baseline = true)]
    public Verdict DecideBefore() => before.Solve(board, Solver.KindOf(Slide), PuzzleBoards.WorkLimit).Verdict;

    [Benchmark]
    public Verdict Decide() => solver.Solve(board, Solver.KindOf(Slide), PuzzleBoards.WorkLimit).Verdict;
}
