using Pairpath.Puzzles;

namespace Pairpath.Tests.Puzzles;

/// <summary>The board file: what it reads, and how it refuses a damaged or hand-made entry.</summary>
public class BoardFileTests
{
    private const string Rows = """
        XX..............
        ................
        ................
        ................
        ................
        ................
        ................
        ................
        ..............XX
        """;

    private static string One(string header = "slide: down\ntime: 4:00", string rows = Rows) => $"board: Corners\n{header}\n{rows}\n";

    [Fact]
    public void ABoardIsReadWithItsShapeSlideAndTimeAndWrittenBackTheSame()
    {
        var list = BoardFile.Parse("# two small boards\n\n" + One() + "\nboard: Next\nslide: out-to-sides\n" + Rows.Replace("XX..", "xx.."));
        var boards = list.listLevel!;
        Assert.Equal(["Corners", "Next"], boards.Select(b => b.levelName));
        Assert.Equal((BoardSlide.Down, 240, 4), (boards[0].slide, boards[0].timeLimit, boards[0].TileCount));
        Assert.Equal(LevelObject.Tile, boards[0].mt[1]);
        Assert.Equal(Matrix.Empty, boards[0].mt[2]);
        Assert.Equal((BoardSlide.OutToSides, BoardFile.DefaultSeconds), (boards[1].slide, boards[1].timeLimit));

        var again = BoardFile.Parse(BoardFile.Write(boards)).listLevel!;
        Assert.Equal(boards.Select(b => (b.levelName, b.slide, b.timeLimit, string.Join(",", b.mt))),
            again.Select(b => (b.levelName, b.slide, b.timeLimit, string.Join(",", b.mt))));
    }

    [Theory]
    [InlineData("slide: down\n" + "XX..", "line 1: a \"board:\" line must come first")]
    [InlineData("board: \nslide: down", "line 1: the board has no name")]
    [InlineData("board: A\nslide: sideways", "board \"A\": \"sideways\" is no slide")]
    [InlineData("board: A\nslide: down\ntime: 10", "line 3, board \"A\": \"10\" is no time")]
    [InlineData("board: A\nslide: down\ntime: 3:75", "\"3:75\" is no time")]
    [InlineData("board: A\nslide: down\nslide: up", "the slide is given twice")]
    [InlineData("board: A\ntime: 60\nXX..............", "board \"A\": it has 1 rows, not 9")]
    [InlineData("board: A\nslide: up\nXX.............", "row 1 has 15 cells, not 16")]
    [InlineData("board: A\nslide: up\nXX.......o......", "row 1 holds 'o'")]
    public void AMalformedEntryIsRefusedNamingItsLineBoardAndFault(string text, string message)
    {
        var error = Assert.Throws<BoardFileException>(() => BoardFile.Parse(text, "boards.txt"));
        Assert.Contains(message, error.Message);
        Assert.StartsWith("boards.txt line ", error.Message);
    }

    [Theory]
    [InlineData("XX..............", "XXX.............", "it has 5 tiles")]
    [InlineData("XX..............", "................", "it has 2 tiles")] // fine: two tiles make a board
    public void TheTileCountMustBeEven(string first, string replaced, string message)
    {
        var text = One(rows: Rows.Replace(first, replaced));
        if (message == "it has 2 tiles") { Assert.Single(BoardFile.Parse(text).listLevel!); return; }
        Assert.Contains(message, Assert.Throws<BoardFileException>(() => BoardFile.Parse(text)).Message);
    }

    [Fact]
    public void NoSlideTwoBoardsOfOneNameTenRowsAndAFileTooLargeAreRefused()
    {
        Assert.Contains("names no slide", Assert.Throws<BoardFileException>(() => BoardFile.Parse(One(header: "time: 60"))).Message);
        Assert.Contains("a second board is called \"corners\"",
            Assert.Throws<BoardFileException>(() => BoardFile.Parse(One() + One().Replace("Corners", "corners"))).Message);
        Assert.Contains("more than 9 rows", Assert.Throws<BoardFileException>(() => BoardFile.Parse(One(rows: Rows + "\n" + Rows[..16]))).Message);
        Assert.Contains("too large", Assert.Throws<BoardFileException>(() => BoardFile.Parse(new string('#', BoardFile.MaxChars + 1))).Message);
    }
}
