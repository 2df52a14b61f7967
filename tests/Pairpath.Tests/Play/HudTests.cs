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
            label = o.AddComponent<TextScript>();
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
}
