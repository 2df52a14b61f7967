using System.Diagnostics;
using System.Text;
using Pairpath.Engine.Storage;
using Pairpath.Tests.Support;
using Xunit.Abstractions;

namespace Pairpath.Tests.Saves;

/// <summary>
/// Generated saves, sound and damaged, each run through the whole game: the first screen, Continue or a
/// new game, the board, the labels, the clock and a match. PAIRPATH_SAVE_FUZZ=N runs N saves instead of
/// the usual number and lets every level run until it times out; PAIRPATH_SAVE_FUZZ_SEED moves the seeds.
/// </summary>
public sealed class SaveFuzzTests : GameTestBase
{
    private readonly ITestOutputHelper output;

    public SaveFuzzTests(ITestOutputHelper output) => this.output = output;

    private static int? LongForm => int.TryParse(Environment.GetEnvironmentVariable("PAIRPATH_SAVE_FUZZ"), out var n) && n > 0 ? n : null;
    private static int FirstSeed => int.TryParse(Environment.GetEnvironmentVariable("PAIRPATH_SAVE_FUZZ_SEED"), out var s) ? s : 1;

    [Fact]
    public void Every_generated_save_continues_into_a_playable_game()
    {
        var cases = LongForm ?? 10_000;
        var clock = Stopwatch.StartNew();
        var faults = new FaultLog();
        var paths = new Dictionary<string, int>();
        for (var n = 0; n < cases; n++)
        {
            var seed = FirstSeed + n;
            var save = SaveGenerator.Generate(seed);
            var run = SaveRun.Play(SavedRows.Load(save.Rows), new SaveRun.Options
            {
                Seed = seed,
                UseEnter = n % 2 == 1,
                Extend = n % 4 >= 2,
                // The idle clock is run out on a sample; every run checks that it counts down and is sane.
                RunToTimeOut = LongForm is not null || n % 100 == 0,
            });
            paths[run.Path] = paths.GetValueOrDefault(run.Path) + 1;
            faults.Add(save, run.Faults);
        }
        output.WriteLine($"{cases} saves in {clock.Elapsed.TotalSeconds:F1} s: " + string.Join(", ", paths.Select(p => $"{p.Value} {p.Key}")));
        Assert.True(faults.Count == 0, faults.Report());
    }
}

/// <summary>Faults grouped by their first line, each with the first save that showed it.</summary>
internal sealed class FaultLog
{
    private readonly Dictionary<string, (int Count, string Example)> byKind = new();

    public int Count => byKind.Count;

    public void Add(object save, IEnumerable<string> faults)
    {
        foreach (var fault in faults)
        {
            var kind = Kind(fault);
            byKind[kind] = byKind.TryGetValue(kind, out var seen) ? (seen.Count + 1, seen.Example) : (1, $"{fault}\n    in {save}");
        }
    }

    // Numbers vary from save to save; the shape of the message tells the fault.
    private static string Kind(string fault)
    {
        var first = fault.Split('\n')[0];
        return System.Text.RegularExpressions.Regex.Replace(first, @"-?\d[\d.]*(E[+-]?\d+)?|""[^""]*""|-?∞|NaN|-?Infinity", "#");
    }

    public string Report()
    {
        var sb = new StringBuilder($"{byKind.Count} kinds of fault:\n");
        foreach (var (kind, (count, example)) in byKind.OrderByDescending(k => k.Value.Count).Take(25))
            sb.Append($"- {count} x {kind}\n    e.g. {example}\n");
        return sb.ToString();
    }
}
