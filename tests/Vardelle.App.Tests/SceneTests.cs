/*
 * Starts the app in Main or in Splash and checks the resulting object tree and registrations. Both
 * start tests end in AssertMainSceneIsWired, because either route must lead to the same main scene
 * with one persistent Core. The last test destroys Main and checks which registrations go with it
 * and which stay.
 */
using Vardelle.Engine;
using vardelle;

namespace Vardelle.App.Tests;

public class SceneTests
{
    [Fact]
    public void StartingInMainCreatesCoreThenMain()
    {
        using var app = new AppHarness(SceneNames.Main);
        Assert.True(Core.IsCreated);
        var core = app.Core;
        var main = app.Get<Main>();
        var roots = app.World.Roots.ToList();
        Assert.True(roots.IndexOf(core.Owner) < roots.IndexOf(main.Owner));
        AssertMainSceneIsWired(app);

        app.Step();
        // The start-up object is only required to be gone after a frame has run, not straight
        // after loading.
        Assert.Null(app.World.Roots.FirstOrDefault(r => r.Name == "Startup"));
    }

    [Fact]
    public void StartingInSplashCreatesCoreThroughTheSplashAndMovesToMain()
    {
        using var app = new AppHarness(SceneNames.Splash);
        Assert.False(Core.IsCreated); // the start-up component leaves Core to the splash

        app.StepUntil(() => app.World.ActiveScene == SceneNames.Main, what: "Main loaded");
        // Collects every root that carries a Core, so a second one created on the way through the
        // splash would fail Assert.Single.
        var cores = app.World.Roots.Where(r => r.GetComponent<Core>() != null).ToList();
        var core = Assert.Single(cores);
        Assert.Same(app.Core.Owner, core);
        Assert.Null(app.World.Roots.FirstOrDefault(r => r.Name == "Splash"));
        AssertMainSceneIsWired(app);
    }

    [Fact]
    public void DestroyingMainTakesBackOnlyItsRegistrations()
    {
        using var app = new AppHarness(SceneNames.Main);
        app.Get<Main>().Owner.Destroy();
        app.Step();

        var registry = DependencyManager.Instance;
        Assert.False(registry.IsBound(typeof(Main)));
        Assert.False(registry.IsBound(typeof(Canvas)));
        Assert.False(registry.IsBound(typeof(SceneManager)));
        Assert.True(registry.IsBound(typeof(Core)));
        Assert.True(registry.IsBound(typeof(APIManager)));
    }

    /// <summary>
    /// Finds the canvas by tag and through the registry and requires the same object. SceneManager
    /// must sit on that object too, with the five scene parts as its direct children.
    /// </summary>
    private static void AssertMainSceneIsWired(AppHarness app)
    {
        var canvasObject = app.World.FindWithTag("Canvas");
        Assert.NotNull(canvasObject);
        Assert.Same(canvasObject.GetComponent<Canvas>(), app.Get<Canvas>());
        var scene = app.Get<SceneManager>();
        Assert.Same(canvasObject, scene.Owner);
        Assert.NotNull(scene.ViewContainer);
        Assert.NotNull(scene.PopupContainer);
        Assert.NotNull(scene.TopMenu);
        Assert.NotNull(scene.Loading);
        Assert.NotNull(scene.Background);
        Assert.All(new[] { scene.ViewContainer.Owner, scene.PopupContainer.Owner, scene.TopMenu, scene.Loading, scene.Background },
            o => Assert.Same(canvasObject, o!.Parent));
    }
}
