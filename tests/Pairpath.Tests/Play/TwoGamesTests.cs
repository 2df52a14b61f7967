using Pairpath.Engine.Storage;
using Pairpath.Platform;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Play;

using Board = Pairpath.Model.Board;
using Rules = Pairpath.Model.Rules;

public class TwoGamesTests : GameTestBase
{
    [Fact]
    public void TwoGamesSteppedFrameByFrameInTurnEachPlayAsIfAlone()
    {
        var before = PlayState.Current;
        try
        {
            // Each game alone first: what it shows and saves with nothing else running.
            var alone1 = Played(Start(seed: 1), matches: 3);
            var alone2 = Played(Start(seed: 2), matches: 6);

            using var first = Start(seed: 1);
            using var second = Start(seed: 2);
            var (firstState, secondState) = (first.Control.game, second.Control.game);
            Assert.NotSame(firstState, secondState);
            var underTest = PlayState.Current; // the last built; nothing in a frame makes either game current

            // One frame of the first, one of the second, and so on: nothing of either may leak into the other.
            using var a = Plays(first, matches: 3).GetEnumerator();
            using var b = Plays(second, matches: 6).GetEnumerator();
            bool moreA = true, moreB = true;
            while (moreA || moreB)
            {
                moreA = moreA && a.MoveNext();
                moreB = moreB && b.MoveNext();
            }

            Assert.Same(underTest, PlayState.Current);
            Assert.Equal((300f, 600f), (firstState.score, secondState.score));
            Assert.Equal(alone1, Outcome(first));
            Assert.Equal(alone2, Outcome(second));
            Assert.NotEqual(Outcome(first).Board, Outcome(second).Board);
            Assert.Equal((3L, 6L), (Statistics.Read(firstState, extend: false).Matches, Statistics.Read(secondState, extend: false).Matches));
        }
        finally
        {
            PlayState.Current = before;
        }
    }

    [Fact]
    public void EachGameFollowsThePreferencesItIsGiven()
    {
        var before = PlayState.Current;
        try
        {
            var still = new Preferences { ReducedMotion = true, TileSet = Scenes.Looks.TileSetNames[^1] };
            using var calm = PlayGame.Launch(new MemoryStore(), preferences: still);
            using var lively = PlayGame.Launch(new MemoryStore(), preferences: new Preferences());
            Assert.Same(still, calm.Control.game.Preferences);
            foreach (var game in new[] { calm, lively })
            {
                game.Press("ClassicButton");
                game.Host.Run(2);
            }

            // A new board flies in unless motion is reduced: the calm game's tiles stand on their cells from the first frame.
            Assert.All(calm.Tiles, t => Assert.True(t.check(), "a tile of the calm game glided"));
            Assert.Contains(lively.Tiles, t => !t.check());
            // Each shows its own tile set.
            Assert.NotEqual(calm.Manager._sprite[0].Path, lively.Manager._sprite[0].Path);
            Assert.NotSame(Preferences.Player, still);
        }
        finally
        {
            PlayState.Current = before;
        }
    }

    private sealed record Result(string Board, string Stored, string Writes, float Score, int Level, long Matches);

    private static PlayGame Start(int seed) => PlayGame.Launch(new RecordingStore(new MemoryStore()), seed: seed);

    private static Result Played(PlayGame game, int matches)
    {
        using (game)
        {
            foreach (var _ in Plays(game, matches)) { }
            return Outcome(game);
        }
    }

    private static Result Outcome(PlayGame game)
    {
        var state = game.Control.game;
        var stored = new int[Board.Rows, Board.Cols];
        for (var n = 0; n < Board.CellCount; n++) stored[n / Board.Cols, n % Board.Cols] = state.Store.GetInt(SavedSettings.cellKey(n));
        return new Result(Boards.Format(game.Grid), Boards.Format(stored), string.Join(' ', ((RecordingStore)game.Store).Written),
            state.Store.GetFloat(SavedSettings.Score), state.Store.GetInt(SavedSettings.Level), Statistics.Read(state, extend: false).Matches);
    }

    // A Classic game begun and its hint's pairs tapped, one frame a step: the caller runs the next frame of another game in between.
    private static IEnumerable<int> Plays(PlayGame game, int matches)
    {
        var host = game.Host;
        var button = game.Scene.Ui.ScreenCenter(game.Find("ClassicButton").GetComponent<Pairpath.Engine.Ui.UiElement>()!);
        host.PointerDown(button);
        yield return 0;
        host.PointerUp(button);
        yield return 0;
        for (var m = 0; m <= matches; m++)
        {
            for (var n = 0; n < 7 || (n < 300 && game.Tiles.Any(t => t.isActive)); n++)
            {
                host.Frame();
                yield return 0;
            }
            if (m == matches || !Rules.FindPair(Board.FromGrid(game.Grid), out var p, out var q)) yield break;
            foreach (var cell in new[] { p, q })
            {
                game.TapDown(cell.I, cell.J);
                yield return 0;
                game.Release();
                yield return 0;
            }
        }
    }
}
