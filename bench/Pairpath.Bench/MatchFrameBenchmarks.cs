using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pairpath.Engine;
using Pairpath.Engine.Audio;
using Pairpath.Engine.Hosts;
using Pairpath.Engine.Input;
using Pairpath.Scenes;

namespace Pairpath.Bench;

/// <summary>
/// The worst frames of a match, in the game's own scene over its SQLite store: the second tap of a pair on a full
/// board at level 5, whose slide moves the most tiles (the pair on the left edge in two rows, so both rows, 30
/// tiles, slide left with a glide step each), then a hint search that finds no pair and a shuffle. With the stock
/// empty that is one shuffle and its search, and the game ends; with eleven left, twelve shuffles and searches.
/// Measured one frame at a time against an idle frame of a settled board in the same scene, measured the same way.
/// </summary>
/// <remarks>
/// The board is kind (3 i + 7 j) mod 26 with (6, 0) made the partner of (2, 0): after the slide no two equal kinds
/// touch or meet around the board. The random source makes every exchange of a shuffle come undone later in the
/// same shuffle, so each shuffle does all its work and leaves a board that still has no move.
/// </remarks>
// One match per fresh board. No forced collection between iterations: it would move the scene and hand the
// measured frame cold caches, where in play the frame of the tap follows idle frames over the same tiles.
[MemoryDiagnoser]
[InvocationCount(1)]
[GcForce(false)]
[WarmupCount(20)]
[IterationCount(100)]
public class MatchFrameBenchmarks
{
    private const int Level = 5;
    // A game well under way: the new score on the HUD is a new number, as in play, not one of the few the runtime keeps.
    private const float Score = 24_000f;
    private static readonly (int i, int j) First = (2, 0), Second = (6, 0);

    private readonly UndoingShuffles random = new();
    private FrameBench idle = null!;
    private FrameBench match = null!;
    private Vector2 secondTap;

    /// <summary>
    /// Checks that each frame is the one described, playing it often enough for the JIT to finish tiering: a game
    /// running at 60 frames per second is there within seconds (and the published game is compiled ahead of time),
    /// while one invocation per iteration would otherwise measure code that is still being profiled.
    /// </summary>
    [GlobalSetup]
    public void CheckAndWarmUp()
    {
        // One audio stand-in for all scenes: it counts the plays of each sound and makes room for a sound at its first play.
        var audio = new SilentAudio { KeepsOrder = false };
        match = new FrameBench(s => GameScene.Build(s), random, audio);
        foreach (var shuffles in new[] { 1, 12 })
            for (var n = 0; n < 150; n++)
            {
                DealStuck(shuffles);
                Match(shuffles);
                if (shuffles == 1 && History.Read(PlayState.Current) is not [.., { End: GameEnd.NoShuffles }] || History.Games(PlayState.Current) == 0)
                    throw new InvalidOperationException("the game's end wrote no row");
                var grid = match.Manager.mt.mt;
                if (grid[First.i, 15] != Matrix.Empty || grid[Second.i, 15] != Matrix.Empty || match.Manager.list_item.Count != Config.row * Config.col - 2)
                    throw new InvalidOperationException("the pair did not slide its rows left");
            }
        idle = new FrameBench(s => GameScene.Build(s), random, audio);
        DealStuck(1, idle);
        for (var n = 0; n < 20_000; n++) IdleFrame();
        Thread.Sleep(500);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        idle.Dispose();
        match.Dispose();
    }

    [IterationSetup(Target = nameof(OneShuffle))]
    public void StuckBoardEmptyStock() => DealStuck(1);

    /// <summary>The same game with the history not keeping it (as after a reset): its end writes no row, as before there was a history.</summary>
    [IterationSetup(Target = nameof(OneShuffleNoHistoryRow))]
    public void StuckBoardEmptyStockNotKept()
    {
        DealStuck(1);
        History.Reset(PlayState.Current);
    }

    [IterationSetup(Target = nameof(TwelveShuffles))]
    public void StuckBoardElevenLeft() => DealStuck(12);

    /// <summary>The clock is held at full so the level never runs out however many frames are measured.</summary>
    [Benchmark(Baseline = true)]
    public void IdleFrame()
    {
        ControlClick.currentTime = ControlClick.time;
        idle.Host.Frame();
    }

    [Benchmark]
    public void OneShuffle() => Match(1);

    [Benchmark]
    public void OneShuffleNoHistoryRow() => Match(1);

    [Benchmark]
    public void TwelveShuffles() => Match(12);

    private void Match(int shuffles)
    {
        match.Host.PointerDown(secondTap);
        if (random.Shuffles != shuffles || !ControlClick.isEnd || ControlClick.numChange != -1)
            throw new InvalidOperationException($"the match frame shuffled {random.Shuffles} times, game over {ControlClick.isEnd}");
    }

    /// <summary>
    /// A new scene over the same store, as when the game starts again: a Classic game at level 5 on the stuck
    /// board, settled, the first tile of the pair tapped, and the stock set so that the match frame shuffles
    /// <paramref name="shuffles"/> times.
    /// </summary>
    private void DealStuck(int shuffles, FrameBench? bench = null)
    {
        bench ??= match;
        random.Playing = false;
        bench.Store.SetInt(SavedSettings.IsEnd, 0); // the last game ended: the mode choice comes up, not the continue
        bench.Rebuild();
        bench.Host.PressKey(Key.C);
        ControlClick.level = Level;
        ControlClick.numChange = shuffles - 1;
        ControlClick.score = Score;
        var board = new int[Config.row, Config.col];
        for (var i = 0; i < Config.row; i++)
            for (var j = 0; j < Config.col; j++)
                board[i, j] = (3 * i + 7 * j) % 26;
        board[Second.i, Second.j] = board[First.i, First.j];
        bench.Lay(board);
        bench.Settle();
        bench.Host.Click(bench.TileCenter(First.i, First.j));
        secondTap = bench.TileCenter(Second.i, Second.j);
        random.Start();
    }

    /// <summary>
    /// Ordinary random numbers while a game is dealt; from <see cref="Start"/> on, partner n - 1 - index for every
    /// index of a shuffle of the 142 tiles left, so each exchange is undone later in the same shuffle.
    /// </summary>
    private sealed class UndoingShuffles : IRandomSource
    {
        private const int N = 9 * 16 - 2;
        private readonly Random ordinary = new(7);
        private int index, draws;

        public bool Playing;
        public int Shuffles => draws / N;

        public void Start()
        {
            Playing = true;
            index = draws = 0;
        }

        public float NextFloat()
        {
            if (!Playing) return ordinary.NextSingle();
            var r = (N - 1 - index + 0.5f) / (N - index);
            index = (index + 1) % N;
            draws++;
            return r;
        }
    }
}
