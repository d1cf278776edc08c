namespace Vardelle.Platform.Desktop.Store;

/// <summary>One product the sandbox store sells: its price in its currency (ISO 4217).</summary>
public sealed record SandboxCatalogueEntry(string Id, decimal Price, string Currency);

/// <summary>
/// The store's own side of its products: what each store identifier costs. The app only names the
/// identifiers; an identifier missing here is a product the store does not know.
/// </summary>
public sealed class SandboxCatalogue
{
    private readonly Dictionary<string, SandboxCatalogueEntry> entries;

    public SandboxCatalogue(IEnumerable<SandboxCatalogueEntry> entries) =>
        this.entries = entries.ToDictionary(e => e.Id, StringComparer.Ordinal);

    /// <summary>The packs of the reference server's offers, with the app's store suffix.</summary>
    public static SandboxCatalogue Default { get; } = new([
        new("lumoracoins_pouch.friends", 1.99m, "EUR"),
        new("lumoracoins_sack.friends", 4.49m, "EUR"),
        new("lumoracoins_chest.friends", 12.99m, "EUR"),
        new("lumoracoins_vault.friends", 24.99m, "EUR"),
    ]);

    public SandboxCatalogueEntry? Find(string id) => entries.GetValueOrDefault(id);
}
