using System.Globalization;
using Microsoft.Data.Sqlite;
using Pairpath.Autoplay;
using Xunit.Abstractions;

namespace Pairpath.Tests.Autoplay;

/// <summary>
/// The built game, autoplaying, killed with SIGKILL at random moments, again and again on one data folder.
/// After every kill the save opens, holds exactly the saved state at the end of a frame of the run that was
/// killed (its journal lists them all, in order, with what the game was doing), and the next start continues
/// it and plays on. The full form runs several such chains at once, in both modes.
/// </summary>
public sealed class CrashTests(ITestOutputHelper log) : IDisposable
{
    private readonly string dir = Soak.TempDir("crash");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void KillingTheHeadlessGameLeavesAWholeFrameThatTheNextStartContinues() =>
        KillInChains(window: false, chains: Soak.Pick(1, 1, 8), kills: Soak.Pick(6, 100, 63), wait: (0.2, 2.0));

    [Fact]
    public void KillingTheWindowedGameLeavesAWholeFrameThatTheNextStartContinues() =>
        // The full form waits longer: the first seconds after a start are mostly the board gliding in.
        KillInChains(window: true, chains: Soak.Pick(1, 1, 6), kills: Soak.Pick(4, 100, 84), wait: Soak.Full ? (0.5, 12.0) : (0.5, 4.0));

    /// <summary>What the kills of one chain found.</summary>
    private sealed class Tally
    {
        public int Kills, Continued, BeforeCommit, LargestLag;
        public readonly Dictionary<string, int> Moments = new();
    }

    private void KillInChains(bool window, int chains, int kills, (double Min, double Max) wait)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var tallies = new Tally[chains];
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Parallel.For(0, chains, new ParallelOptions { MaxDegreeOfParallelism = chains }, c =>
        {
            // One mode per chain when there are several; a single chain takes turns at both.
            var mode = chains == 1 ? null : c % 2 == 0 ? "classic" : "extend";
            try
            {
                using var xvfb = window ? new Xvfb() : null;
                tallies[c] = KillRepeatedly(xvfb?.Display, Path.Combine(dir, $"chain-{c}"), mode, kills, wait, seed: 1000 * c + kills);
            }
            catch (Exception e)
            {
                failures.Enqueue($"chain {c} ({mode ?? "both modes"}): {e.Message}");
            }
        });

