using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;

namespace EndToEnd;

/// <summary>The built game running as its own process on the test display; killed when disposed.</summary>
internal sealed class Game : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> stdout = new();
    private readonly ConcurrentQueue<string> stderr = new();

    public Game(Desktop desktop, params string[] args)
    {
        var (file, prefix) = Locate();
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in prefix.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = desktop.Display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        process = Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start");
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) stdout.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) stderr.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public IReadOnlyList<string> Output => stdout.ToArray();
    public string Errors => string.Join('\n', stderr);
    public bool HasExited => process.HasExited;
    public int ExitCode => process.ExitCode;

    /// <summary>The game built in the same configuration as this test: the project's own output, else the copy beside the tests.</summary>
    private static (string File, string[] Prefix) Locate()
    {
        var here = AppContext.BaseDirectory;
        var configuration = typeof(Game).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        var root = new DirectoryInfo(here);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Pairpath.slnx"))) root = root.Parent;
        var candidates = new List<string>();
        if (root is not null) candidates.Add(Path.Combine(root.FullName, "src", "Pairpath", "bin", configuration, "net10.0"));
        candidates.Add(here);
        foreach (var dir in candidates)
        {
            var host = Path.Combine(dir, "Pairpath");
            if (File.Exists(host) && File.Exists(Path.Combine(dir, "settings.json"))) return (host, []);
            var dll = Path.Combine(dir, "Pairpath.dll");
            if (File.Exists(dll) && File.Exists(Path.Combine(dir, "settings.json"))) return ("dotnet", [dll]);
        }
        throw new FileNotFoundException($"the built game was not found in: {string.Join(", ", candidates)}");
    }

    /// <summary>Waits for the game's window and gives it the keyboard; there is no window manager to do that.</summary>
    public string WaitForWindow(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            if (process.HasExited) throw new InvalidOperationException($"the game exited ({process.ExitCode}) before its window appeared:\n{Errors}");
            try
            {
                var ids = Shell.Run("xdotool", "search", "--name", "^Pairpath$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (ids.Length > 0)
                {
                    Shell.Run("xdotool", "windowfocus", "--sync", ids[0]);
                    return ids[0];
                }
            }
            catch (InvalidOperationException) { } // xdotool search exits 1 while nothing matches
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no window named Pairpath within {limit.TotalSeconds} s:\n{Errors}");
    }

    public bool WaitForOutput(Func<IReadOnlyList<string>, bool> done, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            if (done(Output)) return true;
            if (process.HasExited) return done(Output);
            Thread.Sleep(50);
        }
        return done(Output);
    }

    public bool WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit)) return false;
        process.WaitForExit(); // drains the redirected streams
        return true;
    }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); process.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
