using Vardelle.Engine;

namespace vardelle;

/// <summary>The root of the "Main" scene: registers the main screen's services while the scene lives.</summary>
public sealed class Main : MonoDependencyInstaller
{
    protected override void OnCreated()
    {
        var canvasObject = World.FindWithTag("Canvas");
        var canvas = canvasObject?.GetComponent<Canvas>();
        var sceneManager = canvasObject?.GetComponent<SceneManager>();

        Create();
        RegisterDependency<Main>(this);
        RegisterDependency(canvas);
        RegisterDependency(sceneManager);
        Build();
        this.Inject();
    }
}
