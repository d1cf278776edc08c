using System.Collections.Concurrent;
using Vardelle.Engine;

namespace vardelle;

/// <summary>Answer of a picture pick: the chosen picture's location, or null when nothing was chosen.</summary>
public delegate void CallbackImagePicked(string? filePath);

/// <summary>Opens the platform's picture picker and hands the chosen location back on the frame loop.</summary>
public static class NativeImagePicker
{
    /// <summary>Name of the receiver object through which the picker answers.</summary>
    public const string ReceiverName = "NIP_599349_GO";

    public static void FromLibrary(CallbackImagePicked onPicked, bool allowedEditing) => Open(onPicked);

    /// <summary>No camera on the desktop: the same picker.</summary>
    public static void FromCamera(CallbackImagePicked onPicked, bool allowedEditing) => Open(onPicked);

    private static void Open(CallbackImagePicked onPicked)
    {
        var receiver = new SceneObject(ReceiverName).AddComponent<NativeImagePickerBehaviour>();
        receiver.Callback = onPicked;
        var picker = PlatformServices.ImagePicker;
        if (picker == null) receiver.Answer("");
        else picker.PickImage(receiver.Answer);
    }
}

/// <summary>Receives the picker's one answer (from any thread) and delivers it on the frame loop.</summary>
public sealed class NativeImagePickerBehaviour : Component
{
    private readonly ConcurrentQueue<string> answers = new();

    public CallbackImagePicked? Callback;

    internal void Answer(string url) => answers.Enqueue(url);

    protected override void OnUpdate()
    {
        if (answers.TryDequeue(out var url)) CallbackSelectedImage(url);
    }

    public void CallbackSelectedImage(string url)
    {
        Callback?.Invoke(string.IsNullOrEmpty(url) ? null : url);
        Callback = null;
        SceneObject.Destroy(Owner);
    }
}
