using System.Text.Json;
using Vardelle.Engine;
using Vardelle.Engine.UI;
using Vardelle.Platform.Desktop.Store;
using vardelle;

namespace Vardelle.App.Tests.Shop;

/// <summary>
/// The real app on its main scene with the desktop's sandbox store on its data folder, against a server of
/// its own that trusts that store's key. Start another on the same folder to see what a restart sees.
/// </summary>
public sealed class ShopApp : IDisposable
{
    public readonly AppHarness App;
    public readonly LiveServer Server;
    public readonly SandboxStore Store;
    public readonly string Email;
    private readonly bool ownsServer;

    public ShopApp(string email = "rider@example.com", LiveServer? server = null, string? dataDir = null,
        SandboxStoreOptions? options = null, SandboxCatalogue? catalogue = null, string locale = "en-GB", bool logIn = true)
    {
        Email = email;
        dataDir ??= NewDataDir();
        ownsServer = server == null;
        Server = server ?? LiveServer.StartTrusting(SandboxStore.ReceiptPublicKeyPemOf(dataDir));
        App = new AppHarness(Server, dataDir, SceneNames.Main, locale: locale);
        Store = App.UseSandboxStore(options, catalogue);
        // Settled: a change of view asked for while the first one still slides in is not taken.
        App.WaitForRootView();
        if (!logIn) return;
        Assert.Equal(UserManager.LoginResult.Ok, App.LogIn(email));
    }

    /// <summary>A data folder without the promotional picture, so nothing covers the screens under test.</summary>
    public static string NewDataDir()
    {
        return AppHarness.NewDataDirWithoutInterstitial();
    }

    public ShopManager Shop => App.Get<ShopManager>();
    public PopupManager Popups => App.Get<PopupManager>();
    public Loading Loading => App.Get<SceneManager>().Loading!;

    /// <summary>Loads the products as a screen would, and returns what the load answered.</summary>
    public (ProductsErrorType Error, List<ProductModel>? Items) Load()
    {
        (ProductsErrorType, List<ProductModel>?)? answer = null;
        Shop.GetProducts((e, items) => answer = (e, items));
        App.StepUntil(() => answer != null, "the products");
        return answer!.Value;
    }

    public ProductModel Model(string storeId) => Shop.items!.Single(m => m.ProductStoreName == storeId);

    /// <summary>Answers the store's sheet as the user would.</summary>
    public void AnswerSheet(bool buy)
    {
        App.StepUntil(() => Store.Sheet != null, "the store's sheet");
        App.Step();
        App.TapText(buy ? "Buy" : "Cancel");
        App.StepUntil(() => Store.Sheet == null, "the sheet to close");
    }

    /// <summary>The text of the newest popup, title and message; empty when none is open.</summary>
    public string PopupText()
    {
        var container = App.Get<SceneManager>().PopupContainer!.Owner;
        var popup = container.Children.LastOrDefault(c => !c.IsDestroyPending);
        if (popup == null) return "";
        return string.Join(" | ", popup.GetComponentsInChildren<Text>().Where(t => t.Content.Length > 0 && t.Owner.ActiveInHierarchy).Select(t => t.Content));
    }

    public void WaitForPopup(string text) => App.StepUntil(() => PopupText().Contains(text, StringComparison.Ordinal), $"a popup with '{text}' (showing '{PopupText()}')");

    public string Localized(LocalizationEnum key) => App.Get<LocalizationManager>().Get(key);

    /// <summary>The balance the server holds for the account.</summary>
    public int ServerCoins(string? email = null)
    {
        var text = Server.Http.GetStringAsync(new Uri(Server.Host.BaseAddress, "admin/accounts/" + (email ?? Email))).GetAwaiter().GetResult();
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.GetProperty("coins").GetInt32();
    }

    /// <summary>Changes the account through the server's test controls.</summary>
    public void SetAccount(string json)
    {
        using var content = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
        Server.Http.PostAsync(new Uri(Server.Host.BaseAddress, "admin/accounts/" + Email), content).GetAwaiter().GetResult().EnsureSuccessStatusCode();
    }

    /// <summary>Names of the analytics events the app has logged so far.</summary>
    public List<string> Events() =>
        File.Exists(App.Analytics.FilePath)
            ? File.ReadAllLines(App.Analytics.FilePath).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!).ToList()
            : [];

    public void Dispose()
    {
        App.Dispose();
        if (ownsServer) Server.Dispose();
    }
}
