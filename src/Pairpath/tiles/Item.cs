using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Rendering;
using Pairpath.Platform;

namespace Pairpath;

/// <summary>
/// One tile on the board: its cell, kind, draw order and the world point it glides to.
/// The tile decides nothing; the manager, the slides and the shuffle give it new cells.
/// </summary>
public sealed class Item : Component
{
    /// <summary>Glide length per frame in world units. Fixed on purpose: the host runs at a fixed rate.</summary>
    public const float Step = 0.2f;
    /// <summary>Closer than this counts as arrived.</summary>
    public const float ArriveDistance = 0.02f;

    public int _i;
    public int _j;
    public int _idItem;
    public int _o;
    public float _x;
    public float _y;
    public bool isActive;
    public GameObject bg = null!;
    /// <summary>The player's preferences the tile follows (reduced motion: no glide), given by the manager that lays it.</summary>
    public Platform.Preferences? preferences;

    /// <summary>How long a tile shows that it made a wrong pair.</summary>
    public const float MismatchSeconds = 0.35f;

    /// <summary>How far the shake of a wrong pair swings either way, in world units (a tenth of a cell).</summary>
    public const float ShakeWidth = 0.07f;

    private SpriteRenderer? picture;
    private SpriteRenderer? background;

    // The wrong pair's show: time left, whether it shakes, where the tile stands without this frame's shake (while
    // shaken) and the colours to go back to.
    private float mismatchLeft;
    private bool mismatchShakes;
    private bool shaken;
    private Vector3 unshaken;
    private Rgba pictureColour, faceColour;
    // Round the tile while it flashes, so the wrong pair is told by its pattern too, not by red alone.
    private GameObject? mismatchFrame;

    private SpriteRenderer PictureRenderer => picture ??= GetComponent<SpriteRenderer>()!;
    private SpriteRenderer FaceRenderer => background ??= bg.GetComponent<SpriteRenderer>()!;

    public override void Update()
    {
        // The shake is drawn on top of the glide, never part of it: the glide steps from the tile's own place.
        if (shaken)
        {
            transform.position = unshaken;
            shaken = false;
        }
        if (isActive)
        {
            if (check()) isActive = false;
            // The arriving frame still steps, so a tile always ends exactly on its target.
            moveItem();
        }
        if (mismatchLeft > 0f) StepMismatch(scene.Time.deltaTime);
    }

    /// <summary>
    /// This tile was the second of a pair that cannot be taken: it flashes red for <see cref="MismatchSeconds"/>, and
    /// shakes unless <paramref name="shake"/> is false (reduced motion).
    /// </summary>
    public void ShowMismatch(bool shake, GameObject? frame = null)
    {
        if (mismatchFrame is not null && !ReferenceEquals(mismatchFrame, frame)) mismatchFrame.transform.position = ControlClick.BorderParking;
        mismatchFrame = frame;
        if (mismatchLeft <= 0f)
        {
            pictureColour = PictureRenderer.color;
            faceColour = FaceRenderer.color;
        }
        mismatchLeft = MismatchSeconds;
        mismatchShakes = shake;
    }

    /// <summary>Whether the tile is showing a wrong pair now.</summary>
    public bool ShowsMismatch => mismatchLeft > 0f;

    private void StepMismatch(float dt)
    {
        mismatchLeft = Math.Max(0f, mismatchLeft - dt);
        if (mismatchLeft <= 0f)
        {
            PictureRenderer.color = pictureColour;
            FaceRenderer.color = faceColour;
            ParkMismatchFrame();
            return;
        }
        var strength = Math.Min(1f, 2.5f * mismatchLeft / MismatchSeconds); // full red, then it fades in the last 40 %
        PictureRenderer.color = Reddened(pictureColour, strength);
        FaceRenderer.color = Reddened(faceColour, strength);
        if (mismatchShakes)
        {
            var elapsed = MismatchSeconds - mismatchLeft;
            unshaken = transform.position;
            shaken = true;
            transform.position = unshaken + new Vector3(ShakeWidth * strength * MathF.Sin(elapsed * 2f * MathF.PI * 10f), 0f, 0f);
        }
        if (mismatchFrame is not null)
        {
            mismatchFrame.transform.position = transform.position;
            if (mismatchFrame.GetComponent<SpriteRenderer>() is { } frame) frame.sortingOrder = _o - 1;
        }
    }

    private void ParkMismatchFrame()
    {
        if (mismatchFrame is not null) mismatchFrame.transform.position = ControlClick.BorderParking;
        mismatchFrame = null;
    }

    /// <summary>The colour with its green and blue taken down, so white turns a clear red.</summary>
    private static Rgba Reddened(Rgba c, float strength)
    {
        var keep = 1f - 0.7f * strength;
        return new Rgba(c.R, (byte)(c.G * keep), (byte)(c.B * keep), c.A);
    }

    public void newItem(int i, int j, float x, float y, int idItem, int o)
    {
        _i = i;
        _j = j;
        _x = x;
        _y = y;
        _idItem = idItem;
        setOrder(o);
    }

    public void setPositionStart(float x, float y) => transform.position = new Vector3(x, y, 0f);

    /// <summary>
    /// One glide step of <see cref="Step"/> toward (_x, _y, 0), landing exactly on it when closer. With reduced motion
    /// the tile is there at once: the cells, the saves and what a tap may hit are the same, only the glide is not drawn.
    /// </summary>
    public void moveItem()
    {
        var p = transform.position;
        var target = new Vector3(_x, _y, 0f);
        var distance = Vector3.Distance(p, target);
        transform.position = distance <= Step || (preferences?.ReducedMotion ?? false) ? target : p + (target - p) * (Step / distance);
    }

    public bool check() => Vector3.Distance(transform.position, new Vector3(_x, _y, 0f)) < ArriveDistance;

    /// <summary>Kept under its given name; nothing calls it (the slides and the shuffle set the cell themselves).</summary>
    public void setIJ(int i, int j)
    {
        _i = i;
        _j = j;
    }

    /// <summary>Changes the target only; the tile glides there.</summary>
    public void setPosition(float x, float y)
    {
        _x = x;
        _y = y;
    }

    /// <summary>The picture at <paramref name="o"/>, the background two below, leaving o - 1 to the selection frame.</summary>
    public void setOrder(int o)
    {
        _o = o;
        PictureRenderer.sortingOrder = o;
        FaceRenderer.sortingOrder = o - 2;
    }

    public void setSprite(Picture sprite)
    {
        PictureRenderer.sprite = sprite;
        PictureRenderer.color = TileTemplate.TintOf(sprite);
        PictureRenderer.roundness = TileTemplate.RoundnessOf(sprite);
    }

    /// <summary>Kept under its given name; nothing calls it.</summary>
    public void setScale(float scale) => transform.localScale = new Vector3(scale, scale, 1f);

    /// <summary>Kept under its given name; nothing calls it, and with the shipped layout its scales are 0.</summary>
    public void setScaleHardMode(float scale) =>
        transform.localScale = new Vector3(Config.xScale * scale, Config.yScale * scale, 1f);

    public void setRotation(float angle) => transform.localRotation = angle;

    /// <summary>Destroys the tile, background included, a tenth of a second later; it keeps gliding meanwhile.</summary>
    public void removeItem()
    {
        ParkMismatchFrame(); // a tile that goes mid-flash takes its frame away with it
        scene.Destroy(gameObject, 0.1f);
    }

    /// <summary>Kept under its given name; it does nothing and nothing calls it.</summary>
    public void initItem() { }
}
