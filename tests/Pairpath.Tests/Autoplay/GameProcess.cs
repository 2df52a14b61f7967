using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;

namespace Pairpath.Tests.Autoplay;

/// <summary>The built game, run by the autoplay tool, as a process of its own, its output collected as it comes.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> output = new(), errors = new();
    private bool killed;

    private GameProcess(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) errors.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Starts the autoplay tool with the arguments; on a display (with software GL) when one is given, else as it is.</summary>
    public static GameProcess Start(IEnumerable<string> args, string? display = null, IReadOnlyDictionary<string, string>? environment = null) =>
        Start(Locate(Path.Combine("tools", "Pairpath.Autoplay"), "Pairpath.Autoplay"), args, display, environment);

    /// <summary>Starts the game itself, as a player does, without the autoplayer.</summary>
    public static GameProcess StartGame(IEnumerable<string> args, string? display = null) =>
        Start(Locate(Path.Combine("src", "Pairpath"), "Pairpath"), args, display, null);

    private static GameProcess Start((string File, string[] Prefix) program, IEnumerable<string> args, string? display, IReadOnlyDictionary<string, string>? environment)
    {
        var (file, prefix) = program;
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in prefix.Concat(args)) psi.ArgumentList.Add(a);
        if (display is not null)
        {
            psi.Environment["DISPLAY"] = display;
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        }
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        return new GameProcess(Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start"));
    }

    public IReadOnlyList<string> Output => output.ToArray();
    public IReadOnlyList<string> Failures => errors.Where(l => l.StartsWith("autoplay: ")).ToArray();
    public string Errors => string.Join('\n', errors);
    public bool ExitedOnItsOwn => !killed;
    public bool HasExited => process.HasExited;
    public int ExitCode => process.ExitCode;

    public void WaitFor(Func<bool> ready, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (!ready())
        {
            if (process.HasExited) throw new InvalidOperationException($"the game exited ({process.ExitCode}) before it got going:\n{Errors}");
            if (DateTime.UtcNow > until) throw new TimeoutException($"the game did not get going within {limit.TotalSeconds} s:\n{Errors}");
            Thread.Sleep(20);
        }
    }

    /// <summary>SIGKILL: no handler, no flush, no goodbye.</summary>
    public void Kill()
    {
        if (!process.HasExited)
        {
            process.Kill();
            killed = true;
        }
        process.WaitForExit();
    }

    public bool WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit)) return false;
        process.WaitForExit(); // drains the redirected streams
        return true;
    }

    /// <summary>
    /// Waits for the process to end for as long as it goes on printing: false once it has printed nothing for
    /// <paramref name="quiet"/>. A long run on a loaded machine takes longer, line by line, than on an idle one; one that
    /// has hung prints nothing more.
    /// </summary>
    public bool WaitForExitWhilePrinting(TimeSpan quiet)
    {
        var (lines, since) = (output.Count, Stopwatch.StartNew());
        while (!process.WaitForExit(TimeSpan.FromSeconds(1)))
        {
            if (output.Count != lines) (lines, since) = (output.Count, Stopwatch.StartNew());
            else if (since.Elapsed > quiet) return false;
        }
        process.WaitForExit(); // drains the redirected streams
        return true;
    }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(); process.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        process.Dispose();
    }

    /// <summary>A program built in this test's configuration, in its project's own output folder.</summary>
    private static (string File, string[] Prefix) Locate(string project, string tool)
    {
        var configuration = typeof(GameProcess).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Pairpath.slnx"))) root = root.Parent;
        var dir = root is null ? AppContext.BaseDirectory : Path.Combine(root.FullName, project, "bin", configuration, "net10.0");
        if (File.Exists(Path.Combine(dir, tool)) && File.Exists(Path.Combine(dir, "settings.json"))) return (Path.Combine(dir, tool), []);
        if (File.Exists(Path.Combine(dir, tool + ".dll"))) return ("dotnet", [Path.Combine(dir, tool + ".dll")]);
        throw new FileNotFoundException($"the built {tool} was not found in {dir}");
    }
}
