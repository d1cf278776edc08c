using Vardelle.Engine;

namespace vardelle;

// The stable-care screen's tokens: the state's horseshoe and the day selector.
// Colours are read from the main part when asked: the order in which the parts of a class set their fields is not fixed.
public static partial class Theme
{
    /// <summary>The horseshoe beside the stable's state: bright while days are left.</summary>
    public static Color StableOnIcon => Primary;
    public static Color StableOffIcon => TextSecondary;
    public const float StableIcon = 120;

    /// <summary>The day selector: a rail across its track and a disc that runs along it, between round step buttons.</summary>
    public static Color SliderRail => Divider;
    public static Color SliderHandle => Primary;
    public static Color SliderStepFill => SurfaceMuted;
    public static Color SliderStepIcon => Primary;
    public const float SliderRailHeight = Space1;
    public const float SliderHandleSize = 96;
    public const float SliderStepIconSize = 56;
}
