using System.Collections;
using Vardelle.Engine;
using Vardelle.Engine.UI;
using Vardelle.Engine.Raylib;
using vardelle;

namespace Vardelle.Desktop;

/// <summary>
/// A walk through every screen the app has, for looking at them side by side (before and after a change of
/// the look): from a first start it answers the age gate and the terms, signs in as the demo rider and opens
/// each screen the way the app does, waits until the screen has settled, writes <c>DIR/NN-name.png</c> and
/// quits. The walk is the list of steps below; a new screen adds its step there.
/// </summary>
public static class ScreenTour
{
    public const string Email = "rider@example.com";
    public const string Password = "demo";

    /// <summary>
    /// One stop of the walk. <paramref name="When"/> is waited for first (a step whose condition never comes is
    /// left out, with a log line); then <paramref name="Open"/> runs, <paramref name="Ready"/> is waited for and the
    /// screen must stop changing before the shot; <paramref name="Leave"/> undoes what the step opened. A step
    /// without a name only moves the app on and takes no shot. <paramref name="AboveLoading"/>: the step's screen
    /// stands above the loading overlay of the screen that waits for it, so that spinner does not count.
    /// </summary>
    public sealed record Step(string? Name, Action<Tour>? Open = null, Func<Tour, bool>? Ready = null, Action<Tour>? Leave = null,
        Func<Tour, bool>? When = null, double WhenSeconds = 30, bool AboveLoading = false);

