using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// The account: sign-in, session restore and sign-out, the character and the coin balance, and
/// the splash screen's two answers (birthday, accepted terms version).
/// </summary>
public sealed class UserManager : Component, IInjectable
{
    public enum LoginResult
    {
        Unknown = 0,
        Ok = 1,
        InvalidTemp = 2,
        NoCharacter = 3,
        NoConnection = 4,
        NeedConsent = 5,
        NeedParentConsent = 6,
    }

    public enum RestoreResult
    {
        Unknown = 0,
        Ok = 1,
        MissingToken = 2,
        InvalidToken = 3,
    }

    public enum ConsentResult
    {
        Yes = 0,
        No = 1,
        UpdatedVersion = 2,
    }

    public delegate void OnUserLoginChangedHandler(bool loggedIn);
    public delegate void OnUserCoinsChanged(UserCoinsModels? coins);

    private const int ErrorCodeNeedConsent = 2000;
    private const int ErrorCodeNeedParentConsent = 2500;

    [Inject] private APIManager apiManager = null!;
    [Inject] private Core core = null!;

    private UserModel? userModel;
    private UserCoinsModels? userCoins;

    // Counts sign-outs, so that a character load of an earlier session is never kept for a later one.
    private int session;

    /// <summary>Raised after every change of the signed-in state, before the caller's callback.</summary>
    public event OnUserLoginChangedHandler? OnUserLoginChanged;

    /// <summary>Raised after every balance load or update; the balance is absent after a failed load.</summary>
    public event OnUserCoinsChanged? OnUserCoins;

    public bool IsLoggedIn { get; private set; }
    public string? IdSHA256 { get; private set; }
    public bool IsLoadingUserData { get; private set; }
    public bool IsLoadingUserCoins { get; private set; }

    private SettingsStore Settings => World.App.Settings;
    private APIManager Api => apiManager ?? throw new InvalidOperationException("UserManager has no APIManager.");

    public void OnBindComplete() => this.Inject();

    // ---- session ----

    public RoutineHandle LogIn(string email, string password, Action<LoginResult, string?> onComplete)
    {
        var request = new APIRequestLogin { email = email, password = password, device_id = Api.DeviceID };
        return Api.Request<APIRequestLogin, APIResponseLogin>(Urls.LoginWithEmail, request,
            response => OnLoginSuccess(email, response, onComplete),
            (type, response) => onComplete(LoginFailure(type, response, out var message), message));
    }

    private void OnLoginSuccess(string email, APIResponseLogin response, Action<LoginResult, string?> onComplete)
    {
        if (response.character_id == 0)
        {
            onComplete(LoginResult.NoCharacter, null);
            return;
        }
        var token = response.token ?? "";
        if (!PlatformServices.Credentials.Set(SettingsKeys.UserToken, token))
            Log.Warning("The session token could not be stored; the next start will ask for a login.");
        IdSHA256 = EmailDigest(email);
        Settings.SetString(SettingsKeys.UserEmailSHA256, IdSHA256);
        Settings.Save();
        Api.LogIn(token);
        SignedIn();
        onComplete(LoginResult.Ok, null);
    }

    private static LoginResult LoginFailure(ErrorType type, APIResponseLogin? response, out string? message)
    {
        message = null;
        if (type == ErrorType.NoConnection) return LoginResult.NoConnection;
        if (response == null) return LoginResult.InvalidTemp;
        switch (response.error_code)
        {
            case ErrorCodeNeedParentConsent:
                return LoginResult.NeedParentConsent;
            case ErrorCodeNeedConsent:
                message = response.url;
                return LoginResult.NeedConsent;
            default:
                message = response.error;
                return LoginResult.InvalidTemp;
        }
    }

    /// <summary>Checks the stored token with the backend. A failed check keeps the token for the next start.</summary>
    public RoutineHandle RestoreSession(Action<RestoreResult> onComplete)
    {
        var token = PlatformServices.Credentials.Get(SettingsKeys.UserToken);
        if (Settings.HasKey(SettingsKeys.UserEmailSHA256)) IdSHA256 = Settings.GetString(SettingsKeys.UserEmailSHA256);
        if (string.IsNullOrEmpty(token))
        {
            onComplete(RestoreResult.MissingToken);
            return RoutineHandle.Finished;
        }
        Api.LogIn(token);
        return Api.Request<APIRequestRestoreSession, APIResponseRestoreSession>(Urls.RestoreSession, new APIRequestRestoreSession(),
            _ =>
            {
                SignedIn();
                onComplete(RestoreResult.Ok);
            },
            (_, _) =>
            {
                Api.LogOut();
                onComplete(RestoreResult.InvalidToken);
            });
    }

    public void LogOut()
    {
        if (!IsLoggedIn) return;
        PlatformServices.Credentials.Delete(SettingsKeys.UserToken);
        if (Settings.HasKey(SettingsKeys.UserEmailSHA256))
        {
            Settings.DeleteKey(SettingsKeys.UserEmailSHA256);
            Settings.Save();
        }
        Api.LogOut();
        IsLoggedIn = false;
        session++;
        userModel = null;
        OnUserLoginChanged?.Invoke(false);
    }

    private void SignedIn()
    {
        IsLoggedIn = true;
        OnUserLoginChanged?.Invoke(true);
        // Only to warm the cache.
        GetUserData(_ => { });
    }

