using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vardelle.Engine;

namespace Vardelle.Platform.Desktop.Store;

/// <summary>
/// Signs the sandbox store's receipts with its own ECDSA P-256 key pair, kept in the store's folder:
/// created at first use, the private key readable by the owner only. A backend that trusts
/// <see cref="PublicKeyPem"/> accepts these receipts and no others.
/// </summary>
public sealed class SandboxReceiptSigner : IDisposable
{
    public const string StoreName = "DesktopSandbox";
    public const string PrivateKeyFileName = "receipt-key.pem";
    public const string PublicKeyFileName = "receipt-key.pub.pem";
    public const string KeyLockFileName = "receipt-key.lock";

    private readonly ECDsa key;

    private SandboxReceiptSigner(ECDsa key)
    {
        this.key = key;
        PublicKeyPem = key.ExportSubjectPublicKeyInfoPem();
    }

    /// <summary>SubjectPublicKeyInfo PEM of the key that signs.</summary>
    public string PublicKeyPem { get; }

    /// <summary>The folder's key pair, made now if it has none.</summary>
    public static SandboxReceiptSigner Open(string folder)
    {
        Directory.CreateDirectory(folder);
        var privatePath = Path.Combine(folder, PrivateKeyFileName);
        if (!File.Exists(privatePath))
        {
            // Two stores starting on one folder: one makes the key while the other waits, and both use it.
            using var turn = KeyTurn(folder);
            if (!File.Exists(privatePath)) Create(privatePath);
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(privatePath));
            if (key.KeySize != 256) throw new CryptographicException("not a P-256 key");
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            key.Dispose();
            throw new InvalidDataException($"The sandbox store's receipt key {privatePath} cannot be read ({e.Message}); move it away to make a new one.", e);
        }
        var signer = new SandboxReceiptSigner(key);
        var publicPath = Path.Combine(folder, PublicKeyFileName);
        if (!File.Exists(publicPath) || File.ReadAllText(publicPath) != signer.PublicKeyPem)
            AtomicFile.Write(publicPath, stream => stream.Write(Encoding.UTF8.GetBytes(signer.PublicKeyPem)));
        return signer;
    }

    /// <summary>The public key of the folder's pair, making the pair if needed.</summary>
    public static string PublicKeyPemOf(string folder)
    {
        using var signer = Open(folder);
        return signer.PublicKeyPem;
    }

    private static void Create(string path)
    {
        using var fresh = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        AtomicFile.Write(path, stream => stream.Write(Encoding.UTF8.GetBytes(fresh.ExportPkcs8PrivateKeyPem())), FileCredentialStore.OwnerOnly);
    }

    /// <summary>
    /// An exclusive hold on the folder's lock file, across threads and processes. A rename that must not
    /// replace is not one step here, so without it two new keys could each be written and read.
    /// </summary>
    private static FileStream KeyTurn(string folder)
    {
        var path = Path.Combine(folder, KeyLockFileName);
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < until)
            {
                Thread.Sleep(5);
            }
        }
    }

    /// <summary>
    /// The receipt of one transaction: {"Store","TransactionID","Payload","Signature"}, the payload the
    /// Base64 of {"productId","transactionId","purchaseTime"} and the signature ECDSA over SHA-256 of those bytes.
    /// </summary>
    public string Sign(string productId, string transactionId, DateTimeOffset purchaseTime)
    {
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string>
        {
            ["productId"] = productId,
            ["transactionId"] = transactionId,
            ["purchaseTime"] = purchaseTime.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'"),
        });
        var signature = key.SignData(payload, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["Store"] = StoreName,
            ["TransactionID"] = transactionId,
            ["Payload"] = Convert.ToBase64String(payload),
            ["Signature"] = Convert.ToBase64String(signature),
        });
    }

    public void Dispose() => key.Dispose();
}
