using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace EndToEnd;

/// <summary>The built game running as its own process on the test display; killed when disposed.</summary>
internal sealed class Game : IDisposable
{
    private readonly Desktop desktop;
    private readonly Process process;
    private readonly ConcurrentQueue<string> stderr = new();

    public Game(Desktop desktop, params string[] args) : this(desktop, true, args) { }

    /// <summary>
    /// <paramref name="seenHowToPlay"/>: a data folder the game has not used yet is given the settings of a player who
    /// has seen the How to play page, so it does not open over the first screen (the tests of a first run say false).
    /// </summary>
    public Game(Desktop desktop, bool seenHowToPlay, params string[] args)
    {
        this.desktop = desktop;
        var dataDir = Array.IndexOf(args, "--data-dir") is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        if (seenHowToPlay && dataDir is not null && !File.Exists(Path.Combine(dataDir, "settings.json")) && !File.Exists(Path.Combine(dataDir, "save.db")))
        {
            Directory.CreateDirectory(dataDir);
            File.WriteAllText(Path.Combine(dataDir, "settings.json"), "{ \"howToPlaySeen\": true }\n");
        }
        var (file, prefix) = Locate();
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in prefix.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = desktop.Display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        process = Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) stderr.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Errors => string.Join('\n', stderr);
    public bool HasExited => process.HasExited;
    public int ExitCode => process.ExitCode;

