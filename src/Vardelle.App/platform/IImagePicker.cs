namespace vardelle;

/// <summary>
/// The platform's way of letting the user choose a picture. <paramref name="answer"/> is called exactly
/// once per call, on any thread, with a location the app can download (a file address) or empty.
/// </summary>
public interface IImagePicker
{
    void PickImage(Action<string> answer);

    /// <summary>
    /// The pick was answered another way (a picture dropped onto the window): put away a chooser that is
    /// still open. Its own answer, if it still comes, is ignored.
    /// </summary>
    void CancelPick() { }
}
