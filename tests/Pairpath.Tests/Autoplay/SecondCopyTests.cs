using Pairpath.Autoplay;

namespace Pairpath.Tests.Autoplay;

/// <summary>Two copies of the built game on one data folder, and the lock a killed copy leaves behind.</summary>
[Collection(ChildProcesses.Name)]
public sealed class SecondCopyTests : IDisposable
{
    private readonly string dir = Soak.TempDir("second-copy");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void ASecondCopyIsRefusedWithoutDisturbingTheFirstAndAKilledCopyBlocksNothing()
    {
        var data = Path.Combine(dir, "data");
        var journal = Path.Combine(dir, "journal.txt");
        using var first = GameProcess.Start(["--autoplay", "5", "--headless", "--autoplay-games", "1000", "--data-dir", data, "--mute", "--autoplay-journal", journal]);
        first.WaitFor(() => File.Exists(journal) && File.ReadLines(journal).Take(20).Count() == 20, TimeSpan.FromSeconds(60));

        // The window opens before the data folder is looked at, so that copy needs a display to get as far.
        using var xvfb = new Xvfb();
        foreach (var (args, display) in new[] { (new[] { "--headless", "--frames", "30" }, (string?)null), (["--window", "800x600", "--frames", "30"], xvfb.Display) })
        {
            using var second = GameProcess.StartGame([.. args, "--data-dir", data, "--mute"], display);
            Assert.True(second.WaitForExit(TimeSpan.FromSeconds(30)), "the second copy did not give up");
            Assert.Equal(Program.ExitUsage, second.ExitCode);
            // One line, after the window's own word on a machine without sound.
            var lines = second.Errors.Split('\n').Where(l => !l.StartsWith("pairpath: no audio device")).ToArray();
            Assert.Equal([$"pairpath: another copy of Pairpath is already running with data folder {data}"], lines);
        }

        // The first copy played on and saved on: frames journalled after the refusals.
        var before = File.ReadLines(journal).Count();
        first.WaitFor(() => File.ReadLines(journal).Count() > before + 50, TimeSpan.FromSeconds(60));
        first.Kill();
        Assert.Empty(first.Failures);

        // The killed copy's lock file is still there, and holds nobody back.
        Assert.True(File.Exists(Path.Combine(data, "pairpath.lock")));
        using (var save = Program.OpenStore(data))
            Assert.Contains(SaveDigest.Of(save), JournalStore.Read(journal));
        using var next = GameProcess.StartGame(["--headless", "--frames", "30", "--data-dir", data, "--mute"]);
        Assert.True(next.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.True(next.ExitCode == 0, next.Errors);
        Assert.Equal("", next.Errors);
    }
}
