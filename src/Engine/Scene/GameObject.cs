/*
 * Keeps a scene object's components, shown flag and lifetime marks, while its transform holds its
 * place in the hierarchy. The scene creates and numbers objects; a component added here is bound
 * to its object, then registered with the scene, which runs its Awake at once or when the open
 * batch closes. Showing or hiding moves the scene's hierarchy version on, which makes it look
 * again at components still waiting to start.
 */
using System.Numerics;

namespace Pairpath.Engine;

/// <summary>A named scene object with a transform, a tag, an active flag and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool active = true;

    internal GameObject(Scene scene, string name, long order)
    {
        this.scene = scene;
        this.name = name;
        this.order = order;
        transform = new Transform(this);
    }

    internal readonly long order;
    /// <summary>
    /// Infinity means no destruction is due; Scene.Destroy only ever lowers this, so after delays
    /// of 5 s and 2 s the earlier time holds.
    /// </summary>
    internal double destroyAt = double.PositiveInfinity;

    public Scene scene { get; }
    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public Transform transform { get; }
    public bool IsAlive { get; internal set; } = true;
    public IReadOnlyList<Component> Components => components;

    public bool activeSelf => active;

    /// <summary>Active and every ancestor active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject.activeSelf) return false;
            return IsAlive;
        }
    }

    public void SetActive(bool value)
    {
        // An unchanged value must not move the version on, or the scene would recheck its
        // unstarted components for nothing.
        if (active == value) return;
        active = value;
        scene.HierarchyChanged();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        // Owner and list entry come before Register, because Awake may run inside it and use both.
        component.gameObject = this;
        components.Add(component);
        scene.Register(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>Creates a child object at the given local offset.</summary>
    public GameObject CreateChild(string childName, Vector3 localOffset = default)
    {
        var child = scene.CreateObject(childName);
        child.transform.SetParent(transform);
        child.transform.localPositionValue = localOffset;
        return child;
    }

    public GameObject? FindChild(string childName)
    {
        // Depth first: a match below the first child wins over a second child of that name.
        foreach (var child in transform.Children)
        {
            if (child.gameObject.name == childName) return child.gameObject;
            var deep = child.gameObject.FindChild(childName);
            if (deep is not null) return deep;
        }
        return null;
    }

    public override string ToString() => name;
}
