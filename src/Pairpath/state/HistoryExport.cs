using System.Globalization;
using System.Text;

namespace Pairpath;

/// <summary>
/// The history as a CSV file any spreadsheet opens (RFC 4180: a header row, comma-separated fields, a field holding a
/// comma, a quote or a line break quoted with its quotes doubled, lines ended by CR LF), times in ISO 8601 (UTC).
/// The column names and the values of mode and end are the same in every language, so a sheet made from one export
/// reads the next.
/// </summary>
public static class HistoryExport
{
    public static readonly string[] Header =
        ["game", "mode", "started", "ended", "score", "stage", "end", "play_seconds", "hints", "undos", "shuffles"];

    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    public static string Csv(IReadOnlyList<GameRecord> rows)
    {
        var csv = new StringBuilder();
        Line(csv, Header);
        var c = CultureInfo.InvariantCulture;
        foreach (var r in rows)
            Line(csv,
            [
                r.Number.ToString(c), History.ModeName(r.Extend), r.Started.ToString(TimeFormat, c), r.Ended.ToString(TimeFormat, c),
                r.Score.ToString("0", c), r.Stage.ToString(c), History.EndName(r.End), r.PlaySeconds.ToString("0.###", c),
                r.Hints.ToString(c), r.Undos.ToString(c), r.Shuffles.ToString(c),
            ]);
        return csv.ToString();
    }

    /// <summary>One record: the fields, each quoted when it must be, and CR LF.</summary>
    internal static void Line(StringBuilder csv, IReadOnlyList<string> fields)
    {
        for (var i = 0; i < fields.Count; i++)
        {
            if (i > 0) csv.Append(',');
            var f = fields[i];
            if (f.AsSpan().IndexOfAny(",\"\r\n") < 0) csv.Append(f);
            else csv.Append('"').Append(f.Replace("\"", "\"\"")).Append('"');
        }
        csv.Append("\r\n");
    }

    /// <summary>
    /// Writes the rows to history-DATE-TIME.csv in <paramref name="folder"/> under a name nothing has yet, whole or not
    /// at all (a file written beside it, then moved into place), and returns its path.
    /// </summary>
    /// <exception cref="IOException">The folder cannot be written (full, read-only, gone).</exception>
    /// <exception cref="UnauthorizedAccessException">The folder is not the player's to write.</exception>
    public static string Write(string folder, IReadOnlyList<GameRecord> rows, DateTime now)
    {
        var stamp = now.ToLocalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, $"history-{stamp}.csv");
        for (var n = 2; Path.Exists(path); n++) path = Path.Combine(folder, $"history-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}.csv");
        var partial = path + ".part";
        try
        {
            // Every field is ASCII, so no byte-order mark: a reader that does not expect one would take it into the first name.
            File.WriteAllText(partial, Csv(rows), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            File.Move(partial, path, overwrite: false);
        }
        finally
        {
            if (File.Exists(partial)) File.Delete(partial);
        }
        return path;
    }
}
