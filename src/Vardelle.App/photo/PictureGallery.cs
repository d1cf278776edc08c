using System.Collections;
using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>
/// The in-app picture picker: a folder's pictures as a grid of thumbnails, its subfolders as tiles,
/// a typed folder path with a step up, and Cancel. A tap on a thumbnail, Cancel or the back key
/// answers once and closes it. Thumbnails are decoded beside the frame
/// loop at the size they are shown, as their tiles scroll into view.
/// </summary>
public sealed class PictureGallery : PopupBase
{
    /// <summary>
    /// Thumbnails decoded at once. A camera's JPEG is decoded whole before it is scaled (about 100 MB for
    /// 24 megapixels), so two at a time bound the passing memory; more would only queue on the disk.
    /// </summary>
    private const int DecodesAtOnce = 2;

    /// <summary>The largest photo shown: well above a phone camera's, below what the decoder refuses.</summary>
    private const long LargestPhotoPixels = 8192L * 6144;

    public TextBox? folderBox;
    public Button? upButton;
    public Button? openButton;
    public Button? cancelButton;
    public LayoutRect? viewport;
    public LayoutRect? grid;
    public ScrollView? scroll;
    public SceneObject? emptyLine;

    private Action<string>? answer;
    private readonly List<Tile> tiles = new();
    private float laidOutWidth = -1;
    private int decoding;

    private sealed class Tile
    {
        public required SceneObject Object;
        public required string Path;
        public Image? Thumbnail;
        public bool Requested;
    }

    /// <summary>The folder shown.</summary>
    public string Folder { get; private set; } = "";

    /// <summary>The paths of the shown tiles in their order: folders first, then pictures newest first.</summary>
    public IReadOnlyList<string> TilePaths => tiles.Select(t => t.Path).ToList();

    /// <summary>Shows the folder and waits for the user; <paramref name="onAnswer"/> gets a file address or empty, once.</summary>
    public PictureGallery Open(string folder, Action<string> onAnswer)
    {
        answer = onAnswer;
        upButton?.OnClick.AddListener(() => ShowFolder(Path.GetDirectoryName(Folder.TrimEnd('/')) ?? Folder));
        openButton?.OnClick.AddListener(OpenTyped);
        folderBox?.OnSubmit.AddListener(_ => OpenTyped());
        cancelButton?.OnClick.AddListener(() => Answer(""));
        if (!ShowFolder(folder)) ShowEmpty(folder);
        return this;
    }

