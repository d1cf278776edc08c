namespace vardelle;

/// <summary>
/// Limits the key values a map offers for editing to from..to (to = -1: no upper limit); with
/// exclude both ends are left out. Only design tools read it.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field, Inherited = true)]
public sealed class AssetMapRange : Attribute
{
    public AssetMapRange(int from, int to, bool exclude = false)
    {
        From = from;
        To = to;
        Exclude = exclude;
    }

    public int From { get; }
    public int To { get; }
    public bool Exclude { get; }

    public int Min => Exclude ? From + 1 : From;
    public int Max => (To == -1 ? int.MaxValue : To) - (Exclude ? 1 : 0);

    public bool Allows(int key) => key >= Min && key <= Max;
}
