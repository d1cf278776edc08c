using Vardelle.Engine;

namespace vardelle;

/// <summary>Holds the main scene's containers; sits on the canvas tagged "Canvas". Fields are set by the scene's template.</summary>
public sealed class SceneManager : Component
{
    public LayoutRect? viewContainer;
    public LayoutRect? popupContainer;
    // The menu and the loading indicator are plain objects until the UI layer puts its components on them.
    public SceneObject? topMenu;
    public SceneObject? loading;
    public SceneObject? background;

    public LayoutRect? ViewContainer => viewContainer;
    public LayoutRect? PopupContainer => popupContainer;
    public SceneObject? TopMenu => topMenu;
    public SceneObject? Loading => loading;
    public SceneObject? Background => background;
}
