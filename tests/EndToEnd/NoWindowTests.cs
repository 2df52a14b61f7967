/*
 * Starts the real game with no display set, with one that cannot be reached, or with one lacking
 * OpenGL, then checks its exit code, its single line on stderr, its empty stdout and the data
 * folder. The returning case first makes a short headless run, so that there is a save to compare
 * with afterwards. xUnit builds a new instance for each case, so each gets its own temporary
 * folder, deleted by Dispose.
 */
using System.Diagnostics;

namespace EndToEnd;

/// <summary>Started where no window can be opened, the game says so in one line and leaves the data folder untouched.</summary>
public sealed class NoWindowTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("pairpath-nowindow-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    [Theory]
    [InlineData("unset", "there is no display (DISPLAY is not set)", false)]
    [InlineData("dead", "the display :59999 cannot be reached", false)]
    [InlineData("no-glx", "offers no OpenGL (GLX)", false)]
    // A returning player's save is opened while the window is: it must be let go again, as it was.
    [InlineData("unset", "there is no display (DISPLAY is not set)", true)]
    public async Task ItExitsWithOneLineAndCreatesNothing(string display, string reason, bool returning)
    {
        // Stays null in the other cases, where the using has nothing to dispose.
        using var desktop = display == "no-glx" ? new Desktop(withOpenGl: false) : null;
        var data = Path.Combine(temp, "data");
        var (file, prefix) = Game.Locate();
        string[]? before = null;
        if (returning)
        {
            using var first = Process.Start(new ProcessStartInfo(file, prefix.Concat(["--headless", "--frames", "5", "--data-dir", data])) { UseShellExecute = false })!;
            await first.WaitForExitAsync();
            Assert.Equal(0, first.ExitCode);
            before = Listing(data);
        }
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in prefix.Concat(["--data-dir", data, "--frames", "5"])) psi.ArgumentList.Add(a);
        // The child inherits this process's environment, so the session the tests run in could
        // otherwise give the game a window.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display == "dead") psi.Environment["DISPLAY"] = ":59999";
        if (desktop is not null) psi.Environment["DISPLAY"] = desktop.Display;

        using var game = Process.Start(psi)!;
        // Both pipes are read while the game runs, as a full one would block it until the limit.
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
        // Listing sorts by name and hashes contents, so a file added, removed or altered by the
        // failed start breaks the equality.
        if (before is null) Assert.False(Directory.Exists(data), "the data folder was created");
        else Assert.Equal(before, Listing(data));
    }

    /// <summary>Every file in the folder with its size and contents' hash.</summary>
    private static string[] Listing(string dir) =>
        Directory.GetFiles(dir).Order(StringComparer.Ordinal)
            .Select(f => $"{Path.GetFileName(f)} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))}").ToArray();
}
