namespace vardelle;

/// <summary>Key of the pack pictures; the value is the backend's price tier.</summary>
public enum PackSize
{
    None = 0,
    Tier3 = 3,
    Tier6 = 6,
    Tier17 = 17,
    Tier30 = 30,
}
