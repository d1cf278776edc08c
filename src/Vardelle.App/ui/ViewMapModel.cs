using Vardelle.Engine;

namespace vardelle;

/// <summary>One row of the view map: how to build the view, and whether it needs a signed-in player.</summary>
public class ViewMapModel
{
    /// <summary>None: this view type cannot be opened.</summary>
    public Func<SceneObject>? template;
    public bool requireLogin;
}
