/*
 * Names the scenes, for loading and for comparing with the active one.
 */
namespace vardelle;

public static class SceneNames
{
    public const string Splash = "Splash";
    public const string Main = "Main";
}
