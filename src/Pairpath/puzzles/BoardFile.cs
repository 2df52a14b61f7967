using System.Text;

namespace Pairpath.Puzzles;

/// <summary>A board file that cannot be read, with where and why in words a player or a board maker can act on.</summary>
public sealed class BoardFileException(string message) : Exception(message);

/// <summary>
/// The text format of designed boards and of the player's own: one board after another, each a few header lines
/// and nine rows of sixteen cells, <c>X</c> for a tile and <c>.</c> for none. Lines starting with <c>#</c> and
/// blank lines are ignored.
/// <code>
/// board: Heart
/// slide: down
/// time: 240
/// ..XX....XX......
/// ...             (nine rows)
/// </code>
/// The file may come from anywhere (a player's folder, a hand edit), so everything is checked and the first fault
/// is reported with its line and board.
/// </summary>
public static class BoardFile
{
    public const int DefaultSeconds = 300;
    public const int MinSeconds = 30;
    public const int MaxSeconds = 900;
    public const int MaxNameLength = 32;
    public const int MaxBoards = 500;

    /// <summary>A file past this is refused before it is read: a board takes about 200 characters.</summary>
    public const int MaxChars = 256 * 1024;

    public const char TileChar = 'X';
    public const char EmptyChar = '.';

    public static LevelList Read(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new BoardFileException($"{info.Name}: the file is missing");
        if (info.Length > MaxChars * 4L) throw new BoardFileException($"{info.Name}: the file is too large ({info.Length} bytes)");
        // Only a regular file: a named pipe in its place would keep the start waiting for ever.
        try { return Parse(Engine.RegularFile.ReadAllText(path), info.Name); }
        catch (Engine.NotRegularFileException e) { throw new BoardFileException($"{info.Name}: it is {e.Kind}, not a file"); }
    }

    public static LevelList Parse(string text, string source = "boards")
    {
        if (text.Length > MaxChars) throw new BoardFileException($"{source}: the file is too large ({text.Length} characters)");
        var boards = new List<LevelObject>();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var lines = text.Replace("\r\n", "\n").Split('\n');
        LevelObject? current = null;
        var rows = 0;
        var headerLine = 0;
        bool sawSlide = false, sawTime = false;

        void Fail(int line, string why) =>
            throw new BoardFileException(current is null
                ? $"{source} line {line}: {why}"
                : $"{source} line {line}, board \"{current.levelName}\": {why}");

        void Close(int line)
        {
            if (current is null) return;
            if (rows < SeededDeal.Rows) Fail(line, $"it has {rows} rows, not {SeededDeal.Rows}");
            if (!sawSlide) Fail(headerLine, "it names no slide (slide: " + BoardSlides.AllNames + ")");
            var tiles = current.TileCount;
            if (tiles < 2) Fail(headerLine, "it has no tiles");
            if (tiles % 2 != 0) Fail(headerLine, $"it has {tiles} tiles; tiles come in pairs, so the count must be even");
            boards.Add(current);
            current = null;
        }

        for (var n = 0; n < lines.Length; n++)
        {
            var lineNo = n + 1;
            var line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#') continue;

            var colon = line.IndexOf(':');
            if (colon > 0 && line[..colon].Trim().ToLowerInvariant() is "board" or "slide" or "time")
            {
                var key = line[..colon].Trim().ToLowerInvariant();
                var value = line[(colon + 1)..].Trim();
                if (key == "board")
                {
                    Close(lineNo);
                    if (boards.Count >= MaxBoards) Fail(lineNo, $"a file holds at most {MaxBoards} boards");
                    var name = CheckName(value, out var problem);
                    if (problem is not null) Fail(lineNo, problem);
                    if (!names.Add(name)) Fail(lineNo, $"a second board is called \"{name}\"");
                    current = new LevelObject { levelName = name };
                    Array.Fill(current.mt, Matrix.Empty);
                    rows = 0;
                    headerLine = lineNo;
                    sawSlide = sawTime = false;
                    continue;
                }
                if (current is null) Fail(lineNo, "a \"board:\" line must come first");
                if (rows > 0) Fail(lineNo, $"\"{key}:\" must come before the rows");
                if (key == "slide")
                {
                    if (sawSlide) Fail(lineNo, "the slide is given twice");
                    if (!BoardSlides.TryParse(value, out var slide)) Fail(lineNo, $"\"{value}\" is no slide; one of {BoardSlides.AllNames}");
                    current!.slide = slide;
                    sawSlide = true;
                }
                else
                {
                    if (sawTime) Fail(lineNo, "the time is given twice");
                    if (!TryParseSeconds(value, out var seconds)) Fail(lineNo, $"\"{value}\" is no time; whole seconds from {MinSeconds} to {MaxSeconds}, like 240 or 4:00");
                    current!.timeLimit = seconds;
                    sawTime = true;
                }
                continue;
            }

            if (current is null) Fail(lineNo, "a \"board:\" line must come first");
            if (rows >= SeededDeal.Rows) Fail(lineNo, $"more than {SeededDeal.Rows} rows");
            if (line.Length != SeededDeal.Cols) Fail(lineNo, $"row {rows + 1} has {line.Length} cells, not {SeededDeal.Cols}");
            for (var j = 0; j < line.Length; j++)
            {
                var c = char.ToUpperInvariant(line[j]);
                if (c != TileChar && c != EmptyChar) Fail(lineNo, $"row {rows + 1} holds '{line[j]}'; a cell is {TileChar} (a tile) or {EmptyChar} (none)");
                current!.mt[rows * SeededDeal.Cols + j] = c == TileChar ? LevelObject.Tile : Matrix.Empty;
            }
            rows++;
        }
        Close(lines.Length);
        return new LevelList { listLevel = boards };
    }

    /// <summary>A name as a board may carry it (trimmed), or why it may not.</summary>
    public static string CheckName(string value, out string? problem)
    {
        var name = value.Trim();
        problem = name.Length == 0 ? "the board has no name"
            : name.Length > MaxNameLength ? $"the name is longer than {MaxNameLength} characters"
            : name.Any(char.IsControl) ? "the name holds a control character"
            : name.Any(char.IsSurrogate) ? "the name holds a character the game cannot show"
            : null;
        return name;
    }

    public static bool TryParseSeconds(string value, out int seconds)
    {
        seconds = 0;
        var parts = value.Split(':');
        if (parts.Length > 2 || parts.Any(p => p.Length is 0 or > 4 || !p.All(char.IsAsciiDigit))) return false;
        var total = parts.Length == 1 ? int.Parse(parts[0]) : int.Parse(parts[0]) * 60 + int.Parse(parts[1]);
        if (parts.Length == 2 && int.Parse(parts[1]) >= 60) return false;
        if (total is < MinSeconds or > MaxSeconds) return false;
        seconds = total;
        return true;
    }

    public static string Write(IEnumerable<LevelObject> boards)
    {
        var text = new StringBuilder();
        foreach (var b in boards)
        {
            if (text.Length > 0) text.Append('\n');
            text.Append("board: ").Append(b.levelName).Append('\n');
            text.Append("slide: ").Append(BoardSlides.Name(b.slide)).Append('\n');
            text.Append("time: ").Append(b.timeLimit).Append('\n');
            for (var i = 0; i < SeededDeal.Rows; i++)
            {
                for (var j = 0; j < SeededDeal.Cols; j++)
                    text.Append(b.mt[i * SeededDeal.Cols + j] == Matrix.Empty ? EmptyChar : TileChar);
                text.Append('\n');
            }
        }
        return text.ToString();
    }
}
