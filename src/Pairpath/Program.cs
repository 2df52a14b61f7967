using System.CommandLine;
using Pairpath.Engine;
using Pairpath.Engine.Audio;
using Pairpath.Engine.Hosts;
using Pairpath.Engine.Storage;
using Pairpath.Platform;
using Pairpath.Scenes;
using Pairpath.Text;

namespace Pairpath;

public static class Program
{
    /// <summary>The game's name, as the engine is given it: the window's title, the head of its messages, the lock file pairpath.lock.</summary>
    public const string AppName = "Pairpath";

    public const int ExitOk = 0;
    /// <summary>Kept with the other codes: the window host itself returns 1 when the asked-for screenshot could not be written.</summary>
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;
    /// <summary>No window could be opened (no display, no OpenGL); nothing was written.</summary>
    public const int ExitNoWindow = 3;

    public static int Main(string[] args) => Run(args);

    /// <summary>
    /// Runs the game as the arguments ask, in the window or headless. A driver's program (see <see cref="IGameDriver"/>)
    /// passes <paramref name="extend"/> to add its own options to the command line and <paramref name="driver"/> to make
    /// its driver from what was parsed; the game alone passes neither.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, Action<RootCommand>? extend = null, Func<ParseResult, IGameDriver>? driver = null) =>
        Run(args, extend, driver, buildSettings: null);

    /// <summary>As <see cref="Run(IReadOnlyList{string}, Action{RootCommand}?, Func{ParseResult, IGameDriver}?)"/>, with the build's settings file read from <paramref name="buildSettings"/> (tests).</summary>
    internal static int Run(IReadOnlyList<string> args, Action<RootCommand>? extend, Func<ParseResult, IGameDriver>? driver, string? buildSettings)
    {
        var parsed = CommandLineOptions.Parse(args, extend);
        if (parsed.Respond is { } respond)
        {
            respond(Console.Out);
            return ExitOk;
        }
        if (parsed.Options is not { } options)
        {
            // One line that says what is wrong; the whole usage after it would bury it.
            Console.Error.WriteLine($"pairpath: {string.Join("; ", parsed.Errors.Select(e => e.TrimEnd('.')))} (--help lists the options)");
            return ExitUsage;
        }
        return Run(options, driver?.Invoke(parsed.Result!), buildSettings);
    }

    private static int Run(CommandLineOptions options, IGameDriver? driver, string? buildSettings)
    {
        string dataDir;
        Settings settings;
        try
        {
            settings = Settings.Load(buildSettings ?? Settings.DefaultPath);
            dataDir = DataFolder.Resolve(options.DataDir, Environment.GetEnvironmentVariable);
        }
        catch (Exception e) when (e is SettingsException or DataFolderException)
        {
            Console.Error.WriteLine(e.Message);
            return ExitUsage;
        }
        // Read only, before the saved game is opened (which creates it): a folder with neither is a player's very first
        // run. The window's size and place come from here, so it is read before the window opens.
        var prefs = PlayerSettingsFile.Load(dataDir, PlayerSettingsFile.IsFirstRun(dataDir, SqliteStore.FileName), Console.Error);
        Preferences.Player.Persist = prefs.Save;
        var random = new SystemRandomSource(options.Seed ?? driver?.Seed);
        var sceneOptions = SceneOptions(settings) with { DataFolder = dataDir };
        return options.Headless
            ? RunHeadless(options, dataDir, random, sceneOptions, driver)
            : RunWindow(options, dataDir, random, sceneOptions, driver, prefs);
    }

    /// <summary>
    /// Opens the saved game in the data folder (creating both when new) and hands it to the driver; null with the
    /// message written to <paramref name="log"/> (stderr unless given) when it cannot be used.
    /// </summary>
    private static IKeyValueStore? OpenSave(string dataDir, IGameDriver? driver, TextWriter? log = null)
    {
        log ??= Console.Error;
        IKeyValueStore store;
        try
        {
            store = OpenFolderAndStore(dataDir);
        }
        catch (DataFolderException e)
        {
            log.WriteLine(e.Message);
            return null;
        }
        catch (StoreUnavailableException e)
        {
            // Playing without saving would lose the player's progress without a word: refuse instead.
            log.WriteLine($"pairpath: {e.Message}");
            return null;
        }
        if (driver is null) return store;
        try { return driver.WrapStore(store); }
        catch (IOException e)
        {
            log.WriteLine($"pairpath: {e.Message}");
            store.Dispose();
            return null;
        }
    }

