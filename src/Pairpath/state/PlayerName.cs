using System.Buffers;
using System.Globalization;
using System.Text;
using Pairpath.Text;

namespace Pairpath;

/// <summary>
/// What a name on the high-score board may hold: letters, marks, digits, punctuation, symbols and plain spaces of
/// any script, at most <see cref="MaxLength"/> characters as a reader counts them (an accented letter or a flag is
/// one). Control characters, line breaks, invisible format characters (the bidirectional overrides among them,
/// which would turn the rest of a line around), private-use and unassigned code points, broken surrogates and the
/// replacement mark that stands for broken text are left out wherever a name comes from: the keyboard or the save file.
/// </summary>
public static class PlayerName
{
    public const int MaxLength = 16;

    /// <summary>However many marks are stacked on a character, a name stays short in the file.</summary>
    public const int MaxUnits = 64;

    /// <summary>What the empty name field shows; never kept as a name.</summary>
    public static string Placeholder => Strings.Get("name.placeholder");

    /// <summary>The name of an entry whose player never gave one.</summary>
    public static string Default => Strings.Get("name.default");

    /// <summary>The field's prompt, in the language in use or as older versions kept it in the file.</summary>
    public static bool IsPlaceholder(string name) => name == Placeholder || name == new hsComponent().name;

    /// <summary>A name as an entry keeps it: what was typed, else the last name given, else <see cref="Default"/>.</summary>
    public static string OrFallback(string cleaned, string lastName) =>
        cleaned.Length > 0 && !IsPlaceholder(cleaned) ? cleaned : lastName.Length > 0 && !IsPlaceholder(lastName) ? lastName : Default;

    public static bool IsAllowed(Rune r) => r.Value == ' ' || r != Rune.ReplacementChar && Rune.GetUnicodeCategory(r) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator => false,
        _ => true,
    };

    /// <summary>
    /// The name with what was typed added to its end, character by character, as far as the rules allow, in composed
    /// form (NFC): a mark typed after its letter joins it, as one character.
    /// </summary>
    public static string Append(string name, string typed)
    {
        var text = new StringBuilder(name);
        var rest = typed.AsSpan();
        Span<char> units = stackalloc char[2];
        while (!rest.IsEmpty)
        {
            var status = Rune.DecodeFromUtf16(rest, out var r, out var used);
            rest = rest[used..];
            if (status != OperationStatus.Done || !IsAllowed(r)) continue;
            var before = text.Length;
            text.Append(units[..r.EncodeToUtf16(units)]);
            if (text.Length > MaxUnits || new StringInfo(text.ToString()).LengthInTextElements > MaxLength) text.Length = before;
        }
        return Pairpath.Text.Composition.Nfc(text.ToString());
    }

    /// <summary>The name without its last character (a letter with its accents goes as one).</summary>
    public static string Backspace(string name)
    {
        if (name.Length == 0) return name;
        var starts = StringInfo.ParseCombiningCharacters(name);
        return name[..starts[^1]];
    }

    /// <summary>A name as it may be kept: what the rules allow of it, without spaces at its ends; empty when nothing is left.</summary>
    public static string Clean(string? name) => name is null ? "" : Append("", name).Trim(' ');
}
