namespace Pairpath.Tests.Autoplay;

/// <summary>
/// The sound path itself, which every other window test mutes: the game in the window with sound on, played by the
/// autoplayer, once with ALSA's null device (sounds load and play into nothing) and once with no device at all (the
/// silent stand-in and its one line). ALSA reads a configuration of the test's own, so no sound card is needed.
/// </summary>
[Collection(ChildProcesses.Name)]
public sealed class SoundTests : IDisposable
{
    private readonly string dir = Soak.TempDir("sound");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("pcm.!default { type null }\nctl.!default { type hw card 0 }\n", false)]
    [InlineData("pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n", true)]
    public void TheGamePlaysWithSoundOnWithADeviceOrWithout(string alsa, bool silent)
    {
        var config = Path.Combine(dir, "alsa.conf");
        File.WriteAllText(config, alsa);
        using var xvfb = new Xvfb();
        using var game = GameProcess.Start(["--autoplay", "3", "--window", "800x500", "--autoplay-games", "1000", "--frames", "400",
            "--data-dir", Path.Combine(dir, "data")], xvfb.Display, new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = config });

        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(2)), "the game did not finish its frames");
        Assert.True(game.ExitCode == 0, $"exited {game.ExitCode}:\n{game.Errors}");
        Assert.Empty(game.Failures);
        var silentLine = "pairpath: no audio device is ready; the game runs silently";
        Assert.Equal(silent, game.Errors.Split('\n').Contains(silentLine));
        Assert.DoesNotContain("could not be loaded", game.Errors);
        Assert.Contains(game.Output, l => l.StartsWith("game ", StringComparison.Ordinal) || l.StartsWith("autoplay:", StringComparison.Ordinal));
    }
}
