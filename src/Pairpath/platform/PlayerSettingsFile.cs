using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pairpath.Platform;

/// <summary>
/// The player's settings.json in the data folder, beside the saved game: what <see cref="Preferences"/> holds between
/// runs. A file that cannot be read as it is, wholly or in some of its fields, gives one line on stderr and the
/// defaults for what is wrong; it is left exactly as it is until the player changes a setting, and then moved aside
/// as settings.json.damaged (never deleted) before the new one is written. Fields this version does not know (a newer version's) are
/// written back as they were. Writes go to a temporary file that replaces the old one in one rename, readable by the
/// player alone.
/// </summary>
public sealed class PlayerSettingsFile
{
    public const string FileName = "settings.json";
    public const string DamagedSuffix = ".damaged";

    /// <summary>Far more than the file ever holds; a larger one is not read.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>Window positions beyond this many pixels from the desktop's origin are taken for damage.</summary>
    public const int MaxPosition = 1_000_000;

    public const int MaxWindowSize = 16384;

    private readonly TextWriter messages;
    private Dictionary<string, JsonElement>? unknown;
    private bool damaged;
    private bool saveFailed;
    /// <summary>The known fields as last written or read, to tell whether writing would change the file.</summary>
    private string? written;

    private PlayerSettingsFile(string path, TextWriter messages)
    {
        Path = path;
        this.messages = messages;
    }

    public string Path { get; }

    /// <summary>The file as it was could not be taken whole: it stays untouched until the player changes a setting.</summary>
    public bool Damaged => damaged;

    /// <summary>
    /// Reads the data folder's settings.json into <see cref="Preferences"/>, defaults for what is missing or wrong.
    /// <paramref name="firstRun"/>: the folder held neither the file nor a saved game, so the How to play page is due.
    /// </summary>
    public static PlayerSettingsFile Load(string dataDir, bool firstRun, TextWriter messages)
    {
        var file = new PlayerSettingsFile(System.IO.Path.Combine(dataDir, FileName), messages);
        file.Read(firstRun);
        return file;
    }

    /// <summary>Neither the player's settings nor a saved game is in the folder: nobody has played from it yet.</summary>
    public static bool IsFirstRun(string dataDir, string saveFileName) =>
        !System.IO.Path.Exists(System.IO.Path.Combine(dataDir, FileName)) && !System.IO.Path.Exists(System.IO.Path.Combine(dataDir, saveFileName));

