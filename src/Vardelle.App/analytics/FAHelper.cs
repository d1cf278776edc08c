namespace vardelle;

/// <summary>
/// The single way screens and services report to analytics. Main thread only; the screen state
/// belongs to the running app, like the analytics service it feeds.
/// </summary>
public static class FAHelper
{
    private sealed class Screens
    {
        public string Current = "";
        public string Stacked = "";
    }

    private static Screens State => WorldState.Of<Screens>();

    public static string CurrentScreen => State.Current;

    public static void SetScreen(string screen)
    {
        State.Current = screen;
        PlatformServices.Analytics?.LogScreenView(screen, screen);
    }

    /// <summary>Remembers the current screen, to come back to it with <see cref="PopScreen"/>.</summary>
    public static void PushScreen(string screen)
    {
        State.Stacked = State.Current;
        SetScreen(screen);
    }

    public static void PopScreen()
    {
        SetScreen(State.Stacked);
        State.Stacked = "";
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
