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

    private sealed class Waiting
    {
        public int Count;
    }

    /// <summary>Whether a pick is waiting for its answer; a picture dropped meanwhile answers it.</summary>
    public static bool IsPicking => WorldState.Of<Waiting>().Count > 0;

    public static void FromLibrary(CallbackImagePicked onPicked, bool allowedEditing) => Open(onPicked);

    /// <summary>No camera on the desktop: the same picker.</summary>
    public static void FromCamera(CallbackImagePicked onPicked, bool allowedEditing) => Open(onPicked);

    private static void Open(CallbackImagePicked onPicked)
    {
        var receiver = new SceneObject(ReceiverName).AddComponent<NativeImagePickerBehaviour>();
        receiver.Callback = onPicked;
        var picker = PlatformServices.ImagePicker;
        receiver.Picker = picker;
        if (picker == null) receiver.Answer("");
        else picker.PickImage(receiver.Answer);
    }

    internal static void CountWaiting(int change) => WorldState.Of<Waiting>().Count += change;
}

/// <summary>
/// Receives the picker's one answer (from any thread) and delivers it on the frame loop. A picture
/// file dropped onto the window before the picker answers is the answer; whatever comes after the
/// first answer is dropped.
/// </summary>
public sealed class NativeImagePickerBehaviour : Component
{
    private readonly ConcurrentQueue<string> answers = new();
    private bool counted;

    public CallbackImagePicked? Callback;

    /// <summary>The picker asked, told to put its chooser away when a drop answers first.</summary>
    internal IImagePicker? Picker;

    internal void Answer(string url) => answers.Enqueue(url);

    protected override void OnCreated()
    {
        counted = true;
        NativeImagePicker.CountWaiting(1);
    }

    protected override void OnUpdate()
    {
        if (Callback == null) return;
        if (answers.TryDequeue(out var url)) CallbackSelectedImage(url);
        else if (PictureFiles.TakeDroppedPicture(World.Input) is { } dropped)
        {
            CallbackSelectedImage(dropped);
            Picker?.CancelPick();
        }
    }

    public void CallbackSelectedImage(string url)
    {
        var callback = Callback;
        Callback = null;
        Uncount();
        SceneObject.Destroy(Owner);
        callback?.Invoke(string.IsNullOrEmpty(url) ? null : url);
    }

    protected override void OnDestroyed() => Uncount();

    private void Uncount()
    {
        if (!counted) return;
        counted = false;
        NativeImagePicker.CountWaiting(-1);
    }
}

/// <summary>
/// Takes a picture file dropped onto the window as picked while its object is shown and no pick is
/// waiting (a waiting pick takes the drop itself).
/// </summary>
public sealed class PictureDropTarget : Component
{
    public CallbackImagePicked? OnDropped;

    protected override void OnUpdate()
    {
        if (NativeImagePicker.IsPicking || OnDropped == null) return;
        if (PictureFiles.TakeDroppedPicture(World.Input) is { } dropped) OnDropped(dropped);
    }
}
