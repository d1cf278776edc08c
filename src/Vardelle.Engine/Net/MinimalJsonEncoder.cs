using System.Text;
using System.Text.Encodings.Web;

namespace Vardelle.Engine;

/// <summary>
/// Escapes in JSON text only what JSON itself requires: the quote, the backslash and the control
/// characters below U+0020. Every other letter, emoji included, is written as it is, so UTF-8 JSON
/// stays the size of its text. A lone surrogate cannot be written as UTF-8; it becomes an escaped
/// U+FFFD. Only for JSON sent to peers, never for HTML or script.
/// </summary>
public sealed class MinimalJsonEncoder : JavaScriptEncoder
{
    public static MinimalJsonEncoder Instance { get; } = new();

    private MinimalJsonEncoder() { }

    // "\uXXXX" for one UTF-16 unit; nothing above U+FFFF is ever escaped.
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
            numberOfCharactersWritten = 0;
            if (bufferLength < 2) return false;
            buffer[0] = '\\';
            buffer[1] = shortForm;
            numberOfCharactersWritten = 2;
            return true;
        }

        // Here only for control characters and for U+FFFD standing in for ill-formed text.
        Span<char> units = stackalloc char[2];
        var count = new Rune(unicodeScalar).EncodeToUtf16(units);
        numberOfCharactersWritten = 0;
        if (bufferLength < 6 * count) return false;
        for (var u = 0; u < count; u++)
        {
            var unit = units[u];
            var at = buffer + 6 * u;
            at[0] = '\\';
            at[1] = 'u';
            for (var d = 0; d < 4; d++) at[2 + d] = "0123456789ABCDEF"[(unit >> (12 - 4 * d)) & 0xF];
        }
        numberOfCharactersWritten = 6 * count;
        return true;
    }
}
