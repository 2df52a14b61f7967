using Pairpath.Engine;
using Pairpath.Tests.Support;
using static Pairpath.Tests.Board.BoardFixture;

namespace Pairpath.Tests.Board;

public sealed class BoardGenerationTests : GameTestBase
{
    private static void Generate(Matrix matrix, string generator)
    {
        if (generator == nameof(Matrix.RandomMT)) matrix.RandomMT();
        else matrix.LevelStart();
    }

    [Theory]
    [InlineData(nameof(Matrix.RandomMT))]
    [InlineData(nameof(Matrix.LevelStart))]
    public void New_board_fills_every_cell_in_pairs_and_stores_it(string generator)
    {
        for (var seed = 1; seed <= 20; seed++)
        {
            var matrix = NewMatrix(seed);
            var before = matrix.mt;
            Generate(matrix, generator);

            Assert.NotSame(before, matrix.mt);
            AssertFreshFullBoard(matrix.mt);
            AssertStored(matrix.mt, Store);
        }
    }

    // With a constant r every draw takes the same end of its list, which pins the order of the draws:
    // the pool in increasing order and refilled when empty, two cells per pair, LevelStart's extra shuffle.
    [Theory]
    [InlineData(nameof(Matrix.RandomMT), 0f, false)]
    [InlineData(nameof(Matrix.LevelStart), 0f, false)]
    [InlineData(nameof(Matrix.RandomMT), 0.99999994f, true)]
    [InlineData(nameof(Matrix.LevelStart), 0.99999994f, false)]
    public void Draws_take_kinds_from_the_pool_and_cells_from_the_free_list(string generator, float r, bool cellsFromTheEnd)
    {
        var matrix = NewMatrix(new ScriptedRandomSource(Enumerable.Repeat(r, 1000)));
        Generate(matrix, generator);

        for (var n = 0; n < 144; n++)
        {
            var pair = (cellsFromTheEnd ? 143 - n : n) / 2;
            var expected = r == 0f ? pair % 26 : 25 - pair % 26;
            Assert.Equal(expected, matrix.mt[n / 16, n % 16]);
        }
    }

    [Fact]
    public void Only_a_new_game_clears_the_restore_flag()
    {
        var matrix = NewMatrix(3);
        matrix.dragLevel = true;

        matrix.RandomMT();
        Assert.True(matrix.dragLevel);

        matrix.LevelStart();
        Assert.False(matrix.dragLevel);
    }

    [Theory]
    [InlineData(1, 0.5f, 0)]
    [InlineData(144, 0.5f, 72)]
    [InlineData(144, 0.99999994f, 143)]
    [InlineData(26, 0.99999994f, 25)]
    // A source at the very edge of its contract must still land inside the list.
    [InlineData(1, 1f, 0)]
    [InlineData(144, 1f, 143)]
    public void Index_draw_truncates_and_never_leaves_the_list(int n, float r, int expected)
    {
        Assert.Equal(expected, RandomIndex.Draw(n, new ScriptedRandomSource([r])));
    }
}
