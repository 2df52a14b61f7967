using Pairpath.Engine.Storage;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Play;

using Board = Pairpath.Model.Board;
using Rules = Pairpath.Model.Rules;

public class TwoGamesTests : GameTestBase
{
    [Fact]
    public void TwoGamesInOneProcessKeepTheirOwnBoardScoreAndSavedKeys()
    {
        var before = PlayState.Current;
        try
        {
            using var first = NewClassicGame(seed: 1, out var firstState);
            using var second = NewClassicGame(seed: 2, out var secondState);
            Assert.NotEqual(first.Board, second.Board);

            // Frame by frame in turn: one match in the first game, two in the second, and again.
            for (var round = 0; round < 3; round++)
            {
                Assert.True(TapPair(first));
                Assert.True(TapPair(second));
                Assert.True(TapPair(second));
            }

            Assert.Equal(300f, firstState.score);
            Assert.Equal(600f, secondState.score);
            foreach (var (game, state) in new[] { (first, firstState), (second, secondState) })
            {
                Assert.Equal(1, state.level);
                Assert.Equal(7, state.maxLevel);
                Assert.Equal(state.score, state.Store.GetFloat(SavedSettings.Score));
                PlayState.Current = state;
                Assert.Equal(Boards.Format(game.Grid), Boards.Format(Boards.Stored()));
            }
            Assert.Equal(Board.CellCount - 6, first.TileCount);
            Assert.Equal(Board.CellCount - 12, second.TileCount);
        }
        finally
        {
            PlayState.Current = before;
        }
    }

    private static PlayGame NewClassicGame(int seed, out PlayState state)
    {
        state = PlayState.Current = new PlayState();
        var game = PlayGame.Launch(new MemoryStore(), seed: seed);
        game.Press("ClassicButton");
        game.Settle();
        return game;
    }

    // The hint's pair of this game's own board, tapped.
    private static bool TapPair(PlayGame game)
    {
        if (!Rules.FindPair(Board.FromGrid(game.Grid), out var a, out var b)) return false;
        game.Tap(a.I, a.J);
        game.Tap(b.I, b.J);
        game.Settle();
        return true;
    }
}
