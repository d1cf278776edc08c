namespace vardelle;

public static partial class PlatformServices
{
    /// <summary>The picture picker; none means every pick answers empty.</summary>
    public static IImagePicker? ImagePicker
    {
        get => Current.ImagePicker;
        set => Current.ImagePicker = value;
    }
}
