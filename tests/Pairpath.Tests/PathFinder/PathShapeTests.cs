using Pairpath.Tests.Support;
using static Pairpath.Tests.PathFinder.PathFinderFixture;

namespace Pairpath.Tests.PathFinder;

public sealed class PathShapeTests : GameTestBase
{
    /// <summary>"r,c r,c ..." as cells.</summary>
    private static List<(int i, int j)> Cells(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(c => c.Split(','))
            .Select(p => (int.Parse(p[0]), int.Parse(p[1])))
            .ToList();

    private static string Format(List<GridPoint> points) => string.Join(" ", points.Select(p => $"{p.x},{p.y}"));

    // Ends, other tiles on the board, and the exact corner list the player's line is drawn from.
    [Theory]
    [InlineData("0,2 0,9", "0,5", "-1,2 -1,9 0,2 0,9")]                  // top row: always through the ring
    [InlineData("8,1 8,9", "8,4", "9,1 9,9 8,1 8,9")]                    // bottom row
    [InlineData("2,0 6,0", "4,0", "2,-1 6,-1 2,0 6,0")]                  // left column
    [InlineData("6,15 2,15", "4,15", "6,16 2,16 6,15 2,15")]             // right column, second cell above
    [InlineData("1,2 1,5", "1,3", "-1,2 -1,5 1,2 1,5")]                  // a detour reaching row 0 runs outside
    [InlineData("7,2 7,5", "7,3", "6,2 6,5 7,2 7,5")]                    // above before below
    [InlineData("3,2 3,6", "3,4 2,2", "4,2 4,6 3,2 3,6")]                // way up blocked
    [InlineData("2,4 6,4", "4,4 2,3", "2,5 6,5 2,4 6,4")]                // column: left blocked, right taken
    [InlineData("4,4 4,5", "", "4,4 4,5")]                               // adjacent
    [InlineData("2,3 5,7", "2,7", "5,3 2,3 5,7")]                        // L through the second corner
    [InlineData("2,3 5,7", "", "2,7 2,3 5,7")]                           // L through the first corner
    [InlineData("5,3 2,7", "", "2,3 5,3 2,7")]                           // going up: corner in the first column
    [InlineData("5,7 2,3", "", "2,7 5,7 2,3")]                           // going up-left
    [InlineData("2,7 5,3", "", "5,7 2,7 5,3")]                           // going down-left
    [InlineData("2,3 5,7", "2,5 5,5", "1,3 1,7 2,3 5,7")]                // detour, attempt 2
    [InlineData("4,2 6,8", "5,8 6,2", "4,7 6,7 4,2 6,8")]                // detour, attempt 1
    [InlineData("4,2 6,8", "5,8 6,2 5,3 5,4 5,5 5,6 5,7", "4,9 6,9 4,2 6,8")]
    [InlineData("2,4 6,10", "2,10 6,7", "5,4 5,10 2,4 6,10")]            // attempt 3 finds a Z before checkZ would
    [InlineData("2,4 6,10", "2,10 4,4 5,10 7,4", "6,3 2,3 6,10 2,4")]    // attempt 4: ends swapped
    [InlineData("2,2 6,9", "2,9 6,2 3,3", "4,2 4,9 2,2 6,9")]            // Z, middle row
    [InlineData("2,2 6,9", "2,9 6,2 3,2 4,2 5,2 3,3", "2,4 6,4 2,2 6,9")]            // Z, middle column, scanned from the left
    [InlineData("3,3 3,3", "", "3,3")]                                   // the same cell once
    [InlineData("4,2 4,8", "3,2 5,2 4,5", "")]                           // only three turns would do
    public void Reports_the_path_of_the_first_check_that_succeeds(string ends, string tiles, string expected)
    {
        var grid = Boards.Parse("");
        var e = Cells(ends);
        foreach (var (i, j) in e.Concat(Cells(tiles))) grid[i, j] = 0;
        var line = new List<GridPoint>();

        var found = Finder(grid).checkCondition(e[0].i, e[0].j, e[1].i, e[1].j, line);

        Assert.Equal(expected, Format(line));
        Assert.Equal(expected != "", found);
        if (e[0] == e[1]) return;
        var turns = FewestTurns(grid, e[0].i, e[0].j, e[1].i, e[1].j);
        if (found) Assert.Equal(line.Count - 2, turns);
        else Assert.True(turns > 2, $"a path of {turns} turns exists");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Empty_end_is_refused_without_touching_the_list(bool firstEmpty)
    {
        var grid = Boards.Parse(firstEmpty ? ". A" : "A .");
        var line = new List<GridPoint> { new(7, 7) };

        Assert.False(Finder(grid).checkCondition(0, 0, 0, 1, line));
        Assert.Equal([new GridPoint(7, 7)], line);
    }
}
