using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Ui;

namespace Pairpath.Scenes;

/// <summary>
/// A strip along the top edge, above the board, shown while the store cannot save (a full or read-only
/// disk, a removed data folder) and gone again once it saves. It takes no taps and covers no tile: play
/// goes on beneath it, and what is played is saved as soon as the store can.
/// </summary>
public sealed class SaveNotice : Component
{
    /// <summary>Above every screen, below the advertisements.</summary>
    public const int Layer = 900;

    private UiText label = null!;
    private GameObject strip = null!;
    private string? shown;

    public static SaveNotice Create(Scene scene)
    {
        var o = scene.CreateObject("SaveNotice");
        var root = o.AddComponent<UiElement>();
        root.stretch = true;
        root.layer = Layer;
        var notice = o.AddComponent<SaveNotice>();
        notice.Build();
        return notice;
    }

    /// <summary>The line on the strip, for a store that says why it cannot save.</summary>
    public static string Text(string problem) => $"Saving stopped: {problem}. Play on: it saves again once it can.";

    private void Build()
    {
        // Centred over the board (left of the HUD column), in the band above its tray.
        strip = gameObject.CreateChild("SaveNoticeStrip");
        var e = strip.AddComponent<UiElement>();
        e.anchor = new Vector2(0.5f, 0f);
        e.pivot = new Vector2(0.5f, 0f);
        e.offset = new Vector2(-135, 12);
        e.size = new Vector2(1180, 56);
        var background = strip.AddComponent<UiImage>();
        background.color = Theme.Warning;
        background.roundness = 0.5f;
        background.raycastTarget = false;
        label = UiFactory.Label(strip, "SaveNoticeText", "", Theme.Small, Vector2.Zero, new Vector2(1140, 56), Theme.Text);
        label.GetComponent<UiElement>()!.stretch = true;
        strip.SetActive(false);
    }

    public override void Update()
    {
        var problem = scene.Store.Problem;
        if (problem == shown) return;
        shown = problem;
        strip.SetActive(problem is not null);
        if (problem is not null) label.text = Text(problem);
    }
}