    private void Read(bool firstRun)
    {
        Preferences.Player.Reset();
        Preferences.Player.HowToPlaySeen = !firstRun;
        var text = ReadText(out var problem);
        if (problem is not null)
        {
            damaged = true;
            Warn($"{problem}; the default settings are used until one is changed");
            return;
        }
        if (text is null) return; // no file yet: the defaults

        // Read as a document, field by field, so that one field of the wrong kind is named and the others still count
        // (and so that the start costs no more than a parse; the serializer is only needed to write).
        var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                damaged = true;
                Warn(root.ValueKind == JsonValueKind.Null
                    ? "it holds null instead of the settings; the default settings are used until one is changed"
                    : "it is not a valid settings file (not an object of settings); the default settings are used until one is changed");
                return;
            }
            foreach (var field in root.EnumerateObject()) fields[field.Name] = field.Value.Clone(); // the last of a name counts
        }
        catch (JsonException e)
        {
            damaged = true;
            var line = e.LineNumber is long l ? $" (line {l + 1})" : "";
            Warn($"it is not a valid settings file{line}; the default settings are used until one is changed");
            return;
        }

        var wrong = new List<string>();
        JsonElement? Take(string name) => fields.Remove(name, out var v) ? v : null;
        Preferences.Player.SoundOn = Flag(Take("soundOn"), "soundOn", Preferences.Player.SoundOn, wrong);
        Preferences.Player.Volume = Whole(Take("volume"), "volume", 0, 100, Preferences.DefaultVolume, wrong) ?? Preferences.DefaultVolume;
        Preferences.Player.Fullscreen = Flag(Take("fullscreen"), "fullscreen", false, wrong);
        Preferences.Player.CursorAlways = Flag(Take("cursorAlways"), "cursorAlways", false, wrong);
        Preferences.Player.ReducedMotion = Flag(Take("reducedMotion"), "reducedMotion", false, wrong);
        Preferences.Player.HowToPlaySeen = Flag(Take("howToPlaySeen"), "howToPlaySeen", true, wrong);
        Preferences.Player.TileSet = OneOf(Take("tileSet"), "tileSet", Scenes.Looks.TileSetNames, Preferences.DefaultTileSet, wrong);
        Preferences.Player.Table = OneOf(Take("table"), "table", Scenes.Looks.TableNames, Preferences.DefaultTable, wrong);
        Preferences.Player.WindowWidth = Whole(Take("windowWidth"), "windowWidth", Preferences.MinWindowWidth, MaxWindowSize, Preferences.DefaultWindowWidth, wrong)
            ?? Preferences.DefaultWindowWidth;
        Preferences.Player.WindowHeight = Whole(Take("windowHeight"), "windowHeight", Preferences.MinWindowHeight, MaxWindowSize, Preferences.DefaultWindowHeight, wrong)
            ?? Preferences.DefaultWindowHeight;
        Preferences.Player.Language = LanguageCode(Take("language"), wrong);
        var x = Whole(Take("windowX"), "windowX", -MaxPosition, MaxPosition, null, wrong);
        var y = Whole(Take("windowY"), "windowY", -MaxPosition, MaxPosition, null, wrong);
        // A place is a pair: half of one is no place.
        (Preferences.Player.WindowX, Preferences.Player.WindowY) = x is not null && y is not null ? (x, y) : ((int?)null, (int?)null);
        // What is left is a newer version's: kept as it is.
        unknown = fields.Count > 0 ? fields : null;
        if (wrong.Count == 0)
        {
            written = Serialize(null);
            return;
        }
        damaged = true;
        Warn(string.Join("; ", wrong) + $"; {(wrong.Count == 1 ? "its default is" : "their defaults are")} used until a setting is changed");
    }

    /// <summary>The file's text; null when there is none yet; a problem when something else than a readable file is there.</summary>
    private string? ReadText(out string? problem)
    {
        problem = null;
        try
        {
            var info = new FileInfo(Path);
            // Nothing is read from outside the data folder: a link could point anywhere.
            if (info.LinkTarget is not null)
            {
                problem = "it is a symbolic link, which is not followed";
                return null;
            }
            if (Directory.Exists(Path))
            {
                problem = "it is a folder, not a file";
                return null;
            }
            if (!info.Exists) return null;
            // A named pipe would wait for a writer for ever, before the window is even open.
            using var stream = Engine.RegularFile.OpenRead(Path);
            var buffer = new byte[MaxBytes + 1];
            var n = 0;
            for (int got; n < buffer.Length && (got = stream.Read(buffer, n, buffer.Length - n)) > 0;) n += got;
            if (n > MaxBytes)
            {
                problem = $"it is larger than {MaxBytes / 1024} KB, far more than settings take";
                return null;
            }
            return new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, n);
        }
        catch (Engine.NotRegularFileException e)
        {
            problem = $"it is {e.Kind}, not a file";
            return null;
        }
        catch (FileNotFoundException)
        {
            return null; // gone since it was looked at
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be read ({e.Message})";
            return null;
        }
        catch (System.Text.DecoderFallbackException)
        {
            problem = "it is not text";
            return null;
        }
    }

    private static bool Flag(JsonElement? value, string name, bool fallback, List<string> wrong)
    {
        if (value is not { } v) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        wrong.Add($"\"{name}\" must be true or false");
        return fallback;
    }

    private static int? Whole(JsonElement? value, string name, int min, int max, int? fallback, List<string> wrong)
    {
        if (value is not { } v || v.ValueKind == JsonValueKind.Null) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n >= min && n <= max) return n;
        wrong.Add(string.Create(CultureInfo.InvariantCulture, $"\"{name}\" must be a whole number from {min} to {max}"));
        return fallback;
    }

    private static string OneOf(JsonElement? value, string name, IReadOnlyList<string> names, string fallback, List<string> wrong)
    {
        if (value is not { } v) return fallback;
        if (v.ValueKind == JsonValueKind.String && v.GetString() is { } s && names.Contains(s)) return s;
        wrong.Add($"\"{name}\" must be one of {string.Join(", ", names.Select(n => $"\"{n}\""))}");
        return fallback;
    }

    private static string? LanguageCode(JsonElement? value, List<string> wrong)
    {
        if (value is not { } v || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: >= 2 and <= 16 } code
            && code.All(c => char.IsAsciiLetterOrDigit(c) || c == '-')) return code;
        wrong.Add("\"language\" must be a language code such as \"de\" or \"pt-BR\"");
        return null;
    }

    private void Warn(string problem) => messages.WriteLine($"pairpath: settings file {Path}: {problem}");

    /// <summary>The player changed a setting: written now, a damaged file moved aside first.</summary>
    public void Save() => Write(force: true);

    /// <summary>
    /// At exit: the window's size, place and fullscreen as the player left them go into the preferences and are written
    /// if they differ from the file, unless the file is damaged and nothing was changed in this run.
    /// </summary>
    public void SaveWindow(int width, int height, int? x, int? y, bool fullscreen)
    {
        if (width >= Preferences.MinWindowWidth && height >= Preferences.MinWindowHeight && width <= MaxWindowSize && height <= MaxWindowSize)
        {
            Preferences.Player.WindowWidth = width;
            Preferences.Player.WindowHeight = height;
        }
        var placed = x is int px && y is int py && Math.Abs(px) <= MaxPosition && Math.Abs(py) <= MaxPosition;
        (Preferences.Player.WindowX, Preferences.Player.WindowY) = placed ? (x, y) : ((int?)null, (int?)null);
        Preferences.Player.Fullscreen = fullscreen;
        Write(force: false);
    }

    private void Write(bool force)
    {
        if (damaged && !force) return;
        var now = Serialize(null);
        if (!damaged && now == written) return;
        var text = unknown is null ? now : Serialize(unknown);
        // A newer version's fields are kept as they were, but never at the cost of a file the next start refuses as too large.
        if (System.Text.Encoding.UTF8.GetByteCount(text) > MaxBytes)
        {
            text = Serialize(null);
            if (!droppedUnknown) Warn($"the fields it holds that this version does not know take more than {MaxBytes / 1024} KB written out; they are left out");
            droppedUnknown = true;
        }
        var temp = $"{Path}.tmp-{Environment.ProcessId}";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(text);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (damaged) MoveAside();
            File.Move(temp, Path, overwrite: true);
            damaged = false;
            written = now;
            saveFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            // Once per run: a folder that cannot take the file now will not take it at the next change either.
            if (!saveFailed) Warn($"the settings could not be saved ({e.Message})");
            saveFailed = true;
        }
    }

    /// <summary>Whatever is in the file's place (a file, a link, a folder) goes aside as settings.json.damaged, or beside an older one.</summary>
    private void MoveAside()
    {
        var aside = Path + DamagedSuffix;
        for (var n = 2; Taken(aside); n++) aside = Path + DamagedSuffix + "-" + n.ToString(CultureInfo.InvariantCulture);
        if (Directory.Exists(Path) && new FileInfo(Path).LinkTarget is null) Directory.Move(Path, aside);
        else if (Taken(Path)) File.Move(Path, aside);
    }

    private static bool Taken(string path) => System.IO.Path.Exists(path) || new FileInfo(path).LinkTarget is not null;

    private bool droppedUnknown;

    private static string Serialize(Dictionary<string, JsonElement>? unknown) => JsonSerializer.Serialize(new StoredPlayerSettings
    {
        SoundOn = Preferences.Player.SoundOn,
        Volume = Preferences.Player.Volume,
        Fullscreen = Preferences.Player.Fullscreen,
        CursorAlways = Preferences.Player.CursorAlways,
        ReducedMotion = Preferences.Player.ReducedMotion,
        WindowWidth = Preferences.Player.WindowWidth,
        WindowHeight = Preferences.Player.WindowHeight,
        WindowX = Preferences.Player.WindowX,
        WindowY = Preferences.Player.WindowY,
        HowToPlaySeen = Preferences.Player.HowToPlaySeen,
        Language = Preferences.Player.Language,
        TileSet = Preferences.Player.TileSet,
        Table = Preferences.Player.Table,
        Unknown = unknown,
    }, PlayerSettingsJson.Default.StoredPlayerSettings) + "\n";
}

