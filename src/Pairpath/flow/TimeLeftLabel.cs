using Pairpath.Engine;
using Pairpath.Engine.Audio;
using Pairpath.Engine.Rendering;
using Pairpath.Engine.Ui;
using Pairpath.Platform;
using Pairpath.Scenes;

namespace Pairpath;

/// <summary>
/// The time left beside the time bar, written as the level's limit is ("05 : 35"; the limit stays in its own label). In
/// the last <see cref="WarningSeconds"/> of a level the number, the limit and the bar take the warning colour; in the last
/// <see cref="TickSeconds"/> of a running level every second ticks, softly (nothing is heard while the sound is off), and
/// the number's backing flashes with the tick unless the player asked for reduced motion. None of it while a cleared
/// board's time counts into points.
/// </summary>
public sealed class TimeLeftLabel(PlayState game) : Component
{
    public const float WarningSeconds = 30f;
    public const int TickSeconds = 10;
    private const float FlashSeconds = 0.45f;

    /// <summary>The time bar's fill, which turns the warning colour with the number.</summary>
    public UiImage? bar;
    /// <summary>The level's limit, which turns the warning colour with the number.</summary>
    public UiText? limit;
    /// <summary>Behind the number: flashes with each tick.</summary>
    public UiImage? flash;
    public GameObject? soundTick;

    private UiText? label;
    private AudioSource? tick;
    private int shown = int.MinValue;
    private float flashLeft;

    public override void Start()
    {
        label = GetComponent<UiText>();
        tick = soundTick?.GetComponent<AudioSource>();
    }

    // Made once for every time a level's clock can show, so a running level's frames allocate nothing.
    private static readonly string[] Texts = Enumerable.Range(0, (int)SavedProgress.MaxTimeLeft + 1).Select(Make).ToArray();

    /// <summary>Seconds as the clock shows them, in the limit's style: 05 : 42, 00 : 09.</summary>
    public static string Text(int seconds) => seconds >= 0 && seconds < Texts.Length ? Texts[seconds] : Make(seconds);

    private static string Make(int seconds) => TextScript.LevelTimeText(seconds, out _, out _);

    /// <summary>The whole seconds shown for a time left: rounded up, never below 0.</summary>
    public static int Seconds(float timeLeft) =>
        float.IsNaN(timeLeft) || timeLeft <= 0f ? 0 : timeLeft >= int.MaxValue ? int.MaxValue : (int)MathF.Ceiling(timeLeft);

    public override void Update()
    {
        var seconds = Seconds(game.currentTime);
        var running = game.isReady && !game.isPause && !game.isWin && !game.isEnd;
        if (seconds != shown)
        {
            // A second that has just gone by in play, not a jump (a new level, a retry, the bonus count).
            if (running && seconds == shown - 1 && seconds is >= 1 and <= TickSeconds)
            {
                tick?.Play();
                if (!game.Preferences.ReducedMotion) flashLeft = FlashSeconds;
            }
            shown = seconds;
            if (label is not null) label.text = Text(seconds);
        }

        flashLeft = Math.Max(0f, flashLeft - scene.Time.deltaTime);
        var warning = !game.isWin && game.currentTime <= WarningSeconds;
        // While the backing flashes the number is light on it, else it would be red on red.
        var flashing = flashLeft > FlashSeconds / 2;
        if (label is not null) label.color = warning && !flashing ? Theme.Warning : Theme.Text;
        if (limit is not null) limit.color = warning ? Theme.Warning : Theme.Text;
        if (bar is not null) bar.color = warning ? Theme.Warning : Theme.TimeBar;
        if (flash is not null) flash.color = Theme.Warning.WithAlpha((byte)(235 * flashLeft / FlashSeconds));
    }
}
