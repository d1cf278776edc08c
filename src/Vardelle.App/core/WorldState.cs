using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// Where the app keeps what belongs to one running app (registry, platform seams, addresses,
/// language): on the current world, so two apps in one process never share it. Code that runs with
/// no world at all (a unit test of a helper) shares one set.
/// </summary>
internal static class WorldState
{
    private static readonly StateBag noWorld = new();

    public static T Of<T>() where T : class, new() => World.Current?.State<T>() ?? noWorld.Get<T>();
}
