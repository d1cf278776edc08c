using Vardelle.Engine;

namespace vardelle;

/// <summary>The app's packaged resources (string tables, templates, pictures, music), registered once per process.</summary>
public static class AppResources
{
    // A caller that comes while another registers waits for it: apps in parallel load their first tables at once.
    private static readonly Lazy<bool> registered = new(() =>
    {
        ResourceStore.AddAssembly(typeof(AppResources).Assembly);
        return true;
    });

    public static void Ensure() => _ = registered.Value;

    public static string? LoadText(string name)
    {
        Ensure();
        return ResourceStore.LoadText(name);
    }
}
