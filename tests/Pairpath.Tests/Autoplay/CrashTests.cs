using System.Globalization;
using Microsoft.Data.Sqlite;
using Pairpath.Autoplay;
using Xunit.Abstractions;

namespace Pairpath.Tests.Autoplay;

/// <summary>
/// The built game, autoplaying, killed with SIGKILL at random moments, again and again on one data folder.
/// After every kill the save opens, holds exactly the saved state at the end of some frame of the run
/// that was killed (its journal lists them all), and the next start continues it and plays on.
/// </summary>
public sealed class CrashTests(ITestOutputHelper log) : IDisposable
{
    private readonly string dir = Soak.TempDir("crash");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void KillingTheHeadlessGameLeavesAWholeFrameThatTheNextStartContinues() =>
        KillRepeatedly(display: null, kills: Soak.Pick(6, 100), wait: (0.2, 2.0));

    [Fact]
    public void KillingTheWindowedGameLeavesAWholeFrameThatTheNextStartContinues()
    {
        using var xvfb = new Xvfb();
        KillRepeatedly(xvfb.Display, kills: Soak.Pick(4, 100), wait: (0.5, 4.0));
    }

    private void KillRepeatedly(string? display, int kills, (double Min, double Max) wait)
    {
        var data = Path.Combine(dir, "data");
        var random = new Random(kills);
        ulong? committed = null;   // what the save held when the last run was killed
        var continued = 0;
        for (var k = 0; k < kills; k++)
        {
            var journal = Path.Combine(dir, $"journal-{k}.txt");
            var canContinue = committed is not null && Saved(data).CanContinue;
            using var game = GameProcess.Start(Arguments(display, k + 1, data, journal, untilDone: false), display);
            // Killed only once it is under way: its first frames have been journalled.
            game.WaitFor(() => File.Exists(journal) && File.ReadLines(journal).Take(3).Count() == 3, TimeSpan.FromSeconds(60));
            Thread.Sleep(TimeSpan.FromSeconds(wait.Min + random.NextDouble() * (wait.Max - wait.Min)));
            game.Kill();

            Assert.True(game.Failures.Count == 0, $"run {k} broke an invariant before it was killed:\n{string.Join('\n', game.Failures)}");
            Assert.False(game.ExitedOnItsOwn, $"run {k} exited {game.ExitCode} before it was killed:\n{game.Errors}");
            if (canContinue)
            {
                Assert.True(game.Output.Any(l => l.StartsWith("continued: ")), $"run {k} did not continue the saved game:\n{string.Join('\n', game.Output.Take(5))}");
                continued++;
            }

            var save = Saved(data);
            Assert.True(save.Problem is null, $"after kill {k}: {save.Problem}");
            var frames = JournalStore.Read(journal);
            Assert.True(frames.Contains(save.Digest) || save.Digest == committed,
                $"after kill {k} the save holds no frame's state: {save.Digest:x16} is in none of the {frames.Count} journalled frames");
            committed = save.Digest;
        }
        log.WriteLine($"{kills} kills, {continued} starts continued the saved game");

        // A last start, left to finish a game (headless) or to play for a while (window), ends well.
        using var last = GameProcess.Start(Arguments(display, kills + 1, data, null, untilDone: true), display);
        Assert.True(last.WaitForExit(TimeSpan.FromMinutes(3)), "the last run did not finish");
        Assert.True(last.ExitCode == 0, $"the last run exited {last.ExitCode}:\n{last.Errors}");
    }

    // Headless it plays as fast as it can; in the window at its watchable pace.
    private static List<string> Arguments(string? display, int seed, string data, string? journal, bool untilDone)
    {
        var args = new List<string> { "--autoplay", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--mute" };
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
        var tables = SaveDigest.Tables.ToDictionary(t => t, _ => new List<(string Key, string Value)>());
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            connection.Open();
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA integrity_check";
                if (check.ExecuteScalar() as string is var result && result != "ok") return new SaveState(0, false, $"the integrity check says {result}");
            }
            using (var cmd = connection.CreateCommand())
            {
                cmd.CommandText = "SELECT key, type, value FROM settings";
                using var reader = cmd.ExecuteReader();
                while (reader.Read()) rows[reader.GetString(0)] = (reader.GetString(1), reader.GetValue(2));
            }
            // The statistics and the board belong to the same frames as the progress: a kill never parts them.
            foreach (var (table, list) in tables)
            {
                using var cmd = connection.CreateCommand();
                cmd.CommandText = $"SELECT key, type, value FROM {table}";
                using var reader = cmd.ExecuteReader();
                while (reader.Read()) list.Add((reader.GetString(0), SaveDigest.Value(reader.GetString(1), reader.GetValue(2))));
            }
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
        return new SaveState(SaveDigest.Of(GetInt, GetFloat, t => tables[t]), GetInt(SavedSettings.IsEnd) == 1, null);
    }
}
