using System.Diagnostics;
using System.Text.Json.Nodes;
using Pairpath.Platform;

namespace Pairpath.Tests.PlayerSettings;

/// <summary>The player's settings.json: what is kept, how it is written, and what a damaged one does.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PlayerSettingsFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pairpath-prefs-").FullName;
    private readonly StringWriter said = new();

    public PlayerSettingsFileTests() => Preferences.Player.Reset();

    public void Dispose()
    {
        Preferences.Player.Reset();
        Directory.Delete(dir, recursive: true);
    }

    private string FilePath => Path.Combine(dir, PlayerSettingsFile.FileName);

    private PlayerSettingsFile Load(bool firstRun = false) => PlayerSettingsFile.Load(dir, firstRun, said);

    private string[] Lines => said.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private static (bool, int, bool, bool, bool, int, int, int?, int?, bool, string, string) Prefs() => (Preferences.Player.SoundOn, Preferences.Player.Volume,
        Preferences.Player.Fullscreen, Preferences.Player.CursorAlways, Preferences.Player.ReducedMotion, Preferences.Player.WindowWidth, Preferences.Player.WindowHeight,
        Preferences.Player.WindowX, Preferences.Player.WindowY, Preferences.Player.HowToPlaySeen, Preferences.Player.TileSet, Preferences.Player.Table);

    private static readonly (bool, int, bool, bool, bool, int, int, int?, int?, bool, string, string) Defaults =
        (true, 100, false, false, false, 1280, 720, null, null, true, "animals", "standard");

    [Fact]
    public void EverySettingComesBackAndAFieldOfANewerVersionIsKept()
    {
        File.WriteAllText(FilePath, """{ "volume": 40, "comingSoon": { "colourBlind": "deuteranopia" }, "theme": 3 }""");
        var file = Load();
        Assert.Empty(Lines);
        Preferences.Player.SoundOn = false;
        Preferences.Player.Volume = 70;
        Preferences.Player.CursorAlways = true;
        Preferences.Player.ReducedMotion = true;
        Preferences.Player.TileSet = "food";
        Preferences.Player.Table = "dark";
        file.Save();
        file.SaveWindow(1500, 900, -1200, 40, fullscreen: true);
        var written = Prefs();

        Preferences.Player.Reset();
        Load();
        Assert.Equal((false, 70, true, true, true, 1500, 900, (int?)-1200, (int?)40, true, "food", "dark"), written);
        Assert.Equal(written, Prefs());
        Assert.Empty(Lines);
        var json = JsonNode.Parse(File.ReadAllText(FilePath))!;
        Assert.Equal("deuteranopia", (string?)json["comingSoon"]!["colourBlind"]);
        Assert.Equal(3, (int?)json["theme"]);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        Assert.Equal([PlayerSettingsFile.FileName], Directory.GetFiles(dir).Select(Path.GetFileName)); // no temporary left
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, false)]
    public void OnlyAFolderWithNeitherSettingsNorASaveIsAFirstRun(bool settings, bool save, bool first)
    {
        if (settings) File.WriteAllText(FilePath, "{}");
        if (save) File.WriteAllText(Path.Combine(dir, "save.db"), "");
        Assert.Equal(first, PlayerSettingsFile.IsFirstRun(dir, "save.db"));
        Load(firstRun: PlayerSettingsFile.IsFirstRun(dir, "save.db"));
        // An upgrading player (a save, no settings) has seen the game before: the page stays shut.
        Assert.Equal(!first, Preferences.Player.HowToPlaySeen);
    }

    [Theory]
    [InlineData("""{ "volume": 40 }""", null, "")]                       // a file from before languages: the system's
    [InlineData("""{ "language": "ja" }""", "ja", "")]
    [InlineData("""{ "language": "tlh" }""", "tlh", "")]                // a newer version's language: kept, not used
    [InlineData("""{ "language": 7 }""", null, "\"language\" must be a language code")]
    [InlineData("""{ "language": "../../etc" }""", null, "\"language\" must be a language code")]
    public void TheChosenLanguageIsReadKeptAndWrittenOnlyWhenChosen(string stored, string? read, string problem)
    {
        File.WriteAllText(FilePath, stored);
        var file = Load();
        Assert.Equal(read, Preferences.Player.Language);
        if (problem.Length == 0) Assert.Empty(Lines);
        else Assert.Contains(problem, Assert.Single(Lines));
        file.Save();
        Assert.Equal(read, (string?)JsonNode.Parse(File.ReadAllText(FilePath))!["language"]);
        Assert.Equal(read is not null, File.ReadAllText(FilePath).Contains("\"language\""));
        Assert.Equal(read == "ja" ? "ja" : Pairpath.Text.Languages.FromSystem(Pairpath.Text.Strings.Languages), Program.ChosenLanguage());
    }

    [Fact]
    public void TheWindowAloneIsWrittenOnlyWhenItMoved()
    {
        var file = Load();
        file.SaveWindow(1280, 720, 10, 20, false);
        var first = File.GetLastWriteTimeUtc(FilePath);
        File.SetLastWriteTimeUtc(FilePath, first.AddHours(-1));
        file.SaveWindow(1280, 720, 10, 20, false);
        Assert.Equal(first.AddHours(-1), File.GetLastWriteTimeUtc(FilePath));
        // A size no window of the game can have keeps the one before; a place that is half given is no place.
        file.SaveWindow(300, 200, 10, null, false);
        Assert.Equal((1280, 720, (int?)null, (int?)null), (Preferences.Player.WindowWidth, Preferences.Player.WindowHeight, Preferences.Player.WindowX, Preferences.Player.WindowY));
    }

    /// <summary>Ways a settings.json is found damaged; each makes what is in its place.</summary>
    public static TheoryData<string, string, string> Damaged => new()
    {
        { "not JSON", "text:{ \"volume\": 40,, ", "it is not a valid settings file (line 1)" },
        { "an array", "text:[true, 40]", "it is not a valid settings file" },
        { "null", "text:null", "it holds null instead of the settings" },
        { "empty", "text:", "it is not a valid settings file" },
        { "not text", "bytes:7B22FF22C0AF7D", "it is not text" },
        { "wrong types", "text:{ \"soundOn\": \"yes\", \"volume\": \"loud\", \"windowX\": [1] }",
            "\"soundOn\" must be true or false; \"volume\" must be a whole number from 0 to 100; \"windowX\" must be a whole number" },
        { "out of range", "text:{ \"volume\": 250, \"windowWidth\": 100, \"windowHeight\": 1e9, \"windowY\": -5000000 }",
            "\"volume\" must be a whole number from 0 to 100; \"windowWidth\" must be a whole number from 800 to 16384; \"windowHeight\"" },
        { "a fraction", "text:{ \"volume\": 55.5 }", "\"volume\" must be a whole number from 0 to 100; its default is used" },
        { "a tile set the game lacks", "text:{ \"tileSet\": \"dinosaurs\", \"table\": 2 }",
            "\"tileSet\" must be one of \"animals\", \"food\", \"objects\"; \"table\" must be one of \"standard\", \"light\", \"dark\"" },
        { "huge", "huge:", "it is larger than 64 KB" },
        { "a folder", "folder:", "it is a folder, not a file" },
        { "a link out of the folder", "link:/etc/hostname", "it is a symbolic link, which is not followed" },
        { "a named pipe", "pipe:", "it is a named pipe, not a file" },
    };

    private byte[]? Make(string form)
    {
        var (kind, value) = (form[..form.IndexOf(':')], form[(form.IndexOf(':') + 1)..]);
        switch (kind)
        {
            case "text": File.WriteAllText(FilePath, value); return File.ReadAllBytes(FilePath);
            case "bytes": File.WriteAllBytes(FilePath, Convert.FromHexString(value)); return File.ReadAllBytes(FilePath);
            case "huge":
                // Valid JSON, so only its size can give it away.
                File.WriteAllText(FilePath, "{ \"volume\": 40" + new string(' ', PlayerSettingsFile.MaxBytes) + "}");
                return File.ReadAllBytes(FilePath);
            case "folder":
                Directory.CreateDirectory(FilePath);
                File.WriteAllText(Path.Combine(FilePath, "inside.txt"), "mine");
                return null;
            case "pipe":
                Support.NamedPipe.Make(FilePath);
                return null;
            default:
                File.CreateSymbolicLink(FilePath, value);
                return null;
        }
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFileIsOneLineAndTheDefaultsAndIsLeftAloneUntilASettingChanges(string what, string form, string problem)
    {
        var before = Make(form);
        var file = Support.NamedPipe.Within(() => Load());

        var line = Assert.Single(Lines);
        Assert.StartsWith($"pairpath: settings file {FilePath}: ", line);
        Assert.Contains(problem, line);
        Assert.Equal(Defaults, Prefs());

        // The window at exit is not a change of a setting: the file stays as the player left it.
        file.SaveWindow(1600, 900, 0, 0, false);
        Assert.True(file.Damaged, what);
        if (before is not null) Assert.Equal(before, File.ReadAllBytes(FilePath));
        else Assert.NotNull(Engine.RegularFile.Problem(FilePath, followLinks: false));

        // A setting changed: the damaged thing goes aside, whole, and a good file takes its place.
        Preferences.Player.Volume = 30;
        file.Save();
        Assert.False(file.Damaged);
        var aside = FilePath + PlayerSettingsFile.DamagedSuffix;
        if (before is not null) Assert.Equal(before, File.ReadAllBytes(aside));
        else if (form.StartsWith("folder", StringComparison.Ordinal)) Assert.Equal("mine", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        else if (form.StartsWith("pipe", StringComparison.Ordinal)) Assert.Equal("a named pipe", Engine.RegularFile.Problem(aside));
        else Assert.Equal("/etc/hostname", new FileInfo(aside).LinkTarget);
        Preferences.Player.Reset();
        Load();
        Assert.Single(Lines); // the new file reads without a word
        Assert.Equal((30, 1600, 900), (Preferences.Player.Volume, Preferences.Player.WindowWidth, Preferences.Player.WindowHeight));
    }

    [Fact]
    public void TheGoodFieldsOfAPartlyWrongFileStillCountAndASecondDamageGoesBesideTheFirst()
    {
        File.WriteAllText(Path.Combine(dir, PlayerSettingsFile.FileName + PlayerSettingsFile.DamagedSuffix), "older");
        File.WriteAllText(FilePath, """{ "volume": 30, "reducedMotion": "please", "fullscreen": true }""");
        var file = Load();
        Assert.Equal((30, true, false), (Preferences.Player.Volume, Preferences.Player.Fullscreen, Preferences.Player.ReducedMotion));
        file.Save();
        Assert.Equal("older", File.ReadAllText(FilePath + PlayerSettingsFile.DamagedSuffix));
        Assert.Contains("please", File.ReadAllText(FilePath + PlayerSettingsFile.DamagedSuffix + "-2"));
    }

    [Fact]
    public void AFileThatCannotBeWrittenIsSaidOnceAndPlayGoesOn()
    {
        var file = Load();
        Directory.CreateDirectory(FilePath); // appears after the start: not damage, just in the way
        File.WriteAllText(Path.Combine(FilePath, "x"), "");
        Preferences.Player.Volume = 20;
        file.Save();
        Preferences.Player.Volume = 10;
        file.Save();
        var line = Assert.Single(Lines);
        Assert.Contains("the settings could not be saved", line);
        Assert.Equal(["x"], Directory.GetFiles(FilePath).Select(Path.GetFileName));
    }

    [Fact]
    public void AFileThePlayerCannotReadIsOneLineAndLeftAlone()
    {
        File.WriteAllText(FilePath, """{ "volume": 40 }""");
        File.SetUnixFileMode(FilePath, UnixFileMode.None);
        if (!Environment.IsPrivilegedProcess)
        {
            var file = Load();
            Assert.Contains("it cannot be read", Assert.Single(Lines));
            Assert.Equal(Preferences.DefaultVolume, Preferences.Player.Volume);
            file.SaveWindow(1600, 900, 0, 0, false);
        }
        else
        {
            // Root reads every file: the game is run as nobody instead, on a folder nobody may write to.
            File.SetUnixFileMode(dir, (UnixFileMode)0b111_111_111);
            var run = RunAsNobody("--headless", "--frames", "3", "--mute", "--data-dir", dir);
            Assert.Contains($"pairpath: settings file {FilePath}: it cannot be read", run);
        }
        File.SetUnixFileMode(FilePath, UnixFileMode.UserRead);
        Assert.Equal("""{ "volume": 40 }""", File.ReadAllText(FilePath));
    }

    /// <summary>The built game under an unprivileged user; what it said on stderr.</summary>
    private static string RunAsNobody(params string[] args)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Pairpath.dll");
        var psi = new ProcessStartInfo("setpriv") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "--", "dotnet", game }.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = "/tmp";
        psi.Environment["DOTNET_CLI_HOME"] = "/tmp";
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the game did not finish");
        return stderr.Result;
    }
}