    /// <summary>Lists a folder; one that cannot be read leaves the listing as it was and says so in the log.</summary>
    public bool ShowFolder(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder)) return false;
        string full;
        try { full = Path.GetFullPath(ExpandHome(folder.Trim())); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
        if (PictureFiles.List(full) is not { } listing)
        {
            // The typed path stays in the field, so it can be corrected.
            return false;
        }
        Folder = full;
        if (folderBox != null) folderBox.Text = full;
        Clear();
        foreach (var f in listing.Folders) AddTile(f, isFolder: true);
        foreach (var p in listing.Pictures) AddTile(p, isFolder: false);
        emptyLine?.SetActive(tiles.Count == 0);
        if (grid != null) grid.AnchoredPosition = Vector2.Zero;
        scroll?.StopMovement();
        laidOutWidth = -1;
        return true;
    }

    private void ShowEmpty(string folder)
    {
        Folder = folder;
        if (folderBox != null) folderBox.Text = folder;
        Clear();
        emptyLine?.SetActive(true);
    }

    private void OpenTyped()
    {
        if (folderBox != null) ShowFolder(folderBox.Text);
    }

    private static string ExpandHome(string path)
    {
        if (path != "~" && !path.StartsWith("~/", StringComparison.Ordinal)) return path;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return path == "~" ? home : Path.Combine(home, path[2..]);
    }

    private void Clear()
    {
        foreach (var t in tiles) SceneObject.Destroy(t.Object);
        tiles.Clear();
    }

    private void AddTile(string path, bool isFolder)
    {
        if (grid == null) return;
        Image? thumbnail = null;
        var tile = isFolder
            ? PictureGalleryTemplate.FolderTile(grid.Owner, Path.GetFileName(path))
            : PictureGalleryTemplate.PictureTile(grid.Owner, out thumbnail);
        var entry = new Tile { Object = tile, Path = path, Thumbnail = thumbnail };
        tile.GetComponent<Button>()?.OnClick.AddListener(() =>
        {
            if (isFolder) ShowFolder(path);
            else Answer(PictureFiles.AddressOf(path));
        });
        tiles.Add(entry);
    }

    private void Answer(string url)
    {
        if (answer == null) return;
        var a = answer;
        answer = null;
        Close();
        a(url);
    }

    public override void OnBack() => Answer("");

    /// <summary>Closes without answering: the pick was answered another way.</summary>
    public void Dismiss()
    {
        answer = null;
        Close();
    }

    protected override void OnUpdate()
    {
        Layout();
        RequestVisibleThumbnails();
    }

    protected override void OnDestroyed()
    {
        // Closed by anything else (a scene change): whoever waits still gets an answer.
        if (answer != null)
        {
            var a = answer;
            answer = null;
            a("");
        }
    }

    /// <summary>Square tiles, at least three to a row, on the spacing grid.</summary>
    private void Layout()
    {
        if (grid == null || viewport == null) return;
        float width = viewport.Width;
        if (width <= 0 || width == laidOutWidth) return;
        laidOutWidth = width;
        float gap = Theme.GalleryTileGap;
        int columns = Math.Max(Theme.GalleryMinColumns, (int)((width - gap) / (Theme.GalleryTileTarget + gap)));
        float size = (width - gap * (columns + 1)) / columns;
        for (int i = 0; i < tiles.Count; i++)
        {
            var r = tiles[i].Object.Rect;
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
            r.SizeDelta = new Vector2(size, size);
            r.AnchoredPosition = new Vector2(gap + i % columns * (size + gap), -(gap + i / columns * (size + gap)));
        }
        int rows = (tiles.Count + columns - 1) / columns;
        grid.SizeDelta = new Vector2(grid.SizeDelta.X, rows * (size + gap) + gap);
    }

    private void RequestVisibleThumbnails()
    {
        if (viewport == null || laidOutWidth <= 0) return;
        var view = viewport.WorldBounds;
        foreach (var t in tiles)
        {
            if (t.Requested || t.Thumbnail == null) continue;
            var b = t.Object.Rect.WorldBounds;
            // A row above and below the window too, so a short scroll finds them ready.
            if (b.Y > view.Y + view.Height + b.Height || b.Y + b.Height < view.Y - b.Height) continue;
            t.Requested = true;
            StartRoutine(LoadThumbnail(t, Math.Max(1, (int)Math.Ceiling(b.Width))));
        }
    }

    private IEnumerator LoadThumbnail(Tile tile, int pixels)
    {
        yield return Wait.Until(() => decoding < DecodesAtOnce);
        decoding++;
        var download = new PictureDownload(PictureFiles.AddressOf(tile.Path), pixels, pixels) { Cover = true, MaxPixels = LargestPhotoPixels };
        try { yield return download; }
        finally { decoding--; }
        if (tile.Thumbnail == null || tile.Object.IsDestroyed) yield break;
        if (download.Picture is not { } picture)
        {
            Log.Info($"No thumbnail for {tile.Path}: {download.Error}");
            yield break;
        }
        // The middle square of the picture: the tile is square, the picture seldom.
        float w = picture.Width, h = picture.Height, side = Math.Min(w, h);
        tile.Thumbnail.Uv = new RectF((w - side) / 2 / w, (h - side) / 2 / h, side / w, side / h);
        tile.Thumbnail.Picture = picture;
        tile.Thumbnail.Owner.SetActive(true);
    }
}
