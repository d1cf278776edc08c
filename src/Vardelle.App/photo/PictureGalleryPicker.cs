using Vardelle.Engine;

namespace vardelle;

/// <summary>Picks a picture through the in-app gallery, which starts in the user's pictures folder. Called on the frame loop.</summary>
public sealed class PictureGalleryPicker : IImagePicker
{
    public void PickImage(Action<string> answer)
    {
        var gallery = DependencyManager.Instance.Get<PopupManager>()?.ShowPopup<PictureGallery>(PopupType.PictureGallery);
        if (gallery == null)
        {
            Log.Error("The picture gallery cannot be shown: there is no popup layer.");
            answer("");
            return;
        }
        gallery.Open(PlatformServices.PicturesFolder, answer);
    }
}
