/*
 * Tests the service registry behind DependencyManager, the field injection that reads from it, the
 * installer that fills it, and the conversion of names to enum members. Services are filed under
 * the type given at binding, and injection looks up a marked field by its declared type. A field
 * declared with a question mark may miss and leaves a warning; one without must be found or the
 * call throws. The registry is process-wide, so the tests that use it open an AppHarness first.
 */
using Vardelle.Engine;
using vardelle;

namespace Vardelle.App.Tests;

public class ServiceA { }
/// <summary>
/// Derives from ServiceA so that a test can bind one object under its base type and see a lookup by
/// its own type miss.
/// </summary>
public class ServiceB : ServiceA { }

/// <summary>
/// Marked fields that are public, private and static, and one unmarked. The static one outlives the
/// object and the test, so it keeps the last value injected.
/// </summary>
public class NeedsServices
{
    [Inject] public ServiceA? a;
    [Inject] private ServiceB? b;
    [Inject] protected static ServiceA? shared;
    public ServiceA? notMarked;

    public ServiceB? B => b;
    public static ServiceA? Shared => shared;
}

public class DerivedNeedsServices : NeedsServices
{
    [Inject] public Core? core;
}

/// <summary>
/// Logs its name when OnBindComplete is called, so a shared list shows the start order. The two
/// subclasses give it two keys, because a type can be bound only once at a time.
/// </summary>
public class RecordingService(List<string> log, string name) : IInjectable
{
    public void OnBindComplete() => log.Add(name);
}

public sealed class FirstService(List<string> log) : RecordingService(log, "first");
public sealed class SecondService(List<string> log) : RecordingService(log, "second");

public sealed class TestInstaller : MonoDependencyInstaller
{
}

public enum Shade { None, Light, Dark }

public class RegistryTests
{
    [Fact]
    public void BindAndGetByTheRegisteredTypeOnly()
    {
        using var app = new AppHarness(startScene: null);
        using var log = Log.Capture();
        var registry = DependencyManager.Instance;
        var b = new ServiceB();
        // The type argument is the key, not the object's own type, so this ServiceB is found as
        // ServiceA only.
        registry.Bind<ServiceA>(b);

        Assert.Same(b, registry.Get<ServiceA>());
        Assert.Null(registry.Get<ServiceB>());
        Assert.Equal(1, log.Count(LogLevel.Warning, "Could not find type: ServiceB"));
        // A taken key makes Bind throw; replacing a service takes an Unbind first.
        Assert.Throws<ArgumentException>(() => registry.Bind<ServiceA>(new ServiceA()));

        registry.Unbind<ServiceA>();
        registry.Unbind<ServiceA>(); // absent: nothing happens
        Assert.Null(registry.Get<ServiceA>());
    }

    [Fact]
    public void BindingNullIsLoggedAndFillsFieldsWithNull()
    {
        using var app = new AppHarness(startScene: null);
        using var log = Log.Capture();
        var registry = DependencyManager.Instance;
        registry.Bind<ServiceA>(null);
        Assert.Equal(1, log.Count(LogLevel.Error, "Trying to bind null: ServiceA"));

        // The field starts out filled, which shows that the null binding was kept despite the
        // logged error and overwrites the old value.
        var target = new NeedsServices { a = new ServiceA() };
        registry.Apply(target);
        Assert.Null(target.a);
    }

    [Fact]
    public void ApplyFillsMarkedFieldsByExactDeclaredType()
    {
        using var app = new AppHarness(startScene: null);
        using var log = Log.Capture();
        var registry = DependencyManager.Instance;
        var a = new ServiceA();
        var b = new ServiceB();
        registry.Bind<ServiceA>(a);
        // Registered under its base class: a field declared as ServiceB must not find it.
        registry.Unbind<ServiceA>();
        registry.Bind<ServiceA>(b);

        var untouched = new ServiceA();
        var target = new NeedsServices { notMarked = untouched };
        target.Inject();

        Assert.Same(b, target.a);
        Assert.Same(b, NeedsServices.Shared);
        Assert.Null(target.B);
        Assert.Same(untouched, target.notMarked);
        Assert.Equal(1, log.Count(LogLevel.Warning, "Could not bind type: ServiceB"));

        // Twice: the same objects again, the same warning again, nothing else.
        target.Inject();
        Assert.Same(b, target.a);
        Assert.Equal(2, log.Count(LogLevel.Warning, "Could not bind type: ServiceB"));
        // Counts entries of every level, so the two warnings are the whole log.
        Assert.Equal(2, log.Entries.Count);
    }

    [Fact]
    public void ApplySeesInheritedFieldsButNotTheBaseClassesPrivateOnes()
    {
        using var app = new AppHarness(startScene: null);
        using var log = Log.Capture();
        var a = new ServiceA();
        DependencyManager.Instance.Bind(a);

        var target = new DerivedNeedsServices();
        target.Inject();

        Assert.Same(a, target.a);
        Assert.Null(target.B); // private to the base class: not visible from the derived class
        Assert.Null(target.core);
        Assert.Equal(1, log.Count(LogLevel.Warning, "Could not bind type: Core"));
        // A nullable private field of the base class is passed over without a warning;
        // NeedsRequired below shows that a required one is still filled.
        Assert.Equal(0, log.Count(LogLevel.Warning, "Could not bind type: ServiceB"));
    }

