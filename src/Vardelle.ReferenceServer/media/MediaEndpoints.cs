namespace Vardelle.ReferenceServer.Media;

internal static class MediaEndpoints
{
    public static void Map(WebApplication app) =>
        // Names come from the catalogue only; nothing is read from disk, so no path can reach outside it.
        app.MapGet("/media/{name}", (string name) =>
            Pictures.TryGet(name, out var file) ? Results.Bytes(file, Pictures.ContentType(name)) : Results.StatusCode(404));
}
