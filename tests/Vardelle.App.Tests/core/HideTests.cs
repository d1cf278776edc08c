/*
 * Checks two components on objects made while the app runs: HideOnUserStatus deactivates its
 * object by the sign-in state, HideOnBelowThirteen destroys its object by the stored birthday.
 */
using Vardelle.Engine;
using vardelle;

namespace Vardelle.App.Tests.AppCore;

public class HideTests(LiveServer server) : IClassFixture<LiveServer>
{
    private static SceneObject Make(AppHarness app, Func<SceneObject, Component> add) =>
        app.World.Instantiate(() =>
        {
            var o = new SceneObject("Hidden part");
            add(o);
            return o;
        });

    [Fact]
    public void Parts_hide_by_sign_in_state_and_by_age_as_they_are_when_created()
    {
        using var app = new AppHarness(server, startScene: SceneNames.Main);
        app.Step();
        var both = Make(app, o => o.AddComponent(new HideOnUserStatus { hideOnLoggedIn = true, hideOnLoggedOut = true }));
        var signedIn = Make(app, o => o.AddComponent(new HideOnUserStatus { hideOnLoggedIn = true }));
        var signedOut = Make(app, o => o.AddComponent(new HideOnUserStatus { hideOnLoggedOut = true }));
        // Nobody is signed in yet, so the two parts with hideOnLoggedOut are inactive and the one
        // that hides only when signed in stays.
        Assert.Equal((false, true, false), (both.ActiveSelf, signedIn.ActiveSelf, signedOut.ActiveSelf));

        UserManager.LoginResult? result = null;
        app.Get<UserManager>().LogIn("rider@example.com", "demo", (r, _) => result = r);
        app.StepUntil(() => result != null, "the login");
        Assert.False(Make(app, o => o.AddComponent(new HideOnUserStatus { hideOnLoggedIn = true, hideOnLoggedOut = true })).ActiveSelf);
        Assert.False(signedOut.ActiveSelf); // read once, at creation: signing in does not bring it back

        // No birthday stored counts as below age; an adult's birthday keeps the part.
        var young = Make(app, o => o.AddComponent<HideOnBelowThirteen>());
        // No frame runs between creating the first part and storing this birthday, yet that part
        // is still destroyed: the age is judged at creation, not at the next frame.
        app.Settings.SetInt(SettingsKeys.BirthdayYear, 1980);
        app.Settings.SetInt(SettingsKeys.BirthdayMonth, 1);
        app.Settings.SetInt(SettingsKeys.BirthdayDay, 1);
        var adult = Make(app, o => o.AddComponent<HideOnBelowThirteen>());
        // Both parts go through the same frame with the same settings, so only the moment of their
        // creation tells them apart.
        app.Step();
        Assert.True(young.IsDestroyed);
        Assert.False(adult.IsDestroyed);
    }
}
