using Vardelle.Engine;

namespace vardelle;

public static partial class PlatformServices
{
    private sealed class PicturesFolderSlot
    {
        public string? Folder;
    }

    /// <summary>The user's pictures folder, where pictures are saved and the gallery starts; unset, the system's own.</summary>
    public static string PicturesFolder
    {
        get => WorldState.Of<PicturesFolderSlot>().Folder ?? AppPaths.PicturesDir();
        set => WorldState.Of<PicturesFolderSlot>().Folder = value;
    }
}
