using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Ui;
using Pairpath.Platform;

namespace Pairpath.Scenes;

/// <summary>
/// A ring around the button that the keyboard or gamepad focus is on (the arrows, the d-pad or the stick move it over
/// a dialog's buttons), so a player without a mouse sees what Enter or A will press.
/// </summary>
internal sealed class FocusRing : Component
{
    /// <summary>Above everything, the advertisements included: their buttons take the focus too.</summary>
    public const int Layer = AdOverlay.Layer + 1;

    private const float Margin = 12;

    private GameObject ring = null!;
    private UiElement place = null!;

    public static FocusRing Create(Scene scene)
    {
        var root = scene.CreateObject("FocusRing");
        var e = root.AddComponent<UiElement>();
        e.stretch = true;
        e.layer = Layer;
        var focus = root.AddComponent<FocusRing>();
        focus.ring = UiFactory.Element(root, "FocusRing.Ring", Vector2.Zero, Vector2.Zero, Vector2.One, Vector2.Zero);
        focus.place = focus.ring.GetComponent<UiElement>()!;
        Outline(focus.ring, "FocusRing.Edge", 0, 5, Rgba.Hex(0x0B1F33, 200));
        Outline(focus.ring, "FocusRing.Light", 4, 5, Rgba.White);
        focus.ring.SetActive(false);
        return focus;
    }

    private static void Outline(GameObject ring, string name, float inset, float thickness, Rgba colour)
    {
        var o = UiFactory.Stretch(ring, name, new Vector4(inset));
        var image = o.AddComponent<UiImage>();
        image.color = colour;
        image.outline = thickness;
        image.roundness = Theme.Roundness;
        image.raycastTarget = false;
    }

    public override void Update()
    {
        var button = scene.Ui.Focused;
        var e = button?.GetComponent<UiElement>();
        if (e is not null)
        {
            var r = e.Rect;
            place.offset = new Vector2(r.X - Margin, r.Y - Margin);
            place.size = new Vector2(r.W + 2 * Margin, r.H + 2 * Margin);
        }
        var show = e is not null;
        if (ring.activeSelf != show) ring.SetActive(show);
    }
}