        var done = tallies.Where(t => t is not null).ToArray();
        var moments = done.SelectMany(t => t.Moments).GroupBy(m => m.Key).ToDictionary(g => g.Key, g => g.Sum(m => m.Value));
        var host = window ? "window" : "headless";
        var summary = $"{done.Sum(t => t.Kills)} kills of the {host} game in {chains} chain(s){(chains > 1 ? ", half Classic, half Extend" : "")}; " +
                      $"killed during: {string.Join(", ", moments.OrderByDescending(m => m.Value).Select(m => $"{m.Key} {m.Value}"))}; " +
                      $"{done.Sum(t => t.BeforeCommit)} between a frame's end and its commit; {done.Sum(t => t.Continued)} starts continued the saved game";
        log.WriteLine(summary);
        var lag = done.Length == 0 ? 0 : done.Max(t => t.LargestLag);
        Soak.Report($"SIGKILLs, {host}", summary,
            failures.IsEmpty ? $"nothing: every save opened whole and held the last frame ended{(lag == 0 ? "" : lag == 1 ? " or the one before" : $" or one of the {lag} before (the writer merges frames that end faster than one per 4 ms)")}, and was continued"
                             : string.Join("; ", failures),
            clock.Elapsed);
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
    }

    private static Tally KillRepeatedly(string? display, string chainDir, string? mode, int kills, (double Min, double Max) wait, int seed)
    {
        Directory.CreateDirectory(chainDir);
        var data = Path.Combine(chainDir, "data");
        var random = new Random(seed);
        var tally = new Tally();
        ulong? committed = null;   // what the save held when the last run was killed
        for (var k = 0; k < kills; k++)
        {
            var journal = Path.Combine(chainDir, $"journal-{k}.txt");
            var canContinue = committed is not null && Saved(data).CanContinue;
            using var game = GameProcess.Start(Arguments(display, seed + k, data, journal, mode, untilDone: false), display);
            // Killed only once it is under way: its first frames have been journalled.
            game.WaitFor(() => File.Exists(journal) && File.ReadLines(journal).Take(3).Count() == 3, TimeSpan.FromSeconds(60));
            Thread.Sleep(TimeSpan.FromSeconds(wait.Min + random.NextDouble() * (wait.Max - wait.Min)));
            game.Kill();

            Assert.True(game.Failures.Count == 0, $"run {k} broke an invariant before it was killed:\n{string.Join('\n', game.Failures)}");
            Assert.False(game.ExitedOnItsOwn, $"run {k} exited {game.ExitCode} before it was killed:\n{game.Errors}");
            if (canContinue)
            {
                Assert.True(game.Output.Any(l => l.StartsWith("continued: ")), $"run {k} did not continue the saved game:\n{string.Join('\n', game.Output.Take(5))}");
                tally.Continued++;
            }

            var save = Saved(data);
            Assert.True(save.Problem is null, $"after kill {k}: {save.Problem}");
            var entries = JournalStore.ReadEntries(journal);
            // How many saved states the run went through after the one the file holds: 0 when the last frame
            // with writes reached the disk, 1 when the kill came between its end and its commit.
            var at = entries.FindLastIndex(e => e.Digest == save.Digest);
            Assert.True(at >= 0, $"after kill {k} the save holds no frame's state: {save.Digest:x16} is in none of the {entries.Count} journalled frames");
            var lag = 0;
            for (var i = at + 1; i < entries.Count; i++)
                if (entries[i].Digest != entries[i - 1].Digest) lag++;
            // At 60 frames a second every frame is committed long before the next ends.
            if (display is not null) Assert.True(lag <= 1, $"after kill {k} the save is {lag} saved states behind the last frame ended");
            if (lag > 0) tally.BeforeCommit++;
            tally.LargestLag = Math.Max(tally.LargestLag, lag);
            var moment = entries[^1].Phase;
            tally.Moments[moment] = tally.Moments.GetValueOrDefault(moment) + 1;
            tally.Kills++;
            committed = save.Digest;
        }

        // A last start, left to finish a game (headless) or to play for a while (window), ends well.
        using var last = GameProcess.Start(Arguments(display, seed + kills, data, null, mode, untilDone: true), display);
        Assert.True(last.WaitForExit(TimeSpan.FromMinutes(3)), "the last run did not finish");
        Assert.True(last.ExitCode == 0, $"the last run exited {last.ExitCode}:\n{last.Errors}");
        return tally;
    }

    // Headless it plays as fast as it can; in the window at its watchable pace.
    private static List<string> Arguments(string? display, int seed, string data, string? journal, string? mode, bool untilDone)
    {
        var args = new List<string> { "--autoplay", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--mute" };
        if (mode is not null) args.AddRange(["--autoplay-mode", mode]);
        if (journal is not null) args.AddRange(["--autoplay-journal", journal]);
        if (display is null) args.AddRange(["--headless", "--autoplay-games", untilDone ? "1" : "1000"]);
        else args.AddRange(["--window", "1280x720", "--autoplay-games", "1000", .. untilDone ? new[] { "--frames", "300" } : []]);
        return args;
    }

    private sealed record SaveState(ulong Digest, bool CanContinue, string? Problem);

    /// <summary>Opens save.db as a reader of our own, not the game's store, and reads back what the game would.</summary>
    private static SaveState Saved(string data)
    {
        var path = Path.Combine(data, "save.db");
        if (!File.Exists(path)) return new SaveState(0, false, "there is no save.db");
        var rows = new Dictionary<string, (string Type, object Value)>();
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            connection.Open();
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA integrity_check";
                if (check.ExecuteScalar() as string is var result && result != "ok") return new SaveState(0, false, $"the integrity check says {result}");
            }
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "SELECT key, type, value FROM settings";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) rows[reader.GetString(0)] = (reader.GetString(1), reader.GetValue(2));
        }

        int GetInt(string key) => rows.TryGetValue(key, out var r) && r.Type == "int" && r.Value is long l ? (int)l : 0;
        float GetFloat(string key) => rows.TryGetValue(key, out var r) && r.Type == "float"
            ? r.Value switch { double d => (float)d, long l => l, "NaN" => float.NaN, "Infinity" => float.PositiveInfinity, "-Infinity" => float.NegativeInfinity, _ => 0f }
            : 0f;

        // No half match: every kind lies on the saved board an even number of times.
        var counts = new int[26];
        for (var n = 0; n < SaveDigest.Cells; n++)
        {
            var kind = GetInt(n.ToString(CultureInfo.InvariantCulture));
            if (kind >= 26) return new SaveState(0, false, $"cell {n} holds kind {kind}");
            if (kind >= 0) counts[kind]++;
        }
        for (var kind = 0; kind < counts.Length; kind++)
            if (counts[kind] % 2 != 0) return new SaveState(0, false, $"kind {kind} lies on the saved board {counts[kind]} times");
        return new SaveState(SaveDigest.Of(GetInt, GetFloat), GetInt(SavedSettings.IsEnd) == 1, null);
    }
}
