/*
 * Keeps one coin count taken from backend answers; each merge overwrites it with the answer's
 * figure and adds nothing up.
 */
namespace vardelle;

/// <summary>The character's balance of LumoraCoins.</summary>
public sealed class UserCoinsModels
{
    public UserCoinsModels(APIResponseLumoraCoins response) => Coins = response.lumora_coins;

    public int Coins { get; private set; }

    public void Merge(APIResponseStableCarePost post) => Coins = post.coins;

    public void Merge(APIResponseSendReceipt receipt) => Coins = receipt.lumora_coins;
}
