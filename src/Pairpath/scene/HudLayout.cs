using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Ui;

namespace Pairpath.Scenes;

/// <summary>
/// Lays the HUD column out narrower when the window is too narrow for it beside the board (near the smallest window,
/// where the canvas keeps its text at the readable minimum instead of shrinking): the column moves closer to the edge,
/// its labels, bar and buttons lose the same width, and the buttons' captions, key chips and icons close up. No text
/// falls below <see cref="Theme.Small"/>. The wide layout is the one the column was built with.
/// </summary>
public sealed class HudLayout : Component
{
    public const float WideWidth = 400, WideMargin = 36;
    public const float NarrowWidth = 350, NarrowMargin = 16;

    /// <summary>What every part of the column loses in width, and a button's caption in type size.</summary>
    private const float Narrower = WideWidth - NarrowWidth;
    private const float NarrowCaption = 36;
    private const float NarrowChip = 76;
    private const float NarrowIconAt = 140, NarrowIcon = 48;

    /// <summary>The least room between the board's tray and the column, in reference pixels.</summary>
    public const float Gap = 16;

    private readonly List<(UiElement Element, Vector2 Size, Vector2 Offset)> wide = new();
    private readonly List<(UiText Text, float Size)> wideText = new();
    private UiElement? column;
    private bool? narrow;


    public override void Start()
    {
        column = GetComponent<UiElement>();
        if (column is not null) wide.Add((column, column.size, column.offset));
        foreach (var e in Descendants(gameObject)) wide.Add((e, e.size, e.offset));
        foreach (var e in Descendants(gameObject))
            if (e.GetComponent<UiText>() is { } t) wideText.Add((t, t.fontSize));
    }

    /// <summary>Whether the wide column would come closer than <see cref="Gap"/> to the board's tray on this screen.</summary>
    public static bool NeedsNarrow(Scene scene, Vector2 screen)
    {
        var s = scene.Ui.Scale(screen);
        var ppu = scene.Camera.PixelsPerUnit(screen);
        var trayRight = screen.X / 2 + (GameScene.TrayCenter.X + GameScene.TraySize.X / 2 - scene.Camera.Center.X) * ppu;
        return screen.X - (WideMargin + WideWidth) * s < trayRight + Gap * s;
    }

    public override void Update()
    {
        if (column is null) return;
        var want = NeedsNarrow(scene, scene.ScreenSize);
        if (want == narrow) return;
        narrow = want;
        foreach (var (e, size, offset) in wide) (e.size, e.offset) = (size, offset);
        foreach (var (t, size) in wideText) t.fontSize = size;
        if (!want) return;

        column.size = new Vector2(NarrowWidth, column.size.Y);
        column.offset = new Vector2(-NarrowMargin, column.offset.Y);
        foreach (var (e, size, _) in wide)
        {
            if (ReferenceEquals(e, column) || e.transform.parent != transform) continue;
            if (size.X > NarrowWidth - 60) e.size = new Vector2(size.X - Narrower, size.Y);
            if (e.GetComponent<UiButton>() is not null) NarrowButton(e);
        }
    }

    /// <summary>A button of the column, already narrowed: its caption closes up to a smaller chip and icon.</summary>
    private static void NarrowButton(UiElement button)
    {
        foreach (var part in Descendants(button.gameObject))
        {
            var name = part.gameObject.name;
            if (name.EndsWith(".Key", StringComparison.Ordinal)) part.size = new Vector2(NarrowChip, part.size.Y);
            else if (name.EndsWith(".Caption", StringComparison.Ordinal))
            {
                part.size = new Vector2(button.size.X - NarrowChip - 40, part.size.Y);
                if (part.GetComponent<UiText>() is { } t) t.fontSize = Math.Min(t.fontSize, NarrowCaption);
            }
            else if (part.GetComponent<UiText>() is not null && !name.EndsWith(".KeyText", StringComparison.Ordinal))
            {
                // A second line beside the caption (the hints left): as wide as the caption, no wider.
                part.size = new Vector2(Math.Min(part.size.X, button.size.X - NarrowChip - 40), part.size.Y);
            }
            else if (part.GetComponent<UiImage>() is { sprite: not null } && part.transform.parent == button.transform)
            {
                // An icon beside the caption.
                part.offset = new Vector2(NarrowIconAt, part.offset.Y);
                part.size = new Vector2(NarrowIcon, NarrowIcon);
            }
        }
    }

    private static IEnumerable<UiElement> Descendants(GameObject o)
    {
        foreach (var child in o.transform.Children)
        {
            if (child.gameObject.GetComponent<UiElement>() is { } e) yield return e;
            foreach (var d in Descendants(child.gameObject)) yield return d;
        }
    }
}
