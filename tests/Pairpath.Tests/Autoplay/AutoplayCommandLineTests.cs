using Pairpath.Autoplay;
using Pairpath.Platform;

namespace Pairpath.Tests.Autoplay;

public class AutoplayCommandLineTests
{
    [Fact]
    public void AutoplayAloneTakesTurnsAtEverything()
    {
        var o = CommandLineOptions.Parse(["--autoplay", "--headless"]).Options!;
        Assert.Equal(new AutoplayOptions(), o.Autoplay);
        Assert.True(o.Headless);
        Assert.Null(CommandLineOptions.Parse(["--headless"]).Options!.Autoplay);
    }

    [Fact]
    public void EveryAutoplaySwitchIsRead()
    {
        var outcome = CommandLineOptions.Parse(["--autoplay", "7", "--autoplay-mode", "Extend", "--autoplay-lose", "shuffle",
            "--autoplay-games", "5", "--autoplay-journal", "j.txt", "--autoplay-memory", "--seed", "3"]);
        Assert.Empty(outcome.Errors);
        Assert.Equal(new AutoplayOptions { Seed = 7, Mode = AutoplayMode.Extend, Lose = AutoplayLose.Shuffle, Games = 5, JournalPath = "j.txt", MeasureMemory = true },
            outcome.Options!.Autoplay);
        Assert.Equal(3, outcome.Options.Seed);
    }

    [Theory]
    [InlineData("--autoplay", "seven")]
    [InlineData("--autoplay", "--autoplay-mode", "fast")]
    [InlineData("--autoplay", "--autoplay-lose", "1")]                 // a number is not a way of losing
    [InlineData("--autoplay", "--autoplay-mode", "classic,extend")]
    [InlineData("--autoplay", "--autoplay-games", "0")]
    [InlineData("--autoplay-mode", "classic")]                         // a switch of the autoplayer without it
    [InlineData("--autoplay-games", "3")]
    [InlineData("--autoplay-journal", "j.txt")]
    public void BadAutoplaySwitchesAreRefusedWithAReason(params string[] args)
    {
        var outcome = CommandLineOptions.Parse(args);
        Assert.Null(outcome.Options);
        Assert.NotEmpty(outcome.Errors);
    }
}
