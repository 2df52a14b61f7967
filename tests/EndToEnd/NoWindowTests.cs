using System.Diagnostics;

namespace EndToEnd;

/// <summary>Started where no window can be opened, the game says so in one line and leaves the data folder untouched.</summary>
public sealed class NoWindowTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("pairpath-nowindow-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    [Theory]
    [InlineData("unset", "there is no display (DISPLAY is not set)")]
    [InlineData("dead", "the display :59999 cannot be reached")]
    [InlineData("no-glx", "offers no OpenGL (GLX)")]
    public async Task ItExitsWithOneLineAndCreatesNothing(string display, string reason)
    {
        using var desktop = display == "no-glx" ? new Desktop(withOpenGl: false) : null;
        var data = Path.Combine(temp, "data");
        var (file, prefix) = Game.Locate();
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in prefix.Concat(["--data-dir", data, "--frames", "5"])) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display == "dead") psi.Environment["DISPLAY"] = ":59999";
        if (desktop is not null) psi.Environment["DISPLAY"] = desktop.Display;

        using var game = Process.Start(psi)!;
        var errors = game.StandardError.ReadToEndAsync();
        var output = game.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await game.WaitForExitAsync(limit.Token);

        Assert.Equal(Pairpath.Program.ExitNoWindow, game.ExitCode);
        var lines = (await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.StartsWith("pairpath: no window can be opened: ", line);
        Assert.Contains(reason, line);
        Assert.Contains("--headless", line);
        Assert.Equal("", await output);
        Assert.False(Directory.Exists(data), "the data folder was created");
    }
}
