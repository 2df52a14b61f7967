using Pairpath.Engine;
using Pairpath.Engine.Hosts;
using Pairpath.Engine.Ui;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Play;

public class HudTests : GameTestBase
{
    // In the game the stage label first shows together with a refresh request, so it is set up on its own here.
    [Fact]
    public void AStageLabelShowsTheModesLevelsOnlyAfterARefreshRequest()
    {
        ControlClick.level = 3;
        ManagerItem.maxLevel = 7;
        var scene = new Scene();
        TextScript label = null!;
        scene.Load(s =>
        {
            var o = s.CreateObject("HudStage");
            o.AddComponent<UiElement>();
            o.AddComponent<UiText>();
            label = o.AddComponent(new TextScript(PlayState.Current));
            label.state = TextScript.State.Stage;
        });
        var host = new HeadlessHost(scene);

        host.Run(2);
        Assert.Equal("Stage 3", label.Text);

        ControlClick.isUpdateStage = true;
        host.Frame();
        Assert.Equal("Stage 3/7", label.Text);
        Assert.False(ControlClick.isUpdateStage);
    }

    // The records are stored only when a level or the game ends; their labels follow the score of the game in play
    // as soon as it passes its mode's record, and the other mode's record is left alone.
    [Theory]
    [InlineData(0, "1560")]
    [InlineData(1, "1600")]
    public void TheRecordLabelsFollowTheScoreOnceItPassesTheRecord(int matches, string shown)
    {
        FlowGame.SaveGame(Store, level: 2, maxLevel: 7, score: 1500);
        Store.SetFloat(SavedSettings.HighScore, 1560f);
        Store.SetFloat(SavedSettings.HighScoreExtend, 1000f);
        using var game = new FlowGame(Store);
        game.Press("BeginContinueButton");
        game.LayBoard("A A B B");
        for (var n = 0; n < matches; n++)
        {
            game.Tap(0, 2 * n);
            game.Tap(0, 2 * n + 1);
        }

        game.Press("PauseButton");
        game.Press("MenuPauseButton");
        game.Press("MenuTopButton");
        game.Host.Frame();

        Assert.Equal(shown, game.Scene.Find("TopClassic")!.GetComponent<TextScript>()!.Text);
        Assert.Equal("1000", game.Scene.Find("TopExtend")!.GetComponent<TextScript>()!.Text);
        Assert.Equal(1560f, Store.GetFloat(SavedSettings.HighScore));
    }
}
