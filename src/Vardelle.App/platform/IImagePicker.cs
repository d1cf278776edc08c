namespace vardelle;

/// <summary>
/// The platform's way of letting the user choose a picture. <paramref name="answer"/> is called exactly
/// once per call, on any thread, with a location the app can download (a file address) or empty.
/// </summary>
public interface IImagePicker
{
    void PickImage(Action<string> answer);
}
