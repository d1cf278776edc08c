using System.Collections;
using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>
/// The photo editor: choose a photo, place and zoom it in the frame, decorate it with stickers from the
/// palette, and save the frame as a picture. It is built (reset, in choosing mode), shown (the palette is
/// filled at the first show), may be covered and uncovered, and closes.
/// </summary>
public class CameraShare : View
{
    // ---- design-time references ----
    public Image? photoImage;
    public SceneObject? stickerContainer;
    public ScrollView? stickerScroll;
    public SceneObject? addImageButton, addCameraButton, addDividerButton, removeImageButton;
    public SceneObject? watermark;
    public TextElement? headerText;
    public List<SceneObject> overlays = new();
    public Button? finishPlacementButton;
    /// <summary>Laid out to the room the screen has: the header, the frame, the controls and the palette.</summary>
    public LayoutRect? header, frame, controls, palette;

    // ---- settings ----
    public float imageMaxZoomScale = 2;
    public float stickerMaxScale = 8;
    public float stickerMinScale = 0.25f;
    /// <summary>The desktop has no camera: its button stays hidden.</summary>
    public bool hasCamera;

    [Inject] private LocalizationManager localizationManager = null!;
    [Inject] private ViewManager viewManager = null!;
    [Inject] private PopupManager popupManager = null!;
    [Inject] private TopMenu topMenu = null!;

    // ---- state ----
    public Picture? photo;
    public readonly Dictionary<Picture, int> stickerIndices = new();
    private bool paletteFilled;
    /// <summary>The sticker under the finger, which lives on the canvas until it is dropped.</summary>
    private DraggableImage? held;

    /// <summary>The last picture handed to the saver, the frame as it was on screen.</summary>
    public Picture? SavedPicture { get; private set; }

    public NativeImageSaver.Result? LastSaveResult { get; private set; }

    public override ViewType ViewType => ViewType.CameraShare;

    public PhotoPlacer? Placer => photoImage?.GetComponent<PhotoPlacer>();

    protected override void OnBuilt()
    {
        ResetEditor();
        // A picture file dropped onto the window while the editor waits for a photo is taken as picked.
        Owner.AddComponent(new PictureDropTarget
        {
            OnDropped = location =>
            {
                if (photo == null) StartRoutine(CoLoadPhoto(location));
            },
        });
    }

    protected override void OnShown()
    {
        LayOut();
        topMenu.SetTopic(localizationManager.Get(LocalizationEnum.APP_TITLE_PHOTOEDITOR));
        if (headerText != null && photo == null) headerText.Content = localizationManager.Get(LocalizationEnum.APP_PHOTOEDITOR_CHOOSEPHOTO);
        FAHelper.SetScreen(FAConstants.Screens.CameraShare);
        // Filled once: a screen shown again after being covered keeps its one set of stickers.
        if (paletteFilled) return;
        paletteFilled = true;
        stickerIndices.Clear();
        foreach (var (_, picture) in ResourceStore.LoadPictureFolder("Stickers")) CreatePaletteSticker(picture);
        SetPaletteInteractable(false);
        LayOutPalette();
    }

    // A sticker still held has left the screen's tree for the canvas; it goes with the screen.
    protected override void OnClosing()
    {
        if (held is { Exists: true }) held.Owner.Destroy();
        held = null;
    }

    public void OnButtonClick(CameraShareButtonType buttonType)
    {
        switch (buttonType)
        {
            case CameraShareButtonType.SelectImage:
            case CameraShareButtonType.SelectCamera:
                StartRoutine(CoSelectPhoto(buttonType));
                break;
            case CameraShareButtonType.ShareImage:
                if (photo != null) StartRoutine(CoSavePicture());
                break;
            case CameraShareButtonType.ClearImage:
                ResetEditor();
                break;
        }
    }

    // ---- the palette ----

    private void CreatePaletteSticker(Picture picture)
    {
        var o = new SceneObject("Sticker", stickerContainer);
        o.Rect.AnchorMin = o.Rect.AnchorMax = new Vector2(0, 1);
        o.Rect.Pivot = new Vector2(0.5f, 0.5f);
        o.Rect.SizeDelta = new Vector2(Theme.StickerSize, Theme.StickerSize);
        o.Rect.LocalScale = Vector3.One;
        o.AddComponent(new Image { Picture = picture, PreserveAspect = true });
        if (stickerIndices.TryGetValue(picture, out var index)) o.SiblingIndex = index;
        else stickerIndices[picture] = o.SiblingIndex;

        var sticker = o.AddComponent(new DraggableImage { maxScaleFactor = stickerMaxScale, minScaleFactor = stickerMinScale });
        sticker.OnPickedUpEvent += FirstPickUp;
        sticker.OnDroppedEvent += Dropped;

        void FirstPickUp(DraggableImage picked)
        {
            CreatePaletteSticker(picture);
            LayOutPalette();
            SetPaletteScrolling(false);
            picked.scale = picked.scale * 2;
            picked.ResetOnPickedUp();
            picked.OnPickedUpEvent += PickedUpAgain;
            held = picked;
        }
    }

