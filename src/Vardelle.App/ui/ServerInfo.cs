using Vardelle.Engine;

namespace vardelle;

/// <summary>Display data of one game server.</summary>
public class ServerInfo
{
    /// <summary>The name the backend reports for the character's server.</summary>
    public string name = "";
    public string friendlyname = "";
    public Picture? image;
}
