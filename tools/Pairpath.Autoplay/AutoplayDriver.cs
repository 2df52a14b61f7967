using Pairpath.Engine;
using Pairpath.Engine.Hosts;
using Pairpath.Engine.Input;
using Pairpath.Engine.Storage;

namespace Pairpath.Autoplay;

/// <summary>Puts the autoplayer at the controls of a run of the game, in either host, and reports how the run went.</summary>
public sealed class AutoplayDriver(AutoplayOptions options) : IGameDriver
{
    private Autoplayer? player;
    private JournalStore? journal;

    public int? Seed => options.Seed;

    public IKeyValueStore WrapStore(IKeyValueStore store)
    {
        if (options.JournalPath is not { } path) return store;
        try { return journal = new JournalStore(store, path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot write the journal {path}: {e.Message}", e);
        }
    }

    public int Run(Scene scene, bool headless, Func<int> run)
    {
        // Headless, a frame that only waits for an advertisement sleeps a little rather than spin; in the window a tap
        // every quarter of a second is fast enough to get somewhere, slow enough to watch.
        player = new Autoplayer(scene, headless ? options with { IdleSleepMilliseconds = 1 } : options with { Pace = 15 }, Console.Out);
        Console.Out.WriteLine($"autoplay: seed {player.Seed}");
        if (journal is not null) journal.Phase = () => player.Phase;
        int code;
        try
        {
            code = run();
        }
        catch (Exception e) when (!headless)
        {
            // Headless, Step catches what a frame throws; the window's loop has no such place.
            Console.Error.WriteLine($"autoplay: frame {player.Frames}: the frame threw {e}");
            return Autoplayer.ExitFault;
        }
        if (player.Failure is { } failure)
        {
            Console.Error.WriteLine($"autoplay: {failure}");
            return Autoplayer.ExitFault;
        }
        Console.Out.WriteLine(player.Summary());
        return code;
    }

    public InputSnapshot NextInput(InputSnapshot devices) => player?.NextInput(devices) ?? devices;

    public void FrameEnded() => player?.FrameEnded();

    public void Step(HeadlessHost host)
    {
        if (player is null) host.Frame();
        else player.Step(host);
    }
}
