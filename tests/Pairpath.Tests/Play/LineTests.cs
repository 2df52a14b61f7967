using System.Globalization;
using System.Numerics;
using Pairpath.Engine.Input;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Play;

public class LineTests : GameTestBase
{
    // F F: only over the top, since B blocks the row and C the way down.
    // A A: one turn at (2, 7), the other corner (5, 3) being taken by D.
    // E E: side by side.
    private const string Paths = """
        . . F . . B B . . F
        . . C C
        . . . A
        .
        . . . . E E
        . . D D . . . A
        """;

    [Theory]
    [InlineData(4, 4, 4, 5, "-3.7 0.2 > -3.0 0.2", "", "")]
    [InlineData(0, 2, 0, 9, "-5.1 3.6 > -5.1 4.45", "-5.1 4.45 > -0.2 4.45", "-0.2 4.45 > -0.2 3.6")]
    [InlineData(2, 3, 5, 7, "-1.6 1.9 > -1.6 -0.65", "-4.4 1.9 > -1.6 1.9", "")]
    public void TheLineDrawsThePathInTheWorld(int i1, int j1, int i2, int j2, string lrd1, string lrd2, string lrd3)
    {
        using var game = PlayGame.Classic(Paths);

        game.Tap(i1, j1);
        game.Tap(i2, j2);

        Assert.True(game.Control.isLine);
        string[] expected = [lrd1, lrd2, lrd3];
        for (var n = 1; n <= 3; n++)
        {
            AssertSegment(expected[n - 1], game, n);
            Assert.Equal(0.1f, game.Line(n).startWidth);
            Assert.Equal(0.1f, game.Line(n).endWidth);
        }
    }

    [Fact]
    public void TheLineIsTakenDownInTheFirstFramePastATenthOfASecond()
    {
        using var game = PlayGame.Classic(Paths);
        game.Tap(4, 4);
        game.TapDown(4, 5); // the match's own frame adds nothing to the line's time

        game.Release();
        game.Host.Run(5);   // six frames: exactly 0.1 s, not past it
        AssertSegment("-3.7 0.2 > -3.0 0.2", game, 1);

        game.Host.Frame();
        Assert.False(game.Control.isLine);
        for (var n = 1; n <= 3; n++) AssertSegment("", game, n);
    }

    [Fact]
    public void WhilePausedTheClockStopsButTheLineStillGoes()
    {
        using var game = PlayGame.Classic(Paths);
        game.Tap(4, 4);
        game.TapDown(4, 5);
        game.Key(Key.Escape);
        Assert.True(game.Shows(Screen.Pause));
        var clock = ControlClick.currentTime;

        game.Host.Run(6); // with the pause's own frame, the seventh after the match

        Assert.False(game.Control.isLine);
        Assert.Equal(clock, ControlClick.currentTime);
    }

    [Fact]
    public void WhileNotReadyTheLineStays()
    {
        using var game = PlayGame.Classic(Paths);
        game.Tap(4, 4);
        game.TapDown(4, 5);
        game.Key(Key.Escape);
        game.Key(Key.Q); // from the pause dialog to the menu
        Assert.False(ControlClick.isReady);

        game.Host.Run(30);

        Assert.True(game.Control.isLine);
        AssertSegment("-3.7 0.2 > -3.0 0.2", game, 1);
    }

    [Fact]
    public void ASecondMatchRestartsTheLineAndAnUnusedDrawerKeepsTheFirstPath()
    {
        using var game = PlayGame.Classic(Paths);
        game.Tap(2, 3);
        game.Tap(5, 7);   // one turn: the first and the second drawer
        game.Tap(4, 4);
        game.TapDown(4, 5); // three frames later: straight, the first drawer only

        game.Release();
        game.Host.Run(5);
        AssertSegment("-3.7 0.2 > -3.0 0.2", game, 1);
        AssertSegment("-4.4 1.9 > -1.6 1.9", game, 2);

        game.Host.Frame();
        Assert.False(game.Control.isLine);
        AssertSegment("", game, 2);
    }

    /// <summary>"x y > x y" in world units at z = -1, or "" for a drawer at the origin (untouched or taken down).</summary>
    private static void AssertSegment(string expected, PlayGame game, int drawer)
    {
        var line = game.Line(drawer);
        Vector3 from = Vector3.Zero, to = Vector3.Zero;
        if (expected != "")
        {
            var ends = expected.Split('>');
            from = Point(ends[0]);
            to = Point(ends[1]);
        }
        AssertNear(from, line.GetPosition(0), drawer);
        AssertNear(to, line.GetPosition(1), drawer);
    }

    private static Vector3 Point(string text)
    {
        var xy = text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        return new Vector3(xy[0], xy[1], -1f);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, int drawer) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.005f, $"drawer {drawer}: expected {expected}, got {actual}");
}
