using vardelle;
using Vardelle.Engine;

namespace Vardelle.Platform.Desktop;

/// <summary>
/// The desktop's file chooser when a desktop portal is on the session bus, else the in-app gallery.
/// The portal is looked for beside the start-up; a pick waits for that look at most a moment. A portal
/// that failed is not asked again in this run.
/// </summary>
public sealed class DesktopImagePicker : IImagePicker, IDisposable
{
    private static readonly TimeSpan LookBound = TimeSpan.FromSeconds(2);
    private readonly Task<PortalImagePicker?> portal;
    private readonly IImagePicker gallery;
    private IImagePicker? asked;

    public DesktopImagePicker(string? busAddress, Func<string> title, Func<string> filterName, IImagePicker? gallery = null)
    {
        this.gallery = gallery ?? new PictureGalleryPicker();
        portal = Task.Run(() =>
        {
            var found = PortalImagePicker.TryOpen(busAddress, LookBound, title, filterName, out var reason);
            Log.Info(found != null
                ? "Pictures are picked through the desktop's file chooser (desktop portal)."
                : $"Pictures are picked in the app's own gallery: {reason}.");
            return found;
        });
    }

    public void PickImage(Action<string> answer)
    {
        var chooser = portal.Wait(LookBound) ? portal.Result : null;
        asked = chooser is { Broken: false } ? chooser : gallery;
        asked.PickImage(answer);
    }

    public void CancelPick() => asked?.CancelPick();

    public void Dispose()
    {
        if (portal.Wait(LookBound)) portal.Result?.Dispose();
    }
}