    /// <summary>The game built in the same configuration as this test: the project's own output, else the copy beside the tests.</summary>
    internal static (string File, string[] Prefix) Locate()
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
    public GameWindow WaitForWindow(Album album, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            if (process.HasExited) throw new InvalidOperationException($"the game exited ({process.ExitCode}) before its window appeared:\n{Errors}");
            try
            {
                var ids = Shell.Run("xdotool", "search", "--onlyvisible", "--name", "^Pairpath$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (ids.Length > 0)
                {
                    Shell.Run("xdotool", "windowfocus", "--sync", ids[0]);
                    var g = Shell.Run("xdotool", "getwindowgeometry", "--shell", ids[0])
                        .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=')).ToDictionary(p => p[0], p => p[1]);
                    int Get(string key) => int.Parse(g[key], CultureInfo.InvariantCulture);
                    return new GameWindow(this, desktop, album, ids[0], Get("X"), Get("Y"), new Layout(Get("WIDTH"), Get("HEIGHT")));
                }
            }
            catch (InvalidOperationException) { } // xdotool search exits 1 while nothing matches
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no window named Pairpath within {limit.TotalSeconds} s:\n{Errors}");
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

/// <summary>The game's window: the player's mouse and keyboard on it, and pictures of it.</summary>
internal sealed class GameWindow(Game game, Desktop desktop, Album album, string id, int left, int top, Layout layout)
{
    // Every wait is for something to show or be saved, and ends as soon as it has: the limit only says when to give up.
    // A loaded machine drawing in software can take well over 15 s for a game's first screen, so it is generous.
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    // A quick tap, as a player gives it. Raylib queues key presses itself, and the engine reads the mouse every few
    // milliseconds while a frame waits (and while the GL draws it) and queues what it read, so a press that starts and
    // ends between two frames still counts.
    private const string Tap = "0.025";

    // Raylib keeps only the mouse's state at each read of the devices, and the host cannot read them while it builds
    // a frame's drawing or puts it on the screen: with the software GL of a busy test machine that takes 20-40 ms, and
    // now and then far longer (the board's background layer being made, the machine's other tests taking the CPU).
    // A click that starts and ends in there is lost. Clicks therefore wait for the pointer to rest (moving onto a
    // button lights it up, which draws a frame), as a player's hand does, and are held long enough that such a frame
    // cannot swallow them; QuickClick is the quick tap.
    private const string Rest = "0.2";
    private const string Hold = "0.1";

    public Layout Layout { get; } = layout;

    /// <summary>Clicks, then parks the pointer in the window's corner, where it lights up no button in any later picture.</summary>
    public void Click(Vector2 at) => Click(at, Hold);

    /// <summary>A click as quick as a player's quickest, with the pointer come to rest first.</summary>
    public void QuickClick(Vector2 at) => Click(at, Tap);

    private void Click(Vector2 at, string hold) =>
        Shell.Run("xdotool", "windowfocus", "--sync", id, "mousemove", "--window", id, Num(at.X), Num(at.Y), "sleep", Rest,
            "mousedown", "1", "sleep", hold, "mouseup", "1", "sleep", Tap, "mousemove", "--window", id, "1", "1", "sleep", Tap);

    /// <summary>A key by its X name: Return, Escape, c, q.</summary>
    public void Press(string key) =>
        Shell.Run("xdotool", "windowfocus", "--sync", id, "keydown", key, "sleep", Tap, "keyup", key, "sleep", Tap);

    /// <summary>Types text as a keyboard would, a key at a time; characters the keyboard map lacks are mapped for the moment.</summary>
    public void Type(string text) =>
        Shell.Run("xdotool", "windowfocus", "--sync", id, "type", "--delay", "120", text);

    /// <summary>
    /// Gives the keyboard to the desktop's own root window, as switching to another program would; without a window
    /// manager nothing else can take the focus away or minimise the window. The next click or key gives it back.
    /// </summary>
    public void LoseFocus()
    {
        var root = Shell.Run("xdotool", "search", "--maxdepth", "0", "--name", "").Trim();
        Shell.Run("xdotool", "windowfocus", "--sync", root);
    }

    /// <summary>Gives the keyboard back to the window, without a click or a key.</summary>
    public void Focus() => Shell.Run("xdotool", "windowfocus", "--sync", id);

    /// <summary>Resizes the window, as dragging its border would; the window's picture is laid out afresh at the new size.</summary>
    public GameWindow Resize(int width, int height)
    {
        Shell.Run("xdotool", "windowsize", "--sync", id, Num(width), Num(height));
        return new GameWindow(game, desktop, album, id, left, top, new Layout(width, height));
    }

    /// <summary>Where the window's inside stands on the screen.</summary>
    public int Left => left;
    public int Top => top;

    /// <summary>Moves the window, as dragging its title bar would.</summary>
    public GameWindow Move(int x, int y)
    {
        Shell.Run("xdotool", "windowmove", "--sync", id, Num(x), Num(y));
        return WaitForGeometry(g => g.X == x && g.Y == y, $"at {x},{y}");
    }

    /// <summary>
    /// The window once it stands where the game put it: a window is shown where the window system puts a new one and
    /// moved a moment later, and a look in between sees it at the first place.
    /// </summary>
    public GameWindow WaitForPlace(int x, int y) => WaitForGeometry(g => g.X == x && g.Y == y, $"at {x},{y}");

    /// <summary>The window once it has taken a size it was given some other way (fullscreen on or off).</summary>
    public GameWindow WaitForSize(int width, int height) => WaitForGeometry(g => g.W == width && g.H == height, $"{width}x{height}");

    private GameWindow WaitForGeometry(Func<(int X, int Y, int W, int H), bool> ok, string what)
    {
        var until = DateTime.UtcNow + Patience;
        while (true)
        {
            var g = Shell.Run("xdotool", "getwindowgeometry", "--shell", id)
                .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=')).ToDictionary(p => p[0], p => p[1]);
            int Get(string key) => int.Parse(g[key], CultureInfo.InvariantCulture);
            var now = (Get("X"), Get("Y"), Get("WIDTH"), Get("HEIGHT"));
            if (ok(now)) return new GameWindow(game, desktop, album, id, now.Item1, now.Item2, new Layout(now.Item3, now.Item4));
            if (DateTime.UtcNow > until) Assert.Fail($"the window is {now.Item3}x{now.Item4} at {now.Item1},{now.Item2}, not {what}");
            Thread.Sleep(100);
        }
    }

    /// <summary>Asks the window to close, as its close box would.</summary>
    public void Close() => WindowClose.Request(desktop.Display, id);

    public Picture Capture(string file)
    {
        Shell.Run("import", "-window", "root", "-crop", $"{Layout.Width}x{Layout.Height}+{left}+{top}", "+repage", file);
        return Picture.Load(file);
    }

    /// <summary>
    /// Takes pictures of the window until one shows no problem, and keeps that one in the album under the name.
    /// Screens change a frame or a few after the input that changes them, and a loaded machine makes that later.
    /// </summary>
    public Picture Expect(string name, Func<Picture, string?> problem)
    {
        var file = album.Next(name);
        var until = DateTime.UtcNow + Patience;
        while (true)
        {
            if (game.HasExited) Assert.Fail($"the game exited ({game.ExitCode}) while waiting for {name}:\n{game.Errors}");
            var shot = Capture(file);
            var wrong = problem(shot);
            if (wrong is null || DateTime.UtcNow > until)
            {
                album.Keep(file);
                if (wrong is null) return shot;
                Assert.Fail($"{name}: {wrong}, still after {Patience.TotalSeconds} s; the last picture is {file}\n{game.Errors}");
            }
            Thread.Sleep(100);
        }
    }

    public Picture Expect(string name, string what, Func<Picture, bool> ok) => Expect(name, p => ok(p) ? null : $"no {what}");

    private static string Num(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The pictures of one test, numbered in the order taken: in the test's output folder, with a copy under
/// /tmp/e2e-shots to look at after the run.
/// </summary>
internal sealed class Album
{
    public const string CopyRoot = "/tmp/e2e-shots";

    private readonly string folder;
    private readonly string copies;
    private int count;

    public Album(string test)
    {
        folder = Path.Combine(AppContext.BaseDirectory, "screenshots", test);
        copies = Path.Combine(CopyRoot, test);
        Renew(folder);
        try { Renew(copies); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // a convenience only
    }

    private static void Renew(string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
    }

    public string Next(string name) => Path.Combine(folder, $"{++count:00}-{name}.png");

    public void Keep(string file)
    {
        try { File.Copy(file, Path.Combine(copies, Path.GetFileName(file)), overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // the test's own folder has the picture
    }
}