    /// <summary>What the scene takes from the build settings.</summary>
    internal static GameScene.Options SceneOptions(Settings settings) => new()
    {
        StoreUrl = BuildSettings.StoreUrl,
        AppId = settings.appID,
        BannerId = settings.bannerID,
        InterstitialId = settings.interstitialID,
        RewardedVideoId = settings.rewardBaseVideoID,
        AdOptions = new Ads.AdServiceOptions
        {
            MinLoadDelaySeconds = settings.adLoadDelayMinSeconds,
            MaxLoadDelaySeconds = settings.adLoadDelayMaxSeconds,
            LoadsFail = settings.adLoadsFail,
        },
    };

    /// <summary>The save file's tables beside the progress keys: the statistics, the named high scores and the history of games.</summary>
    public static readonly StoreOptions StoreOptions = new()
    {
        AppName = AppName,
        Tables = [Statistics.TableName, HighScores.TableName, History.TableName, Puzzles.DailyResults.TableName, Puzzles.BoardProgress.TableName, Puzzles.RunStore.TableName, UndoHistory.TableName, Relaxed.TableName],
        TableVersions = new Dictionary<string, long> { [History.TableName] = History.Layout },
        OwnFiles = [PlayerSettingsFile.FileName],
    };

    /// <summary>The saved game: save.db in the data folder.</summary>
    internal static SqliteStore OpenStore(string dataDir) => SqliteStore.Open(dataDir, StoreOptions);

    private static SqliteStore OpenFolderAndStore(string dataDir)
    {
        DataFolder.Prepare(dataDir);
        return OpenStore(dataDir);
    }

