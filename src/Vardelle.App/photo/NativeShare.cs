using Vardelle.Engine;

namespace vardelle;

/// <summary>Hands a text, a link and a picture to the system's way of sharing; every argument may be absent.</summary>
public static class NativeShare
{
    public const string ScreenshotFilename = "screenshot.png";

    public static void Share(string? text, Picture? image, string? url)
    {
    }
}
