using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Ui;
using Pairpath.Platform;

namespace Pairpath.Scenes;

/// <summary>
/// The game is won: the game's own tiles rain down the screen behind the panel's card for a few seconds, every time the
/// panel comes up. Nothing moves for a player who asked for reduced motion. Sits on a full-screen element of the panel,
/// before the card, and takes no presses.
/// </summary>
public sealed class Celebration : Component
{
    public const float Seconds = 4.5f;
    public const int Pieces = 48;
    private const float Size = 72f;

    /// <summary>The pictures to rain: the tiles' own.</summary>
    public Picture[] pictures = [];

    private readonly List<Piece> pieces = new(Pieces);
    /// <summary>The player's preferences the rain follows (reduced motion: none).</summary>
    public Preferences? preferences;
    private bool ReducedMotion => preferences?.ReducedMotion ?? false;

    private readonly Random random = new(2024); // decoration only: the game's own random source stays untouched
    private long lastFrame = -2;
    private float elapsed = Seconds;

    private struct Piece
    {
        public UiElement Element;
        public Vector2 Start, Velocity;
        public float Sway, Phase;
    }

    /// <summary>Whether the tiles are falling now.</summary>
    public bool Playing => elapsed < Seconds && pieces.Any(p => p.Element.gameObject.activeSelf);

    public override void Update()
    {
        // The panel hides and shows this object; the first frame after a pause in the updates is a new showing.
        var frame = scene.Time.frameCount;
        if (frame != lastFrame + 1) Begin();
        lastFrame = frame;
        if (elapsed >= Seconds) return;
        elapsed += scene.Time.deltaTime;
        var done = elapsed >= Seconds;
        foreach (var p in pieces)
        {
            if (done) { p.Element.gameObject.SetActive(false); continue; }
            var at = p.Start + p.Velocity * elapsed;
            p.Element.offset = new Vector2(at.X + p.Sway * MathF.Sin(p.Phase + elapsed * 3f), at.Y);
        }
    }

    private void Begin()
    {
        if (pieces.Count == 0) Build();
        var width = scene.Ui.CanvasSize(scene.ScreenSize).X;
        elapsed = ReducedMotion ? Seconds : 0f;
        for (var n = 0; n < pieces.Count; n++)
        {
            var p = pieces[n];
            p.Start = new Vector2((float)random.NextDouble() * width, -Size - (float)random.NextDouble() * 900f);
            p.Velocity = new Vector2(0f, 260f + (float)random.NextDouble() * 260f);
            p.Sway = 20f + (float)random.NextDouble() * 40f;
            p.Phase = (float)random.NextDouble() * MathF.Tau;
            p.Element.offset = p.Start;
            p.Element.gameObject.SetActive(!ReducedMotion);
            pieces[n] = p;
        }
    }

    private void Build()
    {
        for (var n = 0; n < Pieces; n++)
        {
            var o = gameObject.CreateChild("CelebrationTile");
            var e = o.AddComponent<UiElement>();
            e.anchor = Vector2.Zero;
            e.size = new Vector2(Size, Size);
            var image = o.AddComponent<UiImage>();
            image.raycastTarget = false;
            if (pictures.Length > 0) image.sprite = pictures[n % pictures.Length];
            else image.color = Theme.Accent;
            image.roundness = 0.2f;
            pieces.Add(new Piece { Element = e });
        }
    }
}
