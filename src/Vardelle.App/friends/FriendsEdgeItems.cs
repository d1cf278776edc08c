using Vardelle.Engine;

namespace vardelle;

/// <summary>The first row of a list with friends: the card's rounded top.</summary>
public class FriendsTopItem : Component
{
}

/// <summary>The last row of a list with friends: the card's rounded bottom.</summary>
public class FriendsBottomItem : Component
{
}

/// <summary>The only row of a list without friends: a friendly line.</summary>
public class FriendsItemEmpty : Component
{
}
