using Vardelle.Engine;

namespace vardelle;

/// <summary>Holds the main scene's containers; sits on the canvas tagged "Canvas". Fields are set by the scene's template.</summary>
public sealed class SceneManager : Component
{
    public LayoutRect? viewContainer;
    public LayoutRect? popupContainer;
    public TopMenu? topMenu;
    public Loading? loading;
    public SceneObject? background;

    public LayoutRect? ViewContainer => viewContainer;
    public LayoutRect? PopupContainer => popupContainer;
    public TopMenu? TopMenu => topMenu;
    public Loading? Loading => loading;
    public SceneObject? Background => background;
}
