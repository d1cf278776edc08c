using Vardelle.Engine;

namespace vardelle;

/// <summary>The app's packaged resources (string tables, templates, pictures, music), registered once per process.</summary>
public static class AppResources
{
    private static int registered;

    public static void Ensure()
    {
        if (Interlocked.Exchange(ref registered, 1) == 0) ResourceStore.AddAssembly(typeof(AppResources).Assembly);
    }

    public static string? LoadText(string name)
    {
        Ensure();
        return ResourceStore.LoadText(name);
    }
}
