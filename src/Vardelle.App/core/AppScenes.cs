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
            // Started on its own, the scene makes the persistent root first, as the splash would have:
            // the canvas's captions take their texts as they are made.
            if (!Core.IsCreated) w.Instantiate(AppTemplates.BuildCore);
            // The canvas before Main, which looks it up when Startup creates it.
            w.Instantiate(AppTemplates.BuildCanvas);
            w.Instantiate(AppTemplates.BuildStartup);
        });
    }
}
