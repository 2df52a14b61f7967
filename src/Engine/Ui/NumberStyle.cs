using System.Globalization;

namespace Pairpath.Engine.Ui;

/// <summary>
/// How whole numbers are written in the language in use: digits in groups of three set apart by a separator (1,280 or
/// 1.280 or 1 280), from the given number of digits on (some languages leave four-digit numbers whole). A label's
/// <see cref="UiText.SetNumber"/> writes by it without making a string.
/// </summary>
public static class NumberStyle
{
    /// <summary>Between groups of three digits; empty for none.</summary>
    public static string GroupSeparator { get; set; } = "";

    /// <summary>A number of fewer digits than this is written whole.</summary>
    public static int GroupFrom { get; set; } = 4;

    /// <summary>The most characters <see cref="TryWrite"/> writes for a long.</summary>
    public static int MaxLength => 20 + 6 * Math.Max(1, GroupSeparator.Length);

    /// <summary>Writes the number into <paramref name="into"/>; false when it does not fit.</summary>
    public static bool TryWrite(long value, Span<char> into, out int written)
    {
        Span<char> digits = stackalloc char[20];
        if (!value.TryFormat(digits, out var n, default, CultureInfo.InvariantCulture)) { written = 0; return false; }
        var sign = value < 0 ? 1 : 0;
        var count = n - sign;
        var sep = GroupSeparator;
        if (sep.Length == 0 || count < Math.Max(4, GroupFrom))
        {
            written = n;
            return digits[..n].TryCopyTo(into);
        }
        var need = n + (count - 1) / 3 * sep.Length;
        if (need > into.Length) { written = 0; return false; }
        var at = 0;
        if (sign == 1) into[at++] = '-';
        for (var i = 0; i < count; i++)
        {
            if (i > 0 && (count - i) % 3 == 0)
            {
                sep.CopyTo(into[at..]);
                at += sep.Length;
            }
            into[at++] = digits[sign + i];
        }
        written = at;
        return true;
    }

    /// <summary>The number as a string, written by the style.</summary>
    public static string Write(long value)
    {
        Span<char> buffer = stackalloc char[64];
        return TryWrite(value, buffer, out var n) ? new string(buffer[..n]) : value.ToString(CultureInfo.InvariantCulture);
    }
}