    /// <summary>Base64 of the SHA-256 of the address exactly as typed.</summary>
    internal static string EmailDigest(string email) => Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(email)));

    // ---- character and balance ----

    /// <summary>Delivers the character, loading it once; calls made while it loads share that load.</summary>
    public RoutineHandle GetUserData(Action<UserModel?> onComplete) => StartRoutine(CoGetUserData(onComplete));

    private IEnumerator CoGetUserData(Action<UserModel?> onComplete)
    {
        if (!IsLoggedIn)
        {
            onComplete(null);
            yield break;
        }
        if (IsLoadingUserData)
        {
            yield return Wait.While(() => IsLoadingUserData);
            onComplete(userModel);
            yield break;
        }
        if (userModel != null)
        {
            onComplete(userModel);
            yield break;
        }
        IsLoadingUserData = true;
        var loadSession = session;
        yield return Api.Request<APIRequestUserData, APIResponseUserData>(Urls.UserData, new APIRequestUserData(),
            response =>
            {
                if (IsLoggedIn && session == loadSession) userModel = new UserModel(response);
            },
            (_, _) => { });
        IsLoadingUserData = false;
        onComplete(userModel);
    }

    /// <summary>Loads the balance and raises <see cref="OnUserCoins"/>; a call while one loads does nothing.</summary>
    public RoutineHandle GetUserCoins() => StartRoutine(CoGetUserCoins());

    private IEnumerator CoGetUserCoins()
    {
        if (!IsLoggedIn || IsLoadingUserCoins) yield break;
        IsLoadingUserCoins = true;
        yield return Api.Request<APIRequestLumoraCoins, APIResponseLumoraCoins>(Urls.GetLumoraCoins, new APIRequestLumoraCoins(),
            response => userCoins = new UserCoinsModels(response),
            (_, _) => userCoins = null,
            APIManager.Get);
        IsLoadingUserCoins = false;
        OnUserCoins?.Invoke(userCoins);
    }

    public void UpdateCoins(APIResponseSendReceipt? response)
    {
        if (response != null) UpdateCoins(coins => coins.Merge(response));
    }

    public void UpdateCoins(APIResponseStableCarePost? response)
    {
        if (response != null) UpdateCoins(coins => coins.Merge(response));
    }

    // A purchase answer carries the balance itself, so it is shown even when no load has succeeded yet.
    private void UpdateCoins(Action<UserCoinsModels> merge)
    {
        userCoins ??= new UserCoinsModels(new APIResponseLumoraCoins());
        merge(userCoins);
        OnUserCoins?.Invoke(userCoins);
    }

    /// <summary>Whether the account may buy currency; any failure counts as no.</summary>
    public RoutineHandle CanUserBuyLumoraCoins(Action<bool> onComplete)
    {
        if (!IsLoggedIn)
        {
            onComplete(false);
            return RoutineHandle.Finished;
        }
        return Api.Request<APIRequestCanBuyLumoraCoins, APIResponseCanBuyLumoraCoins>(Urls.CanBuyLumoraCoins, new APIRequestCanBuyLumoraCoins(),
            response => onComplete(response.data),
            (_, _) => onComplete(false),
            APIManager.Get);
    }

    // ---- age gate and terms ----

    public bool HasUserSetAge => Settings.GetInt(SettingsKeys.BirthdayYear, 0) != 0;

    public void SetUserAge(int year, int month, int day)
    {
        Settings.SetInt(SettingsKeys.BirthdayYear, year);
        Settings.SetInt(SettingsKeys.BirthdayMonth, month);
        Settings.SetInt(SettingsKeys.BirthdayDay, day);
        Settings.Save();
    }

    /// <summary>
    /// Below age unless the birthday plus the legal age of the device's country is on or before today.
    /// With no birthday stored, today counts as the birthday.
    /// </summary>
    public bool IsUserBelowAge
    {
        get
        {
            var legalAge = core.AppSettings.CountrySpecificLegalAge(LanguageUtil.CountryCode);
            return IsBelowAge(Birthday(DateTime.Today), legalAge, DateTime.Today);
        }
    }

    internal static bool IsBelowAge(DateTime birthday, int legalAge, DateTime today)
    {
        // AddYears puts a 29 February birthday on 28 February in a common year.
        var ofAge = legalAge <= 0 ? birthday : birthday.Year + legalAge > DateTime.MaxValue.Year ? DateTime.MaxValue : birthday.AddYears(legalAge);
        return ofAge.Date > today.Date;
    }

    private DateTime Birthday(DateTime today)
    {
        // A missing part takes today's; a stored year of 0 means no birthday was given.
        var year = Settings.HasKey(SettingsKeys.BirthdayYear) ? Settings.GetInt(SettingsKeys.BirthdayYear) : today.Year;
        var month = Settings.HasKey(SettingsKeys.BirthdayMonth) ? Settings.GetInt(SettingsKeys.BirthdayMonth) : today.Month;
        var day = Settings.HasKey(SettingsKeys.BirthdayDay) ? Settings.GetInt(SettingsKeys.BirthdayDay) : today.Day;
        if (year < 1 || year > 9999) year = today.Year;
        if (month < 1 || month > 12) month = today.Month;
        day = Math.Clamp(day, 1, DateTime.DaysInMonth(year, month));
        return new DateTime(year, month, day);
    }

    public ConsentResult HasUserConsentTC
    {
        get
        {
            if (!Settings.HasKey(SettingsKeys.TermsConditionsVersion)) return ConsentResult.No;
            return Settings.GetInt(SettingsKeys.TermsConditionsVersion, -1) == core.AppSettings.TcVersionMajor
                ? ConsentResult.Yes
                : ConsentResult.UpdatedVersion;
        }
    }

    public void SetUserConsentTC()
    {
        Settings.SetInt(SettingsKeys.TermsConditionsVersion, core.AppSettings.TcVersionMajor);
        Settings.Save();
    }
}
