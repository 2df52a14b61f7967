using System.Diagnostics;
using System.Globalization;
using Pairpath.Model;
using Pairpath.Puzzles;

namespace Pairpath.Bench;

/// <summary>
/// The share of random full deals that can be cleared without a shuffle, per level of both modes, as a Markdown table
/// (docs/solver.md): <c>dotnet run -c Release --project bench/Pairpath.Bench -- --solver-table [deals]</c>.
/// Deals come from a seeded stream, so a run gives the same table; the work limit is the daily board's.
/// </summary>
public static class SolverTable
{
    public static int Run(int deals)
    {
        var kinds = new Dictionary<SlideKind, (int Clearable, int Not, int GaveUp, double[] Ms)>();
        var levels = new List<(string Mode, int Level, SlideKind Kind)>();
        foreach (var (mode, classic, count) in new[] { ("Classic", true, ManagerItem.ClassicLevels), ("Extend", false, ManagerItem.ExtendLevels) })
            for (var level = 1; level <= count; level++) levels.Add((mode, level, Rules.SlideOf(classic, level)));

        foreach (var kind in levels.Select(l => Canonical(l.Kind)).Distinct())
        {
            var verdicts = new Verdict[deals];
            var ms = new double[deals];
            var clock = Stopwatch.StartNew();
            Parallel.For(0, deals, () => new Solver(), (n, _, solver) =>
            {
                var random = new SplitMix64(SplitMix64.Mix(0x7AB1E, (ulong)n));
                var board = Solver.BoardOf(SeededDeal.Deal(SeededDeal.FullShape(), ref random));
                var t = Stopwatch.GetTimestamp();
                verdicts[n] = solver.Solve(board, kind, PuzzleBoards.WorkLimit).Verdict;
                ms[n] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                return solver;
            }, _ => { });
            Array.Sort(ms);
            kinds[kind] = (verdicts.Count(v => v == Verdict.Clearable), verdicts.Count(v => v == Verdict.NotClearable), verdicts.Count(v => v == Verdict.GaveUp), ms);
            Console.Error.WriteLine($"{kind}: {clock.Elapsed.TotalSeconds:F0} s");
        }

        string Pct(int n) => (100.0 * n / deals).ToString("F1", CultureInfo.InvariantCulture) + " %";
        string Ms(double v) => v.ToString("F1", CultureInfo.InvariantCulture);
        Console.WriteLine($"| mode | level | slide | clearable without a shuffle | proved not clearable | undecided | median ms | p95 ms | decided under 50 ms |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var (mode, level, kind) in levels)
        {
            var (c, not, gaveUp, ms) = kinds[Canonical(kind)];
            var fast = ms.Count(v => v < 50); // an undecided deal takes the whole limit, far past 50 ms
            Console.WriteLine($"| {mode} | {level} | {kind} | {Pct(c)} | {Pct(not)} | {Pct(gaveUp)} | {Ms(ms[ms.Length / 2])} | {Ms(ms[(int)(ms.Length * 0.95)])} | {Pct(fast)} |");
        }
        Console.WriteLine();
        Console.WriteLine($"{deals} deals per slide; a work limit of {PuzzleBoards.WorkLimit:N0} positions per deal.");
        return 0;
    }

    // Nothing moves either way; and a pair tapped the other way round is one the solver tries as well.
    private static SlideKind Canonical(SlideKind kind) => kind switch
    {
        SlideKind.None => SlideKind.Still,
        SlideKind.FromAboveAndBelowReversed => SlideKind.FromAboveAndBelow,
        SlideKind.FromBothSidesReversed => SlideKind.FromBothSides,
        _ => kind,
    };
}
