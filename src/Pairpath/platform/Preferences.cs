namespace Pairpath.Platform;

/// <summary>
/// The player's preferences, in the one place the game reads them. The program fills them from the player's
/// settings.json (<see cref="PlayerSettingsFile"/>) before the scene is built; the Settings screen and the sound switch
/// change them and call <see cref="Changed"/>, which keeps them.
/// </summary>
/// <remarks>
/// One object, given to the scene (and through its game to the components that read a preference); <see cref="Player"/>
/// is this run's, which the program fills and hands over and tests and tools reach as "the player's".
/// </remarks>
public sealed class Preferences
{
    /// <summary>This run's player's preferences: the ones the program loads and gives the scene it builds.</summary>
    public static Preferences Player { get; set; } = new();

    /// <summary>
    /// No movement that is only decoration: the wrong pair's shake, the last seconds' pulse of the clock, the
    /// celebration after the last level; and the tiles stand on their cells at once instead of gliding there (a slide,
    /// a shuffle, a new board). The path's line is drawn whole and still for its tenth of a second either way: that tenth
    /// is play's (it ends by taking down the selection frames), so it neither grows nor shortens. What play shows and
    /// allows is the same; colour cues stay.
    /// </summary>
    public bool ReducedMotion { get; set; }

    /// <summary>
    /// Sound on when a game starts; the sound switch sets it. <c>--mute</c> silences one run without changing it. What
    /// sounds right now is the audio's own state (<c>scene.Audio.Paused</c>), which the effects read.
    /// </summary>
    public bool SoundOn { get; set; } = true;

    /// <summary>The loudness of every sound, in percent (0 to 100), in steps of <see cref="VolumeStep"/> on the Settings screen.</summary>
    public int Volume { get; set; } = DefaultVolume;

    public const int DefaultVolume = 100;
    public const int VolumeStep = 10;

    /// <summary>The window starts fullscreen (the fullscreen key and the Settings screen switch it; the window's state at exit is kept).</summary>
    public bool Fullscreen { get; set; }

    /// <summary>The tile cursor shows whenever the board is in play, not only after a board key.</summary>
    public bool CursorAlways { get; set; }

    /// <summary>The pictures on the tiles: the name of one of the game's tile sets (<c>Looks.TileSets</c>).</summary>
    public string TileSet { get; set; } = DefaultTileSet;

    /// <summary>The table the board lies on: the name of one of the game's tables (<c>Looks.Tables</c>).</summary>
    public string Table { get; set; } = DefaultTable;

    public const string DefaultTileSet = "animals";
    public const string DefaultTable = "standard";

    /// <summary>The window's size when not fullscreen, and where it stood (null: where the system puts it).</summary>
    public int WindowWidth { get; set; } = DefaultWindowWidth;
    public int WindowHeight { get; set; } = DefaultWindowHeight;
    public int? WindowX { get; set; }
    public int? WindowY { get; set; }

    public const int DefaultWindowWidth = 1280;
    public const int DefaultWindowHeight = 720;

    /// <summary>The smallest window every screen is laid out for with readable text; a smaller one remembered is not brought back.</summary>
    public const int MinWindowWidth = 800;
    public const int MinWindowHeight = 500;

    /// <summary>
    /// The How to play page has been shown. False only on a player's very first run (no settings and no saved game in
    /// the data folder), where the page opens by itself once.
    /// </summary>
    public bool HowToPlaySeen { get; set; } = true;

    /// <summary>
    /// The language the player chose in Settings (a code such as "de" or "pt-BR"); null to follow the system's. A
    /// code this version does not carry is kept as it is and the system's language is used.
    /// </summary>
    public string? Language { get; set; }

    /// <summary>Keeps the preferences as they are now; the program sets it to write the player's settings.json.</summary>
    public Action? Persist { get; set; }

    /// <summary>The player changed a preference: it is kept at once.</summary>
    public void Changed() => Persist?.Invoke();

    /// <summary>Back to the defaults, as at program start.</summary>
    public void Reset()
    {
        ReducedMotion = false;
        SoundOn = true;
        Volume = DefaultVolume;
        Fullscreen = false;
        CursorAlways = false;
        TileSet = DefaultTileSet;
        Table = DefaultTable;
        WindowWidth = DefaultWindowWidth;
        WindowHeight = DefaultWindowHeight;
        WindowX = null;
        WindowY = null;
        HowToPlaySeen = true;
        Language = null;
        Persist = null;
    }
}