    private static int RunWindow(CommandLineOptions options, string dataDir, IRandomSource random, GameScene.Options sceneOptions, IGameDriver? driver,
        PlayerSettingsFile prefs)
    {
        // The window comes first: a game that cannot show itself must leave nothing behind in the data folder.
        // It opens as the player left it, unless this run asks for its own size (a window, so not fullscreen either)
        // or for fullscreen; such a run's window is not remembered.
        var remembered = !options.SizeGiven && !options.Fullscreen;
        var storedSize = !options.SizeGiven;
        // A returning player's save is opened and the scene built beside the window's opening (the window takes most of
        // the start-up, and neither needs it before the first frame), once the display has answered. A first run's
        // folder is made only once the window is there, and its scene after it.
        var returning = File.Exists(Path.Combine(dataDir, SqliteStore.FileName));
        Scene? prepared = null;
        // What it has to say waits for the window: a window that cannot open is the one thing reported then.
        var said = new StringWriter();
        WindowHost host;
        try
        {
            host = new WindowHost(new WindowHostOptions
            {
                AppName = AppName,
                Input = driver is null ? null : driver.NextInput,
                FrameEnded = driver is null ? null : driver.FrameEnded,
                Width = storedSize ? Preferences.Player.WindowWidth : options.Width,
                Height = storedSize ? Preferences.Player.WindowHeight : options.Height,
                X = storedSize ? Preferences.Player.WindowX : null,
                Y = storedSize ? Preferences.Player.WindowY : null,
                FitToMonitor = storedSize,
                MinWidth = Preferences.MinWindowWidth,
                MinHeight = Preferences.MinWindowHeight,
                Fullscreen = options.Fullscreen || (storedSize && Preferences.Player.Fullscreen),
                Mute = options.Mute,
                Frames = options.Frames,
                ScreenshotPath = options.Screenshot,
                DrawEveryFrame = options.DrawEveryFrame,
                FrameTimesPath = options.FrameTimes,
                FontPath = FindFont(),
                IconPaths = IconSizes.Select(n => Path.Combine(AppContext.BaseDirectory, "assets", "icon", $"{n}x{n}.png")).ToArray(),
                // The backdrop fills the first screen and is by far the largest picture: decoding it while the window
                // opens takes it off the first frame's path.
                Prefetch = [Path.Combine(AppContext.BaseDirectory, "assets", "ui", "backdrop.png")],
                WindowOpening = returning
                    ? h => prepared = Prepare(dataDir, driver, random, sceneOptions, h, said)
                    : null,
            });
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"pairpath: no window can be opened: {e.Message}; --headless runs the game without one");
            // The window is the failure to report; a save that could not be opened changes nothing. Building the scene
            // writes nothing, so closing the save leaves it as it was.
            prepared?.Store.Dispose();
            return ExitNoWindow;
        }
        using (host)
        {
            var scene = returning ? prepared : Prepare(dataDir, driver, random, sceneOptions, host, Console.Error);
            Console.Error.Write(said.ToString());
            if (scene is null) return ExitUsage;
            var code = driver is null ? host.Run(scene) : driver.Run(scene, headless: false, () => host.Run(scene));
            // The size, place and fullscreen the player left the window in, for the next run; a run given its own keeps none.
            if (remembered)
            {
                var g = host.Geometry;
                prefs.SaveWindow(g.Width, g.Height, g.X, g.Y, g.Fullscreen);
            }
            return code;
        }
    }

    /// <summary>Opens the save (creating the data folder when new) and builds the scene over it for the window; null with the message written to <paramref name="log"/> when the save cannot be used.</summary>
    private static Scene? Prepare(string dataDir, IGameDriver? driver, IRandomSource random, GameScene.Options sceneOptions, WindowHost host, TextWriter log)
    {
        if (OpenSave(dataDir, driver, log) is not { } store) return null;
        Strings.Use(ChosenLanguage());
        var scene = new Scene(new SceneServices { AppName = AppName, Store = store, Random = random, Audio = host.Audio, Window = host });
        scene.Load(s => GameScene.Build(s, sceneOptions));
        return scene;
    }

    private static int RunHeadless(CommandLineOptions options, string dataDir, IRandomSource random, GameScene.Options sceneOptions, IGameDriver? driver)
    {
        if (OpenSave(dataDir, driver) is not { } store) return ExitUsage;
        Strings.Use(ChosenLanguage());
        var audio = new SilentAudio { KeepsOrder = false };
        if (options.Mute) audio.PauseAll();
        var scene = new Scene(new SceneServices { AppName = AppName, Store = store, Random = random, Audio = audio });
        scene.Load(s => GameScene.Build(s, sceneOptions));
        var host = new HeadlessHost(scene, options.Width, options.Height);
        int Play()
        {
            try
            {
                while (!scene.App.QuitRequested && (options.Frames is not int n || host.Frames < n))
                {
                    if (driver is null) host.Frame();
                    else driver.Step(host);
                }
            }
            finally
            {
                store.Flush();
                store.Dispose();
            }
            return ExitOk;
        }
        return driver is null ? Play() : driver.Run(scene, headless: true, Play);
    }

    /// <summary>The sizes of the window's icon the build copies into assets/icon from packaging/linux/icons.</summary>
    private static readonly int[] IconSizes = [16, 32, 48, 64, 128];

    /// <summary>The language chosen in Settings when this version carries it, else the system's.</summary>
    internal static string ChosenLanguage() =>
        Preferences.Player.Language is { } chosen && Strings.Languages.Contains(chosen) ? chosen : Languages.FromSystem(Strings.Languages);

    /// <summary>The game's own font once it ships under assets/fonts; until then a common system font.</summary>
    private static string? FindFont()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        if (Directory.Exists(dir))
        {
            var fonts = Directory.GetFiles(dir, "*.ttf").Where(RegularFile.Is).ToArray();
            Array.Sort(fonts, StringComparer.Ordinal);
            if (fonts.Length > 0) return fonts[0];
        }
        return "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    }
}
