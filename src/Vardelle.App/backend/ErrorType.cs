namespace vardelle;

/// <summary>The kind of a failed backend exchange.</summary>
public enum ErrorType
{
    None = 0,
    /// <summary>Timed out, or the transport failed before any HTTP status arrived.</summary>
    NoConnection = 1,
    /// <summary>The transport failed after an HTTP status had arrived.</summary>
    Http = 2,
    /// <summary>The body is not JSON, does not fit the record, or (arrays) carries an error object.</summary>
    JSON = 3,
    /// <summary>A well-formed record that reports failure.</summary>
    Status = 4,
}
