using BenchmarkDotNet.Attributes;
using Pairpath.Model;

namespace Pairpath.Bench;

/// <summary>
/// The pair search's worst case: every ordered pair of equal tiles on mid-game boards where hardly any
/// pair connects, so nearly every check has to fail through all of its shapes. The finder against a
/// plain fewest-turns breadth-first search deciding the same pairs.
/// </summary>
[MemoryDiagnoser]
public class PathFinderBenchmarks
{
    private const int BoardCount = 8;

    private int[][,] boards = null!;
    private Board[] models = null!;
    private (int i1, int j1, int i2, int j2)[][] pairs = null!;
    private ControlClick finder = null!;
    private List<GridPoint> line = null!;
    private TurnsSearch baseline = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7301);
        boards = new int[BoardCount][,];
        pairs = new (int, int, int, int)[BoardCount][];
        finder = new ControlClick(new PlayState()) { mt = new Matrix(new PlayState()) };
        line = new List<GridPoint>(4);
        baseline = new TurnsSearch();
        for (var b = 0; b < BoardCount; b++)
        {
            var tiles = 40 + 2 * (b * 30 / (BoardCount - 1)); // 40 .. 100 tiles
            boards[b] = StuckBoard(tiles, random);
            pairs[b] = EqualPairs(boards[b]);
        }
        models = Array.ConvertAll(boards, Board.FromGrid);
        int fast = PathFinder(), slow = BreadthFirst();
        if (fast != slow) throw new InvalidOperationException($"finder connects {fast} pairs, breadth-first search {slow}");
        var total = 0;
        foreach (var p in pairs) total += p.Length;
        Console.WriteLine($"// {total} ordered pairs on {BoardCount} boards, {fast} connect");
    }

    [Benchmark(Baseline = true)]
    public int BreadthFirst()
    {
        var connected = 0;
        for (var b = 0; b < boards.Length; b++)
        {
            baseline.Load(boards[b]);
            foreach (var (i1, j1, i2, j2) in pairs[b])
                if (baseline.Connects(i1, j1, i2, j2)) connected++;
        }
        return connected;
    }

    [Benchmark]
    public int PathFinder()
    {
        var connected = 0;
        for (var b = 0; b < boards.Length; b++)
        {
            foreach (var (i1, j1, i2, j2) in pairs[b])
                if (Rules.Join(models[b], new Cell(i1, j1), new Cell(i2, j2), out _)) connected++;
        }
        return connected;
    }

    /// <summary>
    /// Tiles in pairs at random cells, then moved about until at most one pair connects (or the budget
    /// runs out): the board a player meets just before a shuffle.
    /// </summary>
    private int[,] StuckBoard(int tiles, Random random)
    {
        var grid = new int[Config.row, Config.col];
        for (var i = 0; i < Config.row; i++)
            for (var j = 0; j < Config.col; j++)
                grid[i, j] = -1;
        var cells = new List<(int i, int j)>();
        for (var n = 0; n < tiles; n++)
        {
            int i, j;
            do { i = random.Next(Config.row); j = random.Next(Config.col); } while (grid[i, j] != -1);
            grid[i, j] = n / 2 % 26;
            cells.Add((i, j));
        }

        finder.mt.mt = grid;
        for (var step = 0; step < 20000; step++)
        {
            var connecting = new List<(int i, int j)>();
            foreach (var (i1, j1, i2, j2) in EqualPairs(grid))
                if (finder.checkCondition(i1, j1, i2, j2, line)) connecting.Add((i1, j1));
            if (connecting.Count <= 2) break;
            // Move one end of a connecting pair to a random empty cell.
            var (fi, fj) = connecting[random.Next(connecting.Count)];
            int ti, tj;
            do { ti = random.Next(Config.row); tj = random.Next(Config.col); } while (grid[ti, tj] != -1);
            grid[ti, tj] = grid[fi, fj];
            grid[fi, fj] = -1;
        }
        return grid;
    }

    private static (int, int, int, int)[] EqualPairs(int[,] grid)
    {
        var list = new List<(int, int, int, int)>();
        for (var a = 0; a < Config.row * Config.col; a++)
        {
            int i1 = a / Config.col, j1 = a % Config.col;
            if (grid[i1, j1] == -1) continue;
            for (var b = 0; b < Config.row * Config.col; b++)
            {
                int i2 = b / Config.col, j2 = b % Config.col;
                if (a != b && grid[i2, j2] == grid[i1, j1]) list.Add((i1, j1, i2, j2));
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// Fewest turns by 0-1 breadth-first search over (cell, heading) on the board padded with the empty
    /// ring; going straight costs nothing, a turn costs one, and the search gives up past two turns.
    /// Its buffers are made once, so it is timed on its search alone.
    /// </summary>
    private sealed class TurnsSearch
    {
        private static readonly int[] Di = [-1, 1, 0, 0];
        private static readonly int[] Dj = [0, 0, -1, 1];
        private readonly int h = Config.row + 2, w = Config.col + 2;
        private readonly bool[] open;
        private readonly int[] cost;
        private readonly int[] deque;

        public TurnsSearch()
        {
            open = new bool[h * w];
            cost = new int[h * w * 4];
            deque = new int[h * w * 4 * 3 + 4]; // a state is queued at most once per turn count 0, 1, 2
        }

        public void Load(int[,] grid)
        {
            for (var i = 0; i < h; i++)
                for (var j = 0; j < w; j++)
                    open[i * w + j] = i == 0 || j == 0 || i == h - 1 || j == w - 1 || grid[i - 1, j - 1] == -1;
        }

        public bool Connects(int i1, int j1, int i2, int j2)
        {
            Array.Fill(cost, int.MaxValue);
            int cap = deque.Length, head = 0, tail = 0;
            int target = (i2 + 1) * w + (j2 + 1), start = (i1 + 1) * w + (j1 + 1);
            for (var d = 0; d < 4; d++)
            {
                var next = start + Di[d] * w + Dj[d];
                if (next == target) return true;
                if (!open[next]) continue;
                cost[next * 4 + d] = 0;
                deque[tail] = next * 4 + d; tail = (tail + 1) % cap;
            }
            while (head != tail)
            {
                var state = deque[head];
                head = (head + 1) % cap;
                int cell = state >> 2, d = state & 3, t = cost[state];
                for (var d2 = 0; d2 < 4; d2++)
                {
                    var t2 = d2 == d ? t : t + 1;
                    if (t2 > 2) continue;
                    int ci = cell / w + Di[d2], cj = cell % w + Dj[d2];
                    if (ci < 0 || cj < 0 || ci >= h || cj >= w) continue;
                    var next = ci * w + cj;
                    if (next == target) return true;
                    var s2 = next * 4 + d2;
                    if (!open[next] || t2 >= cost[s2]) continue;
                    cost[s2] = t2;
                    if (d2 == d) { head = (head - 1 + cap) % cap; deque[head] = s2; }
                    else { deque[tail] = s2; tail = (tail + 1) % cap; }
                }
            }
            return false;
        }
    }
}
