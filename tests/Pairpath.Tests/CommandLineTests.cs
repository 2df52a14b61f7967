using Pairpath.Platform;

namespace Pairpath.Tests;

public class CommandLineTests
{
    [Fact]
    public void NoArgumentsGiveTheDefaultWindow()
    {
        var o = CommandLineOptions.Parse([]).Options!;
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.False(o.Headless || o.Fullscreen || o.Mute || o.DrawEveryFrame);
        Assert.Null(o.Frames);
        Assert.Null(o.Seed);
        Assert.Null(o.DataDir);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        var outcome = CommandLineOptions.Parse(
            ["--data-dir", "/tmp/x", "--window", "900x900", "--fullscreen", "--mute", "--frames", "30", "--screenshot", "s.png", "--seed", "-7", "--draw-every-frame", "--frame-times", "t.txt"]);
        Assert.Empty(outcome.Errors);
        var o = outcome.Options!;
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal((900, 900), (o.Width, o.Height));
        Assert.True(o.Fullscreen && o.Mute);
        Assert.Equal(30, o.Frames);
        Assert.Equal("s.png", o.Screenshot);
        Assert.Equal(-7, o.Seed);
        Assert.True(o.DrawEveryFrame);
        Assert.Equal("t.txt", o.FrameTimes);
    }

    [Theory]
    [InlineData("--window", "1280")]
    [InlineData("--window", "1280x")]
    [InlineData("--window", "100x100")]
    [InlineData("--window", "-800x600")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--seed", "1.5")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", " ")]
    [InlineData("--bogus")]
    [InlineData("--autoplay")]                               // the autoplayer is a tool of its own, not the game's
    [InlineData("--frames")]
    [InlineData("--screenshot", "shot.png")]                 // no --frames: which frame?
    [InlineData("--headless", "--frames", "3", "--screenshot", "s.png")]
    [InlineData("--headless", "--draw-every-frame")]
    [InlineData("--headless", "--frame-times", "t.txt")]
    public void BadArgumentsAreRefusedWithAReason(params string[] args)
    {
        var outcome = CommandLineOptions.Parse(args);
        Assert.Null(outcome.Options);
        Assert.Null(outcome.Respond);
        Assert.NotEmpty(outcome.Errors);
        Assert.All(outcome.Errors, e => Assert.False(string.IsNullOrWhiteSpace(e)));
    }

    // "@FILE" would read the arguments from any file (and wait for ever on a named pipe); the game names no such form.
    [Fact]
    public void AnArgumentFileIsNotRead()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "--mute");
            var outcome = CommandLineOptions.Parse(["@" + file]);
            Assert.Null(outcome.Options);
            Assert.Contains(outcome.Errors, e => e.Contains("@" + file, StringComparison.Ordinal));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void VersionIsAnsweredWithoutStartingTheGame()
    {
        var outcome = CommandLineOptions.Parse(["--version"]);
        Assert.Null(outcome.Options);
        var text = new StringWriter();
        outcome.Respond!(text);
        Assert.Matches(@"^\d+\.\d+", text.ToString());
    }

    [Fact]
    public void HelpIsAskedForAndListsEveryOption()
    {
        var help = CommandLineOptions.Parse(["--help"]);
        Assert.True(help.HelpRequested);
        Assert.Null(help.Options);
        var usage = new StringWriter();
        help.Respond!(usage);
        var errorUsage = new StringWriter();
        CommandLineOptions.WriteUsage(errorUsage);
        Assert.Equal(usage.ToString(), errorUsage.ToString());
        foreach (var name in new[] { "--data-dir", "--window", "--fullscreen", "--mute", "--headless", "--frames", "--screenshot", "--seed", "--draw-every-frame", "--frame-times" })
            Assert.Contains(name, usage.ToString());
    }
}
