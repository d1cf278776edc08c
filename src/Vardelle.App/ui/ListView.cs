using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// A screen that shows a list from a service: its busy indicator, its data source, and the load when
/// shown. Shown, it presents its top menu, then loads: the indicator shows until the service answers,
/// and the answer goes to the data source if the screen still exists.
/// </summary>
public abstract class ListView<TSource, TModel> : View where TSource : ListDataSource<TModel>
{
    public SceneObject? loading;
    public TSource? source;

    /// <summary>A list loaded once per screen object is shown again as it is when the screen is uncovered.</summary>
    protected virtual bool LoadsOnce => true;

    protected override void OnBuilt()
    {
        source ??= Owner.GetComponentInChildren<TSource>(includeInactive: true);
        loading?.SetActive(false);
    }

    protected sealed override void OnShown()
    {
        Present();
        if (source == null || (LoadsOnce && source.Items != null)) return;
        loading?.SetActive(true);
        Fetch();
    }

    /// <summary>Sets the title and buttons of the top menu and reports the analytics screen.</summary>
    protected abstract void Present();

    /// <summary>Asks the service for the list; its answer comes to <see cref="Loaded"/>.</summary>
    protected abstract void Fetch();

    /// <summary>The service's answer: the indicator goes, and the list replaces the rows where <paramref name="replace"/> says so.</summary>
    protected void Loaded(List<TModel>? items, bool replace = true)
    {
        if (!Exists) return;
        loading?.SetActive(false);
        if (source != null && replace) source.Items = items;
    }
}
