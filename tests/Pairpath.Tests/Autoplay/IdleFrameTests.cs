using Pairpath.Autoplay;
using Pairpath.Engine.Storage;

namespace Pairpath.Tests.Autoplay;

public sealed class IdleFrameTests : IDisposable
{
    private readonly string dir = Soak.TempDir("idle");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData(AutoplayMode.Classic, 1)]
    [InlineData(AutoplayMode.Extend, 2)]
    public void AFrameOfARunningLevelWithoutInputAllocatesNothing(AutoplayMode mode, int levelsToClear)
    {
        using var rig = new AutoplayRig(new AutoplayOptions { Seed = 5, Mode = mode, Lose = AutoplayLose.None, Games = 1 }, Program.OpenStore(dir));
        // Into a later level, some pairs matched, the board at rest: what a player looking for the next pair leaves running.
        Assert.Null(rig.PlayUntil(() => rig.Player.GamesFinished == 0 && ControlClick.level > levelsToClear && GameView.Running
            && rig.Player.View.Manager.list_item.Count < 120 && rig.Player.View.Settled && !rig.Player.View.TilesLeaving
            && !rig.Player.View.Control.isLine && rig.Player.View.Top == Screen.Play));

        rig.Host.Run(120); // the save writer's batches come back for reuse
        // A frame that allocates does so in every window; a one-off of the runtime's own (code still being tiered up on a
        // loaded machine, a first contended lock) shows in one window only, and is not the frame's.
        var windows = new List<long>();
        for (var w = 0; w < 3 && (windows.Count == 0 || windows[^1] != 0); w++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            rig.Host.Run(600);
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(GameView.Running, "the level was still running");
        Assert.True(windows[^1] == 0, $"bytes allocated in each window of 600 frames: {string.Join(", ", windows)}");
    }
}
