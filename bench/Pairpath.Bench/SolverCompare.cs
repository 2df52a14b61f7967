using System.Diagnostics;
using Pairpath.Model;
using Pairpath.Puzzles;

namespace Pairpath.Bench;

public static class SolverCompare
{
    public static int Run(int deals, string slideName, int order, bool old)
    {
        var kind = Enum.Parse<SlideKind>(slideName);
        var limit = Environment.GetEnvironmentVariable("LIMIT") is { } l ? long.Parse(l) : PuzzleBoards.WorkLimit;
        var only = Environment.GetEnvironmentVariable("ONLY")?.Split(',').Select(int.Parse).ToArray();
        var verdicts = new Verdict[deals];
        var nodes = new long[deals];
        var ms = new double[deals];
        var clock = Stopwatch.StartNew();
        Parallel.For(0, deals, n =>
        {
            if (only is not null && !only.Contains(n)) { verdicts[n] = Verdict.Clearable; return; }
            var random = new SplitMix64(SplitMix64.Mix(0x7AB1E, (ulong)n));
            var board = Solver.BoardOf(SeededDeal.Deal(SeededDeal.FullShape(), ref random));
            var t = Stopwatch.GetTimestamp();
            var r = old ? new DealCheck().Solve(board, kind, limit) : new Solver().Solve(board, kind, limit);
            ms[n] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            verdicts[n] = r.Verdict; nodes[n] = r.Nodes;
        });
        Console.WriteLine("gave up: " + string.Join(",", Enumerable.Range(0, deals).Where(n => verdicts[n] == Verdict.GaveUp)));
        Array.Sort(nodes); Array.Sort(ms);
        Console.WriteLine($"{kind} old {old}: clear {verdicts.Count(v => v == Verdict.Clearable)} not {verdicts.Count(v => v == Verdict.NotClearable)} gaveup {verdicts.Count(v => v == Verdict.GaveUp)}; nodes med {nodes[deals / 2]} p95 {nodes[(int)(deals * 0.95)]}; ms med {ms[deals / 2]:F1} p95 {ms[(int)(deals * 0.95)]:F1}; wall {clock.Elapsed.TotalSeconds:F0}s");
        return 0;
    }
}
