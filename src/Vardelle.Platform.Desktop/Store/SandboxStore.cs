using System.Globalization;
using Vardelle.Engine;
using vardelle;

namespace Vardelle.Platform.Desktop.Store;

/// <summary>
/// The desktop's app store: it sells the products of its catalogue, confirms each purchase on its own
/// sheet over the app, signs the receipt with its key and keeps the transaction open on disk until the
/// app confirms it; open transactions are delivered again at the next initialization, also after a crash.
/// Everything it tells the app waits for <see cref="Pump"/>, so it arrives on the frame loop.
/// </summary>
public sealed class SandboxStore : IPurchaseService, IStoreController, IStoreExtensions, IDisposable
{
    public const string FolderName = "store";
    public const string OpenTransactionsFileName = "open-transactions.json";

    private readonly SandboxCatalogue catalogue;
    private readonly SandboxStoreOptions options;
    private readonly SandboxReceiptSigner signer;
    private readonly OpenTransactionFile openTransactions;
    private readonly SandboxTexts texts;
    private readonly CultureInfo culture;
    private readonly TimeProvider clock;
    private readonly Queue<Action> waiting = new();
    private List<StoreProduct> products = [];
    private IPurchaseListener? listener;
    private SandboxConfirmationSheet? sheet;

    public SandboxStore(string dataDirectory, SandboxStoreOptions? options = null, SandboxCatalogue? catalogue = null,
        CultureInfo? culture = null, TimeProvider? clock = null)
    {
        var folder = Path.Combine(dataDirectory, FolderName);
        this.options = options ?? new SandboxStoreOptions();
        this.catalogue = catalogue ?? SandboxCatalogue.Default;
        this.culture = culture ?? CultureInfo.CurrentCulture;
        this.clock = clock ?? TimeProvider.System;
        texts = SandboxTexts.For(this.culture.TwoLetterISOLanguageName);
        signer = SandboxReceiptSigner.Open(folder);
        openTransactions = new OpenTransactionFile(Path.Combine(folder, OpenTransactionsFileName));
    }

    /// <summary>The public key of the store that keeps its data in that folder, made now if it has none.</summary>
    public static string ReceiptPublicKeyPemOf(string dataDirectory) => SandboxReceiptSigner.PublicKeyPemOf(Path.Combine(dataDirectory, FolderName));

    /// <summary>The key a backend must trust to accept this store's receipts.</summary>
    public string ReceiptPublicKeyPem => signer.PublicKeyPem;

    public string StoreName => SandboxReceiptSigner.StoreName;

    public IReadOnlyList<StoreProduct> Products => products;

    /// <summary>The sheet on screen, if a purchase waits for the user.</summary>
    public SandboxConfirmationSheet? Sheet => sheet is { Exists: true } ? sheet : null;

    public IReadOnlyList<OpenTransaction> OpenTransactions => openTransactions.Read();

    public void Initialize(IReadOnlyList<string> consumableIds, IPurchaseListener listener)
    {
        var ids = consumableIds.ToList();
        waiting.Enqueue(() =>
        {
            this.listener = listener;
            if (options.FailInitialization is { } failure)
            {
                listener.OnInitializeFailed(failure, $"The sandbox store was told to fail its initialization ({failure}).");
                listener.OnInitializeFailed(failure);
                return;
            }
            products = [.. ids.Distinct(StringComparer.Ordinal).Select(catalogue.Find).OfType<SandboxCatalogueEntry>().Select(e => new StoreProduct
            {
                Id = e.Id,
                LocalizedPrice = e.Price,
                IsoCurrencyCode = e.Currency,
                AvailableToPurchase = !options.Unavailable.Contains(e.Id),
            })];
            listener.OnInitialized(this, this);
            foreach (var open in openTransactions.Read().Where(t => WithId(t.ProductId) != null))
                Deliver(open);
        });
    }

    public void Pump()
    {
        // Callbacks may queue more (a purchase delivered and finished at once): those wait for the next frame.
        for (int n = waiting.Count; n > 0; n--) waiting.Dequeue()();
    }

    public StoreProduct? WithId(string id) => products.FirstOrDefault(p => string.Equals(p.Id, id, StringComparison.Ordinal));

    public void InitiatePurchase(StoreProduct product)
    {
        var known = WithId(product.Id);
        PurchaseFailureReason? refusal =
            listener == null ? PurchaseFailureReason.PurchasingUnavailable
            : options.FailPurchase is { } failure ? failure
            : known == null || !known.AvailableToPurchase ? PurchaseFailureReason.ProductUnavailable
            : Sheet != null || openTransactions.Read().Any(t => t.ProductId == known.Id) ? PurchaseFailureReason.ExistingPurchasePending
            : null;
        if (refusal is { } reason)
        {
            waiting.Enqueue(() => listener?.OnPurchaseFailed(product, reason));
            return;
        }
        var world = World.Current ?? throw new InvalidOperationException("A purchase starts from the frame loop of a running app.");
        sheet = SandboxConfirmationSheet.Show(world, known!, texts, culture, buy =>
        {
            sheet = null;
            if (buy) waiting.Enqueue(() => Buy(known!));
            else waiting.Enqueue(() => listener?.OnPurchaseFailed(known!, PurchaseFailureReason.UserCancelled));
        });
    }

    private void Buy(StoreProduct product)
    {
        var transactionId = "sandbox-" + Guid.NewGuid().ToString("N");
        var receipt = signer.Sign(product.Id, transactionId, clock.GetUtcNow());
        var open = new OpenTransaction(transactionId, product.Id, receipt, product.LocalizedPrice, product.IsoCurrencyCode);
        // On disk before the app hears of it: from here on the purchase survives anything.
        openTransactions.Add(open);
        Deliver(open);
    }

    private void Deliver(OpenTransaction open)
    {
        var bought = new StoreProduct
        {
            Id = open.ProductId,
            LocalizedPrice = open.Price,
            IsoCurrencyCode = open.Currency,
            AvailableToPurchase = WithId(open.ProductId)?.AvailableToPurchase ?? false,
            Receipt = open.Receipt,
            TransactionId = open.TransactionId,
        };
        if (listener?.ProcessPurchase(new PurchaseEventArgs(bought)) == PurchaseProcessingResult.Complete)
            openTransactions.Remove(open.TransactionId);
    }

    public void ConfirmPendingPurchase(StoreProduct product)
    {
        if (product.TransactionId is { Length: > 0 } id) openTransactions.Remove(id);
    }

    public void Dispose() => signer.Dispose();
}