    public static IReadOnlyList<Step> Steps { get; } =
    [
        new("age-gate", Ready: t => t.Splash?.ageDialog is { ActiveInHierarchy: true },
            Leave: t =>
            {
                // A grown-up's birthday, so nothing is hidden for being under age.
                var splash = t.Splash!;
                splash.dateSelector!.yearSelector!.CurrentNumber = 1990;
                splash.AgeDialogProceed();
            }),
        new("terms-consent", Ready: t => t.Splash?.termsDialog is { ActiveInHierarchy: true },
            Leave: t => t.Active<PopupTermsConditions>().FirstOrDefault()?.Close()),
        // A language whose feed is empty shows the list's empty line, and has no article to open.
        new("news-list", Ready: t => t.World.ActiveScene == SceneNames.Main && t.Top is vardelle.News { source.Items: { } items }
            && (items.Count == 0 || t.NewsPicturesDrawn)),
        new("news-article", When: t => t.Active<NewsItemBase>().Any(r => r.Article != null), WhenSeconds: 0,
            Open: t =>
            {
                var article = t.Active<NewsItemBase>().Select(r => r.Article).FirstOrDefault(a => a != null);
                if (article != null) t.Active<vardelle.News>().FirstOrDefault()?.OnClickArticle(article);
            },
            Ready: t => t.Top is WebView && t.PagesDrawn,
            Leave: t => t.Views.PopView(t.Top)),
        // The promotional picture comes with the next change of root view once it has been downloaded.
        new("interstitial", When: t => t.Get<InterstitialManager>().IsInterstitialReady, WhenSeconds: 20,
            Open: t => t.Views.ChangeViewTo(ViewType.Calendar),
            Ready: t => t.Active<InterstitialPopup>().Any(p => p.viewer?.Picture != null),
            Leave: t => t.Active<InterstitialPopup>().FirstOrDefault()?.Close()),
        // A screen that needs a signed-in player stands the sign-in form in front of it.
        new("sign-in", Open: t => t.Views.ChangeViewTo(ViewType.Messages), Ready: t => t.Top is PopupLogin),
        // Signed in through the session service; closing the form then opens the screen it stood in front of.
        new(null, Open: t => t.Get<UserManager>().LogIn(Email, Password, (result, message) =>
            {
                if (result == UserManager.LoginResult.Ok) t.Views.PopView(t.Top);
                else Log.Error($"Tour: could not sign in as {Email}: {result} {message}");
            }),
            Ready: t => t.Get<UserManager>().IsLoggedIn && t.Top is Messages),
        new("mailbox", Ready: t => t.Top is Messages && !t.Get<MessagesManager>().IsLoading),
        new("mail", Open: t =>
            {
                if (t.Get<MessagesManager>().Items is [var first, ..]) t.Views.PushView<Message>(ViewType.Message)?.Setup(first);
            },
            Ready: t => t.Top is Message),
        new("delete-confirmation", Open: t => (t.Top as Message)?.OnButtonPressed(MessageButtonType.Delete),
            Ready: t => t.Active<PopupYesNo>().Any(),
            Leave: t =>
            {
                t.Active<PopupYesNo>().FirstOrDefault()?.Close();
                t.Views.PopView(t.Top);
            }),
        new("compose", Open: t => t.Views.PushView<MessageWrite>(ViewType.MessageWrite)?.InitNew(), Ready: t => t.Top is MessageWrite,
            Leave: t => t.Views.PopView(t.Top)),
        // The popups the mail screens show while sending and when a mail could not be deleted.
        new("info-popup", Open: t => t.Get<PopupManager>().PopupInfo("", t.Text(LocalizationEnum.APP_MAIL_SENDING)),
            Ready: t => t.Active<PopupInfo>().Any(), Leave: t => t.Active<PopupInfo>().FirstOrDefault()?.Close()),
        new("confirm-popup", Open: t => t.Get<PopupManager>().PopupConfirm(t.Text(LocalizationEnum.APP_ALERT_TITLE_ERROR),
                t.Text(LocalizationEnum.API_ERRORS_MAIL_COULD_NOT_DELETE)),
            Ready: t => t.Active<PopupConfirm>().Any(), Leave: t => t.Active<PopupConfirm>().FirstOrDefault()?.Close()),
        // What a link shows when no program takes it, as the main scene opens it.
        new("cannot-open-url", Open: t => t.Get<PopupManager>().ShowPopup<PopupCannotOpenUrl>(PopupType.CannotOpenUrl)
                ?.Setup(t.Get<LocalizationManager>(), Urls.Support),
            Ready: t => t.Active<PopupCannotOpenUrl>().Any(), Leave: t => t.Active<PopupCannotOpenUrl>().FirstOrDefault()?.Close()),
        new("friends", Open: t => t.Views.ChangeViewTo(ViewType.Friends),
            Ready: t => t.Top is vardelle.Friends && !t.Get<FriendsManager>().IsLoading),
        new("menu-social", Open: t => t.BottomMenu?.ChangeMenuTo(ViewType.Social), Ready: t => t.BottomMenu is { IsSubMenuShowing: true },
            Leave: t => t.BottomMenu?.BlockerClicked()),
        new("menu-personal", Open: t => t.BottomMenu?.ChangeMenuTo(ViewType.Personal), Ready: t => t.BottomMenu is { IsSubMenuShowing: true },
            Leave: t => t.BottomMenu?.BlockerClicked()),
        // The settings open over the current screen, from its top bar.
        new("settings", Open: t => t.Views.PushView(ViewType.Settings), Ready: t => t.Top?.ViewType == ViewType.Settings && t.Active<SettingsUser>().Any(u => u.userName is { Content.Length: > 0 })),
        // The settings' data-privacy row: the page with this installation's events.
        new("data-privacy", Open: t => (t.Top as vardelle.Settings)?.ButtonClick(SettingsButtonType.KestrixDataPrivacy),
            Ready: t => t.Top?.ViewType == ViewType.WebView && t.PagesDrawn,
            Leave: t =>
            {
                t.Views.PopView(t.Top);
                t.Views.PopView(t.Views.Views().OfType<vardelle.Settings>().FirstOrDefault());
            }),
        Root("calendar", ViewType.Calendar),
        new("shop", Open: t => t.Views.ChangeViewTo(ViewType.Shop),
            Ready: t => t.Top is vardelle.Shop shop && shop.GetComponentInChildren<ShopProduct>() != null),
        // The slider shows once the state has come; the purchase's confirmation then opens from the buy button.
        new("stable-care", Open: t => t.Views.ChangeViewTo(ViewType.StableCare),
            Ready: t => t.Top is vardelle.StableCare { textYouHave.Content.Length: > 0 } && t.Active<StableCareSlider>().Any()),
        new("stable-care-days", Open: t =>
            {
                var slider = t.Active<StableCareSlider>().First();
                slider.OnAdd();
                slider.OnAdd();
            },
            Ready: t => t.Active<StableCareSlider>().First().Amount == 3),
        new("stable-care-confirmation", Open: t => (t.Top as vardelle.StableCare)?.OnBuy(), Ready: t => t.Active<PopupYesNo>().Any()),
        // The tour's server is its own, on a fresh data folder: buying there changes nothing else.
        new("stable-care-bought", Open: t => t.Active<PopupYesNo>().FirstOrDefault()?.btnYes?.Press(),
            Ready: t => t.Active<PopupConfirm>().Any(),
            Leave: t => t.Active<PopupConfirm>().FirstOrDefault()?.Close()),
        Root("photo-editor", ViewType.CameraShare),
        // Choosing a photo: the desktop's picker, the app's own gallery where there is no file chooser; the
        // first picture in the pictures folder goes into the editor (a folder without one ends the gallery).
        new("picture-gallery", Open: t => (t.Top as CameraShare)?.OnButtonClick(CameraShareButtonType.SelectImage),
            Ready: t => t.Active<PictureGallery>().Any(), AboveLoading: true, Leave: t =>
            {
                if (t.Active<PictureGallery>().FirstOrDefault() is not { } gallery) return;
                int first = gallery.TilePaths.ToList().FindIndex(File.Exists);
                if (first >= 0 && gallery.grid?.Owner.Children[first].GetComponent<Button>() is { } tile) tile.OnClick.Invoke();
                else gallery.OnBack();
            }),
        new("photo-editor-photo", When: t => t.Top is CameraShare { photo: not null }, WhenSeconds: 10,
            Ready: t => t.Top is CameraShare { photo: not null }),
        new("profile", Open: t => t.Views.ChangeViewTo(ViewType.Profile),
            Ready: t => t.Top is Profile { characterSheet.ActiveSelf: true }),
        Root("music", ViewType.Music),
        new("youtube", Open: t => t.Views.ChangeViewTo(ViewType.Youtube), Ready: t => t.Top?.ViewType == ViewType.Youtube && t.PagesDrawn),
        new("instagram", Open: t => t.Views.ChangeViewTo(ViewType.Instagram), Ready: t => t.Top?.ViewType == ViewType.Instagram && t.PagesDrawn),
    ];

