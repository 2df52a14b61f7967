using Pairpath.Autoplay;
using Pairpath.Engine;
using Pairpath.Engine.Audio;
using Pairpath.Engine.Hosts;
using Pairpath.Engine.Storage;
using Pairpath.Platform;
using Pairpath.Scenes;

namespace Pairpath;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        var parsed = CommandLineOptions.Parse(args);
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

        string dataDir;
        Settings settings;
        try
        {
            settings = Settings.Load(Settings.DefaultPath);
            dataDir = DataFolder.Resolve(options.DataDir, Environment.GetEnvironmentVariable);
            DataFolder.Prepare(dataDir);
        }
        catch (Exception e) when (e is SettingsException or DataFolderException)
        {
            Console.Error.WriteLine(e.Message);
            return ExitUsage;
        }

        IKeyValueStore store;
        try
        {
            store = OpenStore(dataDir);
        }
        catch (StoreUnavailableException e)
        {
            // Playing without saving would lose the player's progress without a word: refuse instead.
            Console.Error.WriteLine($"pairpath: {e.Message}");
            return ExitUsage;
        }
        if (options.Autoplay is { JournalPath: { } journal })
        {
            try { store = new JournalStore(store, journal); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"pairpath: cannot write the journal {journal}: {e.Message}");
                store.Dispose();
                return ExitUsage;
            }
        }
        // An autoplayed run is repeatable from its seed alone.
        var random = new SystemRandomSource(options.Seed ?? options.Autoplay?.Seed);
        var sceneOptions = SceneOptions(settings);
        return options.Headless ? RunHeadless(options, store, random, sceneOptions) : RunWindow(options, store, random, sceneOptions);
    }

    /// <summary>What the scene takes from the build settings.</summary>
    internal static GameScene.Options SceneOptions(Settings settings) => new()
    {
        StoreUrl = settings.storeUrl,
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

    /// <summary>The saved game: save.db in the data folder.</summary>
    internal static IKeyValueStore OpenStore(string dataDir) => SqliteStore.Open(dataDir);

    private static int RunWindow(CommandLineOptions options, IKeyValueStore store, IRandomSource random, GameScene.Options sceneOptions)
    {
        WindowHost host;
        Autoplayer? player = null;
        try
        {
            host = new WindowHost(new WindowHostOptions
            {
                Input = options.Autoplay is null ? null : devices => player?.NextInput(devices) ?? devices,
                FrameEnded = options.Autoplay is null ? null : () => player?.FrameEnded(),
                Width = options.Width,
                Height = options.Height,
                Fullscreen = options.Fullscreen,
                Mute = options.Mute,
                Frames = options.Frames,
                ScreenshotPath = options.Screenshot,
                DrawEveryFrame = options.DrawEveryFrame,
                FontPath = FindFont(),
                // The backdrop fills the first screen and is by far the largest picture: decoding it while the window
                // opens takes it off the first frame's path.
                Prefetch = [Path.Combine(AppContext.BaseDirectory, "assets", "ui", "backdrop.png")],
            });
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            store.Dispose();
            return ExitFailed;
        }
        using (host)
        {
            var scene = new Scene(new SceneServices { Store = store, Random = random, Audio = host.Audio });
            scene.Load(s => GameScene.Build(s, sceneOptions));
            if (options.Autoplay is not { } auto) return host.Run(scene);

            // A tap every quarter of a second: fast enough to get somewhere, slow enough to watch.
            player = StartAutoplay(scene, auto with { Pace = 15 });
            try
            {
                var code = host.Run(scene);
                return EndAutoplay(player, code);
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"autoplay: frame {player.Frames}: the frame threw {e}");
                return Autoplayer.ExitFault;
            }
        }
    }

    private static Autoplayer StartAutoplay(Scene scene, AutoplayOptions options)
    {
        var player = new Autoplayer(scene, options, Console.Out);
        Console.Out.WriteLine($"autoplay: seed {player.Seed}");
        return player;
    }

    private static int EndAutoplay(Autoplayer player, int hostCode)
    {
        if (player.Failure is { } failure)
        {
            Console.Error.WriteLine($"autoplay: {failure}");
            return Autoplayer.ExitFault;
        }
        Console.Out.WriteLine(player.Summary());
        return hostCode;
    }

    private static int RunHeadless(CommandLineOptions options, IKeyValueStore store, IRandomSource random, GameScene.Options sceneOptions)
    {
        var audio = new SilentAudio { KeepsOrder = false };
        if (options.Mute) audio.PauseAll();
        var scene = new Scene(new SceneServices { Store = store, Random = random, Audio = audio });
        scene.Load(s => GameScene.Build(s, sceneOptions));
        var host = new HeadlessHost(scene, options.Width, options.Height);
        var player = options.Autoplay is { } auto ? StartAutoplay(scene, auto with { IdleSleepMilliseconds = 1 }) : null;
        try
        {
            while (!scene.App.QuitRequested && (options.Frames is not int n || host.Frames < n))
            {
                if (player is null) host.Frame();
                else player.Step(host);
            }
        }
        finally
        {
            store.Flush();
            store.Dispose();
        }
        return player is null ? ExitOk : EndAutoplay(player, ExitOk);
    }

    /// <summary>The game's own font once it ships under assets/fonts; until then a common system font.</summary>
    private static string? FindFont()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        if (Directory.Exists(dir))
        {
            var fonts = Directory.GetFiles(dir, "*.ttf");
            Array.Sort(fonts, StringComparer.Ordinal);
            if (fonts.Length > 0) return fonts[0];
        }
        return "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    }
}
