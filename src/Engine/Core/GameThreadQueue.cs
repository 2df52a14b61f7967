using System.Collections.Concurrent;

namespace Pairpath.Engine;

/// <summary>Work posted from any thread, run on the game thread at the start of the next frame.</summary>
public sealed class GameThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work); // fail in the poster's stack, not later on the game thread
        queue.Enqueue(work);
    }

    public int Pending => queue.Count;

    internal void Drain()
    {
        // Only what was queued when the frame began, so a flood from another thread cannot starve the frame.
        var n = queue.Count;
        while (n-- > 0 && queue.TryDequeue(out var work)) work();
    }
}
