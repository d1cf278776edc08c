namespace vardelle;

/// <summary>How loading the products ended.</summary>
public enum ProductsErrorType
{
    None = 0,
    NoConnection = 1,
    ErrorFromServer = 2,
    NoProducts = 3,
    NoStore = 4,
}
