using System.Diagnostics;
using Xunit.Abstractions;

namespace Engine.Tests.Storage;

/// <summary>Timed on its own, after the other tests: a disk filled or a file system made by a test beside it would be measured too.</summary>
[CollectionDefinition(nameof(WriterPaceTests), DisableParallelization = true)]
public sealed class WriterPaceCollection;

[Collection(nameof(WriterPaceTests))]
public class WriterPaceTests(ITestOutputHelper output)
{
    // Ten seconds of play at 60 frames a second, each frame rewriting the whole board: the writer
    // must commit as fast as frames arrive, so the backlog stays at a frame or two and the final
    // Flush has next to nothing left to do. The disk is the machine's: a stall of its own (another
    // process syncing) holds every commit up alike, so a run that met one is measured again, up to
    // three runs in all; a writer that cannot keep up fails every one of them. Within a run, a writer too
    // slow for the frames is behind all along, while one the loaded machine leaves without a processor
    // for a moment falls behind only then and catches up in its next commit (a batch takes every frame
    // ended so far): the backlog is judged over the frames (half of them, and nine in ten), not by its
    // single largest value.
    [Fact]
    public void TheWriterKeepsUpWithSixtyFullFramesASecond()
    {
        var faults = new List<string>();
        for (var run = 1; run <= 3; run++)
        {
            var fault = MeasureTenSeconds();
            if (fault is null) return;
            faults.Add($"run {run}: {fault}");
            output.WriteLine(faults[^1]);
        }
        Assert.Fail(string.Join("; ", faults));
    }

    /// <summary>Ten seconds of full frames; what went wrong, or null.</summary>
    private string? MeasureTenSeconds()
    {
        const int frames = 600;
        var cellKeys = Enumerable.Range(0, 144).Select(i => i.ToString()).ToArray();
        using var folder = new DataFolder();
        using var store = folder.Open();

        var clock = Stopwatch.StartNew();
        var frameTime = TimeSpan.FromSeconds(1.0 / 60);
        var backlog = new long[frames];
        var gameThread = new double[frames];
        var endFrame = new double[frames];
        for (var f = 1; f <= frames; f++)
        {
            var start = clock.Elapsed;
            for (var i = 0; i < cellKeys.Length; i++) store.SetInt(cellKeys[i], (f + i) % 20);
            store.SetInt("Level", 1 + f / 100);
            store.SetInt("Score", f * 10);
            store.SetInt("HintsLeft", 3);
            store.SetInt("ShufflesLeft", 2);
            store.SetInt("Combo", f % 4);
            store.SetFloat("CurrentTime", f / 60f);
            var mid = clock.Elapsed;
            store.EndFrame();
            gameThread[f - 1] = (clock.Elapsed - start).TotalMicroseconds;
            endFrame[f - 1] = (clock.Elapsed - mid).TotalMicroseconds;
            backlog[f - 1] = store.PendingFrames;

            var due = frameTime * f;
            if (due > clock.Elapsed) Thread.Sleep(due - clock.Elapsed);
        }
        var flushStart = clock.Elapsed;
        store.Flush();
        var flush = clock.Elapsed - flushStart;

        output.WriteLine($"{frames} frames of 150 keys in {clock.Elapsed.TotalSeconds:F2} s; " +
                         $"game thread median {Median(gameThread):F1} us a frame (EndFrame {Median(endFrame):F1} us), first frame {gameThread[0]:F0} us; " +
                         $"backlog median {Percentile(backlog, 0.5)}, nine in ten at most {Percentile(backlog, 0.9)}, largest {backlog.Max()} frames; " +
                         $"final flush {flush.TotalMilliseconds:F2} ms");
        Assert.Equal(0, store.PendingFrames); // whatever the disk did, a flush leaves nothing behind
        if (Percentile(backlog, 0.5) > 2 || Percentile(backlog, 0.9) > 6)
            return $"backlog: median {Percentile(backlog, 0.5)} frames, nine in ten at most {Percentile(backlog, 0.9)}, largest {backlog.Max()}";
        if (flush >= TimeSpan.FromMilliseconds(200)) return $"flush took {flush.TotalMilliseconds} ms";
        return null;
    }

    private static double Median(double[] xs) => xs.Order().ElementAt(xs.Length / 2);

    private static long Percentile(long[] xs, double share) => xs.Order().ElementAt((int)(xs.Length * share));
}
