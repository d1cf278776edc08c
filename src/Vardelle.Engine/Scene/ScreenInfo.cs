/*
 * Describes screens by pixel size and density, with three ready profiles that can be looked up by
 * name without regard to case; an unknown name gives null.
 */
namespace Vardelle.Engine;

/// <summary>The virtual device screen the app draws on: pixels and density.</summary>
public sealed record ScreenInfo(string Name, int Width, int Height, float Dpi)
{
    public static ScreenInfo Phone { get; } = new("phone", 1080, 1920, 420);
    public static ScreenInfo SmallPhone { get; } = new("small-phone", 720, 1280, 320);
    public static ScreenInfo Tablet { get; } = new("tablet", 1536, 2048, 264);

    /// <summary>
    /// Static initialisers run in textual order, so this list must stay below the profiles it
    /// holds, or it would capture nulls.
    /// </summary>
    public static IReadOnlyList<ScreenInfo> Profiles { get; } = new[] { Phone, SmallPhone, Tablet };

    public static ScreenInfo? ByName(string name) =>
        Profiles.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
}
