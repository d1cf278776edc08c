using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// Picks a picture through the in-app gallery, which starts in the user's pictures folder. Called on the
/// frame loop. The gallery stands where a system picker's window would: above the loading overlay that
/// a screen shows while it waits for the pick.
/// </summary>
public sealed class PictureGalleryPicker : IImagePicker
{
    private PictureGallery? open;

    public void CancelPick()
    {
        if (open is { IsDestroyed: false } gallery) gallery.Dismiss();
        open = null;
    }

    public void PickImage(Action<string> answer)
    {
        var gallery = DependencyManager.Instance.Get<PopupManager>()?.ShowPopup<PictureGallery>(PopupType.PictureGallery);
        if (gallery == null)
        {
            Log.Error("The picture gallery cannot be shown: there is no popup layer.");
            answer("");
            return;
        }
        if (DependencyManager.Instance.Get<SceneManager>()?.Loading?.Owner is { Parent: { } layer })
        {
            gallery.Owner.SetParent(layer);
            gallery.Owner.SetAsLastSibling();
        }
        open = gallery;
        gallery.Open(PlatformServices.PicturesFolder, answer);
    }
}
