using System.Numerics;
using Pairpath.Engine.Rendering;

namespace Pairpath.Engine.Input;

/// <summary>An axis-aligned box that rays can hit, centred on the object, sized in world units at scale 1.</summary>
public sealed class BoxCollider : Component
{
    public Vector2 size = new(1, 1);
}

public readonly record struct RaycastHit(GameObject gameObject, string tag)
{
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
}

/// <summary>Rays from the main camera. The UI takes part nearer than anything in the world.</summary>
public sealed class Physics
{
    private readonly Scene scene;
    internal Physics(Scene scene) => this.scene = scene;

    /// <summary>The first object hit by a ray from the camera through a screen point, within a distance.</summary>
    public bool Raycast(Vector2 screenPoint, float maxDistance, out RaycastHit hit)
    {
        // Lay out afresh: a dialog opened earlier in this frame must already stand in front of the board.
        scene.Ui.Layout();
        var ui = scene.Ui.HitTest(screenPoint);
        if (ui is not null)
        {
            hit = new RaycastHit(ui.gameObject, ui.gameObject.tag);
            return true;
        }

        var world = scene.Camera.ScreenToWorld(screenPoint, scene.ScreenSize);
        BoxCollider? best = null;
        var bestZ = float.PositiveInfinity;
        var bestOrder = int.MinValue;
        var list = scene.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not BoxCollider box || !box.gameObject.activeInHierarchy) continue;
            var p = box.transform.position;
            var s = box.transform.lossyScale;
            var hw = box.size.X * Math.Abs(s.X) / 2;
            var hh = box.size.Y * Math.Abs(s.Y) / 2;
            if (Math.Abs(world.X - p.X) > hw || Math.Abs(world.Y - p.Y) > hh) continue;
            var distance = p.Z - scene.Camera.Z;
            if (distance < 0 || distance > maxDistance) continue;
            var order = box.GetComponent<SpriteRenderer>()?.sortingOrder ?? 0;
            if (p.Z < bestZ || (p.Z == bestZ && order > bestOrder))
            {
                best = box;
                bestZ = p.Z;
                bestOrder = order;
            }
        }
        hit = best is null ? default : new RaycastHit(best.gameObject, best.gameObject.tag);
        return best is not null;
    }
}
