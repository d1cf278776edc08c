using System.Globalization;

namespace vardelle;

/// <summary>The signed-in character as the screens show it; tolerates every missing part of the answer.</summary>
public sealed class UserModel
{
    private readonly APIResponseUserData data;

    public UserModel(APIResponseUserData data) => this.data = data;

    private CharacterData? Character => data.user?.character;

    public ulong Id => Character?.id ?? 0;
    public bool IsAllowedToChat => data.user?.allowed_to_chat ?? false;
    public string FirstName => Character?.first_name ?? "";
    public string LastName => Character?.last_name ?? "";
    public string FullName => string.Format(CultureInfo.InvariantCulture, "{0} {1}", FirstName, LastName);

    public string ClubName =>
        Character?.club is { first_name: { Length: > 0 } first, last_name: { Length: > 0 } last } ? first + " " + last : "";

    public string ServerName => Character?.server?.name ?? "";

    /// <summary>The low 32 bits of the server's identifier.</summary>
    public int ServerID => Character?.server is { } server ? unchecked((int)server.id) : 0;
}
