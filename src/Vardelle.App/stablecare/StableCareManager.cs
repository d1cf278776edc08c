using System.Collections;
using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// The character's stable care: how many days are left and what a day costs, loaded when a screen asks
/// and dropped on sign-out; and the purchase of further days with coins. A purchase spends a transaction
/// identifier that the backend issues beforehand; it is kept until a purchase goes through, so a failed
/// purchase is sent again with the same one.
/// </summary>
public class StableCareManager : Component, IInjectable
{
    public enum PurchaseStatus
    {
        /// <summary>The days were bought; the model holds the new count.</summary>
        Ok = 0,
        /// <summary>Nothing was loaded, so nothing was sent.</summary>
        NoData = 1,
        /// <summary>The backend refused, or a request failed otherwise than for lack of connection.</summary>
        Failed = 2,
        NoConnection = 3,
    }

    public delegate void OnStableCareComplete(StableCareModel? data);
    public delegate void OnStableCarePurchaseComplete(StableCareModel? data, PurchaseStatus status, string? errorMessage);

    /// <summary>The identifier is unknown or spent: the next purchase asks for a new one.</summary>
    public const int ErrorCodeTransaction = 1000;
    /// <summary>The backend is busy: the same purchase is sent again after <see cref="BusyRetrySeconds"/>.</summary>
    public const int ErrorCodeBusy = 1100;
    public const double BusyRetrySeconds = 2;

    [Inject] private UserManager userManager = null!;
    [Inject] private APIManager apiManager = null!;

    private StableCareModel? data;
    private string? transactionId;
    // A purchase whose answer never came may have spent the identifier: the backend answers a resend of it as
    // bought. Once a load has shown the player the state, the next purchase is a new one and needs a new identifier.
    private bool outcomeUnknown;
    // Counts sign-outs, so that an answer arriving after one is not kept for whoever signs in next.
    private int session;

    public bool IsLoading { get; private set; }

    /// <summary>The state of the last successful load, with the purchases since; absent before one and after a sign-out.</summary>
    public StableCareModel? Data => data;

    public void OnBindComplete()
    {
        this.Inject();
        IsLoading = false;
        userManager.OnUserLoginChanged += UserManager_OnUserLoginChanged;
    }

    // A service whose root never finished building was never subscribed.
    protected override void OnDestroyed()
    {
        if (userManager != null) userManager.OnUserLoginChanged -= UserManager_OnUserLoginChanged;
    }

    private void UserManager_OnUserLoginChanged(bool loggedIn)
    {
        if (loggedIn) return;
        data = null;
        transactionId = null;
        outcomeUnknown = false;
        session++;
    }

    public RoutineHandle GetStableCare(OnStableCareComplete onComplete) => StartRoutine(CoGetStableCare(onComplete));

    public IEnumerator CoGetStableCare(OnStableCareComplete onComplete)
    {
        if (IsLoading)
        {
            yield return Wait.While(() => IsLoading);
            onComplete(data);
            yield break;
        }
        IsLoading = true;
        var asked = session;
        yield return apiManager.Request<APIRequestStableCareGet, APIResponseStableCareGet>(Urls.StableCare, new APIRequestStableCareGet(),
            response =>
            {
                if (asked != session) return;
                response.days_left = Math.Max(0, response.days_left);
                data = new StableCareModel(response);
                if (outcomeUnknown) transactionId = null;
                outcomeUnknown = false;
            },
            (_, _) => { if (asked == session) data = null; },
            APIManager.Get);
        IsLoading = false;
        onComplete(data);
    }

    /// <summary>
    /// Buys the days and calls back once with the outcome. While the backend answers busy the purchase is
    /// repeated and nothing is reported until another answer comes.
    /// </summary>
    public void BuyStableCare(int days, OnStableCarePurchaseComplete onComplete)
    {
        if (data == null)
        {
            onComplete(null, PurchaseStatus.NoData, null);
            return;
        }
        StartRoutine(CoBuyStableCare(days, onComplete));
    }

    public IEnumerator CoBuyStableCare(int days, OnStableCarePurchaseComplete onComplete)
    {
        var asked = session;
        if (transactionId == null)
        {
            var failure = PurchaseStatus.Failed;
            yield return apiManager.Request<APIRequestInitTransaction, APIResponseInitTransaction>(Urls.InitTransactions, new APIRequestInitTransaction(),
                response => { if (asked == session) transactionId = string.IsNullOrEmpty(response.transaction_id) ? null : response.transaction_id; },
                (type, _) =>
                {
                    transactionId = null;
                    failure = type == ErrorType.NoConnection ? PurchaseStatus.NoConnection : PurchaseStatus.Failed;
                },
                APIManager.Get);
            if (transactionId == null)
            {
                onComplete(null, failure, null);
                yield break;
            }
        }

        var retry = false;
        var sent = transactionId;
        yield return apiManager.Request<APIRequestStableCarePost, APIResponseStableCarePost>(Urls.StableCare,
            new APIRequestStableCarePost { days = days, transaction_id = sent },
            response =>
            {
                data?.Merge(response);
                userManager.UpdateCoins(response);
                if (transactionId == sent)
                {
                    transactionId = null;
                    outcomeUnknown = false;
                }
                onComplete(data, PurchaseStatus.Ok, null);
            },
            (type, response) =>
            {
                string? message = null;
                if (response != null)
                {
                    if (response.error_code == ErrorCodeBusy)
                    {
                        retry = true;
                        return;
                    }
                    if (response.error_code == ErrorCodeTransaction && transactionId == sent) transactionId = null;
                    message = response.error;
                }
                if (type == ErrorType.NoConnection && transactionId == sent) outcomeUnknown = true;
                onComplete(null, type == ErrorType.NoConnection ? PurchaseStatus.NoConnection : PurchaseStatus.Failed, message);
            });
        if (!retry) yield break;
        yield return Wait.Seconds(BusyRetrySeconds);
        StartRoutine(CoBuyStableCare(days, onComplete));
    }
}
