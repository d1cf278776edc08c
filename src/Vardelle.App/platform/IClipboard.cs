namespace vardelle;

/// <summary>
/// The system clipboard as a place to hand shared things to. Each argument may be absent; the
/// clipboard keeps what it can hold of them and says in the log what it could not.
/// </summary>
public interface IClipboard
{
    void Put(string? plainText, string? htmlText, byte[]? png);
}
