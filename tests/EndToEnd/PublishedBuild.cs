using System.Diagnostics;
using System.Text.RegularExpressions;
using Pairpath.Scenes;

namespace EndToEnd;

/// <summary>
/// The linux-x64 download as tools/release.sh makes it, made once for all the tests here and unpacked into a fresh
/// folder outside the source tree.
/// </summary>
public sealed partial class Download : IDisposable
{
    public Download()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Pairpath.slnx"))) root = root.Parent;
        Source = root?.FullName ?? throw new DirectoryNotFoundException("the source tree (Pairpath.slnx) is not above the tests");
        Version = VersionElement().Match(File.ReadAllText(Path.Combine(Source, "Directory.Build.props"))).Groups[1].Value;
        Temp = Directory.CreateTempSubdirectory("pairpath-download-").FullName;

        var dist = Path.Combine(Temp, "dist");
        Run(TimeSpan.FromMinutes(10), null, "bash", Path.Combine(Source, "tools", "release.sh"), "--rid", "linux-x64", "--dist", dist);
        var archive = Path.Combine(dist, $"pairpath-{Version}-linux-x64.tar.gz");
        var unpacked = Directory.CreateDirectory(Path.Combine(Temp, "unpacked")).FullName;
        Run(TimeSpan.FromMinutes(1), null, "tar", "-xzf", archive, "-C", unpacked);
        Folder = Path.Combine(unpacked, $"pairpath-{Version}-linux-x64");
    }

    public string Source { get; }
    public string Version { get; }
    public string Temp { get; }
    public string Folder { get; }

    public void Dispose() => Directory.Delete(Temp, recursive: true);

    [GeneratedRegex("<Version>([^<]+)</Version>")]
    private static partial Regex VersionElement();

    /// <summary>
    /// Runs a program to its end and hands back its output. With an environment, the program gets only that (as
    /// `env -i` would give it); without one, this process's own.
    /// </summary>
    public static (int Code, string Output) Run(TimeSpan limit, IReadOnlyDictionary<string, string>? environment, string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment is not null)
        {
            psi.Environment.Clear();
            foreach (var (k, v) in environment) psi.Environment[k] = v;
            psi.WorkingDirectory = environment.TryGetValue("HOME", out var home) ? home : "/";
        }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start");
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} took longer than {limit.TotalSeconds} s");
        }
        p.WaitForExit();
        if (environment is null && p.ExitCode != 0)
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} exited {p.ExitCode}:\n{output.Result}\n{error.Result}");
        return (p.ExitCode, output.Result + error.Result);
    }
}

