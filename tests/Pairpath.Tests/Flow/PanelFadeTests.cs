using Pairpath.Engine.Input;
using Pairpath.Engine.Ui;
using Pairpath.Tests.Support;

namespace Pairpath.Tests.Flow;

public class PanelFadeTests : GameTestBase
{
    // The window opens on its first screen: a fade there would show an empty backdrop first.
    [Theory]
    [InlineData(false, Screen.Mode)]
    [InlineData(true, Screen.Begin)]
    public void TheScreenARunOpensOnIsWholeInItsFirstFrame(bool returning, Screen first)
    {
        if (returning) FlowGame.SaveGame(Store, level: 3, maxLevel: 3);
        using var game = new FlowGame(Store);
        Assert.True(game.IsShown(first));
        Assert.Equal(1f, game.Screens.Panel(first)!.GetComponent<UiElement>()!.alpha);
    }

    [Fact]
    public void AScreenFadesInOverAFewFramesAndAnswersAtOnce()
    {
        using var game = new FlowGame(Store);
        game.Key(Key.C);
        game.Settle();
        var pause = game.Screens.Panel(Screen.Pause)!.GetComponent<UiElement>()!;
        Assert.Equal(1f, pause.alpha);

        game.Key(Key.Escape);
        Assert.True(game.IsShown(Screen.Pause));
        Assert.InRange(pause.alpha, 0.05f, 0.6f);

        // The fade is only a look: the dialog's main button works in the very next frame.
        game.Key(Key.Enter);
        Assert.False(game.IsShown(Screen.Pause));
        Assert.False(ControlClick.isPause);

        game.Key(Key.Escape);
        game.Host.Run(10);
        Assert.Equal(1f, pause.alpha);
    }
}
