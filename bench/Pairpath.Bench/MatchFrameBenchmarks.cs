using BenchmarkDotNet.Attributes;
using Pairpath;
using Pairpath.Engine;
using Pairpath.Engine.Audio;
using Pairpath.Engine.Hosts;

namespace Pairpath.Bench;

/// <summary>
/// The worst frame of a match: a pair taken off a full board, the column above it sliding down two cells,
/// and a hint search that finds no pair and shuffles twelve times, the last shuffle ending the game.
/// Measured in the headless host against an idle frame of the same scene.
/// </summary>
/// <remarks>
/// The board is kind (3 i + 7 j) mod 26: no two equal kinds touch, none repeats along an edge of the board,
/// and none can reach another through the two cells that the match leaves open. The random source makes
/// every exchange of a shuffle come undone later in the same shuffle, so each of the twelve shuffles does
/// all its work and leaves a board that still has no move.
/// </remarks>
// One match per fresh board. No forced collection between iterations: it would move the scene and hand the
// measured frame cold caches, where in play the frame of the tap follows idle frames over the same tiles.
[InvocationCount(1)]
[GcForce(false)]
[WarmupCount(20)]
[IterationCount(100)]
public class MatchFrameBenchmarks
{
    private const int Shuffles = 12;

    private BenchScene idle = null!;
    private BenchScene match = null!;

    /// <summary>
    /// Checks that the match frame is the one described, then plays it and idle frames long enough for the JIT to
    /// finish tiering: a game running at 60 frames per second is there within seconds, while one invocation
    /// per iteration would otherwise measure code that is still being profiled.
    /// </summary>
    [GlobalSetup]
    public void CheckAndWarmUp()
    {
        for (var n = 0; n < 400; n++)
        {
            var scene = BenchScene.Build();
            scene.Match.Armed = true;
            scene.Host.Frame();
            if (scene.ShuffleSounds != Shuffles || !ControlClick.isEnd)
                throw new InvalidOperationException($"the match frame shuffled {scene.ShuffleSounds} times, game over {ControlClick.isEnd}");
        }
        idle = BenchScene.Build();
        for (var n = 0; n < 20_000; n++) idle.Host.Frame();
        Thread.Sleep(500);
    }

    [IterationSetup(Target = nameof(MatchFrame))]
    public void FreshBoard() => match = BenchScene.Build();

    [Benchmark(Baseline = true)]
    public void IdleFrame() => idle.Host.Frame();

    [Benchmark]
    public void MatchFrame()
    {
        match.Match.Armed = true;
        match.Host.Frame();
    }

    private sealed class BenchScene
    {
        public HeadlessHost Host = null!;
        public SilentAudio Audio = null!;
        public MatchOnce Match = null!;

        public int ShuffleSounds => Audio.Played.Count;

        public static BenchScene Build()
        {
            ControlClick.level = 2;
            ControlClick.numChange = Shuffles - 1;
            ControlClick.score = 0;
            ControlClick.isEnd = false;
            ManagerItem.maxLevel = 7;
            SavedSettings.Store = new Pairpath.Engine.Storage.MemoryStore();

            var audio = new SilentAudio();
            var scene = new Scene(new SceneServices { Store = SavedSettings.Store, Audio = audio, Random = new UndoingShuffles(Config.row * Config.col - 2) });
            ManagerItem manager = null!;
            ControlClick control = null!;
            MatchOnce driver = null!;
            scene.Load(s =>
            {
                s.CreateObject("Config").AddComponent<Config>();
                var main = s.CreateObject("Main Camera");
                var matrix = main.AddComponent<Matrix>();
                manager = main.AddComponent<ManagerItem>();
                control = main.AddComponent<ControlClick>();
                s.MainCameraObject = main;
                manager.item = TileTemplate.Create(s.Assets);
                manager.isClassic = true;
                control.mt = matrix;
                control._manager = manager;
                control.soundSwap = s.CreateObject("soundSwap");
                control.soundSwap.AddComponent<AudioSource>().clip = new Sound("shuffle", null);
                var shufflePanel = s.CreateObject("UIShuffle");
                shufflePanel.CreateChild("content").SetActive(false);
                main.AddComponent<ScreenSet>().Declare(Screen.Shuffle, shufflePanel);
                driver = s.CreateObject("match").AddComponent<MatchOnce>();
                driver.Manager = manager;
                driver.Matrix = matrix;

                var grid = new int[Config.row, Config.col];
                for (var i = 0; i < Config.row; i++)
                    for (var j = 0; j < Config.col; j++)
                        grid[i, j] = (3 * i + 7 * j) % 26;
                grid[8, 5] = grid[7, 5];
                matrix.mt = grid;
                for (var i = 0; i < Config.row; i++)
                    for (var j = 0; j < Config.col; j++)
                        SavedSettings.SetInt(SavedSettings.cellKey(i, j), grid[i, j]);
            });

            manager.addItem();
            foreach (var tile in manager.list_item)
            {
                var it = tile.GetComponent<Item>()!;
                it.setPositionStart(it._x, it._y);
                it.isActive = false;
            }
            var host = new HeadlessHost(scene);
            host.Run(3);
            return new BenchScene { Host = host, Audio = audio, Match = driver };
        }
    }

    /// <summary>Takes the pair (7, 5), (8, 5) off the board inside a frame, the way the second tap does.</summary>
    private sealed class MatchOnce : Component
    {
        public bool Armed;
        public ManagerItem Manager = null!;
        public Matrix Matrix = null!;

        public override void Update()
        {
            if (!Armed) return;
            Armed = false;
            var first = Find(7, 5);
            var second = Find(8, 5);
            Manager.removeItem(7, 5);
            Manager.removeItem(8, 5);
            Matrix.mt[7, 5] = -1;
            Matrix.mt[8, 5] = -1;
            first.removeItem();
            second.removeItem();
            Manager.moveItem(7, 5, 8, 5);
        }

        private Item Find(int i, int j)
        {
            foreach (var tile in Manager.list_item)
            {
                var it = tile.GetComponent<Item>()!;
                if (it._i == i && it._j == j) return it;
            }
            throw new InvalidOperationException($"no tile at ({i}, {j})");
        }
    }

    /// <summary>Partner n - 1 - index for every index of a shuffle of n tiles: each exchange is undone later in the same shuffle.</summary>
    private sealed class UndoingShuffles(int n) : IRandomSource
    {
        private int index;

        public float NextFloat()
        {
            var r = (n - 1 - index + 0.5f) / (n - index);
            index = (index + 1) % n;
            return r;
        }
    }
}
