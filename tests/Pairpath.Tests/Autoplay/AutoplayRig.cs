using Pairpath.Ads;
using Pairpath.Autoplay;
using Pairpath.Engine;
using Pairpath.Engine.Audio;
using Pairpath.Engine.Hosts;
using Pairpath.Engine.Storage;
using Pairpath.Scenes;

namespace Pairpath.Tests.Autoplay;

/// <summary>The whole game in the headless host with the autoplayer at the controls, as --autoplay --headless runs it.</summary>
internal sealed class AutoplayRig : IDisposable
{
    public readonly Scene Scene;
    public readonly HeadlessHost Host;
    public readonly Autoplayer Player;
    public readonly StringWriter Output = new();
    public readonly IKeyValueStore Store;

    public AutoplayRig(AutoplayOptions options, IKeyValueStore? store = null, AdServiceOptions? ads = null, int width = 1280, int height = 720)
    {
        GameStatics.ResetToProgramStart(PlayState.Current);
        Store = store ?? new MemoryStore();
        Scene = new Scene(new SceneServices { Store = Store, Random = new SystemRandomSource(options.Seed), Audio = new SilentAudio { KeepsOrder = false } });
        // Videos that load in a few milliseconds: waiting for them is not what these tests measure.
        var adOptions = ads ?? new AdServiceOptions { MinLoadDelaySeconds = 0.005, MaxLoadDelaySeconds = 0.02, Seed = options.Seed };
        Scene.Load(s => GameScene.Build(s, new GameScene.Options { AdOptions = adOptions }));
        Host = new HeadlessHost(Scene, width, height);
        Player = new Autoplayer(Scene, options with { IdleSleepMilliseconds = 1 }, Output);
    }

    /// <summary>Plays until the player quits or fails, or the frame budget runs out; returns the failure, if any.</summary>
    public string? Play(long maxFrames = long.MaxValue)
    {
        while (!Player.Finished && Player.Frames < maxFrames) Player.Step(Host);
        return Player.Failure;
    }

    /// <summary>Plays until the condition holds after a frame; returns the failure, or a note that the game ended first.</summary>
    public string? PlayUntil(Func<bool> done, long maxFrames = 2_000_000)
    {
        while (!done())
        {
            if (Player.Finished) return Player.Failure ?? "the run ended before the moment came";
            if (Player.Frames >= maxFrames) return $"the moment did not come in {maxFrames} frames";
            Player.Step(Host);
        }
        return null;
    }

    public void Dispose()
    {
        Scene.FindComponent<ButtonScript>()?.adService?.Dispose();
        Store.Dispose();
    }
}
