using Vardelle.Engine;
using vardelle;

namespace Vardelle.App.Tests.UI;

/// <summary>A view that writes what the navigation does to it into a shared log.</summary>
public sealed class ProbeView : Component, IView
{
    public ViewType type;
    public List<string> log = new();

    public ViewType ViewType => type;

    public bool Hidden
    {
        set
        {
            Owner.SetActive(!value);
            log.Add(type + (value ? " hidden" : " shown"));
        }
    }

    public void Reshow() => log.Add(type + " reshow");

    public void CloseNow()
    {
        log.Add(type + " closed");
        Owner.Destroy();
    }

    public static Func<SceneObject> Template(ViewType type, List<string> log) => () =>
    {
        var o = Widgets.Stretched("Probe" + type, null);
        o.AddComponent(new ProbeView { type = type, log = log });
        return o;
    };
}

/// <summary>A slider whose slide runs until the test releases it.</summary>
public sealed class HeldSlider : ViewSlider
{
    private bool held = true;

    public HeldSlider() => slideTime = 1e6f;

    public void Release()
    {
        held = false;
        slideTime = 1e-6f;
        Animating = false;
    }

    protected override void OnCreated() => Animating = held;

    protected override void OnUpdate()
    {
        if (held) Animating = true;
    }

    public static SceneObject Template()
    {
        var o = Widgets.Stretched("HeldSlider", null);
        o.AddComponent<HeldSlider>();
        return o;
    }
}

/// <summary>The real app on the news, with some view types built as probes and every navigation event recorded.</summary>
internal sealed class Nav : IDisposable
{
    public readonly AppHarness App;
    public readonly ViewManager Views;
    public readonly List<string> Log = new();
    public readonly List<(ViewType, bool)> Events = new();

    /// <param name="probes">View types built as probes that log what happens to them.</param>
    public Nav(LiveServer server, params ViewType[] probes)
    {
        App = new AppHarness(server, startScene: SceneNames.Main);
        Views = App.Get<ViewManager>();
        var map = App.Get<ViewMap>();
        foreach (var t in probes)
            map.Set(t, new ViewMapModel { template = ProbeView.Template(t, Log), requireLogin = map.GetByType(t)!.requireLogin });
        Views.OnViewChangedTo += (t, sub) => Events.Add((t, sub));
        App.WaitForRootView();
    }

    public List<ViewType> Stack => App.Stack;
    public IView Top => Views.Views()[^1];
    public TopMenu TopMenu => App.Get<TopMenu>();
    public BottomMenu Bottom => App.World.FindComponent<BottomMenu>()!;
    public BottomMenuItem Entry(ViewType t) =>
        Bottom.Owner.GetComponentsInChildren<BottomMenuItem>(includeInactive: true).Single(i => i.menu == t);
    public List<ViewType> Lit =>
        Bottom.Owner.GetComponentsInChildren<BottomMenuItem>(includeInactive: true).Where(i => i.IsActive).Select(i => i.menu).ToList();
    public List<ViewType> PanelShows =>
        Bottom.Owner.GetComponentsInChildren<BottomMenuItem>().Where(i => i.subMenuTo != ViewType.None).Select(i => i.menu).ToList();

    public void Open(ViewType t)
    {
        Views.ChangeViewTo(t);
        App.Step();
    }

    /// <summary>
    /// Waits for the interstitial that the start fetches and takes it, so none covers the screen for
    /// the rest of the test (the next one is due hours later).
    /// </summary>
    public void TakeTheInterstitial()
    {
        var interstitials = App.Get<InterstitialManager>();
        App.StepUntil(() => interstitials.IsInterstitialReady, "an interstitial to be downloaded");
        interstitials.GetInterstitial(out _, out _);
    }

    public void Dispose() => App.Dispose();
}
