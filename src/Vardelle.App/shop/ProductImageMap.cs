using Vardelle.Engine;

namespace vardelle;

/// <summary>The picture of each pack size.</summary>
public class ProductImageMap : AssetMap<PackSize, Picture>
{
    /// <summary>The pictures we ship, one per pack size, at the pixels a square of that many design units covers on the running screen.</summary>
    public static ProductImageMap Create(float designSize)
    {
        var map = new ProductImageMap();
        foreach (var size in Enum.GetValues<PackSize>())
            if (PackPictures.Get(size, MenuIcons.PixelsFor(designSize)) is { } picture) map.Set(size, picture);
        return map;
    }

    /// <summary>The key of a price tier: the tier itself if it is a pack size, else <see cref="PackSize.None"/>.</summary>
    public static PackSize KeyOf(int priceTier) => Enum.IsDefined(typeof(PackSize), priceTier) ? (PackSize)priceTier : PackSize.None;
}

/// <summary>The packaged pack pictures, drawn large and scaled down once per size asked for.</summary>
public static class PackPictures
{
    private static readonly Dictionary<(PackSize, int), Picture> scaled = new();
    private static readonly Lock gate = new();

    public static string ResourceName(PackSize size) => "Shop/pack-" + size.ToString().ToLowerInvariant();

    public static Picture? Get(PackSize size, int pixels)
    {
        lock (gate)
            if (scaled.TryGetValue((size, pixels), out var done)) return done;
        AppResources.Ensure();
        var bytes = ResourceStore.LoadBytes(ResourceName(size), out _);
        if (bytes == null) return null;
        var picture = Picture.Decode(bytes, pixels, out var error, readable: false);
        if (picture == null)
        {
            Log.Warning($"The pack picture {ResourceName(size)} cannot be read: {error}");
            return null;
        }
        lock (gate) scaled[(size, pixels)] = picture;
        return picture;
    }
}
