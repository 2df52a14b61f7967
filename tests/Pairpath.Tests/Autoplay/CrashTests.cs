using System.Globalization;
using Microsoft.Data.Sqlite;
using Pairpath.Autoplay;
using Xunit.Abstractions;

namespace Pairpath.Tests.Autoplay;

/// <summary>
/// The built game, autoplaying, killed with SIGKILL again and again on one data folder: at random moments, and while a
/// rewarded video (for a refill or a retry) or an interstitial plays. After every kill the save opens and holds exactly
/// the saved state at the end of some frame of the run that was killed (its journal lists them all); a copy of it is
/// continued and played on with every invariant checked, and the next start continues it and plays on. The journal
/// also says what the game was doing at each frame, so the kills are counted by the moment they landed, and in order,
/// so it tells how far behind the last frame ended the save was. The full form runs chains at once, in both modes.
/// </summary>
[Collection(ChildProcesses.Name)]
public sealed class CrashTests(ITestOutputHelper log) : IDisposable
{
    /// <summary>Frames a continued copy of each save is played: enough to wait for a video to load, watch it and play on.</summary>
    private const int ContinueFrames = 3000;

    /// <summary>Headless, each frame of an advertisement takes this long, so that the shortest (a video closed after a second) lasts half a second.</summary>
    private const int WatchAdsMilliseconds = 8;

    private readonly string dir = Soak.TempDir("crash");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Where a kill lands: anywhere, while an advertisement of this kind is on screen (the line the autoplayer prints for
    /// it), or in a phase of the game the journal names: a level in play, tiles sliding (the frames that write the board),
    /// the name question, the question whether to reset the statistics (and its answer), a setting being changed.
    /// </summary>
    private enum Moment { Anywhere, RefillVideo, RetryVideo, Interstitial, Play, Slide, Name, Reset, Settings }

    private static readonly Dictionary<Moment, string> Phases = new()
    {
        [Moment.Play] = "play",
        [Moment.Slide] = "slide",
        [Moment.Name] = "name",
        [Moment.Reset] = "reset",
        [Moment.Settings] = "settings",
    };

    /// <summary>Times a kill aimed at a phase may miss it (the phase was over when the kill came) before the test fails.</summary>
    private const int MissesAllowed = 5;

    private static readonly Dictionary<Moment, string> AdLines = new()
    {
        [Moment.RefillVideo] = "ad: refill video",
        [Moment.RetryVideo] = "ad: retry video",
        [Moment.Interstitial] = "ad: interstitial",
    };

    [Fact]
    public void KillingTheHeadlessGameLeavesAWholeFrameThatContinuesWell() =>
        KillInChains(window: false, chains: Soak.Pick(1, 1, 8),
            () => Schedule(anywhere: Soak.Pick(6, 100, 48), duringEachAd: Soak.Pick(2, 20, 5), inEachPhase: Soak.Pick(1, 10, 4)), wait: (0.2, 2.0));

    // The full form waits longer: the first seconds after a start are mostly the board gliding in.
    [Fact]
    public void KillingTheWindowedGameLeavesAWholeFrameThatContinuesWell() =>
        KillInChains(window: true, chains: Soak.Pick(1, 1, 6),
            () => Schedule(anywhere: Soak.Pick(4, 100, 84), duringEachAd: 0, inEachPhase: Soak.Pick(1, 5, 2), WindowPhases), wait: Soak.Full ? (0.5, 12.0) : (0.5, 4.0));

    /// <summary>What the kills of one chain found.</summary>
    private sealed class Tally
    {
        public int Kills, Continued, Checks, UsedUp, BeforeCommit, LargestLag;
        public readonly Dictionary<string, int> Moments = new();
        public readonly Dictionary<Moment, int> Scheduled = new();
    }

    /// <summary>
    /// One chain of kills on a data folder of its own, or several at once (each window chain on an X server of its
    /// own); a single chain takes turns at both modes, several are half Classic, half Extend.
    /// </summary>
    private void KillInChains(bool window, int chains, Func<List<Moment>> schedule, (double Min, double Max) wait)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var tallies = new Tally[chains];
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Parallel.For(0, chains, new ParallelOptions { MaxDegreeOfParallelism = chains }, c =>
        {
            var mode = chains == 1 ? null : c % 2 == 0 ? "classic" : "extend";
            try
            {
                using var xvfb = window ? new Xvfb() : null;
                tallies[c] = KillRepeatedly(xvfb?.Display, Path.Combine(dir, $"chain-{c}"), mode, schedule(), wait, seed: 1000 * c);
            }
            catch (Exception e)
            {
                failures.Enqueue($"chain {c} ({mode ?? "both modes"}): {e.Message}");
            }
        });

        var done = tallies.Where(t => t is not null).ToArray();
        var moments = done.SelectMany(t => t.Moments).GroupBy(m => m.Key).ToDictionary(g => g.Key, g => g.Sum(m => m.Value));
        var scheduled = done.SelectMany(t => t.Scheduled).GroupBy(m => m.Key).OrderBy(g => g.Key).Select(g => $"{g.Sum(m => m.Value)} {Describe(g.Key)}");
        var host = window ? "window" : "headless";
        var summary = $"{done.Sum(t => t.Kills)} kills of the {host} game in {chains} chain(s){(chains > 1 ? ", half Classic, half Extend" : "")} ({string.Join(", ", scheduled)}); " +
                      $"killed during: {string.Join(", ", moments.OrderByDescending(m => m.Value).Select(m => $"{m.Key} {m.Value}"))}; " +
                      $"{done.Sum(t => t.BeforeCommit)} between a frame's end and its commit; {done.Sum(t => t.Continued)} starts continued the saved game; " +
                      $"{done.Sum(t => t.Checks)} saves continued in a copy for {ContinueFrames} frames with every invariant checked, {done.Sum(t => t.UsedUp)} of them with the stock used up";
        log.WriteLine(summary);
        var lag = done.Length == 0 ? 0 : done.Max(t => t.LargestLag);
        Soak.Report($"SIGKILLs, {host}", summary,
            failures.IsEmpty ? $"nothing: every save opened whole and held the last frame ended{(lag == 0 ? "" : lag == 1 ? " or the one before" : $" or one of the {lag} before (the writer merges frames that end faster than one per 4 ms)")}, and played on"
                             : string.Join("; ", failures),
            clock.Elapsed);
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
    }

