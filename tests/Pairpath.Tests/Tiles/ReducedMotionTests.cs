using System.Numerics;
using Pairpath.Platform;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Tiles;

/// <summary>Reduced motion: the tiles are on their cells at once; the game played is the same.</summary>
public class ReducedMotionTests : GameTestBase
{
    private static bool OnTheirCells(FlowGame game) => game.Manager.list_item.Select(o => o.GetComponent<Item>()!)
        .All(t => t.transform.position == new Vector3(t._x, t._y, 0f) && Vector3.Distance(t.transform.position, Config.CellToWorld(t._i, t._j)) < 1e-4f);

    /// <summary>
    /// A Classic game dealt by its button, then a match on a slide-right level: whether the tiles stood on their cells
    /// in the frame the board was dealt and in the frame after the match, and what the game saved once all is still.
    /// </summary>
    private (bool Dealt, bool Slid, string Board, string Saved, float Score) Play(bool reduced)
    {
        GameStatics.ResetToProgramStart(PlayState.Current);
        var store = new Engine.Storage.MemoryStore();
        SavedSettings.Store = store;
        Preferences.Player.ReducedMotion = reduced;
        using var game = new FlowGame(store);
        game.Press("ClassicButton"); // deals the board: its tiles take their first step in the next frame
        game.Host.Frame();
        var dealt = OnTheirCells(game);
        ControlClick.level = 4;
        game.LayBoard("""
            A 1 1 B C . . . . . . . . . Z Z
            """.Replace('1', 'D'));
        var tiles = game.Tiles;
        game.Tap(0, 1);
        game.Tap(0, 2);
        var slid = OnTheirCells(game) && game.Tiles == tiles - 2;
        game.Settle();
        var saved = string.Join(",", Enumerable.Range(0, 16).Select(j => store.GetInt(SavedSettings.cellKey(0, j))));
        return (dealt, slid, game.Matrix.mt.Cast<int>().Take(16).Aggregate("", (s, k) => s + k + " "), saved, ControlClick.score);
    }

    [Fact]
    public void TilesStandOnTheirCellsTheFrameAfterADealOrASlideAndTheGameIsTheSame()
    {
        var gliding = Play(reduced: false);
        var still = Play(reduced: true);
        Assert.Equal((false, false), (gliding.Dealt, gliding.Slid)); // the glide is there to take out
        Assert.Equal((true, true), (still.Dealt, still.Slid));
        Assert.Equal((gliding.Board, gliding.Saved, gliding.Score), (still.Board, still.Saved, still.Score));
        Assert.StartsWith("-1 -1 ", still.Board); // A and B went right, two cells each
    }
}
