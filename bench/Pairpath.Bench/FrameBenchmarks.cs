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
/// a settled Classic level with no input, and the worst frame there is.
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

/// <summary>
/// The worst frame of the game: the second tap of a match on a full board, the last level's slide, then the hint
/// search finding no pair, shuffling, searching again, twelve times over until the stock is gone and the game ends.
/// Every kind on the board is unique but for the matched pair, so no shuffle can help. Each measured frame needs a
/// fresh board, so it is measured one at a time against an empty frame measured the same way.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 10, iterationCount: 100, invocationCount: 1)]
public class WorstMatchFrameBenchmarks
{
    private const int Shuffles = 12;

    private FrameBench empty = null!;
    private FrameBench game = null!;
    private Vector2 secondTap;

    [GlobalSetup]
    public void Setup()
    {
        empty = new FrameBench(_ => { });
        game = new FrameBench(s => GameScene.Build(s));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        empty.Dispose();
        game.Dispose();
    }

    [IterationSetup(Target = nameof(WorstMatchFrame))]
    public void DealStuckBoard()
    {
        var g = game;
        g.Rebuild(); // the last iteration ended its game: start the program again, on the mode choice
        g.Host.PressKey(Key.E);
        ControlClick.level = ManagerItem.ExtendLevels;
        ControlClick.numChange = Shuffles - 1; // the stock's last shuffle and the one that ends the game make 12
        var board = new int[Config.row, Config.col];
        for (var i = 0; i < Config.row; i++)
            for (var j = 0; j < Config.col; j++)
                board[i, j] = i * Config.col + j;
        board[0, 1] = board[0, 0];
        g.Lay(board);
        g.Settle();
        g.Host.Click(g.TileCenter(0, 0));
        secondTap = g.TileCenter(0, 1);
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    [IterationSetup(Target = nameof(EmptyFrame))]
    public void NothingToSetUp() { }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => empty.Host.Frame();

    [Benchmark]
    public void WorstMatchFrame()
    {
        game.Host.PointerDown(secondTap);
        if (ControlClick.numChange != -1 || !ControlClick.isEnd) throw new InvalidOperationException("the frame did not shuffle the stock away");
    }
}

/// <summary>A scene in the headless host over the game's real store (SQLite, in a folder of its own).</summary>
internal sealed class FrameBench : IDisposable
{
    private readonly string folder = StoreBench.NewFolder();
    private readonly Action<Scene> build;
    private readonly SqliteStore store;

    public FrameBench(Action<Scene> build)
    {
        this.build = build;
        store = SqliteStore.Open(folder, Program.StoreOptions);
        Rebuild();
    }

    public HeadlessHost Host { get; private set; } = null!;
    public ManagerItem Manager => Host.Scene.MainCameraObject!.GetComponent<ManagerItem>()!;

    /// <summary>A new scene over the same store, as when the game starts again, one frame in.</summary>
    public void Rebuild()
    {
        var scene = new Scene(new SceneServices { Store = store, Random = new SystemRandomSource(7), Audio = new SilentAudio() });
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
