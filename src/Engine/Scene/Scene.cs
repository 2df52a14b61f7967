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
    private readonly List<Component> unstarted = new();  // in creation order
    private int startsSeen = -1;   // the hierarchy as of the last look at the unstarted ones
    private bool startsDue;        // some of them could start only in a later frame than that look
    private int deferAwake;
    private long nextOrder;
    private bool needsCompaction;

    public Scene(SceneServices? services = null)
    {
        var s = services ?? new SceneServices();
        Store = s.Store ?? new MemoryStore();
        Random = s.Random ?? new SystemRandomSource(null);
        Audio = s.Audio ?? new SilentAudio();
        AppName = s.AppName ?? AppNaming.Unnamed;
        Assets = s.Assets ?? new AssetLibrary(AppContext.BaseDirectory) { AppName = AppName };
        App = s.App ?? new AppServices { AppName = AppName };
        Window = s.Window ?? new Hosts.NoWindow();
        Time = new FrameClock();
        Input = new InputState();
        GameThread = new GameThreadQueue();
        Camera = new Camera2D();
        Ui = new UiSystem(this);
        Physics = new Physics(this);
    }

    /// <summary>The application the scene belongs to (<see cref="AppNaming"/>).</summary>
    public string AppName { get; }
    public IKeyValueStore Store { get; }
    public IRandomSource Random { get; set; }
    public IAudioBackend Audio { get; }
    public AssetLibrary Assets { get; }
    public AppServices App { get; }
    /// <summary>The host's window: fullscreen or not.</summary>
    public Hosts.IWindowControl Window { get; }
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

    /// <summary>
    /// Whether the player is at the window: it has the keyboard and is not minimised. Set by the host before each
    /// frame; a scene without a window is always focused unless its host says otherwise.
    /// </summary>
    public bool HasFocus { get; set; } = true;

    public IReadOnlyList<GameObject> Objects => objects;
    internal List<Component> ComponentList => components;

    /// <summary>
    /// Moves on whenever a component is added, an object is gone or a parent changes: what is found by looking through
    /// the objects stays found while it stands still.
    /// </summary>
    public int HierarchyVersion { get; private set; }

    internal void HierarchyChanged() => HierarchyVersion++;

    /// <summary>Builds the scene; every creation step runs once all objects exist.</summary>
    public void Load(Action<Scene> build)
    {
        var mark = BeginBatch();
        var built = false;
        try
        {
            build(this);
            built = true;
        }
        finally { EndBatch(mark, built); }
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
        var mark = BeginBatch();
        var built = false;
        GameObject o;
        try
        {
            o = CreateObject(template.Name);
            template.Build(o);
            o.transform.position = position;
            o.transform.localRotation = 0;
            built = true;
        }
        finally { EndBatch(mark, built); }
        return o;
    }

    internal void Register(Component c)
    {
        c.order = nextOrder++;
        // Stamped with the frame it was made in; it starts in the first frame after that one.
        c.createdInFrame = Time.frameCount;
        components.Add(c);
        unstarted.Add(c);
        HierarchyVersion++;
        if (deferAwake == 0) RunAwake(c);
        else pendingAwake.Add(c);
    }

    // Components made while a batch is open wait for the batch to close, so that a scene or a copy is
    // complete before its first Awake. The batch's entries sit above `mark` in the shared queue; an Awake
    // that makes further objects opens its own batch above them, which closes before the outer loop resumes.
    private int BeginBatch()
    {
        deferAwake++;
        return pendingAwake.Count;
    }

    private void EndBatch(int mark, bool runAwake)
    {
        if (--deferAwake > 0) return; // an enclosing batch runs these
        try
        {
            if (runAwake)
                for (var i = mark; i < pendingAwake.Count; i++) RunAwake(pendingAwake[i]);
        }
        finally { pendingAwake.RemoveRange(mark, pendingAwake.Count - mark); }
    }

    private static void RunAwake(Component c)
    {
        if (c.awoken) return;
        c.awoken = true;
        c.Awake();
    }

    /// <summary>Destroys the object (and its children) once <paramref name="delay"/> seconds of game time have passed.</summary>
    public void Destroy(GameObject o, float delay = 0f)
    {
        if (!o.IsAlive) return;
        var at = Time.preciseTime + Math.Max(0f, delay);
        if (at < o.destroyAt) o.destroyAt = at;
        if (delay <= 0f) Kill(o);
    }

    private void Kill(GameObject o)
    {
        if (!o.IsAlive) return;
        MarkGone(o);
        // Only the top of the gone subtree leaves its living parent; below it the hierarchy stays as it was,
        // so stale references still read sensible positions and killing a big board costs no list searches.
        if (o.transform.parent is not null) o.transform.SetParent(null, keepWorldPosition: true);
    }

    private void MarkGone(GameObject o)
    {
        o.IsAlive = false;
        HierarchyVersion++;
        needsCompaction = true;
        var children = o.transform.Children;
        for (var i = 0; i < children.Count; i++) MarkGone(children[i].gameObject);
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

    /// <summary>Every live component of a kind, in creation order (made anew: for rare passes, not for every frame).</summary>
    public List<T> FindComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var c in components)
            if (c is T t && c.IsAlive) found.Add(t);
        return found;
    }

    /// <summary>One frame of the game loop; <paramref name="rawDelta"/> is capped at 0.1 s.</summary>
    public void RunFrame(float rawDelta, InputSnapshot input)
    {
        Time.Advance(rawDelta);
        GameThread.Drain();
        Input.Begin(input, Time.deltaTime);
        Ui.DispatchInput();

        var frame = Time.frameCount;
        // Components under a hidden screen wait to start for as long as it stays hidden: they are looked at again only
        // once something is shown, hidden, made, moved or gone, not in every frame.
        if (unstarted.Count > 0 && (startsDue || startsSeen != HierarchyVersion)) StartReady(frame);
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = components[i];
            if (c.started && c.gameObject.activeInHierarchy) c.Update();
        }

        var now = Time.preciseTime;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsAlive && o.destroyAt <= now) Kill(o);
        }
        if (needsCompaction) Compact();
        Store.EndFrame();
    }

    private void StartReady(long frame)
    {
        startsDue = false;
        // As of before the Starts: one that shows, hides or makes something moves the hierarchy on, and the next frame
        // looks again.
        startsSeen = HierarchyVersion;
        var n = unstarted.Count; // those made by a Start here wait for a later frame
        var kept = 0;
        for (var i = 0; i < n; i++)
        {
            var c = unstarted[i];
            if (!c.gameObject.IsAlive) continue;
            if (c.awoken && c.createdInFrame < frame && c.gameObject.activeInHierarchy)
            {
                c.started = true;
                c.Start();
                continue;
            }
            if (!c.awoken || c.createdInFrame >= frame) startsDue = true;
            unstarted[kept++] = c;
        }
        unstarted.RemoveRange(kept, n - kept);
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
    /// <summary>Heads the messages of the assets and app services the scene makes itself; null for <see cref="AppNaming.Unnamed"/>.</summary>
    public string? AppName { get; init; }
    public IKeyValueStore? Store { get; init; }
    public IRandomSource? Random { get; init; }
    public IAudioBackend? Audio { get; init; }
    public AssetLibrary? Assets { get; init; }
    public AppServices? App { get; init; }
    public Hosts.IWindowControl? Window { get; init; }
}
