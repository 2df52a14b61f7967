namespace Pairpath.Engine.Rendering;

/// <summary>
/// The world's draw order for one frame: active sprites, then active lines, each in ascending sorting order
/// with ties in creation order. The lists are reused, so collecting and sorting every frame allocates nothing.
/// </summary>
internal sealed class DrawQueue
{
    private static readonly Comparison<SpriteRenderer> BySpriteOrder = static (a, b) =>
    {
        var c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : a.order.CompareTo(b.order);
    };

    private static readonly Comparison<LineRenderer> ByLineOrder = static (a, b) =>
    {
        var c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : a.order.CompareTo(b.order);
    };

    private readonly List<SpriteRenderer> sprites = new(256);
    private readonly List<LineRenderer> lines = new(16);

    public List<SpriteRenderer> Sprites => sprites;
    public List<LineRenderer> Lines => lines;

    public void Collect(Scene scene)
    {
        sprites.Clear();
        lines.Clear();
        var list = scene.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is SpriteRenderer s)
            {
                if (s.gameObject.activeInHierarchy) sprites.Add(s);
            }
            else if (c is LineRenderer l && l.gameObject.activeInHierarchy)
            {
                lines.Add(l);
            }
        }
        // Creation order makes every key unique, so the unstable sort gives a stable result.
        sprites.Sort(BySpriteOrder);
        lines.Sort(ByLineOrder);
    }
}
