using System.Collections;
using Vardelle.Engine;

namespace vardelle;

/// <summary>The first screen: creates the persistent root, then moves on to the app proper.</summary>
public sealed class Splash : Component
{
    public Func<SceneObject>? core;

    protected override void OnCreated() => StartRoutine(CoStart());

    private IEnumerator CoStart()
    {
        // Let the scene settle before the services start.
        yield return null;
        yield return null;
        if (!Core.IsCreated && core != null) World.Instantiate(core);
        this.Inject();
        World.LoadScene(SceneNames.Main);
    }
}
