namespace Pairpath.Tests;

public class ProgramTests
{
    [Theory]
    [InlineData("--window", "big")]
    [InlineData("--frames", "-1")]
    [InlineData("--nonsense")]
    public void ABadCommandLineExitsWithUsage(params string[] args)
    {
        Assert.Equal(Program.ExitUsage, Program.Main(args));
    }

    // The built game, as a player's shell runs it: exit 2 and one line on stderr that names the option and the value.
    [Theory]
    [InlineData("'big'", "--window", "big")]
    [InlineData("'1.5'", "--seed", "1.5")]
    [InlineData("'99999999999'", "--frames", "99999999999")]
    [InlineData("empty", "--data-dir", "")]
    [InlineData("'--bogus'", "--bogus")]
    [InlineData("--frames", "--screenshot", "s.png")]
    public void ABadValueIsOneClearLineAndExitTwo(string named, params string[] args)
    {
        using var game = Autoplay.GameProcess.StartGame(args);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(Program.ExitUsage, game.ExitCode);
        var line = Assert.Single(game.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("pairpath: ", line);
        Assert.Contains(args[0], line);
        Assert.Contains(named, line);
        Assert.Empty(game.Output);
    }

    [Fact]
    public void AnUnwritableDataFolderExitsWithUsage()
    {
        var file = Path.GetTempFileName();
        try { Assert.Equal(Program.ExitUsage, Program.Main(["--headless", "--frames", "2", "--data-dir", Path.Combine(file, "save")])); }
        finally { File.Delete(file); }
    }

    [Fact]
    public void HeadlessRunsTheGivenFramesAndCreatesTheDataFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"pairpath-test-{Guid.NewGuid():N}");
        try
        {
            Assert.Equal(Program.ExitOk, Program.Main(["--headless", "--frames", "10", "--seed", "4", "--mute", "--data-dir", dir]));
            Assert.True(Directory.Exists(dir));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void ASecondCopyOnTheSameDataFolderIsRefusedAndLeavesTheSaveAsItWas()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"pairpath-test-{Guid.NewGuid():N}");
        try
        {
            using (var running = Program.OpenStore(dir))
            {
                running.SetInt("Level", 3);
                running.EndFrame();
                var stderr = Console.Error;
                var said = new StringWriter();
                Console.SetError(said);
                try { Assert.Equal(Program.ExitUsage, Program.Main(["--headless", "--frames", "10", "--mute", "--data-dir", dir])); }
                finally { Console.SetError(stderr); }
                Assert.Equal($"pairpath: another copy of Pairpath is already running with data folder {dir}", said.ToString().Trim());
                Assert.True(File.Exists(Path.Combine(dir, "pairpath.lock")));
            }
            using var reopened = Program.OpenStore(dir);
            Assert.Equal(3, reopened.GetInt("Level"));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    // The build's own file beside the executable holds what the build was made with (the ad identifiers): a damaged one
    // is a broken install, not a player's setting, so the game says which file and what is wrong, and does not start.
    [Theory]
    [InlineData(null, "the file is missing")]
    [InlineData("{ \"appID\": ", "it is not valid JSON")]
    [InlineData("{ \"appID\": \"a\", \"bannerID\": \"b\" }", "\"interstitialID\" is missing")]
    [InlineData("pipe", "it is a named pipe, not a file")]
    public void ADamagedBuildSettingsFileIsNamedAndTheGameDoesNotStart(string? text, string problem)
    {
        var dir = Directory.CreateTempSubdirectory("pairpath-build-").FullName;
        try
        {
            var file = Path.Combine(dir, "settings.json");
            if (text == "pipe") Support.NamedPipe.Make(file);
            else if (text is not null) File.WriteAllText(file, text);
            var data = Path.Combine(dir, "data");
            var stderr = Console.Error;
            var said = new StringWriter();
            Console.SetError(said);
            int code;
            try { code = Support.NamedPipe.Within(() => Program.Run(["--headless", "--frames", "2", "--data-dir", data], null, null, file)); }
            finally { Console.SetError(stderr); }
            Assert.Equal(Program.ExitUsage, code);
            var line = Assert.Single(said.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"pairpath: settings file {file}: ", line);
            Assert.Contains(problem, line);
            Assert.False(Directory.Exists(data), "the data folder was made for a game that did not start");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
