namespace vardelle;

/// <summary>
/// The single way screens and services report to analytics. Main thread only; the screen state
/// is process-wide, like the analytics service it feeds.
/// </summary>
public static class FAHelper
{
    private static string currentScreen = "";
    private static string stackScreen = "";

    public static string CurrentScreen => currentScreen;

    public static void SetScreen(string screen)
    {
        currentScreen = screen;
        PlatformServices.Analytics?.LogScreenView(screen, screen);
    }

    /// <summary>Remembers the current screen, to come back to it with <see cref="PopScreen"/>.</summary>
    public static void PushScreen(string screen)
    {
        stackScreen = currentScreen;
        SetScreen(screen);
    }

    public static void PopScreen()
    {
        SetScreen(stackScreen);
        stackScreen = "";
    }

    public static void Event(string name) => Event(name, Array.Empty<AnalyticsParameter>());

    public static void Event(string name, params AnalyticsParameter[] parameters) =>
        PlatformServices.Analytics?.LogEvent(name, parameters);

    /// <summary>A store purchase that the backend accepted.</summary>
    public static void Transaction(string transactionId, string productId, string currencyCode, double price)
    {
        var p = FAConstants.Events.Transaction.Parameters.Affiliation;
        Event(FAConstants.Events.Transaction.Name,
            new AnalyticsParameter(p, FAConstants.Events.Transaction.StoreAffiliation),
            new AnalyticsParameter(FAConstants.Events.Transaction.Parameters.TransactionID, transactionId),
            new AnalyticsParameter(FAConstants.Events.Transaction.Parameters.Name, productId),
            new AnalyticsParameter(FAConstants.Events.Transaction.Parameters.CurrencyCode, currencyCode),
            new AnalyticsParameter(FAConstants.Events.Transaction.Parameters.Price, price));
    }
}
