using System.Reflection;
using Pairpath.Ads;
using Pairpath.Autoplay;
using Pairpath.Engine.Storage;

namespace Pairpath.Tests.Autoplay;

/// <summary>
/// Advertising events flood in from several threads while the autoplayer plays: every closing of a rewarded
/// video has its effect once, on the game thread, between frames' steps, and the video buttons never offer a
/// video that has not loaded.
/// </summary>
public sealed class AdFloodTests(Xunit.Abstractions.ITestOutputHelper log)
{
    private static readonly FieldInfo ClosedEvent = typeof(FullScreenAd).GetField("OnAdClosed", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new InvalidOperationException("FullScreenAd.OnAdClosed has no backing field to raise");
    private static readonly FieldInfo RewardEvent = typeof(RewardedAd).GetField("OnUserEarnedReward", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new InvalidOperationException("RewardedAd.OnUserEarnedReward has no backing field to raise");

    [Fact]
    public void EveryClosingOfAFloodTakesEffectOnceOnTheGameThread()
    {
        var gameThread = Environment.CurrentManagedThreadId;
        var scheduler = new LoadCountingScheduler(gameThread);
        var store = new RefillCountingStore(new MemoryStore(), gameThread);
        // Loads finish at once on pool threads: the service's own events come as fast as it can raise them.
        var ads = new AdServiceOptions { MinLoadDelaySeconds = 0, MaxLoadDelaySeconds = 0.002, Scheduler = scheduler, Seed = 4 };
        // Classic: its stock never goes above 10, so every 10 stored under "Shuffle" is a refill.
        using var rig = new AutoplayRig(new AutoplayOptions { Seed = 8, Mode = AutoplayMode.Classic, Lose = AutoplayLose.None, Games = 50 }, store, ads);
        var buttons = rig.Player.View.Buttons;
        Assert.Null(rig.PlayUntil(() => GameView.Running && rig.Player.Frames > 300));
        buttons.isShuffle = true; // from now on every closing refills the stock

        const int Raisers = 4;
        var floodFrames = Soak.Pick(30_000, 200_000);
        var raised = 0;
        var stop = false;
        var threads = Enumerable.Range(0, Raisers).Select(n => new Thread(() =>
        {
            for (var k = 0; !Volatile.Read(ref stop); k++)
            {
                var ad = Volatile.Read(ref buttons.rewardAd);
                if (ad is null) continue;
                if (k % 3 == 0) (RewardEvent.GetValue(ad) as EventHandler<Reward>)?.Invoke(ad, new Reward("reward", 1));
                // A video subscribes its handlers just after it is made: count only what reaches a handler.
                if (ClosedEvent.GetValue(ad) is EventHandler<EventArgs> closed)
                {
                    closed.Invoke(ad, EventArgs.Empty);
                    Interlocked.Increment(ref raised);
                }
                if (k % 16 == 15) Thread.Sleep(1); // bursts, so that the flood goes on over many frames of play
            }
        }) { IsBackground = true }).ToList();

        var closedByPlayer = rig.Player.Presses("AdVideoClose");
        var (refills, loads) = (store.Refills, scheduler.RewardedLoads);
        threads.ForEach(t => t.Start());
        var end = rig.Player.Frames + floodFrames;
        while (rig.Player.Frames < end && !rig.Player.Finished) rig.Player.Step(rig.Host);
        Volatile.Write(ref stop, true);
        threads.ForEach(t => t.Join());

        // Let everything in flight land: the posted handlers, any video the player was watching, and the news of the
        // current video's load, which queues behind the loads of every video the flood replaced.
        int Expected() => raised + rig.Player.Presses("AdVideoClose") - closedByPlayer;
        bool Landed() => store.Refills - refills == Expected() && rig.Scene.GameThread.Pending == 0 && !rig.Player.View.Away
            && buttons.rewardAd!.IsLoaded() && buttons.isRewardBasedVideo;
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!rig.Player.Finished && DateTime.UtcNow < until && !Landed()) rig.Player.Step(rig.Host);
        rig.Play(rig.Player.Frames + 120);

        log.WriteLine($"{raised} closings raised from {Raisers} threads, {rig.Player.Presses("AdVideoClose") - closedByPlayer} videos closed by the player, "
            + $"{store.Refills - refills} refills, {scheduler.RewardedLoads - loads} videos loaded, over {rig.Player.Frames} frames");
        Assert.Null(rig.Player.Failure);
        Assert.True(raised > floodFrames / 10, $"only {raised} closings reached the game");
        Assert.Equal(Expected(), store.Refills - refills);
        Assert.Equal(Expected(), scheduler.RewardedLoads - loads); // each closing loads exactly one new video
        Assert.Equal(0, store.OffThread);
        Assert.Equal(0, scheduler.OffThread);
        Assert.True(buttons.rewardAd!.IsLoaded() && buttons.isRewardBasedVideo, "the video kept ready never came back as loaded");
    }

    /// <summary>Counts the loads of rewarded videos the service is asked for, and those asked for off the game thread.</summary>
    private sealed class LoadCountingScheduler(int gameThread) : IAdScheduler
    {
        private readonly BackgroundAdScheduler inner = new();
        private int rewardedLoads, offThread;

        public int RewardedLoads => Volatile.Read(ref rewardedLoads);
        public int OffThread => Volatile.Read(ref offThread);

        public void Schedule(TimeSpan delay, Action work)
        {
            // A load's completion carries the ad it is for; the event queue's drains carry none.
            if (AdOf(work) is { } ad)
            {
                if (ad is RewardedAd) Interlocked.Increment(ref rewardedLoads);
                if (Environment.CurrentManagedThreadId != gameThread) Interlocked.Increment(ref offThread);
            }
            inner.Schedule(delay, work);
        }

        private static AdBase? AdOf(Action work) =>
            work.Target?.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Select(f => f.GetValue(work.Target)).OfType<AdBase>().FirstOrDefault();
    }

    /// <summary>Counts the refills to 10 stored under "Shuffle", and writes of any kind made off the game thread.</summary>
    private sealed class RefillCountingStore(IKeyValueStore inner, int gameThread) : IKeyValueStore
    {
        private int refills, offThread;

        public int Refills => Volatile.Read(ref refills);
        public int OffThread => Volatile.Read(ref offThread);

        public int GetInt(string key) => inner.GetInt(key);
        public float GetFloat(string key) => inner.GetFloat(key);

        public void SetInt(string key, int value)
        {
            Watch();
            if (key == SavedSettings.Shuffle && value == 10) Interlocked.Increment(ref refills);
            inner.SetInt(key, value);
        }

        public void SetFloat(string key, float value)
        {
            Watch();
            inner.SetFloat(key, value);
        }

        private void Watch()
        {
            if (Environment.CurrentManagedThreadId != gameThread) Interlocked.Increment(ref offThread);
        }

        public IStoreTable Table(string name) => inner.Table(name);
        public void EndFrame() => inner.EndFrame();
        public void Flush() => inner.Flush();
        public void Dispose() => inner.Dispose();
    }
}
