namespace vardelle;

public static partial class PlatformServices
{
    /// <summary>The browser engine behind page views; the executable provides it. Unset, page views show a notice.</summary>
    public static IPageEngine? PageEngine
    {
        get => Current.PageEngine;
        set => Current.PageEngine = value;
    }
}
