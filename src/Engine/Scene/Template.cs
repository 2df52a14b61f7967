namespace Pairpath.Engine;

/// <summary>
/// A recipe for a scene object: <see cref="Scene.Instantiate"/> builds a fresh copy from it,
/// so copies never share state and no reflection is needed to clone them.
/// </summary>
public sealed class Template
{
    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }
    public Action<GameObject> Build { get; }
}
