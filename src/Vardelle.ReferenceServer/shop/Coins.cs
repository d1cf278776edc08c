namespace Vardelle.ReferenceServer.Shop;

/// <summary>Balances are 64-bit in the file and in every sum; the wire's field is a 32-bit number.</summary>
internal static class Coins
{
    /// <summary>A stored balance as the wire carries it. Balances are capped below this, so clamping only guards a file changed by hand.</summary>
    public static int ForWire(long balance) => (int)Math.Clamp(balance, int.MinValue, int.MaxValue);
}
