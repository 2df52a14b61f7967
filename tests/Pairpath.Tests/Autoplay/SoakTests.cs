using System.Globalization;
using System.Text.RegularExpressions;
using Pairpath.Autoplay;
using Pairpath.Engine.Storage;
using Xunit.Abstractions;

namespace Pairpath.Tests.Autoplay;

/// <summary>
/// Whole games in a row in the built game's headless host on a real save file: both modes, won and lost both
/// ways, every screen and button, every invariant every frame, and no memory kept from one game to the next.
/// </summary>
[Collection(ChildProcesses.Name)]
public sealed partial class SoakTests(ITestOutputHelper log) : IDisposable
{
    private readonly string dir = Soak.TempDir("soak");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void GamesPlayOnWithoutFaultAndWithoutGrowingMemory()
    {
        if (Soak.Full)
        {
            ManyGamesInParallel(int.TryParse(Environment.GetEnvironmentVariable("PAIRPATH_SOAK_GAMES"), out var n) && n > 0 ? n : 10_000);
            return;
        }
        // 200 games measured from game 10 in the long form; 20 from game 5 in CI, the bound scaled to the games between.
        var (games, from) = Soak.Long ? (200, 10) : (20, 5);
        var bound = 2L * 1024 * (games - from) / 190; // KB

        SaveAGameToContinue();
        // Code compiled once, up front: the tiered JIT's later recompiles would otherwise show up as resident memory.
        using var game = GameProcess.Start(
            ["--headless", "--autoplay", "11", "--autoplay-games", games.ToString(CultureInfo.InvariantCulture), "--autoplay-memory", "--data-dir", dir, "--mute"],
            environment: new Dictionary<string, string> { ["DOTNET_TieredCompilation"] = "0" });
        var quiet = TimeSpan.FromMinutes(Soak.Pick(5, 20));
        Assert.True(game.WaitForExitWhilePrinting(quiet), $"the games stopped: no game ended for {quiet.TotalMinutes} minutes\n{string.Join('\n', game.Output.TakeLast(3))}");
        var output = game.Output;
        foreach (var line in output.Where(l => !l.StartsWith("memory "))) log.WriteLine(line);
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}:\n{game.Errors}");

        // Both modes, won and lost both ways, and the start screen's continue.
        var lines = output.Where(l => l.StartsWith("game ")).ToList();
        Assert.Equal(games, lines.Count);
        foreach (var outcome in new[] { "classic, won", "extend, won", "timed out", "out of shuffles" })
            Assert.Contains(lines, l => l.Contains(outcome));
        Assert.Contains(output, l => l.StartsWith("continued: "));
        // Every screen in any run; every button only over the long run: in 20 games, whether a game runs out of
        // shuffles often enough to press each of that panel's buttons depends on real-time ad loads.
        Assert.Contains(output, l => l.StartsWith("autoplay: ") && l.Contains("every screen shown"));
        if (Soak.Long) Assert.Contains(output, l => l.StartsWith("autoplay: ") && l.Contains("every button pressed"));