/// <summary>The file as written.</summary>
internal sealed class StoredPlayerSettings
{
    [JsonPropertyName("soundOn")] public bool SoundOn { get; set; }
    [JsonPropertyName("volume")] public int Volume { get; set; }
    [JsonPropertyName("fullscreen")] public bool Fullscreen { get; set; }
    [JsonPropertyName("cursorAlways")] public bool CursorAlways { get; set; }
    [JsonPropertyName("reducedMotion")] public bool ReducedMotion { get; set; }
    [JsonPropertyName("windowWidth")] public int WindowWidth { get; set; }
    [JsonPropertyName("windowHeight")] public int WindowHeight { get; set; }
    [JsonPropertyName("windowX")] public int? WindowX { get; set; }
    [JsonPropertyName("windowY")] public int? WindowY { get; set; }
    [JsonPropertyName("howToPlaySeen")] public bool HowToPlaySeen { get; set; }
    [JsonPropertyName("language")] public string? Language { get; set; }
    [JsonPropertyName("tileSet")] public string TileSet { get; set; } = Preferences.DefaultTileSet;
    [JsonPropertyName("table")] public string Table { get; set; } = Preferences.DefaultTable;
    [JsonExtensionData] public Dictionary<string, JsonElement>? Unknown { get; set; }
}

// Source-generated so writing needs no reflection (NativeAOT, trimming); reading walks a JsonDocument.
[JsonSourceGenerationOptions(WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(StoredPlayerSettings))]
internal sealed partial class PlayerSettingsJson : JsonSerializerContext;
