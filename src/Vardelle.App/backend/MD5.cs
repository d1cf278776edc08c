using System.Text;

namespace vardelle;

public static class MD5
{
    /// <summary>Lower-case hex MD5 of the UTF-8 bytes; an empty input gives an empty text.</summary>
    public static string Calculate(string? input)
    {
        if (string.IsNullOrEmpty(input)) return "";
        var digest = System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(input));
        return Convert.ToHexStringLower(digest);
    }
}
