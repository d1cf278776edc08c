/*
 * Decides whether a purchase receipt is genuine and extracts what its signed payload says. Verify
 * wraps VerifyText, which parses the outer JSON, checks the signature over the decoded payload
 * bytes, and only then parses that payload. Rejections leave as the ApiException built by Invalid,
 * with status 422. Sign builds a receipt in the same layout, so a change to the format has to be
 * made on both sides.
 */
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vardelle.ReferenceServer.Api;

namespace Vardelle.ReferenceServer.Shop;

/// <summary>What a verified receipt proves: a store transaction of one product.</summary>
internal sealed record VerifiedReceipt(string TransactionId, string ProductId, string PurchaseTime);

/// <summary>
/// Checks receipts of the desktop purchase sandbox: a JSON text
/// {"Store":"DesktopSandbox","TransactionID":"…","Payload":"&lt;Base64 of the payload JSON&gt;","Signature":"&lt;Base64&gt;"}
/// whose signature is ECDSA P-256 over SHA-256 of the payload bytes.
/// </summary>
internal sealed class ReceiptVerifier
{
    public const string StoreName = "DesktopSandbox";
    private readonly ECDsa key;

    /// <summary>
    /// A null PEM selects the key embedded in the assembly. A key of another size, such as P-384,
    /// stops construction here rather than failing at the first receipt.
    /// </summary>
    public ReceiptVerifier(string? publicKeyPem)
    {
        key = ECDsa.Create();
        key.ImportFromPem(publicKeyPem ?? DevelopmentPublicKeyPem());
        if (key.KeySize != 256)
            throw new ArgumentException("The receipt key must be an ECDSA P-256 key.");
    }

    public static string DevelopmentPublicKeyPem()
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("receipt-dev-public.pem")
            ?? throw new InvalidOperationException("The development receipt key is missing from the assembly.");
        using var reader = new StreamReader(s);
        return reader.ReadToEnd();
    }

    public VerifiedReceipt Verify(string receipt)
    {
        try
        {
            return VerifyText(receipt);
        }
        catch (InvalidOperationException)
        {
            // A text of the receipt or its payload that is not Unicode (a lone surrogate, invalid UTF-8): a receipt that
            // does not verify, answered as such so the app finishes the purchase instead of sending it forever.
            throw Invalid("The receipt holds text that is not valid Unicode.");
        }
    }

    private VerifiedReceipt VerifyText(string receipt)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(receipt);
            // Clone detaches the element from the document, which is disposed at the end of this
            // block; reading the uncloned root later would throw.
            root = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            throw Invalid("The receipt is not valid JSON.");
        }
        // Text relies on this check, because TryGetProperty throws on an element that is not an
        // object.
        if (root.ValueKind != JsonValueKind.Object)
            throw Invalid("The receipt is not a JSON object.");
        if (Text(root, "Store") != StoreName)
            throw Invalid($"The receipt is not from the {StoreName} store.");
        var outerTransaction = Text(root, "TransactionID");
        var payload = Base64(Text(root, "Payload"), "Payload");
        var signature = Base64(Text(root, "Signature"), "Signature");

        // An ECDSA signature has two common encodings, and either is accepted: the fixed form, 64
        // bytes for P-256, which Sign produces, or the variable-length DER sequence.
        var valid = key.VerifyData(payload, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)
                    || key.VerifyData(payload, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        if (!valid)
            throw Invalid("The receipt's signature is not valid.");

        JsonElement p;
        try
        {
            // The bytes parsed are the same ones the signature was checked against, so nothing is
            // read from an unsigned payload.
            using var doc = JsonDocument.Parse(payload);
            p = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            throw Invalid("The receipt's payload is not valid JSON.");
        }
        if (p.ValueKind != JsonValueKind.Object)
            throw Invalid("The receipt's payload is not a JSON object.");
        var transaction = Text(p, "transactionId");
        // The outer TransactionID is not covered by the signature. It has to equal the signed one,
        // and the signed one must not be empty, because callers use it to recognise a receipt.
        if (transaction.Length == 0 || transaction != outerTransaction)
            throw Invalid("The receipt's transaction does not match its signed payload.");
        // The purchase time is optional: when missing or not a string it becomes empty, whereas a
        // missing productId rejects the receipt.
        return new VerifiedReceipt(transaction, Text(p, "productId"), p.TryGetProperty("purchaseTime", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "");
    }

    /// <summary>
    /// A missing property and one of another type, null included, are rejected alike; an empty
    /// string passes.
    /// </summary>
    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Invalid($"The receipt has no text '{name}'.");

    private static byte[] Base64(string s, string name)
    {
        try
        {
            return Convert.FromBase64String(s);
        }
        catch (FormatException)
        {
            throw Invalid($"The receipt's '{name}' is not Base64.");
        }
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can write "throw" inside
    /// expressions and the compiler sees that the path ends.
    /// </summary>
    private static ApiException Invalid(string message) => new(422, ErrorCodes.InvalidReceipt, message);

    /// <summary>Signs a receipt the way the sandbox does; for tests and tools holding the private key.</summary>
    public static string Sign(ECDsa privateKey, string productId, string transactionId, DateTimeOffset purchaseTime)
    {
        // These exact bytes are both signed and embedded as Base64, so the verifier never has to
        // reproduce the serializer's property order or spacing.
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string>
        {
            ["productId"] = productId,
            ["transactionId"] = transactionId,
            ["purchaseTime"] = purchaseTime.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'"),
        });
        var signature = privateKey.SignData(payload, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["Store"] = StoreName,
            ["TransactionID"] = transactionId,
            ["Payload"] = Convert.ToBase64String(payload),
            ["Signature"] = Convert.ToBase64String(signature),
        });
    }

    internal static string Utf8(byte[] b) => Encoding.UTF8.GetString(b);
}
