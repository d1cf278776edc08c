using System.Collections;
using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// The stack of views between the menus: a root view chosen from the bottom menu and sub views pushed
/// over it. The stack is the view container's children, one slider each, the top view last. Creates
/// views from their templates, slides them in and out, asks for sign-in where a view needs it,
/// announces each new view, and shows a ready interstitial after a change of root view.
/// Each view gets its arguments from its opener before it is first shown (see <see cref="View"/>).
/// </summary>
public class ViewManager : Component, IInjectable
{
    public delegate void OnViewChangedToHandler(ViewType viewType, bool isSubView);

    /// <summary>Raised for every view that a root change or a push creates, before it has slid in.</summary>
    public event OnViewChangedToHandler? OnViewChangedTo;

    /// <summary>The wrapper that carries and slides each view.</summary>
    public Func<SceneObject>? sliderTemplate;

    [Inject] private SceneManager sceneManager = null!;
    [Inject] private TopMenu topMenu = null!;
    [Inject] private ViewMap viewMap = null!;
    [Inject] private UserManager userManager = null!;
    [Inject] private PopupManager popupManager = null!;
    [Inject] private InterstitialManager interstitialManager = null!;

    // Sliders whose view slides out: they stay until the slide ends but no longer count as covering.
    private readonly HashSet<ViewSlider> closing = new();

    // The view that the sign-in form stands in front of, opened once someone has signed in; None once
    // the user has chosen another root view meanwhile, or the view has been opened.
    private ViewType afterLogin;

    /// <summary>Views shown over the app's own canvas by the platform; they neither slide nor stay behind a new root.</summary>
    public static bool IsNativeView(ViewType viewType) =>
        viewType is ViewType.WebView or ViewType.Youtube or ViewType.Instagram;

    public bool IsAnimating => TopSlider is { Animating: true };

    /// <summary>The slider of the top view, or none when the stack is empty.</summary>
    public ViewSlider? TopSlider
    {
        get
        {
            var sliders = Sliders();
            return sliders.Count > 0 ? sliders[^1] : null;
        }
    }

    /// <summary>The views of the stack, bottom first (for tests and screens that need to look).</summary>
    public List<IView> Views() => Sliders().Where(s => s.View != null).Select(s => s.View!).ToList();

    public void OnBindComplete() => this.Inject();

    // Views left in the scene at design time do not belong to this run's stack.
    protected override void OnStarted()
    {
        var container = Container;
        if (container == null) return;
        for (int i = 0; i < container.ChildCount; i++) container.GetChild(i).Destroy();
    }

    // ---- root changes ----

    /// <summary>Opens the view as the new root, or returns to it if it is in the stack; the work runs at the end of the frame.</summary>
    public void ChangeViewTo(ViewType viewType)
    {
        if (!Exists) return;
        StartRoutine(CoChangeViewTo(viewType));
    }

    private IEnumerator CoChangeViewTo(ViewType viewType)
    {
        yield return Wait.EndOfFrame;
        ChangeViewNow(viewType);
    }

    // Whether the view is on top, or on its way there, afterwards.
    private bool ChangeViewNow(ViewType viewType)
    {
        var sliders = Sliders();
        var top = sliders.Count > 0 ? sliders[^1] : null;
        if (top is { Animating: true }) return false;
        for (int i = 0; i < sliders.Count - 1; i++)
        {
            if (sliders[i].View?.ViewType != viewType) continue;
            afterLogin = ViewType.None;
            CloseOverlaying(viewType);
            return true;
        }
        if (top?.View is { } topView && topView.ViewType == viewType)
        {
            afterLogin = ViewType.None;
            topView.Reshow();
            return true;
        }
        var entry = viewMap.GetByType(viewType);
        if (entry?.template == null) return false;
        if (entry.requireLogin && !userManager.IsLoggedIn)
        {
            PushLogin(viewType);
            return false;
        }

        afterLogin = ViewType.None;
        int before = sliders.Count;
        topMenu.Clear();
        foreach (var s in sliders)
            if (s.View is { } v && IsNativeView(v.ViewType)) v.Hidden = true;
        ViewSlider? created = null;
        CreateView(entry.template, null, () => CloseAllBut(created), out created);
        if (created == null) return false;
        OnViewChangedTo?.Invoke(viewType, false);

        if (before != 0 && !IsNativeView(viewType) && interstitialManager.IsInterstitialReady)
        {
            interstitialManager.GetInterstitial(out var texture, out var url);
            popupManager.ShowPopup<InterstitialPopup>(PopupType.Interstitial)?.Setup(texture, url);
        }
        return true;
    }

