/*
 * Shows the signed-in player's data and reloads it at each showing. OnShown starts CoLoad, which
 * hides the content, clears four shared flags and sends three requests. Each answer fills its own
 * texts and sets its done flag, or sets the failed flag; CoLoad waits on these flags and reveals
 * the content only when all three have succeeded. Clicks arrive separately through ProfileButton
 * and end in ButtonClick.
 */
using System.Collections;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>
/// The profile screen: the character with its club and game server, the stable care and the unread mail,
/// each a link to its screen, and the sign-out button. It loads afresh every time it is shown.
/// </summary>
public class Profile : View
{
    /// <summary>
    /// The template fills these widget fields before it attaches the view. They are nullable, so
    /// the code below checks them before use.
    /// </summary>
    public SceneObject? characterSheet;
    public SceneObject? messagesBadge;
    public SceneObject? stableCareBadge;
    public SceneObject? loadingIcon;
    public TextElement? userName;
    public TextElement? clubName;
    public TextElement? serverName;
    public TextElement? friendlyServerName;
    public TextElement? stableInfo;
    public TextElement? messagesText;
    public Image? serverImage;
    public ServerInfoMap serverInfoMap = new();

    [Inject] private UserManager userManager = null!;
    [Inject] private TopMenu topMenu = null!;
    [Inject] private ViewManager viewManager = null!;
    [Inject] private LocalizationManager localizationManager = null!;
    [Inject] private PopupManager popupManager = null!;
    [Inject] private StableCareManager stableCareManager = null!;
    [Inject] private MessagesManager messagesManager = null!;

    /// <summary>
    /// The running CoLoad, kept so that hiding or showing again can stop it; null until the first
    /// load.
    /// </summary>
    private RoutineHandle? loading;
    /// <summary>
    /// Written by the answers and read by CoLoad's wait. A single failure outweighs any number of
    /// finished parts.
    /// </summary>
    private bool characterDone, stableDone, mailDone, failed;

    public override ViewType ViewType => ViewType.Profile;

    protected override void OnShown()
    {
        topMenu.SetTopic(localizationManager.Get(LocalizationEnum.APP_TITLE_PROFILE));
        FAHelper.SetScreen(FAConstants.Screens.Profile);
        // Without a signed-in player nothing is requested: the view switches its own object off
        // and leaves before a load starts.
        if (!userManager.IsLoggedIn)
        {
            Owner.SetActive(false);
            return;
        }
        if (userName != null) userName.Content = "";
        // Ends an earlier wait first, so that two loads don't watch and reset the same flags.
        StopRoutine(loading);
        loading = StartRoutine(CoLoad());
    }

    // Hiding ends the wait; answers that come later still fill the hidden texts.
    protected override void OnHidden() => StopRoutine(loading);

    private IEnumerator CoLoad()
    {
        SetContentShown(false);
        // Must come before the requests: an answer delivered at once would otherwise have its flag
        // wiped, and the wait would never end.
        characterDone = stableDone = mailDone = failed = false;
        userManager.GetUserData(OnCharacter);
        stableCareManager.GetStableCare(OnStableCare);
        messagesManager.GetMessages(OnMessages);
        // Ends on the first failure without waiting for the rest: if mail fails while the
        // character is still loading, the wait is over and the content stays hidden.
        yield return Wait.Until(() => failed || (characterDone && stableDone && mailDone));
        // After a failure the spinner stays until the next showing.
        if (!failed) SetContentShown(true);
    }

    private void SetContentShown(bool shown)
    {
        characterSheet?.SetActive(shown);
        messagesBadge?.SetActive(shown);
        stableCareBadge?.SetActive(shown);
        loadingIcon?.SetActive(!shown);
    }

    /// <summary>
    /// Fills the character card. The flag is set last, after every text is in place; a missing
    /// model or a view that is gone counts as a failure.
    /// </summary>
    private void OnCharacter(UserModel? model)
    {
        if (!Exists || model == null)
        {
            failed = true;
            return;
        }
        if (userName != null) userName.Content = model.FullName;
        var club = model.ClubName;
        // Switched both ways, because a label hidden for a character without a club must come back
        // for one that has a club.
        clubName?.Owner.SetActive(club.Length > 0);
        if (clubName != null && club.Length > 0) clubName.Content = club;
        // Both server labels start hidden and are shown again only when there is something to put
        // in them, so a reload leaves no old server name behind.
        serverName?.Owner.SetActive(false);
        friendlyServerName?.Owner.SetActive(false);
        var server = model.ServerName;
        if (server.Length > 0)
        {
            if (serverName != null)
            {
                // Only the displayed text is upper case; the lookup below compares the name as
                // received, so "alpha" shows as "ALPHA" but matches only an entry named "alpha".
                serverName.Content = server.ToUpperInvariant();
                serverName.Owner.SetActive(true);
            }
            bool matched = false;
            foreach (var info in serverInfoMap.values)
            {
                if (info == null || info.name != server) continue;
                matched = true;
                if (friendlyServerName != null)
                {
                    friendlyServerName.Content = info.friendlyname;
                    friendlyServerName.Owner.SetActive(true);
                }
                if (serverImage != null) serverImage.Picture = info.image;
            }
            // A server missing from the map gets the generic emblem, and its friendly name stays
            // hidden.
            if (!matched && serverImage != null) serverImage.Picture = serverInfoMap.GetByType(QerinServer.Generic)?.image;
        }
        characterDone = true;
    }

    private void OnStableCare(StableCareModel? model)
    {
        if (!Exists || model == null)
        {
            failed = true;
            return;
        }
        // Zero days selects the text for no stable care; any other number, such as 5, is inserted
        // into the purchased text.
        if (stableInfo != null)
            stableInfo.Content = model.DaysLeft != 0
                ? localizationManager.Get(LocalizationEnum.APP_STABLECARE_DESC_PURCHASED, model.DaysLeft)
                : localizationManager.Get(LocalizationEnum.APP_PROFILE_NOSTABLECARE);
        stableDone = true;
    }

    private void OnMessages(List<MessageModel>? items)
    {
        if (!Exists || items == null)
        {
            failed = true;
            return;
        }
        // The list only tells whether the request succeeded; the number comes from the manager.
        // Zero and one have texts of their own, and a count such as 4 is inserted into the plural
        // text.
        var unread = messagesManager.UnreadCount;
        if (messagesText != null)
            messagesText.Content = unread switch
            {
                0 => localizationManager.Get(LocalizationEnum.APP_PROFILE_NONEWMESSAGES),
                1 => localizationManager.Get(LocalizationEnum.APP_PROFILE_NEWMESSAGE),
                _ => localizationManager.Get(LocalizationEnum.APP_PROFILE_NEWMESSAGES, unread),
            };
        mailDone = true;
    }

    public void ButtonClick(ProfileButtonType type)
    {
        switch (type)
        {
            case ProfileButtonType.Messages:
                viewManager.ChangeViewTo(ViewType.Messages);
                break;
            case ProfileButtonType.StableCare:
                viewManager.ChangeViewTo(ViewType.StableCare);
                break;
            case ProfileButtonType.LogOut:
                // Signs out only after a yes, and does so before the change of view, so the news
                // view opens with the player already signed out. If no popup is returned, nothing
                // happens.
                popupManager.PopupYesNo("", localizationManager.Get(LocalizationEnum.APP_LOGIN_CONFIRM_SIGNOUT))?.SetOnYes(() =>
                {
                    userManager.LogOut();
                    viewManager.ChangeViewTo(ViewType.News);
                });
                break;
        }
    }
}
