using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// Opens popups from their templates above the views and menus, keeps the list of open ones and
/// tells listeners when one opens or closes. Any number may be open; the newest is on top, and it
/// takes the back key before the view beneath can.
/// </summary>
public class PopupManager : Component, IInjectable
{
    public delegate void OnShowPopupHandler();
    public delegate void OnClosePopupHandler();

    public event OnShowPopupHandler? OnShowPopup;
    public event OnClosePopupHandler? OnClosePopup;

    [Inject] private SceneManager sceneManager = null!;
    [Inject] private PopupMap popupMap = null!;

    private List<SceneObject> popups = new();
    private readonly Action backStage;

    public int PopupCount => popups.Count;

    public PopupManager() => backStage = AnswerBack;

    public void OnBindComplete()
    {
        this.Inject();
        popups = new List<SceneObject>();
    }

    // In the input stage, before any update: the top menu reads the back key in its update.
    protected override void OnEnabled() => World.InputStages.Add(backStage);

    protected override void OnDisabled() => World.InputStages.Remove(backStage);

    /// <summary>
    /// The back key answers the top popup, and is used up even when that popup ignores it: a question
    /// left open over a view it no longer belongs to would act on the wrong screen.
    /// </summary>
    private void AnswerBack()
    {
        var input = World.Input;
        if (!input.BackPressed || popups.Count == 0) return;
        input.UseBack();
        popups[^1].GetComponentInChildren<PopupBase>(includeInactive: true)?.OnBack();
    }

    public SceneObject? ShowPopup(PopupType type)
    {
        var template = popupMap.GetByType(type);
        var container = sceneManager.PopupContainer;
        if (template == null || container == null)
        {
            Log.Error($"No popup template for {type}.");
            return null;
        }
        var popup = World.Instantiate(template, container.Owner);
        popup.SetAsLastSibling();
        popups.Add(popup);
        var popupBase = popup.GetComponentInChildren<PopupBase>(includeInactive: true);
        if (popupBase != null)
        {
            popupBase.OnClose += () =>
            {
                popups.Remove(popup);
                OnClosePopup?.Invoke();
            };
        }
        OnShowPopup?.Invoke();
        return popup;
    }

    public T? ShowPopup<T>(PopupType type) where T : class => ShowPopup(type)?.GetComponentInChildren<T>();

    public PopupConfirm? PopupConfirm(string? title, string? content, string? confirm = null) =>
        ShowPopup<PopupConfirm>(PopupType.Confirm)?.Setup(title, content, confirm);

    public PopupYesNo? PopupYesNo(string? title, string? content) =>
        ShowPopup<PopupYesNo>(PopupType.YesNo)?.Setup(title, content);

    public PopupInfo? PopupInfo(string? title, string? content) =>
        ShowPopup<PopupInfo>(PopupType.Info)?.Setup(title, content);
}