    [Fact]
    public void InstallerBuildsInRegistrationOrderAndUnbindsWhenDestroyed()
    {
        using var app = new AppHarness(startScene: null);
        var started = new List<string>();
        var first = new FirstService(started);
        var second = new SecondService(started);
        var plain = new ServiceA();

        var obj = new SceneObject("Installer");
        var installer = obj.AddComponent<TestInstaller>();
        installer.Build(); // nothing registered: nothing happens
        // OnBindComplete reaches the IInjectable services in the order registered; the plain
        // service and the null between them must neither stop the chain nor change that order.
        installer.Create()
            .RegisterDependency(first)
            .RegisterDependency(plain)
            .RegisterDependency<ServiceB>(null)
            .RegisterDependency(second)
            .Build();
        Assert.Equal(["first", "second"], started);

        obj.Destroy();
        // A step follows Destroy before the checks, giving the scene a frame to carry out the
        // removal.
        app.Step();
        var registry = DependencyManager.Instance;
        Assert.False(registry.IsBound(typeof(FirstService)));
        Assert.False(registry.IsBound(typeof(SecondService)));
        Assert.False(registry.IsBound(typeof(ServiceA)));
        Assert.False(registry.IsBound(typeof(ServiceB)));
    }

    [Fact]
    public void AfterMainIsDestroyedScreensStillSeeCore()
    {
        using var app = new AppHarness(SceneNames.Main);
        var main = app.Get<Main>();
        main.Owner.Destroy();
        app.Step();

        // Capture starts after the teardown, so the counts hold only what this Inject logs. Core
        // and the API outlive Main, while SceneManager's binding goes with it.
        using var log = Log.Capture();
        var screen = new ScreenLikeObject();
        screen.Inject();
        Assert.Same(app.Core, screen.core);
        Assert.Same(app.Api, screen.api);
        Assert.Null(screen.main);
        Assert.Null(screen.sceneManager);
        Assert.Equal(1, log.Count(LogLevel.Warning, "Could not bind type: Main"));
        Assert.Equal(1, log.Count(LogLevel.Warning, "Could not bind type: SceneManager"));
    }

    private sealed class ScreenLikeObject
    {
        [Inject] public Core? core;
        [Inject] public APIManager? api;
        [Inject] public Main? main;
        [Inject] public SceneManager? sceneManager;
    }

    private class NeedsRequired
    {
        /// <summary>
        /// Required because its type has no question mark; null! only quiets the compiler and does
        /// not make the field optional.
        /// </summary>
        [Inject] private ServiceA a = null!;
        [Inject] public ServiceB? optional;
        public ServiceA A => a;
    }

    private sealed class DerivedNeedsRequired : NeedsRequired { }

    [Fact]
    public void A_field_declared_without_a_question_mark_is_required_and_its_miss_fails_at_once()
    {
        using var app = new AppHarness(startScene: null);
        using var log = Log.Capture();
        var registry = DependencyManager.Instance;

        // The exception names the declaring type and the field, and the log gets an error where an
        // optional miss gets a warning.
        var missing = Assert.Throws<InvalidOperationException>(() => new NeedsRequired().Inject());
        Assert.Contains("NeedsRequired.a", missing.Message);
        Assert.Equal(1, log.Count(LogLevel.Error, "Could not bind type: ServiceA"));

        // A null binding counts as a miss for a required field, whereas an optional field is
        // simply set to null.
        registry.Bind<ServiceA>(null);
        Assert.Throws<InvalidOperationException>(() => new NeedsRequired().Inject());
        Assert.Equal(2, log.Count(LogLevel.Error, "Could not bind type: ServiceA"));

        // Bound: filled, also when private to the base class of the object; the optional miss stays a warning.
        registry.Unbind<ServiceA>();
        var a = new ServiceA();
        registry.Bind(a);
        var derived = new DerivedNeedsRequired();
        derived.Inject();
        Assert.Same(a, derived.A);
        Assert.Null(derived.optional);
        Assert.Equal(1, log.Count(LogLevel.Warning, "Could not bind type: ServiceB"));
    }

    /// <summary>
    /// Null or empty text gives default(T), which is None here, the member of value 0.
    /// </summary>
    [Theory]
    [InlineData(null, Shade.None)]
    [InlineData("", Shade.None)]
    [InlineData("Dark", Shade.Dark)]
    public void ToEnumReadsMemberNames(string? text, Shade expected) =>
        Assert.Equal(expected, StringAsEnum.ToEnum<Shade>(text));

    [Fact]
    public void ToEnumIsCaseSensitiveAndTakesNamesOnly()
    {
        Assert.Throws<ArgumentException>(() => StringAsEnum.ToEnum<Shade>("dark"));
        // Enum.Parse would read "2" as Dark, the member of that value; ToEnum must reject it.
        Assert.Throws<ArgumentException>(() => StringAsEnum.ToEnum<Shade>("2"));
        Assert.Null(StringAsEnum.ToEnum<string>(""));
    }
}
