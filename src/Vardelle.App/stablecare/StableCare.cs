/*
 * Shows the stable care state and sells further days. Each show starts two independent loads,
 * whose answers arrive in OnStableCare and OnUserCoins in either order; buying needs both. OnBuy
 * checks the balance and asks for confirmation, OnBuyYes sends the purchase through
 * StableCareManager, and OnStableCarePurchaseComplete reports the outcome and feeds the new state
 * back through OnStableCare. Answers can arrive after the screen has closed, so the handlers test
 * Exists before touching it.
 */
using System.Globalization;
using Vardelle.Engine;
using Vardelle.Engine.UI;
using PurchaseStatus = vardelle.StableCareManager.PurchaseStatus;

namespace vardelle;

/// <summary>
/// Days of stable care left, and the purchase of more: the player picks a number of days, sees their
/// price beside the balance and buys them after a confirmation. Every show reloads the state and the
/// balance, hiding the content until the state is in.
/// </summary>
public class StableCare : View
{
    /// <summary>The most days of stable care a character can hold.</summary>
    public const int MaxStableCareDays = 30;

    /// <summary>
    /// Beginnings of the backend's error texts, compared exactly and with case in FailureText. They
    /// are not shown to the player; a text that matches neither ends in the general error message.
    /// </summary>
    private const string NotEnoughMoney = "Not Enough Lumora Money";
    private const string DayCapReached = "Max day cap reached";

    public SceneObject? loadingIcon;
    public SceneObject? top;
    public SceneObject? bottom;
    public SceneObject? stableOn;
    public SceneObject? stableOff;
    public TextElement? stableInfo;
    public TextElement? textDays;
    public TextElement? textPrice;
    public TextElement? textYouHave;
    public Button? btnBuy;
    public StableCareSlider? daysSlider;

    [Inject] private TopMenu topMenu = null!;
    [Inject] private LocalizationManager localizationManager = null!;
    [Inject] private UserManager userManager = null!;
    [Inject] private StableCareManager stableCareManager = null!;
    [Inject] private PopupManager popupManager = null!;
    [Inject] private ViewManager viewManager = null!;

    /// <summary>
    /// Both stay null until their first answer, and OnBuy does nothing while either is missing. A
    /// later show hides the content but does not clear them.
    /// </summary>
    private StableCareModel? stableCare;
    private UserCoinsModels? coins;
    /// <summary>
    /// The number of days actually sent, kept so that the success message and analytics do not
    /// depend on where the slider stands when the answer comes.
    /// </summary>
    private int buyingDays;

    public override ViewType ViewType => ViewType.StableCare;

    protected override void OnBuilt()
    {
        btnBuy?.OnClick.AddListener(OnBuy);
        userManager.OnUserCoins += OnUserCoins;
        if (daysSlider != null) daysSlider.OnSliderChanged = OnSliderChanged;
    }

    /// <summary>
    /// Undoes the subscription made in OnBuilt; without it the user manager would go on calling,
    /// and holding on to, a closed screen.
    /// </summary>
    protected override void OnClosing() => userManager.OnUserCoins -= OnUserCoins;

    protected override void OnShown()
    {
        topMenu.SetTopic(localizationManager.Get(LocalizationEnum.APP_TITLE_STABLECARE));
        FAHelper.SetScreen(FAConstants.Screens.StableCare);
        top?.SetActive(false);
        bottom?.SetActive(false);
        loadingIcon?.SetActive(true);
        // Run by the services, so that a load outlives a screen that closes meanwhile.
        stableCareManager.StartRoutine(stableCareManager.CoGetStableCare(OnStableCare));
        // No callback is passed: the balance reaches the screen through the OnUserCoins event.
        userManager.GetUserCoins();
    }

    public void OnStableCare(StableCareModel? model)
    {
        // The manager passes null for a purchase that failed, in which case the state already on
        // screen stays as it is.
        if (model == null || !Exists) return;
        stableCare = model;
        top?.SetActive(true);
        bottom?.SetActive(true);
        loadingIcon?.SetActive(false);
        var daysLeft = model.data.days_left;
        stableOn?.SetActive(daysLeft > 0);
        stableOff?.SetActive(daysLeft <= 0);
        Set(stableInfo, localizationManager.Get(LocalizationEnum.APP_STABLECARE_DESC_PURCHASED, daysLeft));
        if (daysSlider != null)
        {
            // Limits the choice to the days still free: with 12 left, 30 - 12 = 18. At 30 left the
            // result 0 is raised to 1, so the slider's maximum is at least one day.
            daysSlider.Max = Math.Max(1, MaxStableCareDays - daysLeft);
            // Called directly because the price per day may have changed although the slider has
            // not moved. It relies on stableCare having been assigned above.
            OnSliderChanged(daysSlider.Amount);
        }
        // Nothing can be bought at no price.
        if (model.data.cost_per_day == 0) bottom?.SetActive(false);
    }