    /// <summary>A view opened from the bottom bar.</summary>
    private static Step Root(string name, ViewType type) =>
        new(name, Open: t => t.Views.ChangeViewTo(type), Ready: t => t.Top?.ViewType == type);

    /// <summary>Starts the walk on a window whose app has just been installed on its splash scene: a PNG of every screen, then quit.</summary>
    public static void Start(WindowHost host, string dir)
    {
        Directory.CreateDirectory(dir);
        var tour = Start(() => host.LastFrame);
        tour.Settled += (step, shot) =>
        {
            var path = Path.Combine(dir, $"{shot:00}-{step.Name}.png");
            var s = tour.World.Screen;
            PngFile.Write(host.ScreenCapture.Capture(0, 0, s.Width, s.Height), path);
            Log.Info($"Tour: {path}");
        };
        tour.Finished += () =>
        {
            Log.Info($"Tour: screens in {dir}.");
            tour.World.App.Quit();
        };
    }

    /// <summary>
    /// Starts the walk on the current world, whose app has just been installed on its splash scene; lastFrame
    /// is what the host drew last. Whoever starts it looks at each screen once it has settled.
    /// </summary>
    public static Tour Start(Func<DrawList> lastFrame)
    {
        var o = new SceneObject("ScreenTour");
        o.KeepAcrossScenes();
        var tour = new Tour { lastFrame = lastFrame };
        o.AddComponent(tour);
        return tour;
    }

    /// <summary>The running walk, and what its steps need to reach the app.</summary>
    public sealed class Tour : Component
    {
        /// <summary>Frames in a row that must draw the same before a shot (half a second at the usual rate).</summary>
        private const int StillFrames = 15;
        private const double ReadySeconds = 30;
        private const double StillSeconds = 10;

        internal Func<DrawList> lastFrame = null!;

        /// <summary>A named step's screen has settled (its number among the named steps, from 1).</summary>
        public event Action<Step, int>? Settled;

        /// <summary>Every step has run.</summary>
        public event Action? Finished;

        /// <summary>The step being walked, null before the first and after the last.</summary>
        public Step? Current { get; private set; }

        public bool Done { get; private set; }

        public T Get<T>() where T : class =>
            DependencyManager.Instance.Get<T>() ?? throw new InvalidOperationException($"{typeof(T).Name} is not running.");

        public ViewManager Views => Get<ViewManager>();

        public string Text(LocalizationEnum key) => Get<LocalizationManager>().Get(key);

        public IView? Top => MainViews?.Views() is [.., var top] ? top : null;

