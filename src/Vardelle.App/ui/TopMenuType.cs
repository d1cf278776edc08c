namespace vardelle;

/// <summary>Icons of the top menu's buttons.</summary>
public enum TopMenuType
{
    None = 0,
    Back = 1,
    Settings = 2,
    Reply = 3,
    Write = 4,
    Send = 5,
}
