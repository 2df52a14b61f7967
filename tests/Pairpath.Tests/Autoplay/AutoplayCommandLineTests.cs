using Pairpath.Autoplay;
using Pairpath.Platform;

namespace Pairpath.Tests.Autoplay;

/// <summary>The autoplay tool reads the game's options and its own in one command line.</summary>
public class AutoplayCommandLineTests
{
    private static CommandLineOptions.ParseOutcome Parse(params string[] args) => CommandLineOptions.Parse(args, AutoplayCommandLine.AddTo);

    [Fact]
    public void AutoplayAloneTakesTurnsAtEverything()
    {
        foreach (var args in new[] { new[] { "--autoplay", "--headless" }, ["--headless"] })
        {
            var outcome = Parse(args);
            Assert.True(outcome.Options!.Headless);
            Assert.Equal(new AutoplayOptions(), AutoplayCommandLine.Read(outcome.Result!));
        }
    }

    [Fact]
    public void EveryAutoplaySwitchIsRead()
    {
        var outcome = Parse("--autoplay", "7", "--autoplay-mode", "Extend", "--autoplay-lose", "shuffle",
            "--autoplay-games", "5", "--autoplay-journal", "j.txt", "--autoplay-watch-ads", "8", "--autoplay-memory", "--autoplay-straight", "--seed", "3", "--window", "900x700");
        Assert.Empty(outcome.Errors);
        Assert.Equal(new AutoplayOptions { Seed = 7, Mode = AutoplayMode.Extend, Lose = AutoplayLose.Shuffle, Games = 5, JournalPath = "j.txt", WatchAdsMilliseconds = 8, MeasureMemory = true, Straight = true },
            AutoplayCommandLine.Read(outcome.Result!));
        Assert.Equal((3, 900, 700), (outcome.Options!.Seed, outcome.Options.Width, outcome.Options.Height));
    }

    [Fact]
    public void TheUsageListsBothTheGamesOptionsAndTheAutoplayers()
    {
        var usage = new StringWriter();
        CommandLineOptions.WriteUsage(usage, AutoplayCommandLine.AddTo);
        foreach (var name in new[] { "--data-dir", "--headless", "--seed", "--autoplay", "--autoplay-mode", "--autoplay-lose", "--autoplay-games", "--autoplay-journal", "--autoplay-watch-ads", "--autoplay-memory", "--autoplay-straight" })
            Assert.Contains(name, usage.ToString());
    }

    [Theory]
    [InlineData("--autoplay", "seven")]
    [InlineData("--autoplay", "--autoplay-mode", "fast")]
    [InlineData("--autoplay", "--autoplay-lose", "1")]                 // a number is not a way of losing
    [InlineData("--autoplay", "--autoplay-mode", "classic,extend")]
    [InlineData("--autoplay", "--autoplay-games", "0")]
    [InlineData("--autoplay", "--autoplay-watch-ads", "-8")]
    [InlineData("--autoplay-games", "3", "--frames", "0")]             // the game's own options are checked as the game checks them
    [InlineData("--headless", "--draw-every-frame")]
    public void BadAutoplaySwitchesAreRefusedWithAReason(params string[] args)
    {
        var outcome = Parse(args);
        Assert.Null(outcome.Options);
        Assert.NotEmpty(outcome.Errors);
    }
}