        // Asked only on the main scene, where the navigation lives.
        private ViewManager? MainViews => World.ActiveScene == SceneNames.Main ? DependencyManager.Instance.Get<ViewManager>() : null;

        public vardelle.Splash? Splash => World.FindComponent<vardelle.Splash>();

        public BottomMenu? BottomMenu => World.FindComponent<BottomMenu>();

        /// <summary>The components of that type on screen (in active objects).</summary>
        public IEnumerable<T> Active<T>() where T : class =>
            World.Roots.SelectMany(r => r.GetComponentsInChildren<T>()).Where(c => c is Component { Owner.ActiveInHierarchy: true });

        /// <summary>Every news row that has a picture to show shows it.</summary>
        public bool NewsPicturesDrawn
        {
            get
            {
                var rows = Active<NewsItemBase>().ToList();
                return rows.Count > 0 && rows.All(r => r.picture?.Picture != null || r.Article?.FirstImage == null);
            }
        }

        /// <summary>Every page view on screen shows a frame of its page or says why it cannot.</summary>
        public bool PagesDrawn => Active<PageView>().All(p => p.Unavailable != null || p.loadingIcon is not { ActiveInHierarchy: true })
            && Active<PageView>().Any();

        private bool Loading => Active<Spinner>().Any();

        protected override void OnCreated() => StartRoutine(Walk());

        private IEnumerator Walk()
        {
            int shot = 0;
            foreach (var step in Steps)
            {
                Current = step;
                if (step.When is { } when)
                {
                    yield return Until(() => when(this), step.WhenSeconds);
                    if (!SafeTrue(() => when(this)))
                    {
                        Log.Info($"Tour: no {step.Name} within {step.WhenSeconds:0} s; left out.");
                        continue;
                    }
                }
                Run(step.Open, step);
                var ready = step.Ready;
                yield return Until(() => ready == null || ready(this), ReadySeconds);
                if (ready != null && !SafeTrue(() => ready(this))) Log.Warning($"Tour: {step.Name ?? "a step"} not ready after {ReadySeconds:0} s.");
                if (step.Name != null)
                {
                    shot++;
                    yield return Still(step.AboveLoading);
                    Settled?.Invoke(step, shot);
                }
                Run(step.Leave, step);
                yield return Until(() => MainViews is not { IsAnimating: true } && Active<PopupBase>().All(p => !p.Owner.IsDestroyPending), 5);
            }
            Current = null;
            Done = true;
            Log.Info($"Tour: {shot} screens.");
            Finished?.Invoke();
        }

        private void Run(Action<Tour>? action, Step step)
        {
            try { action?.Invoke(this); }
            catch (InvalidOperationException e) { Log.Warning($"Tour: {step.Name ?? "a step"}: {e.Message}"); }
        }

        private static WaitFor Until(Func<bool> condition, double seconds)
        {
            double end = World.Current!.Time.RealtimeSinceStartup + seconds;
            return Wait.Until(() => SafeTrue(condition) || World.Current!.Time.RealtimeSinceStartup > end);
        }

        // A step's condition may look for a service that is not running yet (between scenes).
        private static bool SafeTrue(Func<bool> condition)
        {
            try { return condition(); }
            catch (InvalidOperationException) { return false; }
        }

        /// <summary>
        /// Until no spinner shows and the screen has drawn the same for a while; above a loading overlay, the
        /// overlay (covered by the step's screen, its spinner turning) is left out of the comparison.
        /// </summary>
        private IEnumerator Still(bool aboveLoading)
        {
            var last = new List<DrawCommand>();
            var now = new List<DrawCommand>();
            int same = 0;
            double end = World.Time.RealtimeSinceStartup + StillSeconds;
            while (World.Time.RealtimeSinceStartup < end)
            {
                now.Clear();
                foreach (var c in lastFrame().Commands)
                    if (!aboveLoading || c.Source is not { } source || source.Owner.GetComponentInParent<vardelle.Loading>() == null)
                        now.Add(c with { Source = null });
                bool unchanged = now.Count == last.Count && now.Zip(last).All(p => DrawCommand.DrawsSame(p.First, p.Second));
                if ((aboveLoading || !Loading) && unchanged) same++;
                else same = 0;
                (last, now) = (now, last);
                if (same >= StillFrames) yield break;
                yield return null;
            }
            Log.Warning("Tour: the screen did not settle; shot taken anyway.");
        }
    }
}
