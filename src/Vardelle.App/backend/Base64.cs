/*
 * Turns text or bytes into Base64 and back, with the text overloads going through UTF-8 and the
 * byte overloads; both directions need the same urlsafe choice.
 */
using System.Text;

namespace vardelle;

/// <summary>Standard Base64 with padding; the URL-safe form swaps "/" for "_" and "+" for "-" and keeps the padding.</summary>
public static class Base64
{
    public static string Encode(string text, bool urlsafe = false) => Encode(Encoding.UTF8.GetBytes(text), urlsafe);

    public static string Encode(byte[] bytes, bool urlsafe = false)
    {
        var encoded = Convert.ToBase64String(bytes);
        return urlsafe ? encoded.Replace('/', '_').Replace('+', '-') : encoded;
    }

    public static byte[] Decode(string text, bool urlsafe = false)
    {
        // Undoes Encode's swaps first, because the framework's decoder accepts only the standard
        // alphabet and throws FormatException on other characters.
        if (urlsafe) text = text.Replace('_', '/').Replace('-', '+');
        return Convert.FromBase64String(text);
    }

    public static string DecodeAsString(string text, bool urlsafe = false) => Encoding.UTF8.GetString(Decode(text, urlsafe));
}
