using Pairpath.Engine.Audio;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Play;

/// <summary>
/// The frame of a match, in the whole game scene: the tap, the path, the slide, the hint search and its shuffles,
/// the store's writes and the game's end. Each runs once in a warm-up game first, so the frame measured is what
/// every later match costs.
/// </summary>
public class MatchFrameAllocationTests : GameTestBase
{
    private const int Tiles = 9 * 16 - 2;

    // One for both games: the stand-in counts the plays of each sound, and its first play of one makes room for it.
    private readonly SilentAudio audio = new() { KeepsOrder = false };

    [Theory]
    [InlineData(true, 5, 0, 1)]    // both rows of the pair slide left, the most tiles any slide moves; one shuffle ends the game
    [InlineData(false, 5, 11, 12)] // twelve shuffles, each with its search
    [InlineData(true, 6, 0, 1)]    // two parts of the board sliding opposite ways
    [InlineData(true, 7, 0, 1)]    // each gap filled from its outer side
    [InlineData(true, 8, 0, 1)]    // no slide
    public void TheMatchFrameAllocatesNothing(bool classic, int level, int stock, int shuffles)
    {
        using (var warmUp = Stuck(classic, level, stock, shuffles)) Match(warmUp);
        // The HUD's labels stay on: the score and the stock they show change in this frame.
        using var game = Stuck(classic, level, stock, shuffles);
        var played = game.Plays("soundSwap");

        var allocated = Match(game);

        Assert.Equal(Tiles, game.TileCount);
        Assert.Equal(shuffles, game.Plays("soundSwap") - played);
        Assert.Equal(shuffles > stock, ControlClick.isEnd);
        Assert.Equal(0, allocated);
    }

    /// <summary>The second tap of the pair (2, 0) and (6, 0): the bytes its frame allocated.</summary>
    private static long Match(PlayGame game)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        game.TapDown(6, 0);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// A full board of kind (3 i + 7 j) mod 26, where (6, 0) is made the partner of (2, 0): once they are gone no two
    /// equal kinds meet, whatever the slide of level 5. The first tap made, and the random numbers set so that every
    /// exchange of a shuffle is undone later in it, so each shuffle leaves the board without a move.
    /// </summary>
    private PlayGame Stuck(bool classic, int level, int stock, int shuffles)
    {
        var game = PlayGame.Launch(audio: audio);
        game.Press(classic ? "ClassicButton" : "ExtendButton");
        ControlClick.level = level;
        ControlClick.numChange = stock;
        ControlClick.score = 41280; // past the numbers the runtime keeps strings of
        var rows = new List<string>();
        for (var i = 0; i < Config.row; i++)
            rows.Add(string.Join(' ', Enumerable.Range(0, Config.col).Select(j => (char)('A' + (i == 6 && j == 0 ? 6 : 3 * i + 7 * j) % 26))));
        game.Lay(string.Join('\n', rows));
        game.Tap(2, 0);
        for (var s = 0; s < shuffles; s++)
            for (var index = 0; index < Tiles; index++)
                game.Random.Enqueue((Tiles - 1 - index + 0.5f) / (Tiles - index));
        return game;
    }
}
