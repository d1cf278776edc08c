using System.Collections;
using System.Globalization;
using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// The signed-in character's friends, in memory only: fetched afresh whenever a screen asks, kept
/// sorted, dropped on sign-out. Fetches started while one runs share its result.
/// </summary>
public class FriendsManager : Component, IInjectable
{
    public delegate void OnFriendsComplete(List<FriendsModel>? friends);

    [Inject] private APIManager apiManager = null!;
    [Inject] private UserManager userManager = null!;

    private List<FriendsModel>? friends;
    // Counts sign-outs, so an answer that arrives after one is not kept for whoever signs in next.
    private int session;

    public bool IsLoading { get; private set; }

    public void OnBindComplete()
    {
        this.Inject();
        IsLoading = false;
        userManager.OnUserLoginChanged += OnUserLoginChanged;
    }

    // A service whose root never finished building was never subscribed.
    protected override void OnDestroyed()
    {
        if (userManager != null) userManager.OnUserLoginChanged -= OnUserLoginChanged;
    }

    private void OnUserLoginChanged(bool loggedIn)
    {
        if (loggedIn) return;
        friends = null;
        session++;
    }

    public RoutineHandle GetFriends(OnFriendsComplete onComplete) => StartRoutine(CoGetFriends(onComplete));

    public IEnumerator CoGetFriends(OnFriendsComplete onComplete)
    {
        if (IsLoading)
        {
            yield return Wait.While(() => IsLoading);
            onComplete(friends);
            yield break;
        }
        IsLoading = true;
        int asked = session;
        // The culture is read here; the list is built and sorted off the frame loop, with the answer's parse.
        var culture = LanguageUtil.UserCultureInfo;
        yield return apiManager.Request<APIRequestFriends, APIResponseFriends, List<FriendsModel>>(Urls.GetFriends, new APIRequestFriends(),
            response => BuildList(response.friends, culture),
            (_, list) => { if (asked == session) friends = list; },
            (_, _) => { });
        IsLoading = false;
        onComplete(friends);
    }

    private static List<FriendsModel> BuildList(APIResponseFriends.FriendModel[]? received, CultureInfo culture)
    {
        var list = new List<FriendsModel>(received?.Length ?? 0);
        if (received != null)
            foreach (var record in received)
                if (record != null) list.Add(new FriendsModel(record));
        list.Sort(new FriendsSorter(culture));
        return list;
    }
}
