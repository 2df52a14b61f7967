using Pairpath.Ads;
using Pairpath.Engine;
using Pairpath.Engine.Audio;
using Pairpath.Engine.Hosts;
using Pairpath.Engine.Storage;
using Pairpath.Scenes;

namespace Pairpath.Tests.Saves;

/// <summary>The whole game's scene over a store in the headless host, before its first frame.</summary>
public sealed class SavedGame
{
    /// <summary>Assets are found once for all games; the scene only looks pictures up.</summary>
    private static readonly AssetLibrary SharedAssets = new(AppContext.BaseDirectory, TextWriter.Null);

    public SavedGame(IKeyValueStore store, int seed = 1)
    {
        GameStatics.ResetToProgramStart(PlayState.Current);
        SavedSettings.Store = store;
        Audio = new SilentAudio();
        Scene = new Scene(new SceneServices { Store = store, Random = new SystemRandomSource(seed), Audio = Audio, Assets = SharedAssets });
        Scene.Load(s => GameScene.Build(s, new GameScene.Options { AdOptions = new AdServiceOptions { Scheduler = new ManualAdScheduler() } }));
        Host = new HeadlessHost(Scene);
        var main = Scene.MainCameraObject!;
        Manager = main.GetComponent<ManagerItem>()!;
        Matrix = main.GetComponent<Matrix>()!;
        Control = main.GetComponent<ControlClick>()!;
    }

    public Scene Scene { get; }
    public HeadlessHost Host { get; }
    public SilentAudio Audio { get; }
    public ManagerItem Manager { get; }
    public Matrix Matrix { get; }
    public ControlClick Control { get; }

    public ScreenSet Screens => ScreenSet.Of(Scene)!;

    public static bool Shown(GameObject? panel) =>
        panel is not null && panel.transform.childCount > 0 && panel.transform.GetChild(0).gameObject.activeSelf;

    public string Label(string name) => Scene.Find(name)?.GetComponent<TextScript>()?.Text ?? throw new InvalidOperationException($"no label {name}");

    public IEnumerable<Item> Tiles => Manager.list_item.Select(o => o.GetComponent<Item>()!);

    /// <summary>Frames with nobody playing until the level ends or the frames run out.</summary>
    public void Idle(int maxFrames)
    {
        for (var n = 0; n < maxFrames && ControlClick.isReady && !ControlClick.isEnd && !ControlClick.isWin; n++) Host.Frame();
    }
}
