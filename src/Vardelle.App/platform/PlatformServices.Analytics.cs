namespace vardelle;

public static partial class PlatformServices
{
    /// <summary>Where screen views and events go; none drops them.</summary>
    public static IAnalyticsService? Analytics
    {
        get => Current.Analytics;
        set => Current.Analytics = value;
    }
}
