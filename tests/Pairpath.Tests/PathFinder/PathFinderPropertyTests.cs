/*
 * Compares checkCondition with FewestTurns, an independent search, on thousands of random boards:
 * the finder has to say yes exactly when two turns or fewer are enough. Each path it reports then
 * goes to AssertWalkable, which puts the list into walking order and steps along it, asking
 * Passable about the corners and the cells between. A second test measures the memory that
 * repeated checks take. Within a test one list serves all calls, so its contents count only until
 * the next check.
 */
using Pairpath.Tests.Support;
using static Pairpath.Tests.PathFinder.PathFinderFixture;

namespace Pairpath.Tests.PathFinder;

/// <summary>The finder against an independent fewest-turns search on random boards of every density.</summary>
public sealed class PathFinderPropertyTests : GameTestBase
{
    private const int Rows = 9, Cols = 16;

    [Fact]
    public void Connects_exactly_when_two_turns_suffice_and_reports_a_walkable_path()
    {
        var random = new Random(20240611);
        var line = new List<GridPoint>();
        var connected = 0;
        var checks = 0;

        for (var board = 0; board < 3000; board++)
        {
            var density = 0.05 + 0.9 * random.NextDouble();
            var grid = Boards.Parse("");
            var occupied = new List<(int i, int j)>();
            for (var i = 0; i < Rows; i++)
                for (var j = 0; j < Cols; j++)
                    if (random.NextDouble() < density)
                    {
                        grid[i, j] = random.Next(26);
                        occupied.Add((i, j));
                    }
            if (occupied.Count < 2) continue;
            // Copied before the first check, so the comparison after the pairs shows whether a
            // search changed the board.
            var before = (int[,])grid.Clone();
            var finder = Finder(grid);

            for (var n = 0; n < 20; n++)
            {
                var a = occupied[random.Next(occupied.Count)];
                var b = occupied[random.Next(occupied.Count)];
                // One cell drawn twice is no pair: its list would hold a single point, which
                // AssertWalkable rejects.
                if (a == b) continue;

                var found = finder.checkCondition(a.i, a.j, b.i, b.j, line);
                var turns = FewestTurns(grid, a.i, a.j, b.i, b.j);
                var where = $"{a} to {b} on\n{Boards.Format(grid)}";
                checks++;

                // <= binds tighter than ==, so this fails on a missed path as well as on an
                // invented one.
                Assert.True(found == turns <= 2, $"found {found}, fewest turns {turns}, {where}");
                if (!found)
                {
                    Assert.True(line.Count == 0, $"list left with {line.Count} points, {where}");
                    continue;
                }
                connected++;
                AssertWalkable(grid, line, a, b, where);
                // Two ends and one point a turn: 4 points mean 2 turns. A walkable detour where an
                // L would do still fails here.
                Assert.True(line.Count - 2 == turns, $"{line.Count} points for {turns} turns, {where}");
            }
            Assert.Equal(before, grid);
        }

        // The boards must exercise both answers, or the comparison proves little.
        Assert.InRange(connected, checks / 10, checks - checks / 10);
    }

    // The pair search runs this for every pair of equal tiles after each match; it must not feed the collector.
    [Fact]
    public void Checks_allocate_nothing_once_the_list_has_room()
    {
        var grid = Boards.Parse("""
            A B . C D . A B
            . C . . . . D .
            B . A . C . . A
            . D . B . . C .
            """);
        var finder = Finder(grid);
        // Two corners and two ends are the longest list, so four places never have to grow.
        var line = new List<GridPoint>(4);
        void CheckAllPairs()
        {
            // One number stands for a cell: 20 is row 1, column 4. Only the first end must hold a
            // tile, so calls with an empty second end are measured too.
            for (var a = 0; a < Rows * Cols; a++)
                for (var b = 0; b < Rows * Cols; b++)
                    if (a != b && grid[a / Cols, a % Cols] != -1)
                        finder.checkCondition(a / Cols, a % Cols, b / Cols, b % Cols, line);
        }

        // An unmeasured pass first, so that one-time allocations are not counted.
        CheckAllPairs();
        var before = GC.GetAllocatedBytesForCurrentThread();
        CheckAllPairs();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>[A, B], [C, A, B] or [C1, C2, A, B] (or [C1, C2, B, A]): straight, clear segments through empty corners.</summary>
    private static void AssertWalkable(int[,] grid, List<GridPoint> line, (int i, int j) a, (int i, int j) b, string where)
    {
        var pa = new GridPoint(a.i, a.j);
        var pb = new GridPoint(b.i, b.j);
        GridPoint[] path;
        switch (line.Count)
        {
            case 2:
                Assert.True(line[0] == pa && line[1] == pb, $"straight list {Show(line)}, {where}");
                path = [pa, pb];
                break;
            case 3:
                Assert.True(line[1] == pa && line[2] == pb, $"one-turn list {Show(line)}, {where}");
                path = [pa, line[0], pb];
                break;
            case 4:
                Assert.True((line[2] == pa && line[3] == pb) || (line[2] == pb && line[3] == pa), $"two-turn list {Show(line)}, {where}");
                // The third point is the end beside the first corner. The list 6,3 2,3 6,10 2,4 is
                // walked 6,10 to 6,3 to 2,3 to 2,4.
                path = [line[2], line[0], line[1], line[3]];
                break;
            default:
                Assert.Fail($"{line.Count} points {Show(line)}, {where}");
                return;
        }

        for (var n = 1; n < path.Length - 1; n++)
            Assert.True(Passable(grid, path[n]), $"corner {path[n]} blocked in {Show(line)}, {where}");
        for (var n = 0; n + 1 < path.Length; n++)
        {
            var (from, to) = (path[n], path[n + 1]);
            Assert.True(from != to && (from.x == to.x || from.y == to.y), $"segment {from} to {to} in {Show(line)}, {where}");
            int di = Math.Sign(to.x - from.x), dj = Math.Sign(to.y - from.y);
            // Both ends are left out, as they may hold tiles: from 2,4 to 2,7 this tests 2,5 and
            // 2,6.
            for (var p = new GridPoint(from.x + di, from.y + dj); p != to; p = new GridPoint(p.x + di, p.y + dj))
                Assert.True(Passable(grid, p), $"cell {p} blocked between {from} and {to} in {Show(line)}, {where}");
        }
    }

    private static bool Passable(int[,] grid, GridPoint p)
    {
        int i = (int)p.x, j = (int)p.y;
        if (i < -1 || i > Rows || j < -1 || j > Cols) return false;
        var ringRow = i == -1 || i == Rows;
        var ringCol = j == -1 || j == Cols;
        if (ringRow && ringCol) return false; // the ring's corners are never on a path of two turns
        // The ring is answered before the grid is read, because an index such as -1 would throw.
        return ringRow || ringCol || grid[i, j] == -1;
    }

    private static string Show(List<GridPoint> line) => string.Join(" ", line);
}
