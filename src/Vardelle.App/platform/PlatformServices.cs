namespace vardelle;

/// <summary>
/// The platform facilities the app uses, one property per seam (each declared in its own file).
/// The host sets them before it loads the first scene.
/// </summary>
public static partial class PlatformServices
{
}
