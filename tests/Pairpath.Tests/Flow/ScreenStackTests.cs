using Pairpath.Tests.Support;

namespace Pairpath.Tests.Flow;

/// <summary>A dialog opened over a screen and closed again gives that screen back as it was, with the keys' focus where it was.</summary>
public class ScreenStackTests : GameTestBase
{
    [Theory]
    // The choice of mode has no main button: Enter brings the ring up on the first mode, the arrows move it on.
    [InlineData("fresh", "[Enter] [Down] [Right]", Screen.Statistics)]
    [InlineData("fresh", "[Enter] [Down]", Screen.Top)]
    // In the pause dialog the first arrow brings the ring up on Resume.
    [InlineData("fresh", "ClassicButton [Esc] [Down] [Down] [Down] [Down] [Down]", Screen.Statistics)]
    [InlineData("fresh", "ClassicButton [Esc] [Down] [Down] [Down] [Down]", Screen.Settings)]
    // The new-game question hides the welcome-back screen it is asked over; cancelled, that screen is back.
    [InlineData("saved", "[Down] [Down]", Screen.NewGame)]
    public void ClosingADialogBringsBackTheScreenBeneathWithItsFocus(string start, string steps, Screen dialog)
    {
        if (start == "saved") FlowGame.SaveGame(Store, level: 2, maxLevel: 7, score: 1500);
        using var game = new FlowGame(Store);
        foreach (var step in steps.Split(' ')) ScreenFlowTests.Play(game, step);
        var (shown, current) = (game.Shown, game.Current);
        var focus = game.Scene.Ui.Focused;
        Assert.NotNull(focus);

        game.Key(Controls.Confirm.Key); // presses the ringed button
        Assert.Equal(dialog, game.Current);
        game.Key(Controls.Back.Key);

        Assert.Equal((shown, current), (game.Shown, game.Current));
        Assert.Same(focus, game.Scene.Ui.Focused);
    }
}