        // The least of three samples at each end: resident memory moves by some pages from one game to the next
        // whatever the game does (the allocator, the page cache), and a leak raises the least of three as well.
        var (start, end) = (Least(output, from), Least(output, games - 2));
        log.WriteLine($"from game {from} to game {games}: managed heap {end.Managed - start.Managed:+0;-0} KB, resident {end.Resident - start.Resident:+0;-0} KB (bound {bound} KB)");
        var each = string.Join(", ", Enumerable.Range(1, games).Select(g => $"{g}: {Memory(output, g)}"));
        Assert.True(end.Managed - start.Managed < bound, $"the managed heap grew from {start.Managed} KB to {end.Managed} KB; after each game (managed, resident): {each}");
        Assert.True(end.Resident - start.Resident < bound, $"resident memory grew from {start.Resident} KB to {end.Resident} KB; after each game (managed, resident): {each}");
    }

    /// <summary>
    /// The full figure: the games shared out over processes on every core but one, each on a data folder of its own
    /// and with seeds of its own; every game ends, no invariant breaks in any frame, and every process exits well.
    /// </summary>
    private void ManyGamesInParallel(int games)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var processes = Math.Max(1, Environment.ProcessorCount - 1);
        var results = new (int Games, int Frames, string Outcomes, string? Fault)[processes];
        Parallel.For(0, processes, new ParallelOptions { MaxDegreeOfParallelism = processes }, p =>
        {
            var share = games / processes + (p < games % processes ? 1 : 0);
            var data = Path.Combine(dir, $"p{p}");
            using var game = GameProcess.Start(
                ["--headless", "--autoplay", (7000 + p).ToString(CultureInfo.InvariantCulture), "--autoplay-games", share.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--mute"]);
            var finished = game.WaitForExit(TimeSpan.FromHours(3));
            var lines = game.Output.Where(l => l.StartsWith("game ")).ToList();
            var frames = lines.Sum(l => int.Parse(l[(l.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture));
            // "game 12: extend, timed out, ..." counts as "extend timed out".
            var outcomes = string.Join(",", lines.Select(l => l.Split(", ") is var parts ? $"{parts[0][(parts[0].IndexOf(": ") + 2)..]} {parts[1]}" : ""));
            string? fault = !finished ? "did not finish within 3 hours"
                : game.ExitCode != 0 ? $"exit {game.ExitCode}: {string.Join(" / ", game.Failures.DefaultIfEmpty(game.Errors))}"
                : lines.Count != share ? $"finished {lines.Count} of its {share} games" : null;
            results[p] = (lines.Count, frames, outcomes, fault);
        });
        var faults = results.Where(r => r.Fault is not null).Select((r, i) => $"process {i}: {r.Fault}").ToList();
        var outcomes = results.SelectMany(r => r.Outcomes.Split(',', StringSplitOptions.RemoveEmptyEntries)).GroupBy(o => o)
            .Select(g => $"{g.Key} {g.Count()}");
        var summary = $"{results.Sum(r => r.Games)} games ({results.Sum(r => (long)r.Frames)} frames) in {processes} headless processes, every invariant checked every frame: {string.Join(", ", outcomes)}";
        log.WriteLine(summary);
        Soak.Report("autoplayed games", summary, faults.Count == 0 ? "nothing: 0 faults" : string.Join("; ", faults), clock.Elapsed);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.Equal(games, results.Sum(r => r.Games));
    }

    // The run starts on the start screen, as a player coming back does.
    /// <summary>
    /// A player who has played a while: a game to continue, and the history as full as it gets. The history keeps the
    /// last 1,000 games by design, so until it is full each game adds its row to what the game holds; from then on a
    /// game's row takes the place of the oldest, and memory kept from one game to the next is a leak.
    /// </summary>
    private void SaveAGameToContinue()
    {
        using var store = Program.OpenStore(dir);
        // Straight into the table: this collection runs beside the tests that play the game in this process.
        var at = new DateTime(2027, 1, 2, 12, 0, 0, DateTimeKind.Utc);
        History.WriteRows(store.Table(History.TableName), Enumerable.Range(1, History.Capacity)
            .Select(n => new GameRecord(n, n % 3 == 0, at.AddMinutes(n), at.AddMinutes(n + 5), 100 * n, 1, GameEnd.TimeOut, 290, 0, 0, 0)).ToList());
        store.SetInt(SavedSettings.IsEnd, 1);
        store.SetInt(SavedSettings.Level, 2);
        store.SetInt(SavedSettings.MaxLevel, 7);
        store.SetFloat(SavedSettings.Score, 1800f);
        store.SetFloat(SavedSettings.CurrentTime, 200f);
        for (var n = 0; n < SaveDigest.Cells; n++) store.SetInt(n.ToString(CultureInfo.InvariantCulture), n < 8 ? -1 : (n / 2) % 26);
    }

    private static (long Managed, long Resident) Least(IReadOnlyList<string> output, int first)
    {
        var samples = Enumerable.Range(first, 3).Select(g => Memory(output, g)).ToList();
        return (samples.Min(m => m.Managed), samples.Min(m => m.Resident));
    }

    private static (long Managed, long Resident) Memory(IReadOnlyList<string> output, int game)
    {
        var line = output.FirstOrDefault(l => l.StartsWith($"memory after game {game} (")) ?? throw new InvalidOperationException($"no memory line after game {game}");
        var m = MemoryLine().Match(line);
        return (long.Parse(m.Groups[1].Value), long.Parse(m.Groups[2].Value));
    }

    [GeneratedRegex(@"managed (\d+) KB, resident (\d+) KB")]
    private static partial Regex MemoryLine();
}
