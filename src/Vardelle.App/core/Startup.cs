using Vardelle.Engine;

namespace vardelle;

/// <summary>Creates the roots a scene needs when the scene starts on its own, then removes itself.</summary>
public sealed class Startup : Component
{
    public Func<SceneObject>? core;
    public Func<SceneObject>? main;

    protected override void OnCreated()
    {
        var scene = World.ActiveScene;
        if (!Core.IsCreated && scene != SceneNames.Splash && core != null) World.Instantiate(core);
        if (scene == SceneNames.Main && main != null) World.Instantiate(main);
        Owner.Destroy();
    }
}
