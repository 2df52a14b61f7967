using System.Text;

namespace Pairpath.Puzzles;

/// <summary>
/// A player's board as a short text to paste: <c>PP1-</c>, then 37 letters and digits (Crockford's base 32, in
/// groups of six) holding the version, the slide, the time and which of the 144 cells hold a tile, closed by a
/// CRC-16 so that a mistyped or cut code is caught rather than played. A pasted code is anyone's text: anything
/// that is not exactly such a code is refused with the reason.
/// </summary>
public static class ShareCode
{
    public const string Prefix = "PP";
    public const int Version = 1;

    /// <summary>Longer pasted text is refused unread.</summary>
    public const int MaxLength = 80;

    private const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
    private const int MaskBytes = SeededDeal.Cells / 8;
    private const int PayloadBytes = 3 + MaskBytes; // version, slide, time in 5 s steps, the mask
    private const int CodeBytes = PayloadBytes + 2;
    private const int TimeStep = 5;

    public static string Encode(LevelObject board)
    {
        var bytes = new byte[CodeBytes];
        bytes[0] = Version;
        bytes[1] = (byte)board.slide;
        bytes[2] = (byte)(Math.Clamp(board.timeLimit, BoardFile.MinSeconds, BoardFile.MaxSeconds) / TimeStep);
        for (var n = 0; n < SeededDeal.Cells; n++)
            if (board.mt[n] != Matrix.Empty) bytes[3 + n / 8] |= (byte)(1 << (n % 8));
        var crc = Crc16(bytes.AsSpan(0, PayloadBytes));
        bytes[PayloadBytes] = (byte)(crc >> 8);
        bytes[PayloadBytes + 1] = (byte)crc;

        var digits = ToBase32(bytes);
        var text = new StringBuilder(Prefix).Append(Version);
        for (var n = 0; n < digits.Length; n += 6) text.Append('-').Append(digits, n, Math.Min(6, digits.Length - n));
        return text.ToString();
    }

    /// <summary>The board a code holds (named <paramref name="name"/>), or null with <paramref name="problem"/> saying why not.</summary>
    public static LevelObject? TryDecode(string? code, string name, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(code)) { problem = "the code is empty"; return null; }
        if (code.Length > MaxLength) { problem = $"the code is too long ({code.Length} characters; a code has about 45)"; return null; }
        var plain = new StringBuilder();
        foreach (var c in code)
        {
            if (c is '-' or ' ' or '\t' or '\r' or '\n') continue;
            plain.Append(char.ToUpperInvariant(c));
        }
        var s = plain.ToString();
        if (!s.StartsWith(Prefix, StringComparison.Ordinal)) { problem = $"a board code starts with {Prefix}{Version}-"; return null; }
        s = s[Prefix.Length..];
        if (s.Length == 0 || !char.IsAsciiDigit(s[0])) { problem = $"a board code starts with {Prefix}{Version}-"; return null; }
        if (s[0] - '0' != Version) { problem = $"the code is of version {s[0]}; this game reads version {Version}"; return null; }
        s = s[1..];
        var expected = (CodeBytes * 8 + 4) / 5;
        if (s.Length != expected) { problem = $"the code has {s.Length} letters after {Prefix}{Version}, not {expected}: part of it is missing or extra"; return null; }
        // Crockford's reading: O is 0, I and L are 1.
        s = s.Replace('O', '0').Replace('I', '1').Replace('L', '1');
        var bytes = FromBase32(s, CodeBytes);
        if (bytes is null) { problem = "the code holds a character that is not in a board code"; return null; }
        var crc = Crc16(bytes.AsSpan(0, PayloadBytes));
        if (bytes[PayloadBytes] != (byte)(crc >> 8) || bytes[PayloadBytes + 1] != (byte)crc)
        { problem = "the code is mistyped: its check does not match"; return null; }
        if (bytes[0] != Version) { problem = "the code is damaged"; return null; }
        var slide = (BoardSlide)bytes[1];
        if (!BoardSlides.IsDefined(slide)) { problem = "the code names a slide this game does not know"; return null; }
        var seconds = bytes[2] * TimeStep;
        if (seconds is < BoardFile.MinSeconds or > BoardFile.MaxSeconds) { problem = "the code's time is out of range"; return null; }
        var board = new LevelObject { levelName = name, slide = slide, timeLimit = seconds };
        for (var n = 0; n < SeededDeal.Cells; n++)
            board.mt[n] = (bytes[3 + n / 8] & (1 << (n % 8))) != 0 ? LevelObject.Tile : Matrix.Empty;
        var tiles = board.TileCount;
        if (tiles < 2 || tiles % 2 != 0) { problem = $"the code's board has {tiles} tiles; a board needs an even number"; return null; }
        return board;
    }

    /// <summary>CRC-16/CCITT-FALSE: polynomial 0x1021, start 0xFFFF, no reflection; "123456789" gives 0x29B1.</summary>
    public static ushort Crc16(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFF;
        foreach (var b in data)
        {
            crc ^= b << 8;
            for (var bit = 0; bit < 8; bit++)
                crc = (crc & 0x8000) != 0 ? (crc << 1) ^ 0x1021 : crc << 1;
        }
        return (ushort)crc;
    }

    private static string ToBase32(byte[] bytes)
    {
        var text = new StringBuilder();
        int buffer = 0, bits = 0;
        foreach (var b in bytes)
        {
            buffer = (buffer << 8) | b;
            bits += 8;
            while (bits >= 5)
            {
                text.Append(Alphabet[(buffer >> (bits - 5)) & 31]);
                bits -= 5;
            }
        }
        if (bits > 0) text.Append(Alphabet[(buffer << (5 - bits)) & 31]);
        return text.ToString();
    }

    private static byte[]? FromBase32(string text, int length)
    {
        var bytes = new byte[length];
        int buffer = 0, bits = 0, at = 0;
        foreach (var c in text)
        {
            var v = Alphabet.IndexOf(c);
            if (v < 0) return null;
            buffer = (buffer << 5) | v;
            bits += 5;
            if (bits >= 8)
            {
                if (at < length) bytes[at++] = (byte)(buffer >> (bits - 8));
                bits -= 8;
            }
            buffer &= (1 << bits) - 1;
        }
        // The padding bits past the last byte must be zero, so one code has one spelling.
        return at == length && buffer == 0 ? bytes : null;
    }
}
