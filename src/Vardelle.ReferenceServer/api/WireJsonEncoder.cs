using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;

namespace Vardelle.ReferenceServer.Api;

/// <summary>
/// Escapes in answers only what JSON requires (the quote, the backslash, control characters), so every
/// other letter and emoji goes as UTF-8 and clients really read UTF-8. A lone surrogate, which UTF-8
/// cannot carry, goes as an escaped U+FFFD. For JSON only, never for HTML.
/// </summary>
internal sealed class WireJsonEncoder : JavaScriptEncoder
{
    public static WireJsonEncoder Instance { get; } = new();

    private WireJsonEncoder() { }

    public override int MaxOutputCharactersPerInputCharacter => 6;

    public override bool WillEncode(int unicodeScalar) => unicodeScalar < 0x20 || unicodeScalar == '"' || unicodeScalar == '\\';

    // Searched with vector instructions: most texts hold none of these, and answers can be large.
    private static readonly SearchValues<char> EscapedChars = SearchValues.Create(Escaped().Select(b => (char)b).ToArray());
    private static readonly SearchValues<byte> EscapedOrNonAsciiBytes = SearchValues.Create([.. Escaped(), .. Enumerable.Range(0x80, 0x80).Select(b => (byte)b)]);

    private static byte[] Escaped() => [.. Enumerable.Range(0, 0x20).Select(b => (byte)b), (byte)'"', (byte)'\\'];

    public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
    {
        var s = new ReadOnlySpan<char>(text, textLength);
        // The first character to escape, if any, ends the search; before it only a lone surrogate can come first.
        var escape = s.IndexOfAny(EscapedChars);
        var at = 0;
        while (true)
        {
            var found = s[at..].IndexOfAnyInRange('\uD800', '\uDFFF');
            var surrogate = found < 0 ? -1 : at + found;
            if (surrogate < 0 || (escape >= 0 && escape < surrogate)) return escape;
            if (!char.IsHighSurrogate(s[surrogate]) || surrogate + 1 >= s.Length || !char.IsLowSurrogate(s[surrogate + 1])) return surrogate;
            at = surrogate + 2;
        }
    }

    public override int FindFirstCharacterToEncodeUtf8(ReadOnlySpan<byte> utf8Text)
    {
        for (var at = 0; ;)
        {
            var found = utf8Text[at..].IndexOfAny(EscapedOrNonAsciiBytes);
            if (found < 0) return -1;
            var i = at + found;
            if (utf8Text[i] < 0x80) return i;
            // Letters beyond ASCII stay as they are unless their bytes are not UTF-8.
            if (Rune.DecodeFromUtf8(utf8Text[i..], out _, out var consumed) != OperationStatus.Done) return i;
            at = i + consumed;
        }
    }

    public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        numberOfCharactersWritten = 0;
        var shortForm = unicodeScalar switch
        {
            '"' => '"',
            '\\' => '\\',
            '\b' => 'b',
            '\f' => 'f',
            '\n' => 'n',
            '\r' => 'r',
            '\t' => 't',
            _ => '\0',
        };
        if (shortForm != '\0')
        {
            if (bufferLength < 2) return false;
            buffer[0] = '\\';
            buffer[1] = shortForm;
            numberOfCharactersWritten = 2;
            return true;
        }
        // Only control characters and U+FFFD (in place of a lone surrogate) come here: all in one UTF-16 unit.
        if (bufferLength < 6) return false;
        buffer[0] = '\\';
        buffer[1] = 'u';
        for (var d = 0; d < 4; d++) buffer[2 + d] = "0123456789ABCDEF"[(unicodeScalar >> (12 - 4 * d)) & 0xF];
        numberOfCharactersWritten = 6;
        return true;
    }
}
