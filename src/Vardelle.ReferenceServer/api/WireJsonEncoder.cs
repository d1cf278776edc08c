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

    public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
    {
        for (var i = 0; i < textLength; i++)
        {
            var c = text[i];
            if (c < 0x20 || c == '"' || c == '\\') return i;
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < textLength && char.IsLowSurrogate(text[i + 1])) i++;
            else return i;
        }
        return -1;
    }

    public override int FindFirstCharacterToEncodeUtf8(ReadOnlySpan<byte> utf8Text)
    {
        for (var i = 0; i < utf8Text.Length;)
        {
            var b = utf8Text[i];
            if (b < 0x80)
            {
                if (b < 0x20 || b == '"' || b == '\\') return i;
                i++;
                continue;
            }
            if (Rune.DecodeFromUtf8(utf8Text[i..], out _, out var consumed) != System.Buffers.OperationStatus.Done) return i;
            i += consumed;
        }
        return -1;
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
