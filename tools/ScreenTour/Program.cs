// Usage: ScreenTour [--check] OUTDIR WxH[,WxH...] [screen ...]
// Each screen runs in its own window at each size: the game's scene is built, a few scripted steps lead to the
// screen the way a player would get there, and the last frame is written as OUTDIR/<screen>-WxH.png.
// A window larger than the display needs a display as large (Xvfb -screen 0 2560x1440x24).
// --check: also measure every text in the game's font and say what spills, overlaps or is too small; exit 1 if any.
using Pairpath;
using Pairpath.Engine;
using Pairpath.Engine.Hosts;
using Pairpath.Engine.Storage;
using Pairpath.Scenes;

var check = args.Contains("--check");
args = args.Where(a => a != "--check").ToArray();
var outDir = args.Length > 0 ? args[0] : "/tmp/tour";
var sizes = (args.Length > 1 ? args[1] : "1280x720").Split(',').Select(t => t.Split('x')).Select(p => (W: int.Parse(p[0]), H: int.Parse(p[1]))).ToArray();
var all = new[] { "mode", "begin", "ingame", "ready", "pause", "menu", "victory", "wingame", "timeout", "shuffle", "newgame", "top", "exit", "settings", "howtoplay", "interstitial", "video" };
var wanted = args.Length > 2 ? args[2..] : all;
Directory.CreateDirectory(outDir);

// One window per process: Raylib and GLFW start once per process, and a display refuses a long row of windows opened
// and closed in one process now and then. Asked for more than one picture, the tour runs itself once per picture.
if (sizes.Length * wanted.Length > 1)
{
    var failed = 0;
    foreach (var (w, h) in sizes)
    foreach (var screen in wanted)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(Director).Assembly.Location);
        if (check) psi.ArgumentList.Add("--check");
        foreach (var a in new[] { outDir, $"{w}x{h}", screen }) psi.ArgumentList.Add(a);
        using var child = System.Diagnostics.Process.Start(psi)!;
        child.WaitForExit();
        if (child.ExitCode != 0) failed++;
    }
    return failed == 0 ? 0 : 1;
}

foreach (var (w, h) in sizes)
foreach (var screen in wanted)
{
    var store = new MemoryStore();
    if (screen == "begin") store.SetInt("isEnd", 1);
    var font = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"), "*.ttf").Order(StringComparer.Ordinal).First();
    using var host = new WindowHost(new WindowHostOptions
    {
        AppName = Pairpath.Program.AppName,
        Width = w, Height = h, Frames = 150, Mute = true, FontPath = font,
        ScreenshotPath = Path.Combine(outDir, $"{screen}-{w}x{h}.png"),
    });
    var scene = new Scene(new SceneServices { AppName = Pairpath.Program.AppName, Store = store, Random = new SystemRandomSource(7), Audio = host.Audio });
    scene.Load(s =>
    {
        GameScene.Build(s, new GameScene.Options { StoreUrl = "https://pairpath.example/store", AdOptions = new() { MinLoadDelaySeconds = 0.05, MaxLoadDelaySeconds = 0.1, Seed = 3 } });
        s.CreateObject("Director").AddComponent<Director>().screen = screen;
    });
    host.Run(scene);
    Console.WriteLine($"{screen}: {Path.Combine(outDir, $"{screen}-{w}x{h}.png")}");
    if (!check) continue;
    var problems = LayoutCheck.Run(scene, host);
    foreach (var p in problems) Console.WriteLine($"{screen} at {w}x{h}: {p}");
    if (problems.Count > 0) return 1;
}
return 0;

internal sealed class Director : Component
{
    public string screen = "";
    private int frame;

    public override void Update()
    {
        frame++;
        var main = scene.MainCameraObject!;
        var m = main.GetComponent<ManagerItem>()!;
        var b = scene.FindComponent<ButtonScript>()!;
        if (frame == 2 && screen is not ("mode" or "begin" or "newgame" or "top" or "exit" or "settings" or "howtoplay")) m.ButtonClassic();
        if (frame == 2 && screen == "settings") b.SettingsButton();
        if (frame == 2 && screen == "howtoplay") b.HowToPlayButton();
        if (frame == 2 && screen == "newgame") m.ButtonNew();
        if (frame == 2 && screen == "top") b.TopButton();
        if (frame == 2 && screen == "exit") b.ExitButton();
        if (screen.StartsWith("slide", StringComparison.Ordinal))
        {
            // slideL: level L of Classic, or slideeL of Extend; a few matches, the picture taken mid-glide.
            var extend = screen.StartsWith("slidee", StringComparison.Ordinal);
            if (frame == 3)
            {
                ControlClick.level = int.Parse(screen[(extend ? 6 : 5)..]);
                m.isClassic = !extend;
                ManagerItem.maxLevel = extend ? 12 : 7;
                ControlClick.isUpdateStage = true;
            }
            if (frame is 90 or 100 or 110 or 120 or 130 or 140 or 146)
            {
                var c = main.GetComponent<ControlClick>()!;
                var pair = c.search(new List<GridPoint>());
                if (pair.Count == 2)
                {
                    Item? At(GridPoint p) => m.list_item.Select(o => o.GetComponent<Item>()!).FirstOrDefault(t => t._i == (int)p.x && t._j == (int)p.y);
                    c.onClick(At(pair[0])!);
                    c.onClick(At(pair[1])!);
                }
            }
            return;
        }
        if (frame != 100) return;
        ControlClick.score = 4280;
        ControlClick.isUpdateScore = true;
        switch (screen)
        {
            case "ready": b.PauseButton(); b.ReplayPauseButton(); break;
            case "pause": b.PauseButton(); break;
            case "menu": b.PauseButton(); b.MenuPauseButton(); break;
            case "victory": ScreenSet.Of(scene)!.Show(Screen.Victory); break;
            case "wingame": ScreenSet.Of(scene)!.Show(Screen.WinGame); break;
            case "timeout": ScreenSet.Of(scene)!.Show(Screen.TimeOut); break;
            case "shuffle": ScreenSet.Of(scene)!.Show(Screen.Shuffle); break;
            case "interstitial": b.showInterstitial(); break;
            case "video": b.UserOptToWatchAd(); break;
        }
    }
}
