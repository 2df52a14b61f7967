using Pairpath.Autoplay;

namespace Pairpath.Tests.Autoplay;

/// <summary>The autoplayer stops with a reason, rather than waiting for ever, on a screen it cannot play.</summary>
public sealed class AutoplayScreensTests
{
    [Fact]
    public void TheAutoplayerKnowsEveryScreenTheGameDeclaresAndStopsLoudlyWhenNoneIsUp()
    {
        using var rig = new AutoplayRig(new AutoplayOptions { Seed = 5, Mode = AutoplayMode.Classic, Lose = AutoplayLose.None, Games = 1 });
        var screens = rig.Player.View.Screens;
        Assert.All(screens.Declared, s => Assert.True(rig.Player.Knows(s), $"the autoplayer does not know the {s} screen"));

        Assert.Null(rig.PlayUntil(() => GameView.Running));
        ControlClick.isReady = false; // a game gone blank: no level runs, and nothing is there to press
        screens.HideAll();
        var failure = rig.Play(maxFrames: rig.Player.Frames + 2_000);
        Assert.Contains("no screen has been up", failure);
    }
}
