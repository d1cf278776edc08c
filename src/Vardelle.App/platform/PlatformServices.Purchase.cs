namespace vardelle;

public static partial class PlatformServices
{
    /// <summary>The app-store purchase service; none means the store never initializes.</summary>
    public static IPurchaseService? Purchase
    {
        get => Current.Purchase;
        set => Current.Purchase = value;
    }
}
