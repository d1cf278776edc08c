namespace Vardelle.Engine;

/// <summary>Copies a rectangle of what is on screen, in screen pixels with the top row first.</summary>
public interface IScreenCapture
{
    /// <returns>An <see cref="PictureFormat.Rgb24"/> picture of <paramref name="width"/> by <paramref name="height"/>.</returns>
    Picture Capture(int x, int y, int width, int height);
}
