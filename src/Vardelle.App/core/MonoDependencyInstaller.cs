using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// A root that registers objects in the registry, starts them in registration order, and takes its
/// registrations back when it is destroyed.
/// </summary>
public abstract class MonoDependencyInstaller : Component
{
    protected List<object?>? dependencies;

    // The key each object went in under; a null registration has no class of its own to unbind by.
    private List<Type>? registeredTypes;

    public IReadOnlyList<object?> Dependencies => dependencies ?? (IReadOnlyList<object?>)Array.Empty<object?>();

    public MonoDependencyInstaller Create()
    {
        dependencies ??= new List<object?>();
        registeredTypes ??= new List<Type>();
        return this;
    }

    public MonoDependencyInstaller RegisterDependency<T>(T? obj) where T : class
    {
        Create();
        DependencyManager.Instance.Bind<T>(obj);
        dependencies!.Add(obj);
        registeredTypes!.Add(typeof(T));
        return this;
    }

    public MonoDependencyInstaller Build()
    {
        if (dependencies == null) return this;
        foreach (var obj in dependencies.ToArray())
            if (obj is IInjectable injectable) injectable.OnBindComplete();
        return this;
    }

    protected override void OnDestroyed()
    {
        if (dependencies == null) return;
        var registry = DependencyManager.Instance;
        for (int i = 0; i < dependencies.Count; i++)
            registry.Unbind(dependencies[i]?.GetType() ?? registeredTypes![i]);
        dependencies.Clear();
        registeredTypes!.Clear();
    }
}
