using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// A recycling list fed by a list of models held by a service: setting <see cref="Items"/> rebuilds
/// the rows, and <see cref="Row{T}"/> hands out a recycled row of a kind or makes one from its template.
/// </summary>
public abstract class ListDataSource<TModel> : ScrollDataSource
{
    private List<TModel>? models;

    /// <summary>The models on display, the service's own list object, or none before the first load; setting it rebuilds the rows.</summary>
    public new List<TModel>? Items
    {
        get => models;
        set
        {
            models = value;
            OnItemsChanged(value);
            Rebuild();
        }
    }

    /// <summary>Before the rebuild that follows a new list: a source that shows more rows than models builds them here.</summary>
    protected virtual void OnItemsChanged(List<TModel>? items) { }

    // One maker per row kind, made at its first use, so scrolling allocates nothing.
    private readonly Dictionary<Type, Delegate> makers = new();

    /// <summary>A row of kind T: a recycled one, or a new one from <paramref name="template"/>.</summary>
    protected T Row<T>(Func<SceneObject>? template) where T : Component
    {
        if (!makers.TryGetValue(typeof(T), out var make))
        {
            make = new Func<T>(() =>
            {
                var o = World.Instantiate(template ?? throw new InvalidOperationException(GetType().Name + " has no template for " + typeof(T).Name + "."),
                    scroll?.Content?.Owner);
                return o.GetComponent<T>() ?? throw new InvalidOperationException("The row template does not make a " + typeof(T).Name + ".");
            });
            makers.Add(typeof(T), make);
        }
        return Dequeue((Func<T>)make);
    }
}
