using Vardelle.ReferenceServer.Api;
using Vardelle.ReferenceServer.Media;

namespace Vardelle.ReferenceServer.Interstitials;

internal static class InterstitialEndpoints
{
    private record InterstitialsAnswer(List<Item> Items, string Appstore,
        [property: System.Text.Json.Serialization.JsonPropertyName("playStore")] string PlayStore,
        [property: System.Text.Json.Serialization.JsonPropertyName("minutesBetweenViews")] int MinutesBetweenViews) : ApiAnswer;
    private record Item(string Size, string Url, int Platform);

    // Not character data, so it answers with or without a session.
    public static void Map(RouteGroupBuilder v10) => v10.MapGet("get_interstitials", (ServerState state) =>
    {
        var items = Pictures.Interstitials
            .Select(p => new Item($"{p.Width}x{p.Height}", state.MediaUrl(Pictures.InterstitialName(p.Width, p.Height, p.Variant)), p.Platform))
            .ToList();
        return ApiJson.Ok(new InterstitialsAnswer(items, state.WebUrl("en", "store?platform=ios"), state.WebUrl("en", "store?platform=android"), 60));
    });
}