    private void PickedUpAgain(DraggableImage sticker)
    {
        SetPaletteScrolling(false);
        held = sticker;
    }

    private void Dropped(DraggableImage sticker)
    {
        held = null;
        if (photoImage == null) return;
        sticker.Owner.SetParent(photoImage.Owner, keepWorldPosition: true);
        sticker.Owner.SetAsLastSibling();
        SetPaletteScrolling(true);
    }

    /// <summary>Every sticker still in the palette, in its order.</summary>
    public IEnumerable<DraggableImage> PaletteStickers =>
        stickerContainer?.Children.Select(c => c.GetComponent<DraggableImage>()).OfType<DraggableImage>() ?? [];

    /// <summary>The stickers on the photo, the topmost last.</summary>
    public IEnumerable<DraggableImage> PlacedStickers =>
        photoImage?.Owner.Children.Select(c => c.GetComponent<DraggableImage>()).OfType<DraggableImage>() ?? [];

    private void SetPaletteInteractable(bool on)
    {
        foreach (var s in PaletteStickers)
        {
            s.interactable = on;
            // Faded until there is a photo to put them on, so the palette does not look broken.
            if (s.GetComponent<Image>() is { } image) image.TintColor = on ? Color.White : Theme.StickerIdleTint;
        }
    }

    private void SetPaletteScrolling(bool on)
    {
        if (stickerScroll != null) stickerScroll.Vertical = on;
    }

    // ---- modes ----

    private void ResetEditor()
    {
        if (photoImage != null)
        {
            photoImage.Picture = null;
            photoImage.Color = Color.Clear;
            foreach (var placed in PlacedStickers.ToList()) placed.Owner.Destroy();
            Placer?.ExitPlacementMode();
        }
        if (headerText != null) headerText.Content = localizationManager.Get(LocalizationEnum.APP_PHOTOEDITOR_CHOOSEPHOTO);
        SetPaletteInteractable(false);
        watermark?.SetActive(false);
        topMenu.HideRightButton();
        addImageButton?.SetActive(true);
        addCameraButton?.SetActive(hasCamera);
        addDividerButton?.SetActive(hasCamera);
        removeImageButton?.SetActive(false);
        foreach (var o in overlays) o.SetActive(false);
        finishPlacementButton?.Owner.SetActive(false);
        SetPaletteScrolling(true);
    }

    private void EnterPlacing(Action then)
    {
        addImageButton?.SetActive(false);
        addCameraButton?.SetActive(false);
        addDividerButton?.SetActive(false);
        SetPaletteScrolling(false);
        var placer = Placer!;
        placer.maxScale = imageMaxZoomScale;
        placer.EnterPlacementMode();
        foreach (var o in overlays) o.SetActive(true);
        if (finishPlacementButton == null) return;
        finishPlacementButton.Owner.SetActive(true);
        finishPlacementButton.OnClick.RemoveAllListeners();
        finishPlacementButton.OnClick.AddListener(() =>
        {
            placer.ExitPlacementMode();
            foreach (var o in overlays) o.SetActive(false);
            finishPlacementButton.Owner.SetActive(false);
            SetPaletteScrolling(true);
            then();
        });
    }

    private void EnterEditing()
    {
        removeImageButton?.SetActive(true);
        topMenu.SetRightButton(TopMenuType.Send, () => OnButtonClick(CameraShareButtonType.ShareImage));
        if (headerText != null) headerText.Content = localizationManager.Get(LocalizationEnum.APP_PHOTOEDITOR_ADDSTICKERS);
        SetPaletteInteractable(true);
        watermark?.SetActive(true);
    }

    // ---- picking and loading ----

    private IEnumerator CoSelectPhoto(CameraShareButtonType from)
    {
        viewManager.ShowLoading();
        yield return null;
        yield return RequestAndroidPermission("android.permission.READ_EXTERNAL_STORAGE");
        string? picked = null;
        bool answered = false;
        CallbackImagePicked onPicked = location => { picked = location; answered = true; };
        if (from == CameraShareButtonType.SelectCamera) NativeImagePicker.FromCamera(onPicked, false);
        else NativeImagePicker.FromLibrary(onPicked, false);
        yield return Wait.Until(() => answered);
        viewManager.HideLoading();
        if (picked != null) yield return CoLoadPhoto(picked);
    }

    /// <summary>Downloads the photo at the location (a file or web address), fits it and starts placing it.</summary>
    public IEnumerator CoLoadPhoto(string? location)
    {
        if (string.IsNullOrEmpty(location) || photoImage == null || frame == null) yield break;
        viewManager.ShowLoading();
        try
        {
            // Decoded beside the frame loop and only as large as the frame can show at the largest zoom.
            var screen = frame.WorldBounds;
            var download = new PictureDownload(location,
                (int)Math.Ceiling(screen.Width * imageMaxZoomScale), (int)Math.Ceiling(screen.Height * imageMaxZoomScale))
            {
                Cover = true,
                MaxPixels = PhotoMaxPixels,
            };
            yield return download;
            if (download.Picture is not { } picture)
            {
                Log.Warning($"The photo at {location} could not be loaded: {download.Error}");
                yield break;
            }
            photo = picture;
            photoImage.Picture = picture;
            photoImage.Color = Color.White;
            var fitted = FitSize(frame.Size, new Vector2(picture.Width, picture.Height));
            photoImage.Rect.SizeDelta = fitted;
            Placer!.SetContainer(frame);
            EnterPlacing(EnterEditing);
        }
        finally { viewManager.HideLoading(); }
    }

