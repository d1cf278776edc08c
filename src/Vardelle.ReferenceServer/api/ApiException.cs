namespace Vardelle.ReferenceServer.Api;

/// <summary>A refusal that becomes an error answer in the common shape. Thrown before anything is changed.</summary>
internal sealed class ApiException(int httpStatus, int errorCode, string message, int? bodyStatus = null) : Exception(message)
{
    public int HttpStatus { get; } = httpStatus;
    public int ErrorCode { get; } = errorCode;
    /// <summary>The "status" of the answer; the HTTP status unless a code of its own is needed (5001).</summary>
    public int BodyStatus { get; } = bodyStatus ?? httpStatus;
    /// <summary>Further fields of the answer, e.g. the consent "url" or the filtered mail texts.</summary>
    public Dictionary<string, object?> Extra { get; } = [];

    public ApiException With(string key, object? value)
    {
        Extra[key] = value;
        return this;
    }
}

/// <summary>The error codes this server answers with.</summary>
internal static class ErrorCodes
{
    public const int WrongCredentials = 1;
    public const int MalformedBody = 100;
    public const int BadField = 101;
    public const int BodyTooLarge = 102;
    public const int NoSuchEndpoint = 103;
    public const int MethodNotAllowed = 104;
    public const int OffTheWire = 105;
    public const int MissingSession = 200;
    public const int InvalidSession = 201;
    public const int TooManyRequests = 429;
    public const int Internal = 500;
    public const int UnknownTransaction = 1000;
    public const int Busy = 1100;
    public const int NotEnoughMoney = 1200;
    public const int DayCap = 1300;
    public const int ConsentNeeded = 2000;
    public const int ParentConsentNeeded = 2500;
    public const int NotAllowedToChat = 3000;
    public const int UnknownRecipient = 3001;
    public const int UnknownMail = 3002;
    public const int PurchaseNotAllowed = 4000;
    public const int InvalidReceipt = 4001;
    public const int ReceiptAlreadyUsed = 4002;
    public const int UnknownProduct = 4003;
    public const int BalanceCap = 4004;
    public const int TextFiltered = 5001;

    public static ApiException WrongField(string field, string expected) =>
        new(400, ErrorCodes.BadField, $"Field '{field}' is missing or is not {expected}.");
}
