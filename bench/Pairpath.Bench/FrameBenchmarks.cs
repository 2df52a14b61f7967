using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Pairpath.Engine;
using Pairpath.Engine.Audio;
using Pairpath.Engine.Hosts;
using Pairpath.Engine.Input;
using Pairpath.Engine.Storage;
using Pairpath.Scenes;

namespace Pairpath.Bench;

/// <summary>
/// What one frame of the game costs the game thread in the headless host, against a frame of an empty scene:
/// a settled Classic level with no input. The frames of a match are in <see cref="MatchFrameBenchmarks"/>.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private FrameBench empty = null!;
    private FrameBench play = null!;

    [GlobalSetup]
    public void Setup()
    {
        empty = new FrameBench(_ => { });
        play = new FrameBench(s => GameScene.Build(s));
        play.Host.PressKey(Key.C);
        play.Settle();
        if (play.Manager.list_item.Count != Config.row * Config.col) throw new InvalidOperationException("the level did not start");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        empty.Dispose();
        play.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => empty.Host.Frame();

    /// <summary>The clock is held at full so the level never runs out however many frames are measured.</summary>
    [Benchmark]
    public void PlayFrame()
    {
        ControlClick.currentTime = ControlClick.time;
        play.Host.Frame();
    }
}

/// <summary>A scene in the headless host over the game's real store (SQLite, in a folder of its own).</summary>
internal sealed class FrameBench : IDisposable
{
    private readonly string folder = StoreBench.NewFolder();
    private readonly Action<Scene> build;
    private readonly SqliteStore store;
    private readonly IRandomSource? random;
    private readonly SilentAudio? audio;

    /// <summary>A random source and an audio stand-in given here serve every scene; otherwise each scene gets new ones.</summary>
    public FrameBench(Action<Scene> build, IRandomSource? random = null, SilentAudio? audio = null)
    {
        this.build = build;
        this.random = random;
        this.audio = audio;
        store = SqliteStore.Open(folder, Program.StoreOptions);
        Rebuild();
    }

    public HeadlessHost Host { get; private set; } = null!;
    public IKeyValueStore Store => store;
    public ManagerItem Manager => Host.Scene.MainCameraObject!.GetComponent<ManagerItem>()!;

    /// <summary>A new scene over the same store, as when the game starts again, one frame in.</summary>
    public void Rebuild()
    {
        var scene = new Scene(new SceneServices { Store = store, Random = random ?? new SystemRandomSource(7), Audio = audio ?? new SilentAudio() });
        scene.Load(build);
        Host = new HeadlessHost(scene, 1280, 720);
        Host.Frame();
    }

    /// <summary>Replaces the tiles with the board, stored cell by cell as a deal stores it.</summary>
    public void Lay(int[,] board)
    {
        var m = Manager;
        m.RemoveListItem();
        m.mt.mt = board;
        for (var i = 0; i < Config.row; i++)
            for (var j = 0; j < Config.col; j++)
                SavedSettings.SetInt(SavedSettings.cellKey(i, j), board[i, j]);
        m.addItem();
    }

    /// <summary>Runs frames until every tile has arrived and the replaced ones are gone.</summary>
    public void Settle()
    {
        for (var n = 0; n < 600; n++)
        {
            Host.Frame();
            if (n > 10 && Manager.list_item.TrueForAll(t => !t.GetComponent<Item>()!.isActive)) return;
        }
        throw new InvalidOperationException("the tiles never settled");
    }

    public Vector2 TileCenter(int i, int j)
    {
        var tile = Manager.list_item.Find(t => t.GetComponent<Item>() is { } it && it._i == i && it._j == j)
            ?? throw new InvalidOperationException($"no tile at ({i}, {j})");
        return Host.Scene.Camera.WorldToScreen(tile.transform.position, Host.Scene.ScreenSize);
    }

    public void Dispose()
    {
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
