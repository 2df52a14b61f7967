using Pairpath.Engine.Hosts;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Play;

public class PlayThroughTests : GameTestBase
{
    [Fact]
    public void AClassicLevelPlayedToTheEndLeadsIntoTheNext()
    {
        using var game = PlayGame.Launch();
        game.Press("ClassicButton");
        game.Settle();

        while (game.TileCount > 0)
        {
            Assert.True(game.TapHintedPair(), $"no pair left with {game.TileCount} tiles");
            game.Settle();
        }
        Assert.Equal(0, game.Plays("soundSwap"));
        Assert.Equal(72, game.Plays("soundFusion"));
        Assert.Equal(0, game.Plays("soundWrong"));
        for (var n = 0; n < 300 && !game.Shows(Screen.Victory); n++) game.Host.Frame();

        Assert.True(game.Shows(Screen.Victory));
        Assert.True(ControlClick.score > 7200f, "the time left was worth points");
        Assert.Equal(ControlClick.score, Store.GetFloat(SavedSettings.LevelScore));
        Assert.Equal(2, Store.GetInt(SavedSettings.Level));
        Assert.Equal(1, Store.GetInt(SavedSettings.IsEnd));

        game.Press("NextLevelButton");
        game.Settle();
        Assert.True(game.Shows(Screen.Ready));
        Assert.False(game.Shows(Screen.Victory));
        Assert.Equal("Stage 2", game.Text("ReadyStage"));
        Assert.Equal("05 : 55", game.Text("ReadyTime"));
        Assert.Equal("Stage 2/7", game.Text("HudStage"));
        Assert.Equal(144, game.TileCount);
        Assert.Equal(355f, ControlClick.currentTime); // no clock before the ready button

        game.Press("ReadyButton");
        Assert.False(game.Shows(Screen.Ready));
        game.Settle();
        var levelScore = ControlClick.score;
        for (var pair = 1; pair <= 5; pair++)
        {
            Assert.True(game.TapHintedPair());
            game.Settle();
            Assert.Equal(levelScore + 100f * pair, ControlClick.score);
            Assert.Equal(144 - 2 * pair, game.TileCount);
            Assert.Equal(game.Board, Boards.Format(game.StoredBoard()));
        }
        Assert.True(ControlClick.currentTime < 355f);
    }

    [Fact]
    public void ALevelLeftAloneTimesOut()
    {
        using var game = PlayGame.Launch();
        game.Press("ClassicButton");

        var frames = 0;
        while (!game.Shows(Screen.TimeOut) && frames < 360 * 60 + 60)
        {
            game.Host.Frame();
            frames++;
        }

        Assert.True(game.Shows(Screen.TimeOut));
        Assert.InRange(frames, 360 * 60 - 5, 360 * 60 + 5);
        Assert.True(ControlClick.isEnd);
        Assert.Equal(0, Store.GetInt(SavedSettings.IsEnd));
        Assert.Equal(1, game.Plays("soundLose"));
        Assert.Equal(144, game.TileCount);
    }
}