    /// <summary>A phone camera's largest photos, and then some: 64 megapixels.</summary>
    public const long PhotoMaxPixels = 64L * 1024 * 1024;

    /// <summary>The photo's size inside a frame: as large as fits, keeping its proportions.</summary>
    public static Vector2 FitSize(Vector2 frameSize, Vector2 imageSize)
    {
        float s = Math.Min(frameSize.X / imageSize.X, frameSize.Y / imageSize.Y);
        return imageSize * s;
    }

    // ---- saving ----

    private IEnumerator CoSavePicture()
    {
        yield return Wait.EndOfFrame;
        if (frame == null) yield break;
        var (x, y, width, height) = ScreenRect(frame);
        var capture = World.App.ScreenCapture;
        Picture? image = null;
        if (capture != null && width > 0 && height > 0) image = capture.Capture(x, y, width, height);
        else Log.Warning("The frame cannot be captured: the host offers no screen capture.");
        yield return RequestAndroidPermission("android.permission.WRITE_EXTERNAL_STORAGE");
        SavedPicture = image;
        var saver = new NativeImageSaver();
        yield return saver.ToLibrary(image);
        LastSaveResult = saver.SaveResult;
        if (saver.SaveResult == NativeImageSaver.Result.Success)
            popupManager.PopupConfirm(localizationManager.Get(LocalizationEnum.APP_POPUP_HEADER_SUCCESS), localizationManager.Get(LocalizationEnum.APP_PHOTOEDITOR_SAVED));
        else
            popupManager.PopupConfirm(localizationManager.Get(LocalizationEnum.APP_ALERT_TITLE_ERROR), localizationManager.Get(LocalizationEnum.APP_NETWORK_UNKNOWN_ERROR));
    }

    /// <summary>The frame's rectangle in screen pixels (origin at the bottom left), its corners rounded halves to even.</summary>
    public static (int X, int Y, int Width, int Height) ScreenRect(LayoutRect frame)
    {
        var r = frame.Rect;
        var m = frame.LocalToWorld;
        var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        int x0 = (int)Math.Round(a.X, MidpointRounding.ToEven), y0 = (int)Math.Round(a.Y, MidpointRounding.ToEven);
        int x1 = (int)Math.Round(b.X, MidpointRounding.ToEven), y1 = (int)Math.Round(b.Y, MidpointRounding.ToEven);
        return (x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The desktop grants file access to the user's own folders without asking: nothing to wait for.</summary>
    private static IEnumerator RequestAndroidPermission(string permission)
    {
        yield break;
    }

    // ---- layout ----

    /// <summary>Gives the frame the largest square the screen has room for, the palette the rest below.</summary>
    public void LayOut()
    {
        if (frame == null || header == null || controls == null || palette == null) return;
        var room = Rect.Size;
        float side = MathF.Floor(Math.Min(Math.Min(room.X - 2 * Theme.ScreenMargin, Theme.PhotoFrameMaxSide),
            room.Y - Theme.PhotoHeaderHeight - Theme.ButtonHeight - Theme.PhotoPaletteMinHeight - 4 * Theme.Space2));
        side = Math.Max(side, Theme.TouchTarget);
        if (frame.SizeDelta.X == side) return;
        float top = Theme.PhotoHeaderHeight;
        frame.SizeDelta = new Vector2(side, side);
        frame.AnchoredPosition = new Vector2(0, -top - side / 2);
        controls.AnchoredPosition = new Vector2(0, -top - side - Theme.Space2);
        controls.SizeDelta = new Vector2(side, Theme.ButtonHeight);
        palette.OffsetMax = new Vector2(0, -(top + side + Theme.ButtonHeight + 2 * Theme.Space2));
        LayOutPalette();
    }

    /// <summary>Puts the palette's stickers on a grid in their order and sizes the content to them.</summary>
    public void LayOutPalette()
    {
        if (stickerContainer == null || palette == null) return;
        float width = palette.Width;
        int columns = Math.Max(1, (int)(width / Theme.StickerCell));
        float gap = (width - columns * Theme.StickerCell) / (columns + 1);
        int i = 0;
        foreach (var child in stickerContainer.Children)
        {
            if (child.GetComponent<DraggableImage>() == null) continue;
            int row = i / columns, column = i % columns;
            child.Rect.AnchoredPosition = new Vector2(gap + column * (Theme.StickerCell + gap) + Theme.StickerCell / 2,
                -(Theme.Space2 + row * Theme.StickerCell + Theme.StickerCell / 2));
            i++;
        }
        int rows = (i + columns - 1) / columns;
        stickerContainer.Rect.SizeDelta = new Vector2(0, 2 * Theme.Space2 + rows * Theme.StickerCell);
    }
}