    /// <summary>The kills in a shuffled order, seeded by their number.</summary>
    // In the window a game takes minutes at its real pace, so the name question at its end is left to the headless runs;
    // the rest come within seconds of a start, and last long enough at 60 frames a second to be caught without lingering.
    private static readonly Moment[] WindowPhases = [Moment.Play, Moment.Slide, Moment.Reset, Moment.Settings];

    private static List<Moment> Schedule(int anywhere, int duringEachAd, int inEachPhase, IEnumerable<Moment>? phases = null)
    {
        var moments = Enumerable.Repeat(Moment.Anywhere, anywhere).ToList();
        foreach (var ad in AdLines.Keys) moments.AddRange(Enumerable.Repeat(ad, duringEachAd));
        foreach (var phase in phases ?? Phases.Keys) moments.AddRange(Enumerable.Repeat(phase, inEachPhase));
        var random = new Random(moments.Count);
        return moments.OrderBy(_ => random.Next()).ToList();
    }

    private static Tally KillRepeatedly(string? display, string chainDir, string? mode, List<Moment> moments, (double Min, double Max) wait, int seed)
    {
        Directory.CreateDirectory(chainDir);
        var data = Path.Combine(chainDir, "data");
        var random = new Random(seed + moments.Count);
        var tally = new Tally();
        ulong? committed = null;   // what the save held when the last run was killed
        var misses = new Dictionary<Moment, int>();
        for (var k = 0; k < moments.Count; k++)
        {
            var moment = moments[k];
            var journal = Path.Combine(chainDir, $"journal-{k}.txt");
            var canContinue = committed is not null && Saved(data).CanContinue;
            using var game = GameProcess.Start(Arguments(display, seed + k + 1, data, journal, mode, moment), display);
            // Killed only once it is under way: its first frames have been journalled.
            game.WaitFor(() => File.Exists(journal) && File.ReadLines(journal).Take(3).Count() == 3, TimeSpan.FromSeconds(60));
            if (moment == Moment.Anywhere)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait.Min + random.NextDouble() * (wait.Max - wait.Min)));
            }
            else if (Phases.TryGetValue(moment, out var phase))
            {
                // The game lingers over the frames of the phase, so that the kill comes while they are being saved.
                WaitForPhase(game, journal, phase, k);
                Thread.Sleep(TimeSpan.FromMilliseconds(random.Next(AutoplayOptions.LingerMilliseconds / 2)));
            }
            else
            {
                WaitForFrames(game, journal, () => LastAdLine(game) == AdLines[moment], $"run {k}'s {AdLines[moment]}");
                // Past the frame that brought it up, whose writes (the refill's "isEnd" 1) are then on disk.
                Thread.Sleep(TimeSpan.FromMilliseconds(30 + random.Next(100)));
            }
            game.Kill();

            Assert.True(game.Failures.Count == 0, $"run {k} broke an invariant before it was killed:\n{string.Join('\n', game.Failures)}");
            Assert.False(game.ExitedOnItsOwn, $"run {k} exited {game.ExitCode} before it was killed:\n{game.Errors}");
            if (AdLines.TryGetValue(moment, out var adLine))
                Assert.True(LastAdLine(game) == adLine, $"run {k} was meant to be killed during its {adLine}, but that had closed");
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
            var landed = entries[^1].Phase;
            // A kill aimed at a phase that was over by the time it came is tried again, a few times at most.
            if (Phases.TryGetValue(moment, out var aimed) && landed != aimed)
            {
                misses[moment] = misses.GetValueOrDefault(moment) + 1;
                Assert.True(misses[moment] <= MissesAllowed, $"{MissesAllowed + 1} kills aimed at the {aimed} phase landed after it ({landed})");
                moments.Insert(k + 1, moment);
            }
            tally.Moments[landed] = tally.Moments.GetValueOrDefault(landed) + 1;
            tally.Scheduled[moment] = tally.Scheduled.GetValueOrDefault(moment) + 1;
            tally.Kills++;
            committed = save.Digest;
            // The refill asked for and not yet come: the game can be continued with its stock used up.
            if (moment == Moment.RefillVideo) Assert.True(save.CanContinue && save.Stock == -1, $"after kill {k} during the refill video the save holds stock {save.Stock}, continuable {save.CanContinue}");
            if (moment == Moment.RetryVideo) Assert.True(save.CanContinue, $"after kill {k} during the retry video the save cannot be continued");

            if (!save.CanContinue) continue;
            ContinueACopy(chainDir, data, seed + k, save);
            tally.Checks++;
            if (save.Stock < 0) tally.UsedUp++;
        }

        // A last start, left to finish a game (headless) or to play for a while (window), ends well.
        using var last = GameProcess.Start(Arguments(display, seed + moments.Count + 1, data, null, mode, null), display);
        Assert.True(last.WaitForExit(TimeSpan.FromMinutes(3)), "the last run did not finish");
        Assert.True(last.ExitCode == 0, $"the last run exited {last.ExitCode}:\n{last.Errors}");
        return tally;
    }

    private static string Describe(Moment m) => m switch
    {
        Moment.Anywhere => "at random moments",
        Moment.RefillVideo => "during a refill video",
        Moment.RetryVideo => "during a retry video",
        Moment.Interstitial => "during an interstitial",
        _ => $"in the {Phases[m]} phase",
    };

    private static string? LastAdLine(GameProcess game) => game.Output.LastOrDefault(l => l.StartsWith("ad: "));

    // Looked at every few milliseconds: a phase of a frame or two lingered over lasts 50 to 100 ms.
    private static void WaitForPhase(GameProcess game, string journal, string phase, int run)
    {
        var seen = new List<string?>();
        WaitForFrames(game, journal, () =>
        {
            var now = LastPhase(journal);
            if (seen.Count == 0 || seen[^1] != now) seen.Add(now);
            return now == phase;
        }, $"run {run}'s {phase} phase", () => $"it went through {string.Join(" ", JournalStore.ReadEntries(journal).Select(e => e.Phase).Distinct())}, seen {string.Join(" ", seen)}");
    }

    /// <summary>Frames a run is given to come to what a kill waits for: four times what the retry video took (a level
    /// lost on time, some 25,000 frames in).</summary>
    private const int FramesToWait = 100_000;

    /// <summary>
    /// Waits until <paramref name="ready"/>, for as many frames as the game has journalled rather than for so many
    /// seconds: a loaded machine plays fewer frames a second, not fewer frames. Gives up after
    /// <see cref="FramesToWait"/> frames, or when the game has made no frame for two minutes (hung).
    /// </summary>
    private static void WaitForFrames(GameProcess game, string journal, Func<bool> ready, string what, Func<string>? more = null)
    {
        var start = LastFrame(journal);
        var (last, moved) = (start, DateTime.UtcNow);
        while (!ready())
        {
            if (game.HasExited) throw new InvalidOperationException($"the game exited ({game.ExitCode}) before {what}:\n{game.Errors}");
            var now = LastFrame(journal);
            if (now != last) (last, moved) = (now, DateTime.UtcNow);
            var why = now - start > FramesToWait ? $"not within {FramesToWait} frames"
                : DateTime.UtcNow - moved > TimeSpan.FromMinutes(2) ? $"not come, and no frame made for two minutes (at frame {now})" : null;
            if (why is not null) throw new TimeoutException($"{what}: {why}{(more is null ? "" : "; " + more())}");
            Thread.Sleep(3);
        }
    }

    /// <summary>The number of the last frame the journal holds, or -1 before its first.</summary>
    private static long LastFrame(string journal)
    {
        try
        {
            using var stream = new FileStream(journal, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            stream.Seek(Math.Max(0, stream.Length - 256), SeekOrigin.Begin);
            var lines = new StreamReader(stream).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The last line may be still half written: the one before it is whole.
            for (var n = lines.Length - 1; n >= 0; n--)
                if (lines[n].Split(' ') is [var f, _, _] && long.TryParse(f, CultureInfo.InvariantCulture, out var frame)) return frame;
            return -1;
        }
        catch (IOException) { return -1; }
    }

    /// <summary>The phase of the journal's last line: what the game was doing at its last frame with writes or a change of phase.</summary>
    private static string? LastPhase(string journal)
    {
        try
        {
            using var stream = new FileStream(journal, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            stream.Seek(Math.Max(0, stream.Length - 256), SeekOrigin.Begin);
            var lines = new StreamReader(stream).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            return lines.Length == 0 ? null : lines[^1].Split(' ') is [_, _, var phase] ? phase : null;
        }
        catch (IOException) { return null; }
    }

    /// <summary>
    /// A copy of the save, continued headless and played on with every invariant checked, as the player coming back
    /// would. The copy leaves the killed run's save to the next start of the chain.
    /// </summary>
    private static void ContinueACopy(string chainDir, string data, int k, SaveState save)
    {
        var copy = Path.Combine(chainDir, $"continue-{k}");
        Directory.CreateDirectory(copy);
        foreach (var file in Directory.GetFiles(data)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        using var check = GameProcess.Start(["--autoplay", (1000 + k).ToString(CultureInfo.InvariantCulture), "--data-dir", copy, "--mute",
            "--headless", "--autoplay-games", "1000", "--frames", ContinueFrames.ToString(CultureInfo.InvariantCulture)]);
        Assert.True(check.WaitForExit(TimeSpan.FromMinutes(2)), $"continuing the save of kill {k} did not finish");
        var what = $"continuing the save of kill {k} (stock {save.Stock})";
        Assert.True(check.Failures.Count == 0, $"{what} broke an invariant:\n{string.Join('\n', check.Failures)}");
        Assert.True(check.ExitCode == 0, $"{what} exited {check.ExitCode}:\n{check.Errors}");
        Assert.True(check.Output.Any(l => l.StartsWith("continued: ")), $"{what} did not continue it:\n{string.Join('\n', check.Output.Take(5))}");
        Directory.Delete(copy, recursive: true);
    }

    // Headless it plays as fast as it can, taking its time over advertisements; in the window at its watchable pace. A
    // run to be killed during a video is lost the way that brings the video about; the last run (no moment) ends well.
    private static List<string> Arguments(string? display, int seed, string data, string? journal, string? mode, Moment? moment)
    {
        var args = new List<string> { "--autoplay", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--mute" };
        if (mode is not null) args.AddRange(["--autoplay-mode", mode]);
        if (journal is not null) args.AddRange(["--autoplay-journal", journal]);
        if (moment == Moment.RefillVideo) args.AddRange(["--autoplay-lose", "none"]);
        if (moment == Moment.RetryVideo) args.AddRange(["--autoplay-lose", "timeout"]);
        if (display is null && moment is { } m && Phases.TryGetValue(m, out var phase))
            args.AddRange(["--headless", "--autoplay-watch-ads", WatchAdsMilliseconds.ToString(CultureInfo.InvariantCulture), "--autoplay-linger", phase, "--autoplay-games", "1000"]);
        else if (display is null) args.AddRange(["--headless", "--autoplay-watch-ads", WatchAdsMilliseconds.ToString(CultureInfo.InvariantCulture), "--autoplay-games", moment is null ? "1" : "1000"]);
        else args.AddRange(["--window", "1280x720", "--autoplay-games", "1000", .. moment is null ? new[] { "--frames", "300" } : []]);
        return args;
    }

    private sealed record SaveState(ulong Digest, bool CanContinue, int Stock, string? Problem);

    /// <summary>Opens save.db as a reader of our own, not the game's store, and reads back what the game would.</summary>
    private static SaveState Saved(string data)
    {
        var path = Path.Combine(data, "save.db");
        if (!File.Exists(path)) return new SaveState(0, false, 0, "there is no save.db");
        var rows = new Dictionary<string, (string Type, object Value)>();
        var tables = SaveDigest.Tables.ToDictionary(t => t, _ => new List<(string Key, string Value)>());
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            connection.Open();
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA integrity_check";
                if (check.ExecuteScalar() as string is var result && result != "ok") return new SaveState(0, false, 0, $"the integrity check says {result}");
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
            if (kind >= 26) return new SaveState(0, false, 0, $"cell {n} holds kind {kind}");
            if (kind >= 0) counts[kind]++;
        }
        for (var kind = 0; kind < counts.Length; kind++)
            if (counts[kind] % 2 != 0) return new SaveState(0, false, 0, $"kind {kind} lies on the saved board {counts[kind]} times");
        return new SaveState(SaveDigest.Of(GetInt, GetFloat, t => tables[t]), GetInt(SavedSettings.IsEnd) == 1, GetInt(SavedSettings.Shuffle), null);
    }
}
