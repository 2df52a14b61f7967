using System.Numerics;
using Pairpath.Engine.Audio;
using Pairpath.Engine.Input;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Storage;
using Pairpath.Engine.Ui;

namespace Pairpath.Engine;

/// <summary>
/// The scene and the services its objects use. One thread drives it through <see cref="RunFrame"/>:
/// posted work, input, button clicks, first-frame steps, per-frame steps, delayed destruction,
/// the store's frame commit. Drawing is the host's business and happens after the frame.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> objects = new();
    private readonly List<Component> components = new();
    private readonly List<Component> pendingAwake = new();
    private int deferAwake;
    private long nextOrder;
    private bool needsCompaction;

    public Scene(SceneServices? services = null)
    {
        var s = services ?? new SceneServices();
        Store = s.Store ?? new MemoryStore();
        Random = s.Random ?? new SystemRandomSource(null);
        Audio = s.Audio ?? new SilentAudio();
        Assets = s.Assets ?? new AssetLibrary(AppContext.BaseDirectory);
        App = s.App ?? new AppServices();
        Time = new FrameClock();
        Input = new InputState();
        GameThread = new GameThreadQueue();
        Camera = new Camera2D();
        Ui = new UiSystem(this);
        Physics = new Physics(this);
    }

    public IKeyValueStore Store { get; }
    public IRandomSource Random { get; set; }
    public IAudioBackend Audio { get; }
    public AssetLibrary Assets { get; }
    public AppServices App { get; }
    public FrameClock Time { get; }
    public InputState Input { get; }
    public GameThreadQueue GameThread { get; }
    public Camera2D Camera { get; }
    public UiSystem Ui { get; }
    public Physics Physics { get; }

    /// <summary>The object that carries the main camera's game components.</summary>
    public GameObject? MainCameraObject { get; set; }

    /// <summary>Size of the screen in pixels, set by the host before each frame.</summary>
    public Vector2 ScreenSize { get; set; } = new(1920, 1080);

    public IReadOnlyList<GameObject> Objects => objects;
    internal List<Component> ComponentList => components;

    /// <summary>Builds the scene; every creation step runs once all objects exist.</summary>
    public void Load(Action<Scene> build)
    {
        deferAwake++;
        try { build(this); }
        finally { deferAwake--; }
        RunPendingAwake();
    }

    public GameObject CreateObject(string name)
    {
        var o = new GameObject(this, name, nextOrder++);
        objects.Add(o);
        return o;
    }

    /// <summary>A fresh copy of the template at a world position, with no rotation.</summary>
    public GameObject Instantiate(Template template, Vector3 position)
    {
        deferAwake++;
        GameObject o;
        try
        {
            o = CreateObject(template.Name);
            template.Build(o);
            o.transform.position = position;
            o.transform.localRotation = 0;
        }
        finally { deferAwake--; }
        if (deferAwake == 0) RunPendingAwake();
        return o;
    }

    internal void Register(Component c)
    {
        c.order = nextOrder++;
        components.Add(c);
        pendingAwake.Add(c);
        if (deferAwake == 0) RunPendingAwake();
    }

    private void RunPendingAwake()
    {
        // Awake may create further objects; those join the same queue.
        for (var i = 0; i < pendingAwake.Count; i++)
        {
            var c = pendingAwake[i];
            if (c.awoken) continue;
            c.awoken = true;
            c.Awake();
        }
        pendingAwake.Clear();
    }

    /// <summary>Destroys the object (and its children) once <paramref name="delay"/> seconds of game time have passed.</summary>
    public void Destroy(GameObject o, float delay = 0f)
    {
        if (!o.IsAlive) return;
        var at = Time.time + Math.Max(0f, delay);
        if (at < o.destroyAt) o.destroyAt = at;
        if (delay <= 0f) Kill(o);
    }

    private void Kill(GameObject o)
    {
        if (!o.IsAlive) return;
        o.IsAlive = false;
        needsCompaction = true;
        for (var i = o.transform.childCount - 1; i >= 0; i--) Kill(o.transform.GetChild(i).gameObject);
        o.transform.DetachFromParent();
    }

    public GameObject? Find(string name)
    {
        foreach (var o in objects)
            if (o.IsAlive && o.name == name) return o;
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    /// <summary>One frame of the game loop; <paramref name="rawDelta"/> is capped at 0.1 s.</summary>
    public void RunFrame(float rawDelta, InputSnapshot input)
    {
        Time.Advance(rawDelta);
        GameThread.Drain();
        Input.Begin(input);
        Ui.DispatchInput();

        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = components[i];
            if (!c.started && c.awoken && c.gameObject.activeInHierarchy)
            {
                c.started = true;
                c.Start();
            }
        }
        count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = components[i];
            if (c.started && c.gameObject.activeInHierarchy) c.Update();
        }

        var now = Time.time;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsAlive && o.destroyAt <= now) Kill(o);
        }
        if (needsCompaction) Compact();
        Store.EndFrame();
    }

    private void Compact()
    {
        needsCompaction = false;
        objects.RemoveAll(static o => !o.IsAlive);
        components.RemoveAll(static c => !c.gameObject.IsAlive);
    }
}

/// <summary>What a host hands to a new scene; anything left null gets a harmless default.</summary>
public sealed class SceneServices
{
    public IKeyValueStore? Store { get; init; }
    public IRandomSource? Random { get; init; }
    public IAudioBackend? Audio { get; init; }
    public AssetLibrary? Assets { get; init; }
    public AppServices? App { get; init; }
}
