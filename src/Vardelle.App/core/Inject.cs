namespace vardelle;

/// <summary>Marks a field that the registry fills with the object bound under the field's declared type.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class Inject : Attribute
{
}

/// <summary>A service that starts once every object of its root has been registered.</summary>
public interface IInjectable
{
    void OnBindComplete();
}

public static class ObjectExtension
{
    /// <summary>Fills the marked fields of <paramref name="obj"/> from the registry.</summary>
    public static void Inject(this object obj) => DependencyManager.Instance.Apply(obj);
}
