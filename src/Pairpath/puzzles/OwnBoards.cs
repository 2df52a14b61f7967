namespace Pairpath.Puzzles;

/// <summary>
/// The boards the player made, in a file of the data folder in the designed boards' format. The file is the
/// player's to edit or break: a damaged one is moved aside (never lost) and the list starts empty.
/// </summary>
public sealed class OwnBoards(string? path)
{
    public const string FileName = "my-boards.txt";

    public List<LevelObject> Boards { get; private set; } = [];

    /// <summary>Why the file could not be read, for a notice; null when it could.</summary>
    public string? Problem { get; private set; }

    public void Load()
    {
        Boards = [];
        Problem = null;
        if (path is null || !File.Exists(path)) return;
        try
        {
            Boards = BoardFile.Read(path).listLevel!;
        }
        catch (Exception e) when (e is BoardFileException or IOException or UnauthorizedAccessException)
        {
            Problem = e.Message;
            try { File.Move(path, path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture)); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Keeps the board under its name (replacing one of that name); false with <see cref="Problem"/> when the file cannot be written.</summary>
    public bool Save(LevelObject board)
    {
        var at = Boards.FindIndex(b => string.Equals(b.levelName, board.levelName, StringComparison.OrdinalIgnoreCase));
        if (at < 0 && Boards.Count >= BoardFile.MaxBoards) { Problem = Text.Strings.Format("editor.full", BoardFile.MaxBoards); return false; }
        var copy = new LevelObject { levelName = board.levelName, slide = board.slide, timeLimit = board.timeLimit, mt = (int[])board.mt.Clone() };
        if (at < 0) Boards.Add(copy);
        else Boards[at] = copy;
        if (path is null) return true;
        try
        {
            // Written beside and moved over, so a crash mid-write leaves the old file whole.
            var temp = path + ".tmp";
            File.WriteAllText(temp, "# Boards made in Pairpath's editor.\n\n" + BoardFile.Write(Boards));
            File.Move(temp, path, overwrite: true);
            Problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem = e.Message;
            return false;
        }
    }
}
