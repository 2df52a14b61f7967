using System.Diagnostics;
using System.Numerics;
using Pairpath.Engine.Ui;

namespace Pairpath.Engine.Rendering;

/// <summary>
/// UI that has looked the same for a while (a HUD's panel, its captions and buttons, a banner) is drawn into the
/// background layer with the backdrop, so a drawn frame copies it with the layer instead of blending it again: on a
/// software renderer those boxes cost about a quarter of a play frame. An element goes into the layer only where
/// drawing it before the world and the UI drawn ahead of it looks the same as drawing it in its turn: nothing of the
/// world drawn over the layer and no earlier element outside the layer overlaps it.
/// </summary>
public sealed partial class RaylibRenderer
{
    /// <summary>How long an element must have drawn the same before it goes into the layer: a clock or a score that changes every second or so stays out.</summary>
    private const double StillSeconds = 1;
    /// <summary>
    /// An element that changed within this of going into the layer twice in a row (a time bar moving by a pixel every few
    /// seconds) waits as long before it goes in again: every change of what the layer holds costs a few frames drawn
    /// without it.
    /// </summary>
    private const double LivelySeconds = 10;
    /// <summary>Room around an element's box for its smooth edge.</summary>
    private const float EdgeRoom = 2;

    /// <summary>By the UI's draw order, the elements drawn in the layer this frame.</summary>
    private bool[] inLayer = new bool[64];
    private bool anyInLayer;
    /// <summary>The box the last drawn text took on the screen.</summary>
    private UiRect textBox;
    private readonly List<UiRect> worldBoxes = new(256);
    private readonly List<UiRect> uiBoxes = new(64);

    /// <summary>Marks the elements that go into the layer this frame; the world drawn over it starts at <paramref name="from"/>.</summary>
    private void ChooseStillUi(Scene scene, List<SpriteRenderer> sprites, int from)
    {
        var ui = scene.Ui;
        var list = ui.DrawList;
        if (inLayer.Length < list.Count) inLayer = new bool[Math.Max(list.Count, 2 * inLayer.Length)];
        Array.Clear(inLayer, 0, list.Count);
        var (camera, screen) = (scene.Camera, scene.ScreenSize);

        worldBoxes.Clear();
        var world = Empty;
        for (var i = from; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (s.color.A == 0 || OffScreen(s, camera, screen)) continue;
            var (min, max) = Bounds(s, camera, screen);
            Add(worldBoxes, ref world, new UiRect(min.X, min.Y, max.X - min.X, max.Y - min.Y));
        }
        var ppu = camera.PixelsPerUnit(screen);
        foreach (var l in queue.Lines)
        {
            if (l.color.A == 0) continue;
            var a = camera.WorldToScreen(l.GetPosition(0), screen);
            var b = camera.WorldToScreen(l.GetPosition(1), screen);
            var r = MathF.Max(l.startWidth, l.endWidth) * ppu / 2 + 1;
            var min = Vector2.Min(a, b) - new Vector2(r);
            var max = Vector2.Max(a, b) + new Vector2(r);
            Add(worldBoxes, ref world, new UiRect(min.X, min.Y, max.X - min.X, max.Y - min.Y));
        }

        uiBoxes.Clear();
        var earlier = Empty;
        var scale = ui.Scale(screen);
        var now = Stopwatch.GetTimestamp();
        var (frameHash, wasRecording, wasPreparing) = (hash, recording, preparing);
        (recording, preparing) = (true, false);
        try
        {
            for (var i = 0; i < list.Count; i++)
            {
                var e = list[i];
                hash = HashSeed;
                if (!DrawElement(ui, e, scale)) continue;
                var look = hash;
                // Only a frame that is drawn moves the clock on: looking ahead changes nothing.
                if (!wasRecording && look != e.drawnLook)
                {
                    // Whether it went into the layer is judged by how long it held the look; what never went in
                    // (a fade, a clock) leaves the judgement as it was.
                    var held = e.drawnSince == 0 ? 0 : Stopwatch.GetElapsedTime(e.drawnSince, now).TotalSeconds;
                    var waited = Wait(e);
                    if (held >= waited) e.drawnStrikes = held < waited + LivelySeconds ? e.drawnStrikes + 1 : 0;
                    (e.drawnLook, e.drawnSince) = (look, now);
                }
                var rect = ui.ToScreen(e.Rect);
                var box = Inflate(textBox.W > 0 ? Union(rect, textBox) : rect, EdgeRoom);
                var still = e.drawnLook == look && e.drawnSince != 0 && Stopwatch.GetElapsedTime(e.drawnSince, now).TotalSeconds >= Wait(e);
                if (still && !Hits(worldBoxes, world, box) && !Hits(uiBoxes, earlier, box))
                {
                    inLayer[i] = true;
                    anyInLayer = true;
                }
                else Add(uiBoxes, ref earlier, box);
            }
        }
        finally
        {
            (hash, recording, preparing) = (frameHash, wasRecording, wasPreparing);
        }
    }

    /// <summary>Twice in a row changed soon after going in: a fade as a screen comes back is once, a moving bar is every time.</summary>
    private static double Wait(UiElement e) => e.drawnStrikes >= 2 ? LivelySeconds : StillSeconds;

    /// <summary>Draws the elements chosen for the layer, in their order.</summary>
    private void DrawStillUi(Scene scene)
    {
        if (!anyInLayer) return;
        var ui = scene.Ui;
        var list = ui.DrawList;
        var scale = ui.Scale(scene.ScreenSize);
        for (var i = 0; i < list.Count && i < inLayer.Length; i++)
            if (inLayer[i]) DrawElement(ui, list[i], scale);
    }

    private static readonly UiRect Empty = new(float.MaxValue, float.MaxValue, 0, 0);

    private static void Add(List<UiRect> boxes, ref UiRect all, UiRect box)
    {
        boxes.Add(box);
        all = all.X == float.MaxValue ? box : Union(all, box);
    }

    /// <summary>Whether the box overlaps any of the boxes (whose union is <paramref name="all"/>).</summary>
    private static bool Hits(List<UiRect> boxes, UiRect all, UiRect box)
    {
        if (all.X == float.MaxValue || !Overlap(all, box)) return false;
        foreach (var b in boxes)
            if (Overlap(b, box)) return true;
        return false;
    }

    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    private static UiRect Union(UiRect a, UiRect b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new UiRect(x0, y0, MathF.Max(a.X + a.W, b.X + b.W) - x0, MathF.Max(a.Y + a.H, b.Y + b.H) - y0);
    }

    private static UiRect Inflate(UiRect r, float by) => new(r.X - by, r.Y - by, r.W + 2 * by, r.H + 2 * by);
}
