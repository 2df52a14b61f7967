using Pairpath.Tests.Support;
using static Pairpath.Tests.PathFinder.PathFinderFixture;

namespace Pairpath.Tests.PathFinder;

/// <summary>
/// What the finder costs. Its answers are held to a fewest-turns search by the board model's properties
/// (RulePropertyTests), and the finder to the model move for move (BoardModelEquivalenceTests).
/// </summary>
public sealed class PathFinderPropertyTests : GameTestBase
{
    private const int Rows = 9, Cols = 16;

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
}