/// <summary>What a player downloads: it runs with nothing of the SDK around, and installs and uninstalls cleanly.</summary>
[Collection(DesktopCollection.Name)]
public sealed class PublishedBuild(Desktop desktop, Download download) : IClassFixture<Download>, IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly string temp = Directory.CreateTempSubdirectory("pairpath-published-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    /// <summary>A player's bare environment: a home of its own and a PATH that leads to no SDK (an empty folder).</summary>
    private Dictionary<string, string> Bare()
    {
        var path = Directory.CreateDirectory(Path.Combine(temp, "empty-path")).FullName;
        var home = Directory.CreateDirectory(Path.Combine(temp, "home")).FullName;
        return new() { ["PATH"] = path, ["HOME"] = home };
    }

    [Fact]
    public void TheUnpackedDownloadRunsWithoutTheSdk()
    {
        var env = Bare();
        Assert.DoesNotContain(env["PATH"].Split(':'), dir => File.Exists(Path.Combine(dir, "dotnet")));
        // Native code through and through: nothing for a .NET runtime to load.
        Assert.Empty(Directory.GetFiles(download.Folder, "*.dll", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(download.Folder, "*.runtimeconfig.json", SearchOption.AllDirectories));
        var game = Path.Combine(download.Folder, "Pairpath");

        var version = Download.Run(Limit, env, game, "--version");
        Assert.Equal((0, download.Version), (version.Code, version.Output.Trim()));

        var save = Path.Combine(temp, "save-headless");
        var headless = Download.Run(Limit, env, game, "--headless", "--frames", "60", "--data-dir", save);
        Assert.True(headless.Code == 0, headless.Output);
        Assert.True(File.Exists(Path.Combine(save, "save.db")), "the headless run kept no save");

        var shot = Path.Combine(temp, "window.png");
        var window = new Dictionary<string, string>(env) { ["DISPLAY"] = desktop.Display, ["LIBGL_ALWAYS_SOFTWARE"] = "1" };
        var run = Download.Run(Limit, window, game, "--frames", "90", "--screenshot", shot, "--data-dir", Path.Combine(temp, "save-window"));
        Assert.True(run.Code == 0, run.Output);
        var picture = Picture.Load(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        // The mode choice drawn, not a blank or one-colour window: its title's gold shows on the backdrop.
        Assert.True(picture.Share(new Box(0, 0, picture.Width, picture.Height / 3), (Theme.Accent.R, Theme.Accent.G, Theme.Accent.B), 40) > 0.005,
            "the published build's first screen shows none of its title");
    }

    [Fact]
    public void WithoutItsOwnRaylibItTakesTheSystemsOrSaysWhyNot()
    {
        // As the arm64 download is: no libraylib.so beside the game. A distribution's runtime package names it by version.
        var copy = Path.Combine(temp, "no-raylib");
        Download.Run(Limit, null, "cp", "-a", download.Folder, copy);
        var system = Directory.CreateDirectory(Path.Combine(temp, "system-lib")).FullName;
        File.Move(Path.Combine(copy, "libraylib.so"), Path.Combine(system, "libraylib.so.550"));
        var game = Path.Combine(copy, "Pairpath");
        var window = new Dictionary<string, string>(Bare()) { ["DISPLAY"] = desktop.Display, ["LIBGL_ALWAYS_SOFTWARE"] = "1" };

        var found = Download.Run(Limit, new Dictionary<string, string>(window) { ["LD_LIBRARY_PATH"] = system },
            game, "--frames", "5", "--data-dir", Path.Combine(temp, "save-system"));
        Assert.True(found.Code == 0, found.Output);

        var missing = Download.Run(Limit, window, game, "--frames", "5", "--data-dir", Path.Combine(temp, "save-missing"));
        Assert.Equal(Pairpath.Program.ExitNoWindow, missing.Code);
        Assert.Contains("the raylib library could not be loaded", missing.Output);
        Assert.DoesNotContain("   at ", missing.Output); // a message, not a stack trace
    }

    [Fact]
    public void InstallsIntoAPrefixAndUninstallsLeavingNothingOfItsOwn()
    {
        var prefix = Directory.CreateDirectory(Path.Combine(temp, "prefix")).FullName;
        // Someone else's launcher entry, there before: the uninstall must leave it and its folder.
        var theirs = Path.Combine(prefix, "share", "applications", "theirs.desktop");
        Directory.CreateDirectory(Path.GetDirectoryName(theirs)!);
        File.WriteAllText(theirs, "[Desktop Entry]\nType=Application\nName=Theirs\nExec=theirs\n");
        var tools = new Dictionary<string, string> { ["PATH"] = "/usr/bin:/bin", ["HOME"] = Path.Combine(temp, "home") };
        Directory.CreateDirectory(tools["HOME"]);

        var install = Download.Run(Limit, tools, "bash", Path.Combine(download.Folder, "install.sh"), "--prefix", prefix);
        Assert.True(install.Code == 0, install.Output);

        // The launcher's places: the entry in share/applications pointing at the installed game, the icon at every size.
        var entry = Path.Combine(prefix, "share", "applications", "pairpath.desktop");
        var valid = Download.Run(Limit, tools, "desktop-file-validate", entry);
        Assert.True(valid.Code == 0 && valid.Output.Trim() == "", valid.Output);
        var lines = File.ReadAllLines(entry);
        var bin = Path.Combine(prefix, "bin", "pairpath");
        Assert.Contains($"Exec={bin}", lines);
        Assert.Contains("Icon=pairpath", lines);
        Assert.Contains("Categories=Game;BoardGame;", lines);
        foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
        {
            var icon = Picture.Load(Path.Combine(prefix, "share", "icons", "hicolor", $"{size}x{size}", "apps", "pairpath.png"));
            Assert.Equal((size, size), (icon.Width, icon.Height));
        }
        var metainfo = Download.Run(Limit, tools, "appstreamcli", "validate", "--no-net",
            Path.Combine(prefix, "share", "metainfo", "org.pairpath.Pairpath.metainfo.xml"));
        Assert.True(metainfo.Code == 0, metainfo.Output);
        // The command the entry runs works from anywhere, with the game's files found through the link.
        var version = Download.Run(Limit, Bare(), bin, "--version");
        Assert.Equal((0, download.Version), (version.Code, version.Output.Trim()));

        var uninstall = Download.Run(Limit, tools, "bash", Path.Combine(download.Folder, "install.sh"), "--prefix", prefix, "--uninstall");
        Assert.True(uninstall.Code == 0, uninstall.Output);
        var left = Directory.GetFileSystemEntries(prefix, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(prefix, p)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["share", "share/applications", "share/applications/theirs.desktop"], left);
    }
}
