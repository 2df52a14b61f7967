using System.Runtime.ExceptionServices;

namespace Pairpath.Ads;

/// <summary>
/// Decides when the service's background work runs. Work must run off the caller's thread, the way
/// a network callback would: the default uses the thread pool and timers; tests use <see cref="ManualAdScheduler"/>.
/// </summary>
public interface IAdScheduler
{
    /// <summary>Runs <paramref name="work"/> on a background thread once <paramref name="delay"/> has passed (at once for zero or less).</summary>
    void Schedule(TimeSpan delay, Action work);
}

/// <summary>Thread-pool work items and one-shot timers.</summary>
public sealed class BackgroundAdScheduler : IAdScheduler
{
    private sealed class Pending
    {
        public required Action Work;
        public Timer? Timer;
    }

    // A Timer nobody references may be collected before it fires.
    private readonly HashSet<Pending> pending = new();

    public void Schedule(TimeSpan delay, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (delay <= TimeSpan.Zero)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static w => w(), work, preferLocal: false);
            return;
        }
        var p = new Pending { Work = work };
        lock (pending)
        {
            p.Timer = new Timer(Fire, p, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            pending.Add(p);
        }
        p.Timer.Change(delay, Timeout.InfiniteTimeSpan);
    }

    private void Fire(object? state)
    {
        var p = (Pending)state!;
        lock (pending) pending.Remove(p);
        p.Timer!.Dispose();
        p.Work();
    }
}

/// <summary>
/// A scheduler on a virtual clock, for tests: nothing runs until <see cref="Advance(TimeSpan)"/>, which runs
/// everything that falls due, in due order, on a fresh background thread, and returns when it is done.
/// Work scheduled while advancing runs in the same call if it falls due by the target time.
/// Drive it from one thread; an exception thrown by the work comes back out of <see cref="Advance(TimeSpan)"/>.
/// </summary>
public sealed class ManualAdScheduler : IAdScheduler
{
    private readonly record struct Item(TimeSpan Due, long Sequence, Action Work);

    private readonly object gate = new();
    private readonly List<Item> pending = new();
    private long sequence;
    private TimeSpan now;

    public TimeSpan Now { get { lock (gate) return now; } }

    public int PendingCount { get { lock (gate) return pending.Count; } }

    public void Schedule(TimeSpan delay, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (gate) pending.Add(new Item(now + (delay > TimeSpan.Zero ? delay : TimeSpan.Zero), sequence++, work));
    }

    public void Advance(double seconds) => Advance(TimeSpan.FromSeconds(seconds));

    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(by), "time runs forward only");
        TimeSpan target;
        lock (gate) target = now + by;
        ExceptionDispatchInfo? error = null;
        var worker = new Thread(() =>
        {
            try { RunUntil(target); }
            catch (Exception e) { error = ExceptionDispatchInfo.Capture(e); }
        })
        { IsBackground = true, Name = "ad events (manual)" };
        worker.Start();
        worker.Join();
        error?.Throw();
    }

    /// <summary>Runs what is due now (events waiting for delivery) without moving the clock.</summary>
    public void RunDue() => Advance(TimeSpan.Zero);

    private void RunUntil(TimeSpan target)
    {
        while (true)
        {
            Item next;
            lock (gate)
            {
                var best = -1;
                for (var i = 0; i < pending.Count; i++)
                {
                    var it = pending[i];
                    if (it.Due > target) continue;
                    if (best < 0 || it.Due < pending[best].Due || (it.Due == pending[best].Due && it.Sequence < pending[best].Sequence))
                        best = i;
                }
                if (best < 0)
                {
                    if (target > now) now = target;
                    return;
                }
                next = pending[best];
                pending.RemoveAt(best);
                if (next.Due > now) now = next.Due;
            }
            next.Work();
        }
    }
}

/// <summary>
/// Delivers the service's events one at a time, in the order they were posted, on the scheduler's threads:
/// a game that sees "closed" has already seen that ad's "opening" and any reward.
/// </summary>
internal sealed class SerialEventQueue
{
    private readonly IAdScheduler scheduler;
    private readonly Queue<Action> queue = new();
    private readonly Action drain;
    private bool scheduled;

    public SerialEventQueue(IAdScheduler scheduler)
    {
        this.scheduler = scheduler;
        drain = Drain;
    }

    public void Post(Action delivery)
    {
        lock (queue)
        {
            queue.Enqueue(delivery);
            if (scheduled) return;
            scheduled = true;
        }
        scheduler.Schedule(TimeSpan.Zero, drain);
    }

    private void Drain()
    {
        while (true)
        {
            Action next;
            lock (queue)
            {
                if (queue.Count == 0)
                {
                    scheduled = false;
                    return;
                }
                next = queue.Dequeue();
            }
            try
            {
                next();
            }
            catch
            {
                // A throwing handler must not strand the events behind it.
                bool more;
                lock (queue)
                {
                    more = queue.Count > 0;
                    if (!more) scheduled = false;
                }
                if (more) scheduler.Schedule(TimeSpan.Zero, drain);
                throw;
            }
        }
    }
}
