using Vardelle.ReferenceServer.Api;
using Vardelle.ReferenceServer.Media;

namespace Vardelle.ReferenceServer.Interstitials;

internal static class InterstitialEndpoints
{
    private record InterstitialsAnswer(List<Item> Items, string Appstore,
        [property: System.Text.Json.Serialization.JsonPropertyName("playStore")] string PlayStore,
        [property: System.Text.Json.Serialization.JsonPropertyName("minutesBetweenViews")] int MinutesBetweenViews) : ApiAnswer;
    private record Item(string Size, string Url, int Platform);

    /// <summary>
    /// An entry whose size a careless backend might send (upper-case X), for every platform; its picture is
    /// a landscape one, so a client that took it anyway would show the wrong shape.
    /// </summary>
    public const string MalformedSize = "1080X1920";

    // Not character data, so it answers with or without a session.
    public static void Map(RouteGroupBuilder v10) => v10.MapGet("get_interstitials", (HttpContext ctx, ServerState state) =>
    {
        if (!int.TryParse(ctx.Request.Query["platform"].ToString(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var platform) || platform > 2)
            throw new ApiException(400, ErrorCodes.BadField, "Query 'platform' must be 0, 1 or 2.");
        var items = Pictures.Interstitials
            .Select(p => new Item($"{p.Width}x{p.Height}", state.MediaUrl(Pictures.InterstitialName(p.Width, p.Height, p.Variant)), p.Platform))
            .Append(new Item(MalformedSize, state.MediaUrl(Pictures.InterstitialName(1920, 1080, 'a')), 0))
            .ToList();
        return ApiJson.Ok(new InterstitialsAnswer(items, state.WebUrl("en", "store?platform=ios"), state.WebUrl("en", "store?platform=android"), 60));
    }).WithMetadata(new WireQuery("appId", "platform"));
}
