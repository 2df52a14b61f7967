using Pairpath.Puzzles;

namespace Pairpath.Tests.Puzzles;

/// <summary>Share codes: a board goes there and back, and pasted text that is no code is refused with the reason.</summary>
public class ShareCodeTests
{
    private static LevelObject Board(BoardSlide slide, int seconds)
    {
        var board = new LevelObject { levelName = "Mine", slide = slide, timeLimit = seconds };
        for (var n = 0; n < board.mt.Length; n++) board.mt[n] = n % 4 == 0 || n >= 142 ? LevelObject.Tile : Matrix.Empty;
        return board;
    }

    [Fact]
    public void EveryBoardComesBackAsItWasFromItsCodeWhateverTheCaseAndSpacing()
    {
        foreach (var slide in Enum.GetValues<BoardSlide>())
        {
            var board = Board(slide, 30 + 15 * (int)slide);
            var code = ShareCode.Encode(board);
            Assert.InRange(code.Length, 40, 50);
            var back = ShareCode.TryDecode("  " + code.ToLowerInvariant().Replace("-", " - ") + "\n", "Pasted", out var problem);
            Assert.Null(problem);
            Assert.Equal((board.slide, board.timeLimit, string.Join(",", board.mt)), (back!.slide, back.timeLimit, string.Join(",", back.mt)));
        }
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("hello", "starts with PP1-")]
    [InlineData("PP2-000000", "version 2")]
    [InlineData("PP1-ABC", "part of it is missing or extra")]
    [InlineData("PP1-U00000-000000-000000-000000-000000-000000-0", "not in a board code")]
    public void TextThatIsNoCodeIsRefused(string code, string message)
    {
        Assert.Null(ShareCode.TryDecode(code, "x", out var problem));
        Assert.Contains(message, problem);
    }

    [Fact]
    public void AMistypedCutOrOverlongCodeIsRefused()
    {
        var code = ShareCode.Encode(Board(BoardSlide.Down, 120));
        var at = code.Length - 5;
        var typo = code[..at] + (code[at] == '7' ? '8' : '7') + code[(at + 1)..];
        Assert.Contains("mistyped", Problem(typo));
        Assert.Contains("missing or extra", Problem(code[..^1]));
        Assert.Contains("too long", Problem(code + new string('-', ShareCode.MaxLength)));
        // A board of one tile has a good check but cannot be played.
        var single = Board(BoardSlide.Down, 120);
        Array.Fill(single.mt, Matrix.Empty);
        single.mt[0] = LevelObject.Tile;
        Assert.Contains("even number", Problem(ShareCode.Encode(single)));
    }

    private static string? Problem(string code)
    {
        ShareCode.TryDecode(code, "x", out var problem);
        return problem;
    }
}
