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

        var dist = Dist = Path.Combine(Temp, "dist");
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
    /// <summary>Where the script wrote the downloads (the archive and the Debian package).</summary>
    public string Dist { get; }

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

    /// <summary>
    /// Started from the unpacked folder, never installed, so no desktop entry or icon theme names an icon: the window
    /// carries the game's own, at every size it ships, pixel for pixel the launcher's PNGs.
    /// </summary>
    [Fact]
    public void TheUnpackedDownloadsWindowCarriesTheGamesIcon()
    {
        var window = new Dictionary<string, string>(Bare()) { ["DISPLAY"] = desktop.Display, ["LIBGL_ALWAYS_SOFTWARE"] = "1" };
        var psi = new ProcessStartInfo(Path.Combine(download.Folder, "Pairpath")) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment.Clear();
        foreach (var (k, v) in window) psi.Environment[k] = v;
        foreach (var a in new[] { "--frames", "3600", "--data-dir", Path.Combine(temp, "save-icon") }) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        try
        {
            string? id = null;
            for (var until = DateTime.UtcNow.AddSeconds(30); id is null && DateTime.UtcNow < until && !game.HasExited; Thread.Sleep(100))
            {
                try { id = Shell.Run("xdotool", "search", "--onlyvisible", "--name", "^Pairpath$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(); }
                catch (InvalidOperationException) { } // nothing matches yet
            }
            Assert.True(id is not null, "no window named Pairpath appeared" + (game.HasExited
                ? $"; the game exited {game.ExitCode}: {game.StandardOutput.ReadToEnd()}{game.StandardError.ReadToEnd()}" : ""));
            var values = Shell.Run("xprop", "-id", id!, "-notype", "-f", "_NET_WM_ICON", "32c", "_NET_WM_ICON").Split('=', 2) is [_, var list]
                ? list.Split(',', StringSplitOptions.TrimEntries).Select(uint.Parse).ToArray()
                : [];
            // The property is a run of icons, each its width, its height and then its pixels as ARGB.
            var icons = new Dictionary<int, uint[]>();
            for (var at = 0; at + 2 <= values.Length;)
            {
                var (w, h) = ((int)values[at], (int)values[at + 1]);
                icons[w] = values[(at + 2)..(at + 2 + w * h)];
                Assert.Equal(w, h);
                at += 2 + w * h;
            }
            Assert.Equal([16, 32, 48, 64, 128], icons.Keys.Order());
            foreach (var (size, pixels) in icons)
            {
                var rgba = Shell.RunBytes(TimeSpan.FromSeconds(20), "convert",
                    Path.Combine(download.Source, "packaging", "linux", "icons", "hicolor", $"{size}x{size}", "apps", "pairpath.png"), "-depth", "8", "rgba:-");
                var expected = Enumerable.Range(0, size * size)
                    .Select(i => (uint)rgba[4 * i + 3] << 24 | (uint)rgba[4 * i] << 16 | (uint)rgba[4 * i + 1] << 8 | rgba[4 * i + 2]);
                Assert.True(expected.SequenceEqual(pixels), $"the {size} px icon of the window is not the game's");
            }
        }
        finally
        {
            if (!game.HasExited) game.Kill();
            game.WaitForExit(5000);
        }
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

        // A prefix that was not there: the install made it and the folder above it, and the uninstall takes both away.
        var fresh = Path.Combine(temp, "fresh", "games");
        Assert.True(Download.Run(Limit, tools, "bash", Path.Combine(download.Folder, "install.sh"), "--prefix", fresh) is { Code: 0 });
        Assert.True(Download.Run(Limit, tools, "bash", Path.Combine(download.Folder, "install.sh"), "--prefix", fresh, "--uninstall") is { Code: 0 });
        Assert.False(Directory.Exists(Path.Combine(temp, "fresh")), "the uninstall left the folders the install made for its prefix");
    }

    private string Package => Path.Combine(download.Dist, $"pairpath_{download.Version}_amd64.deb");

    /// <summary>The paths of the files and links the package installs, as dpkg-deb lists them (without the leading "./").</summary>
    private string[] PackagedFiles() =>
        Download.Run(Limit, null, "bash", "-c", "dpkg-deb --fsys-tarfile \"$0\" | tar -tv", Package).Output
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(line => line[0] is '-' or 'l')
            .Select(line => line[(line.IndexOf(" ./", StringComparison.Ordinal) + 3)..].Split(" -> ")[0])
            .ToArray();

    /// <summary>
    /// The package a distribution would take: lintian finds no error in it, and its machine-readable copyright file
    /// names the holder and licence of every file in it by a paragraph of its own, never by the catch-all, so that a
    /// font or picture added without its credit shows here.
    /// </summary>
    [Fact]
    public void TheDebianPackagePassesLintianAndItsCopyrightFileCoversEveryFile()
    {
        var lintian = Download.Run(Limit, new Dictionary<string, string> { ["PATH"] = "/usr/bin:/bin", ["HOME"] = temp },
            "lintian", "--fail-on", "error", "--tag-display-limit", "0", Package);
        Assert.True(lintian.Code == 0 && !lintian.Output.Split('\n').Any(l => l.StartsWith("E: ", StringComparison.Ordinal)), lintian.Output);

        var extracted = Directory.CreateDirectory(Path.Combine(temp, "deb")).FullName;
        Download.Run(Limit, null, "dpkg-deb", "-x", Package, extracted);
        var copyright = File.ReadAllText(Path.Combine(extracted, "usr", "share", "doc", "pairpath", "copyright"));
        Assert.StartsWith("Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/", copyright);
        // DEP-5: the last paragraph whose pattern matches a path is the one that applies to it.
        var paragraphs = copyright.Split("\n\n")
            .Select(p => (Text: p, Files: Regex.Match(p, @"^Files:(.*(?:\n[ \t].*)*)", RegexOptions.Multiline)))
            .Where(p => p.Files.Success)
            .Select(p => (p.Text, Patterns: p.Files.Groups[1].Value.Split((char[])[' ', '\t', '\n'], StringSplitOptions.RemoveEmptyEntries)))
            .ToList();
        Assert.Equal(["*"], paragraphs[0].Patterns);
        int For(string file) => paragraphs.FindLastIndex(p => p.Patterns.Any(pattern => Dep5Glob(pattern).IsMatch(file)));
        var uncovered = PackagedFiles().Where(file => For(file) <= 0).ToArray();
        Assert.True(uncovered.Length == 0, "no paragraph of their own in the copyright file: " + string.Join(", ", uncovered));
        // The fonts and the tile pictures are others' work and are credited to them.
        foreach (var file in new[] { "usr/lib/pairpath/assets/fonts/Fredoka-Bold.ttf", "usr/lib/pairpath/assets/Atlas/00-fox.png" })
            Assert.DoesNotContain("Pairpath", paragraphs[For(file)].Text.Split("\nLicense:")[0]);
    }

    private static Regex Dep5Glob(string pattern) =>
        new("^" + Regex.Escape(pattern).Replace(@"\*", ".*").Replace(@"\?", ".") + "$");

    /// <summary>
    /// The package installs on this machine with apt, runs from the PATH a user has, headless and for its version,
    /// and a purge takes away every file and folder it brought. The package is installed system-wide: one test run on
    /// the machine at a time does so (a lock file), and an install left by an interrupted run is replaced.
    /// </summary>
    [Fact]
    public void TheDebianPackageInstallsRunsAndPurgesLeavingNothing()
    {
        var packaged = PackagedFiles();
        var folders = packaged.SelectMany(Parents).Distinct().ToArray();
        using var machine = MachineLock();
        var before = folders.Concat(packaged).Where(p => Directory.Exists("/" + p) || File.Exists("/" + p)).ToHashSet();
        var install = AsRoot("apt-get", "install", "-y", "-q", "--no-install-recommends", "-o", "DPkg::Lock::Timeout=300", Package);
        Assert.True(install.Code == 0, install.Output);
        try
        {
            var user = new Dictionary<string, string> { ["PATH"] = "/usr/local/bin:/usr/bin:/bin:/usr/local/games:/usr/games", ["HOME"] = temp };
            var version = Download.Run(Limit, user, "/usr/bin/env", "pairpath", "--version");
            Assert.Equal((0, download.Version), (version.Code, version.Output.Trim()));
            var save = Path.Combine(temp, "save-installed");
            var headless = Download.Run(Limit, user, "/usr/bin/env", "pairpath", "--headless", "--frames", "60", "--data-dir", save);
            Assert.True(headless.Code == 0, headless.Output);
            Assert.True(File.Exists(Path.Combine(save, "save.db")), "the installed game kept no save");

            var entry = "/usr/share/applications/pairpath.desktop";
            var valid = Download.Run(Limit, user, "desktop-file-validate", entry);
            Assert.True(valid.Code == 0 && valid.Output.Trim() == "", valid.Output);
            Assert.Contains("Exec=/usr/games/pairpath", File.ReadAllLines(entry));
            var metainfo = Download.Run(Limit, user, "appstreamcli", "validate", "--no-net", "/usr/share/metainfo/org.pairpath.Pairpath.metainfo.xml");
            Assert.True(metainfo.Code == 0, metainfo.Output);
            Assert.Equal((256, 256), Picture.Load("/usr/share/icons/hicolor/256x256/apps/pairpath.png") is var icon ? (icon.Width, icon.Height) : default);
        }
        finally
        {
            var purge = AsRoot("apt-get", "purge", "-y", "-q", "-o", "DPkg::Lock::Timeout=300", "pairpath");
            Assert.True(purge.Code == 0, purge.Output);
        }
        var left = folders.Concat(packaged).Where(p => !before.Contains(p) && (Directory.Exists("/" + p) || File.Exists("/" + p))).ToArray();
        Assert.True(left.Length == 0, "left behind by the purge: " + string.Join(", ", left));
        Assert.Empty(Directory.GetFiles("/var/lib/dpkg/info", "pairpath.*"));
    }

    private static IEnumerable<string> Parents(string path)
    {
        for (var dir = Path.GetDirectoryName(path); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir)) yield return dir;
    }

    private (int Code, string Output) AsRoot(params string[] command)
    {
        var env = new Dictionary<string, string> { ["PATH"] = "/usr/sbin:/usr/bin:/sbin:/bin", ["HOME"] = temp, ["DEBIAN_FRONTEND"] = "noninteractive" };
        if (Environment.UserName == "root") return Download.Run(TimeSpan.FromMinutes(6), env, command[0], command[1..]);
        return Download.Run(TimeSpan.FromMinutes(6), env, "sudo", ["-n", "--preserve-env=DEBIAN_FRONTEND", .. command]);
    }

    /// <summary>Held while the package is installed, so that two test runs on one machine do not install and purge it under each other.</summary>
    private static FileStream MachineLock()
    {
        var path = Path.Combine(Path.GetTempPath(), "pairpath-package-test.lock");
        var until = DateTime.UtcNow + TimeSpan.FromMinutes(10);
        while (true)
        {
            // On Linux .NET takes an exclusive advisory lock (flock) for FileShare.None, which another process's attempt meets.
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (DateTime.UtcNow < until) { Thread.Sleep(500); }
        }
    }
}