    // The old stack goes once the new root covers the screen. Each of its views is hidden once:
    // the native ones were hidden before the slide began.
    private void CloseAllBut(ViewSlider? keep)
    {
        foreach (var s in Sliders().ToArray())
        {
            if (s == keep) continue;
            if (s.View is { } v && !IsNativeView(v.ViewType)) v.Hidden = true;
            Close(s, hide: false);
        }
    }

    private void PushLogin(ViewType requested)
    {
        afterLogin = requested;
        // A second request while the form is up goes to the form already there, not to a second form.
        if (TopSlider?.View is PopupLogin) return;
        // The form raises its close event when it is hidden; the request goes on once someone is signed in.
        PushView<PopupLogin>(ViewType.Login, login => login.OnClose += () =>
        {
            if (userManager.IsLoggedIn && TakeAfterLogin() is { } next) ChangeViewTo(next);
        });
    }

    private ViewType? TakeAfterLogin()
    {
        var next = afterLogin;
        afterLogin = ViewType.None;
        return next == ViewType.None ? null : next;
    }

    // The view the form stood in front of slides in over the form, and the old stack goes with the
    // root change: what was below the form never shows again in between.
    private IEnumerator CoOpenAfterLogin(ViewType next, IView form)
    {
        yield return Wait.EndOfFrame;
        if (!ChangeViewNow(next)) PopView(form);
    }

    // ---- push and pop ----

    /// <summary>Pushes a sub view at once; nothing while a slide runs or when the view map cannot build the type.</summary>
    public SceneObject? PushView(ViewType viewType) => Push(viewType, null);

    /// <summary>
    /// Pushes a sub view and hands its <typeparamref name="T"/> to <paramref name="setup"/> before the view is
    /// first shown, so the view shows with its arguments. Returns that T, or nothing when no view was pushed.
    /// </summary>
    public T? PushView<T>(ViewType viewType, Action<T>? setup) where T : class
    {
        T? found = null;
        Push(viewType, o =>
        {
            found = o.GetComponentInChildren<T>(includeInactive: true);
            if (found != null) setup?.Invoke(found);
        });
        return found;
    }

    /// <summary>As <see cref="PushView{T}(ViewType, Action{T})"/> without arguments: the view is shown already when it comes back.</summary>
    public T? PushView<T>(ViewType viewType) where T : class => PushView<T>(viewType, null);

    private SceneObject? Push(ViewType viewType, Action<SceneObject>? beforeShow)
    {
        if (IsAnimating) return null;
        var entry = viewMap.GetByType(viewType);
        if (entry?.template == null) return null;
        topMenu.Clear();
        ViewSlider? created = null;
        var view = CreateView(entry.template, beforeShow, () =>
        {
            // The covered view stays visible while the new one slides over it.
            var sliders = Sliders();
            int i = created != null ? sliders.IndexOf(created) : -1;
            if (i > 0) sliders[i - 1].View?.Hidden = true;
        }, out created);
        if (view == null) return null;
        OnViewChangedTo?.Invoke(viewType, true);
        return view;
    }

