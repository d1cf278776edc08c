using System.Text;
using System.Text.Json;
using Vardelle.Engine;
using Vardelle.Engine.UI;
using vardelle;

namespace Vardelle.App.Tests.StableCare;

/// <summary>
/// The real app on its main scene, signed in, against a reference server of its own (the tests set the
/// account's days, price and balance through its test controls and read what it received).
/// </summary>
public sealed class StableCareApp : IDisposable
{
    public readonly LiveServer Server = LiveServer.Start();
    public readonly AppHarness App;
    public readonly string Email;

    public StableCareApp(string email = "rider@example.com", string locale = "en-GB", object? account = null)
    {
        Email = email;
        if (account != null) SetAccount(account);
        var dir = AppHarness.NewDataDirWithoutInterstitial();
        App = new AppHarness(Server, dir, SceneNames.Main, locale: locale);
        App.WaitForRootView();
        Assert.Equal(UserManager.LoginResult.Ok, App.LogIn(email));
    }

    public StableCareManager Manager => App.Get<StableCareManager>();
    public PopupManager Popups => App.Get<PopupManager>();
    public vardelle.StableCare Screen => (vardelle.StableCare)App.Views.Views().Last(v => v.ViewType == ViewType.StableCare);
    public StableCareSlider Slider => Screen.daysSlider!;

    /// <summary>Opens the screen from the bottom bar's entry and waits until the state and the balance are shown.</summary>
    public vardelle.StableCare Open()
    {
        App.Views.ChangeViewTo(ViewType.StableCare);
        App.WaitForView(ViewType.StableCare);
        App.StepUntil(() => Screen.top!.ActiveSelf && Screen.textYouHave!.Content.Length > 0, "the stable's state and the balance");
        App.Step(2);
        return Screen;
    }

    /// <summary>Sets the account's fields through the server's test controls.</summary>
    public void SetAccount(object fields)
    {
        using var content = new StringContent(JsonSerializer.Serialize(fields), Encoding.UTF8, "application/json");
        Server.Http.PostAsync(new Uri(Server.Host.BaseAddress, "admin/accounts/" + Email), content).GetAwaiter().GetResult().EnsureSuccessStatusCode();
    }

    public void SetBusy(int times)
    {
        using var content = new StringContent($$"""{"times":{{times}}}""", Encoding.UTF8, "application/json");
        Server.Http.PostAsync(new Uri(Server.Host.BaseAddress, "admin/stable-care/busy"), content).GetAwaiter().GetResult().EnsureSuccessStatusCode();
    }

    /// <summary>The purchases the server received, oldest first, as their bodies.</summary>
    public List<JsonElement> Purchases() =>
        Server.Requests("stable_care").Where(r => r.GetProperty("method").GetString() == "POST" && FromThisApp(r))
            .Select(r => JsonDocument.Parse(r.GetProperty("body").GetString()!).RootElement.Clone()).ToList();

    public int TransactionRequests() => Server.Requests("init_transaction").Count(FromThisApp);

    /// <summary>Not from <see cref="OtherDeviceId"/>, the test's own second device.</summary>
    private static bool FromThisApp(JsonElement request) =>
        !(request.GetProperty("headers").TryGetProperty("Device-Id", out var device) && device.GetString() == OtherDeviceId);

    public const string OtherDeviceId = "elsewhere";

    /// <summary>Taps Buy, then the confirmation's yes, and waits until the loading overlay is gone and a popup shows.</summary>
    public void BuyAndConfirm()
    {
        Tap("Buy");
        App.StepUntil(() => App.Get<SceneManager>().PopupContainer!.Owner.GetComponentInChildren<PopupYesNo>() != null, "the confirmation");
        // No title: the question alone, over its two answers.
        Assert.StartsWith(Localized(LocalizationEnum.APP_STABLECARE_CONFIRMBUY) + " | ", PopupText());
        App.Tap(App.Get<SceneManager>().PopupContainer!.Owner.GetComponentInChildren<PopupYesNo>()!.btnYes!.Owner);
        App.Step();
    }

    public void Tap(string name)
    {
        App.Tap(AppHarness.Find(Screen.Owner, name) ?? throw new InvalidOperationException($"Nothing named '{name}' on the stable-care screen."));
        App.Step();
    }

    public void WaitForPopup(string what) => App.StepUntil(() => Popups.PopupCount > 0 && !PopupText().Contains(Localized(LocalizationEnum.APP_STABLECARE_CONFIRMBUY)), what, 30);

    /// <summary>The texts of the newest popup, joined with " | ".</summary>
    public string PopupText()
    {
        var container = App.Get<SceneManager>().PopupContainer!.Owner;
        var popup = container.Children.LastOrDefault(c => !c.IsDestroyPending);
        return popup == null ? "" : string.Join(" | ", popup.GetComponentsInChildren<Text>().Where(t => t.Content.Length > 0 && t.Owner.ActiveInHierarchy).Select(t => t.Content));
    }

    public void ClosePopups()
    {
        foreach (var popup in App.Get<SceneManager>().PopupContainer!.Owner.GetComponentsInChildren<PopupBase>().ToList()) popup.Close();
        App.Step(2);
    }

    public string Localized(LocalizationEnum key, params object[] values) => App.Get<LocalizationManager>().Get(key, values);

    public void Dispose()
    {
        App.Dispose();
        Server.Dispose();
    }
}
