using Vardelle.ReferenceServer.Auth;
using Vardelle.ReferenceServer.Data;

namespace Vardelle.ReferenceServer;

/// <summary>What every feature shares: the settings, the database and the public address.</summary>
internal sealed class ServerState(ReferenceServerOptions options, Database db)
{
    public ReferenceServerOptions Options { get; } = options;
    public Database Db { get; } = db;
    public TimeProvider Clock { get; set; } = TimeProvider.System;
    public DemoPasswordSetting DemoPassword { get; } = new(db, options.DemoPassword);

    /// <summary>Base of links and picture addresses, ending in "/". Known once the server listens.</summary>
    public string PublicBase { get; set; } = "http://127.0.0.1/";

    public string WebUrl(string lang, string path) => $"{PublicBase}{lang}/{path}";
    public string MediaUrl(string name) => $"{PublicBase}media/{name}";
}
