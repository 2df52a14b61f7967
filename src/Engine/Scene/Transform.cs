using System.Numerics;

namespace Pairpath.Engine;

/// <summary>Position, scale and rotation about the view axis. Children follow their parent's position and scale.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }
    public Transform? parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int childCount => children.Count;
    public Transform GetChild(int i) => children[i];

    /// <summary>Scale relative to the parent; (1, 1, 1) by default.</summary>
    public Vector3 localScale { get; set; } = Vector3.One;

    /// <summary>Rotation about the axis perpendicular to the board, in degrees.</summary>
    public float localRotation { get; set; }

    public Vector3 localPositionValue { get => localPosition; set => localPosition = value; }

    public Vector3 position
    {
        get => parent is null ? localPosition : parent.position + localPosition * parent.lossyScale;
        set
        {
            if (parent is null) { localPosition = value; return; }
            var s = parent.lossyScale;
            var d = value - parent.position;
            localPosition = new Vector3(Div(d.X, s.X), Div(d.Y, s.Y), Div(d.Z, s.Z));
        }
    }

    public Vector3 lossyScale => parent is null ? localScale : parent.lossyScale * localScale;

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public void SetParent(Transform? newParent, bool keepWorldPosition = false)
    {
        // A loop in the hierarchy would make every position read recurse forever.
        for (var t = newParent; t is not null; t = t.parent)
            if (ReferenceEquals(t, this))
                throw new InvalidOperationException($"{gameObject.name} cannot be placed under itself or its own child");
        var world = position;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        gameObject.scene.HierarchyChanged();
        if (keepWorldPosition) position = world;
    }
}