    /// <summary>Closes the view; if it was on top, the view below shows again at once.</summary>
    public void PopView(IView? closingView)
    {
        topMenu.Clear();
        if (closingView == null) return;
        var sliders = Sliders().ToArray();
        int found = -1;
        for (int i = sliders.Length - 1; i >= 0; i--)
        {
            if (sliders[i].View != closingView) continue;
            found = i;
            break;
        }
        if (found < 0) return;

        // A sign-in that a view waits for: that view replaces the form, the view below stays covered.
        if (closingView is PopupLogin && found == sliders.Length - 1 && userManager.IsLoggedIn && TakeAfterLogin() is { } next)
        {
            StartRoutine(CoOpenAfterLogin(next, closingView));
            return;
        }

        // A view whose only views above are already sliding out counts as the top: a second Back
        // within a slide must still uncover the view below it.
        IView? uncovered = null;
        bool isTop = true;
        for (int i = found + 1; i < sliders.Length; i++)
            if (!closing.Contains(sliders[i])) isTop = false;
        if (isTop)
        {
            for (int i = found - 1; i >= 0 && uncovered == null; i--)
                if (!closing.Contains(sliders[i])) uncovered = sliders[i].View;
        }

        CloseOne(sliders[found]);
        uncovered?.Hidden = false;
    }

    // ---- return to a view in the stack ----

    private void CloseOverlaying(ViewType viewType)
    {
        var sliders = Sliders().ToArray();
        bool found = false;
        foreach (var s in sliders)
        {
            if (!found)
            {
                if (s.View?.ViewType != viewType) continue;
                found = true;
                s.View.Hidden = false;
                continue;
            }
            if (!closing.Contains(s)) CloseOne(s);
        }
    }

    // ---- making and closing views ----

    // Built, given its arguments, shown, slid in: the order every view can count on.
    private SceneObject? CreateView(Func<SceneObject> template, Action<SceneObject>? beforeShow, Action onSlidIn, out ViewSlider? slider)
    {
        slider = null;
        var container = Container;
        if (container == null || sliderTemplate == null) return null;
        var sliderObject = World.Instantiate(sliderTemplate, container);
        var newSlider = sliderObject.GetComponent<ViewSlider>();
        if (newSlider == null)
        {
            Log.Error("The view slider template has no ViewSlider.");
            sliderObject.Destroy();
            return null;
        }
        newSlider.Setup();
        var viewObject = World.Instantiate(template, sliderObject);
        var view = viewObject.GetComponentInChildren<IView>(includeInactive: true);
        if (view == null)
        {
            Log.Error($"The view template '{viewObject.Name}' has no view.");
            sliderObject.Destroy();
            return null;
        }
        newSlider.View = view;
        slider = newSlider;
        beforeShow?.Invoke(viewObject);
        view.Hidden = false;
        newSlider.SlideIn(() =>
        {
            onSlidIn();
            view.Reshow();
        });
        return viewObject;
    }

    // Native views go at once; the others slide out first.
    private void CloseOne(ViewSlider slider)
    {
        if (slider.View is { } v && IsNativeView(v.ViewType))
        {
            Close(slider);
            return;
        }
        closing.Add(slider);
        slider.SlideOut(() => Close(slider));
    }

    private void Close(ViewSlider slider, bool hide = true)
    {
        closing.Remove(slider);
        // A root change may already have removed a view that was still sliding out.
        if (slider.Owner.IsDestroyPending || slider.Owner.IsDestroyed) return;
        if (slider.View is { } v)
        {
            if (hide) v.Hidden = true;
            v.CloseNow();
        }
        slider.Owner.Destroy();
    }

    // ---- loading indicator ----

    public void ShowLoading() => sceneManager.Loading?.Show();

    public void HideLoading() => sceneManager.Loading?.Hide();

    private SceneObject? Container => sceneManager.ViewContainer?.Owner;

    // The container's children that are not on their way out of the scene, bottom first.
    private List<ViewSlider> Sliders()
    {
        var list = new List<ViewSlider>();
        var container = Container;
        if (container == null) return list;
        for (int i = 0; i < container.ChildCount; i++)
        {
            var child = container.GetChild(i);
            if (child.IsDestroyPending || child.IsDestroyed) continue;
            var s = child.GetComponent<ViewSlider>();
            if (s != null) list.Add(s);
        }
        return list;
    }
}
