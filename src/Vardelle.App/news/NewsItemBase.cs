using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>
/// What the two kinds of news row share: the headline, the friendly date, and the article's first
/// picture, asked for while the row is visible and sized to cover its holder.
/// </summary>
public abstract class NewsItemBase : Component, IScrollItem
{
    /// <summary>The picture holder: it clips the picture to its rectangle.</summary>
    public LayoutRect? image;
    /// <summary>The picture inside the holder.</summary>
    public Image? picture;
    public TextElement? topic;
    public TextElement? date;

    [Inject] protected ImageManager imageManager = null!;

    protected NewsModel? item;
    protected Vector2 imageRect;
    private OnImageCompleteDelegate? onImageComplete;
    private bool listening;

    public NewsModel? Article => item;

    /// <summary>The holder's size as first remembered, in design units.</summary>
    public Vector2 ImageRect => imageRect;

    protected override void OnCreated() => this.Inject();

    public void Setup(NewsModel item)
    {
        this.item = item;
        if (topic != null) topic.Content = item.Title ?? "";
        if (date != null) date.Content = item.HasLiveDate ? LanguageUtil.FriendlyDateString(item.LiveDate) : "";
    }

    public void OnShowItem()
    {
        if (!listening)
        {
            onImageComplete ??= OnImageComplete;
            imageManager.OnImageComplete += onImageComplete;
            listening = true;
        }
        Clear();
        if (item?.FirstImage is { } url)
        {
            var (width, height) = HolderPixels();
            imageManager.Request(url, width, height);
        }
        else ShowPicture(null);
    }

    /// <summary>
    /// The holder in the pixels it is shown with, which the picture must cover; (0, 0), the picture's full
    /// size, while the holder has no size yet.
    /// </summary>
    private (int Width, int Height) HolderPixels()
    {
        if (image == null) return (0, 0);
        // A row just made is laid out only after it is shown; a recycled one keeps its layout.
        if (ImageRectUnknown) LayoutNow.Rebuild(Rect);
        var bounds = image.WorldBounds;
        // The window may show the screen larger than its own pixels; a screenshot never smaller.
        var k = Math.Max(1, World.PresentScale);
        return ((int)MathF.Ceiling(bounds.Width * k), (int)MathF.Ceiling(bounds.Height * k));
    }

    public void OnHideItem() => StopListening();

    protected override void OnDestroyed() => StopListening();

    private void StopListening()
    {
        if (listening && onImageComplete != null) imageManager.OnImageComplete -= onImageComplete;
        listening = false;
    }

    private void OnImageComplete(string url, Picture? texture)
    {
        if (!Exists || item == null) return;
        if (item.Images is { Count: > 0 } images && images[0] == url) ShowPicture(texture);
    }

    /// <summary>The row's placeholder, shown when its article has no picture or the download failed.</summary>
    protected abstract Picture Placeholder { get; }

    /// <summary>Whether the holder's rectangle is still to be remembered.</summary>
    protected abstract bool ImageRectUnknown { get; }

    /// <summary>Whether a picture is shown whole rather than covering the holder.</summary>
    protected virtual bool ShowsWhole(Picture texture) => false;

    private void Clear()
    {
        if (picture == null) return;
        picture.Picture = null;
        picture.Owner.SetActive(false);
    }

    private void ShowPicture(Picture? texture)
    {
        if (picture == null || image == null) return;
        texture ??= Placeholder;
        if (ImageRectUnknown)
        {
            // A row just taken into the list is laid out only after it is shown; its holder has no size of its own yet.
            LayoutNow.Rebuild(Rect);
            imageRect = image.Size;
        }
        picture.Picture = texture;
        picture.Owner.SetActive(true);
        picture.Rect.SizeDelta = CoverSize(texture.Width, texture.Height, imageRect, ShowsWhole(texture));
    }

    /// <summary>
    /// The picture's size: scaled so that it covers the holder, the overflow cut off; or, shown whole,
    /// scaled so that it fits inside.
    /// </summary>
    public static Vector2 CoverSize(int width, int height, Vector2 holder, bool whole)
    {
        float x = holder.X / width, y = holder.Y / height;
        float scale = whole ? Math.Min(x, y) : Math.Max(x, y);
        return new Vector2(width * scale, height * scale);
    }
}
