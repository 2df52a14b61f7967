using Pairpath.Tests.Support;
using static Pairpath.Tests.Board.BoardFixture;

namespace Pairpath.Tests.Board;

public sealed class BoardRestoreTests : GameTestBase
{
    /// <summary>A full pair board as a new game would have saved it; the store is left holding it.</summary>
    private static int[,] SaveFullBoard(int seed)
    {
        var source = NewMatrix(seed);
        source.RandomMT();
        return source.mt;
    }

    [Fact]
    public void Board_with_gaps_comes_back_cell_for_cell()
    {
        var saved = SaveFullBoard(seed: 7);
        saved[0, 0] = -1;
        saved[4, 9] = -1;
        WriteBoard(saved);

        var matrix = NewMatrix(seed: 8);
        matrix.LevelRandomMT();

        Assert.Equal(saved, matrix.mt);
        Assert.True(matrix.dragLevel);
        AssertStored(saved, Store);
    }

    [Fact]
    public void Negative_cell_is_read_as_empty_and_written_back_as_minus_one()
    {
        var saved = SaveFullBoard(seed: 7);
        saved[3, 5] = -5;
        WriteBoard(saved);

        var matrix = NewMatrix(seed: 8);
        matrix.LevelRandomMT();

        Assert.Equal(-1, matrix.mt[3, 5]);
        Assert.Equal(-1, Store.GetInt(SavedSettings.cellKey(3, 5)));
        saved[3, 5] = -1;
        Assert.Equal(saved, matrix.mt);
    }

    // A never-written store reads as a full board of kind 0, which is treated like any full board.
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void Full_board_is_replaced_unless_a_restore_already_met_an_empty_cell(bool written, bool dragLevelBefore)
    {
        var saved = written ? SaveFullBoard(seed: 7) : Filled(0);
        var matrix = NewMatrix(seed: 8);
        matrix.dragLevel = dragLevelBefore;

        matrix.LevelRandomMT();

        Assert.Equal(dragLevelBefore, matrix.dragLevel);
        if (dragLevelBefore)
        {
            Assert.Equal(saved, matrix.mt);
        }
        else
        {
            Assert.NotEqual(saved, matrix.mt);
            AssertFreshFullBoard(matrix.mt);
            AssertStored(matrix.mt, Store);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("A . . B\n. . . .\n. A . .")]
    public void Board_with_empty_cells_is_kept_as_read_even_when_unpaired(string board)
    {
        var saved = Boards.Parse(board);
        WriteBoard(saved);

        var matrix = NewMatrix(seed: 8);
        matrix.LevelRandomMT();

        Assert.Equal(saved, matrix.mt);
        Assert.True(matrix.dragLevel);
    }

    // A kind past the picture set cannot be laid out; the board is discarded like an unplayed one,
    // whether it has gaps and whether full boards would otherwise be kept.
    [Theory]
    [InlineData(26, 26, false, true)]
    [InlineData(26, 26, true, false)]
    [InlineData(26, 1000, true, true)]
    [InlineData(26, int.MaxValue, false, false)]
    [InlineData(10, 10, true, true)]
    public void Kind_out_of_range_gives_a_fresh_board(int maxImage, int badValue, bool dragLevelBefore, bool withGaps)
    {
        var saved = SaveFullBoard(seed: 7);
        for (var i = 0; i < Config.row; i++)
            for (var j = 0; j < Config.col; j++)
                saved[i, j] %= maxImage;
        if (withGaps)
        {
            saved[2, 2] = -1;
            saved[6, 11] = -1;
        }
        saved[5, 5] = badValue;
        WriteBoard(saved);

        var matrix = NewMatrix(seed: 8, maxImage);
        matrix.dragLevel = dragLevelBefore;
        matrix.LevelRandomMT();

        AssertFreshFullBoard(matrix.mt, maxImage);
        AssertStored(matrix.mt, Store);
        Assert.Equal(dragLevelBefore, matrix.dragLevel);
    }
}
