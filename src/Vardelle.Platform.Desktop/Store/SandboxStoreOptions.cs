using vardelle;

namespace Vardelle.Platform.Desktop.Store;

/// <summary>How the sandbox store is told to misbehave, so every answer of a real store can be seen.</summary>
public sealed class SandboxStoreOptions
{
    /// <summary>Initialization fails with this reason.</summary>
    public StoreInitFailure? FailInitialization { get; set; }

    /// <summary>Every purchase fails with this reason, before the sheet shows.</summary>
    public PurchaseFailureReason? FailPurchase { get; set; }

    /// <summary>Store identifiers the store knows but does not sell now.</summary>
    public HashSet<string> Unavailable { get; } = new(StringComparer.Ordinal);

    public static StoreInitFailure ParseInitFailure(string text) => ByName<StoreInitFailure>(text, "store initialization failure");

    public static PurchaseFailureReason ParsePurchaseFailure(string text) => ByName<PurchaseFailureReason>(text, "purchase failure");

    // By name only, in any letter case: a number would name a reason by its place in a list.
    private static T ByName<T>(string text, string what) where T : struct, Enum =>
        Enum.GetNames<T>().FirstOrDefault(n => string.Equals(n, text.Trim(), StringComparison.OrdinalIgnoreCase)) is { } name
            ? Enum.Parse<T>(name)
            : throw new ArgumentException($"Unknown {what} '{text}'; one of: {string.Join(", ", Enum.GetNames<T>())}.");
}
