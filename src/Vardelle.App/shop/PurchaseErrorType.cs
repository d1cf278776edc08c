namespace vardelle;

/// <summary>The kind of a failed purchase.</summary>
public enum PurchaseErrorType
{
    None = 0,
    ProductNotAvailable = 1,
    StoreUnknown = 2,
    StoreOther = 3,
    ProductNotFound = 4,
    NoConnection = 5,
    NoServer = 6,
    CouldNotValidate = 7,
}
