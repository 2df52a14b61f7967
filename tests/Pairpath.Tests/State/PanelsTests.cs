using Pairpath.Engine;

namespace Pairpath.Tests.State;

public class PanelsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetChildrenActiveSwitchesTheDirectChildrenOnlyAndLeavesTheContainerAlone(bool flag)
    {
        var scene = new Scene();
        var panel = scene.CreateObject("panel");
        panel.SetActive(!flag);
        var first = panel.CreateChild("title");
        var second = panel.CreateChild("button");
        var nested = second.CreateChild("label");
        first.SetActive(!flag);
        nested.SetActive(!flag);

        Panels.setChildrenActive(panel, flag);

        Assert.Equal([flag, flag], new[] { first.activeSelf, second.activeSelf });
        Assert.Equal(!flag, panel.activeSelf);
        Assert.Equal(!flag, nested.activeSelf);
    }
}
