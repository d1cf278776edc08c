using System.Text.Json;
using Vardelle.Engine;

namespace Vardelle.Platform.Desktop.Store;

/// <summary>A purchase the store has made and the app has not confirmed yet.</summary>
public sealed record OpenTransaction(string TransactionId, string ProductId, string Receipt, decimal Price, string Currency);

/// <summary>
/// The store's open transactions, one JSON file rewritten whole on every change, so a crash or a kill
/// keeps each purchase until the app confirms it. A file that cannot be read is set aside, never deleted.
/// </summary>
public sealed class OpenTransactionFile(string path)
{
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    public string Path { get; } = path;

    public List<OpenTransaction> Read()
    {
        if (!File.Exists(Path)) return [];
        try
        {
            var list = JsonSerializer.Deserialize<List<OpenTransaction>>(File.ReadAllText(Path), Json) ?? [];
            return [.. list.Where(t => t is { TransactionId.Length: > 0, ProductId.Length: > 0, Receipt.Length: > 0 })];
        }
        catch (JsonException)
        {
            var aside = Path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss");
            File.Move(Path, aside, overwrite: true);
            Console.Error.WriteLine($"The sandbox store's open purchases in {Path} could not be read; the file is kept as {aside}.");
            return [];
        }
    }

    public void Add(OpenTransaction transaction)
    {
        var list = Read();
        list.Add(transaction);
        Write(list);
    }

    public void Remove(string transactionId)
    {
        var list = Read();
        if (list.RemoveAll(t => t.TransactionId == transactionId) > 0) Write(list);
    }

    private void Write(List<OpenTransaction> list)
    {
        AtomicFile.Write(Path, stream => JsonSerializer.Serialize(stream, list, Json), FileCredentialStore.OwnerOnly);
    }
}
