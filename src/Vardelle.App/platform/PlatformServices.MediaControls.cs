namespace vardelle;

public static partial class PlatformServices
{
    /// <summary>The system's media controls; none means the music plays only from its screen.</summary>
    public static IMediaControls? MediaControls
    {
        get => Current.MediaControls;
        set => Current.MediaControls = value;
    }
}
