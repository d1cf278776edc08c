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

    public static StoreInitFailure ParseInitFailure(string text) =>
        Enum.TryParse<StoreInitFailure>(text, ignoreCase: true, out var r) && Enum.IsDefined(r) ? r
            : throw new ArgumentException($"Unknown store initialization failure '{text}'; one of: {string.Join(", ", Enum.GetNames<StoreInitFailure>())}.");

    public static PurchaseFailureReason ParsePurchaseFailure(string text) =>
        Enum.TryParse<PurchaseFailureReason>(text, ignoreCase: true, out var r) && Enum.IsDefined(r) ? r
            : throw new ArgumentException($"Unknown purchase failure '{text}'; one of: {string.Join(", ", Enum.GetNames<PurchaseFailureReason>())}.");
}
