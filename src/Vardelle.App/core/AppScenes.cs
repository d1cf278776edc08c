using Vardelle.Engine;

namespace vardelle;

/// <summary>The app's entry: the scenes a host can load.</summary>
public static class AppScenes
{
    public static void Register(World world)
    {
        world.RegisterScene(SceneNames.Splash, w =>
        {
            w.Instantiate(AppTemplates.BuildSplash);
            w.Instantiate(AppTemplates.BuildStartup);
        });
        world.RegisterScene(SceneNames.Main, w =>
        {
            // The canvas first: Main looks it up when Startup creates it.
            w.Instantiate(AppTemplates.BuildCanvas);
            w.Instantiate(AppTemplates.BuildStartup);
        });
    }
}
