using System.Net;
using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// Hands a text, a link and a picture to the system's way of sharing; every argument may be absent.
/// The desktop has no share sheet: they go to the clipboard, the texts as plain text and HTML, the
/// picture as a PNG, as far as the system's clipboard can hold them.
/// </summary>
public static class NativeShare
{
    public const string ScreenshotFilename = "screenshot.png";

    public static void Share(string? text, Picture? image, string? url)
    {
        var png = image == null ? null : WriteScreenshot(image);
        var (plain, html) = Texts(text, url);
        if (PlatformServices.Clipboard is { } clipboard)
        {
            clipboard.Put(plain, html, png);
            return;
        }
        if (plain != null) World.Current?.Input.SetClipboard(plain);
        if (png != null) Log.Warning("This clipboard takes text only: the shared picture was not put on it.");
    }

    /// <summary>
    /// The plain and the HTML text of a share. Both are absent when neither text nor link is. The
    /// HTML escapes what it quotes, so a text or a link cannot change the markup around it.
    /// </summary>
    public static (string? Plain, string? Html) Texts(string? text, string? url)
    {
        bool hasText = !string.IsNullOrEmpty(text), hasUrl = !string.IsNullOrEmpty(url);
        if (!hasUrl) return hasText ? (text, Escape(text!)) : (null, null);
        var anchor = string.Format("<a href=\"{0}\">{0}</a>", Escape(url!));
        return hasText ? (text + " " + url, Escape(text!) + " " + anchor) : (url, anchor);
    }

    private static string Escape(string s) => WebUtility.HtmlEncode(s);

    /// <summary>The picture as a PNG, also kept in the data folder as the last shared picture; null when it cannot be made.</summary>
    private static byte[]? WriteScreenshot(Picture image)
    {
        byte[] png;
        try { png = image.EncodePng(); }
        catch (InvalidOperationException e)
        {
            Log.Error($"The shared picture cannot be encoded: {e.Message}");
            return null;
        }
        var folder = World.Current?.App.DataPath;
        if (string.IsNullOrEmpty(folder)) return png;
        var path = folder + "/" + ScreenshotFilename;
        try { PngFile.WriteBytes(png, path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The shared picture could not be written to {path}: {e.Message}");
            return null;
        }
        return png;
    }
}