    public void OnSliderChanged(int amount)
    {
        Set(textDays, localizationManager.Get(LocalizationEnum.APP_STABLECARE_DAYS, amount));
        // The cast makes the product 64 bits wide: 30 days at 100,000,000 would be 3,000,000,000,
        // more than an int holds. Before the first load only the days are written.
        if (stableCare != null) Set(textPrice, Whole((long)amount * stableCare.data.cost_per_day));
    }

    public void OnUserCoins(UserCoinsModels? model)
    {
        if (model == null || !Exists) return;
        coins = model;
        Set(textYouHave, Whole(model.Coins));
    }

    public void OnBuy()
    {
        if (coins == null || stableCare == null || daysSlider == null) return;
        // A balance equal to the price is enough: 5 days at 20 cost 100, so 100 coins go on and 99
        // stop here. The backend may still refuse for lack of money, which FailureText handles.
        if (coins.Coins < (long)daysSlider.Amount * stableCare.data.cost_per_day)
        {
            popupManager.PopupConfirm(Text(LocalizationEnum.APP_ALERT_TITLE_ERROR), Text(LocalizationEnum.APP_STABLECARE_POPUP_NOT_ENOUGH));
            return;
        }
        // Nothing is sent from here; the purchase starts only if the popup exists and the player
        // answers yes.
        popupManager.PopupYesNo("", Text(LocalizationEnum.APP_STABLECARE_CONFIRMBUY))?.SetOnYes(OnBuyYes);
    }

    public void OnBuyYes()
    {
        if (daysSlider == null) return;
        // The overlay and buyingDays must be set before the purchase call, since BuyStableCare
        // calls back at once when the manager holds no data. While the backend is busy the manager
        // repeats the purchase without reporting, and the overlay stays up.
        viewManager.ShowLoading();
        FAHelper.Event(FAConstants.Events.StableCare.BuyStart);
        buyingDays = daysSlider.Amount;
        stableCareManager.BuyStableCare(buyingDays, OnStableCarePurchaseComplete);
    }

    public void OnStableCarePurchaseComplete(StableCareModel? data, PurchaseStatus status, string? errorMessage)
    {
        // The overlay counts its users: it is given back even when the screen has closed meanwhile.
        viewManager.HideLoading();
        if (!Exists) return;
        // Runs before the popups, so that after a success the days left and the slider's range are
        // already updated behind the message.
        OnStableCare(data);
        switch (status)
        {
            case PurchaseStatus.NoConnection:
                // The general no-connection notice covers it.
                return;
            case PurchaseStatus.Ok:
                FAHelper.Event(FAConstants.Events.StableCare.BuySuccess,
                    new AnalyticsParameter(FAConstants.Events.StableCare.Parameters.Days, buyingDays));
                popupManager.PopupConfirm(Text(LocalizationEnum.APP_POPUP_HEADER_SUCCESS),
                    localizationManager.Get(LocalizationEnum.APP_STABLECARE_POPUP_BOUGHT, buyingDays));
                return;
            // Covers Failed and NoData; the latter carries no message and so gets the general
            // error text.
            default:
                FAHelper.Event(FAConstants.Events.StableCare.BuyFailed);
                popupManager.PopupConfirm(Text(LocalizationEnum.APP_ALERT_TITLE_ERROR), FailureText(status, errorMessage));
                return;
        }
    }

    private string FailureText(PurchaseStatus status, string? errorMessage)
    {
        if (status == PurchaseStatus.Failed && errorMessage != null)
        {
            // Only the beginning has to match, so the backend may add details after it.
            if (errorMessage.StartsWith(NotEnoughMoney, StringComparison.Ordinal))
                return Text(LocalizationEnum.APP_STABLECARE_POPUP_NOT_ENOUGH);
            if (errorMessage.StartsWith(DayCapReached, StringComparison.Ordinal))
                return localizationManager.Get(LocalizationEnum.APP_STABLECARE_CAP, MaxStableCareDays);
        }
        return Text(LocalizationEnum.APP_NETWORK_UNKNOWN_ERROR);
    }

    private string Text(LocalizationEnum key) => localizationManager.Get(key);

    /// <summary>
    /// Plain digits whatever the player's culture, without group separators: 12500 stays "12500".
    /// </summary>
    private static string Whole(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Set(TextElement? label, string value)
    {
        if (label != null) label.Content = value;
    }
}
