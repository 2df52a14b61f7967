namespace Pairpath.Engine;

/// <summary>Behaviour attached to a <see cref="GameObject"/>. Override the three steps you need.</summary>
public abstract class Component
{
    internal bool started;
    internal bool awoken;
    internal long order;
    internal long createdInFrame;

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public Scene scene => gameObject.scene;

    /// <summary>False once the owning object has been destroyed; a reference to a gone component is treated as none.</summary>
    public bool IsAlive => gameObject is { IsAlive: true };

    /// <summary>Creation step: runs when the object is created (for the scene, once every object exists).</summary>
    public virtual void Awake() { }

    /// <summary>First-frame step: runs in the first frame after its creation in which the object is active.</summary>
    public virtual void Start() { }

    /// <summary>Per-frame step: runs every frame while the object is active.</summary>
    public virtual void Update() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
}

public static class ComponentExtensions
{
    /// <summary>True when the reference is none or names an object that has been destroyed.</summary>
    public static bool IsGone(this Component? c) => c is null || !c.IsAlive;
    public static bool IsGone(this GameObject? o) => o is null || !o.IsAlive;
}
