/*
 * Holds two fixed sets of words, English and German, from which the website's pages are built. Of
 * picks a set by language code; a route's handler in WebPages then selects a title and body from
 * it, fills in "{lang}" and passes both to the page builder, which escapes the title but inserts
 * the body as it is. Titles of these pages are therefore plain text, while bodies are finished
 * HTML. VideoEmbed takes its player's words from the same sets. Each set is created once and
 * shared between requests, and since the properties are required, a set that leaves one out does
 * not compile.
 */
namespace Vardelle.ReferenceServer.Web;

/// <summary>
/// The website's words in one language: the bars' links, the titles and the bodies of the pages. Bodies are HTML
/// in which "{lang}" stands for the page's language code. German has its own; every other language reads English.
/// </summary>
internal sealed record SiteText
{
    /// <summary>
    /// The comparison is exact: "de" gives German, while "DE", "fr" or an unknown code gives
    /// English. Nothing is rejected here; WebPages and VideoEmbed check the code against
    /// WebPages.Languages themselves. A page for "fr" thus has English words but keeps "fr" in its
    /// links and its lang attribute. A further translation needs its own case here as well as its
    /// own set.
    /// </summary>
    public static SiteText Of(string lang) => lang == "de" ? German : English;

    /// <summary>
    /// The header's link to "/{lang}/". Like the other link words it passes through WebPages.E, so
    /// it must be plain text: an "&amp;amp;" written here would be escaped again and show as
    /// "&amp;amp;" on the page.
    /// </summary>
    public required string Home { get; init; }
    /// <summary>
    /// Appears twice on a page built by WebPages.Html, in the header and in the footer, both times
    /// linking to "/{lang}/support".
    /// </summary>
    public required string Support { get; init; }
    public required string Terms { get; init; }
    public required string Privacy { get; init; }
    /// <summary>
    /// Words the footer link only. The heading of the page behind it comes from ForgotPasswordPage,
    /// so the two can differ, as "Forgot password" and "Forgot your password?" do.
    /// </summary>
    public required string ForgotPassword { get; init; }
    public required string CreateAccount { get; init; }

    /// <summary>
    /// The links begin with "/{lang}/" because routing also matches this page without its final
    /// slash: from "/en", a relative "support" would lead to "/support" and lose the language. The
    /// "&amp;amp;" in the creation link is HTML for a plain "&amp;" in the requested address; the
    /// creation route's handler does not read those query values.
    /// </summary>
    public required (string Title, string Body) HomePage { get; init; }
    /// <summary>
    /// The link "privacy" is relative and needs no "{lang}": from "/de/terms" the browser resolves
    /// it to "/de/privacy". That works only while both pages sit at the same depth under the
    /// language.
    /// </summary>
    public required (string Title, string Body) TermsPage { get; init; }
    /// <summary>
    /// Its relative "support" link follows the same rule as the one in the terms, so "/en/privacy"
    /// leads to "/en/support".
    /// </summary>
    public required (string Title, string Body) PrivacyPage { get; init; }
    public required (string Title, string Body) SupportPage { get; init; }
    /// <summary>
    /// The form's action has to match the POST route of the same path in WebPages.Map, or sending
    /// it finds no handler. Each label's "for" has to equal the id of its input, so that clicking
    /// the label focuses the field.
    /// </summary>
    public required (string Title, string Body) ForgotPasswordPage { get; init; }
    /// <summary>
    /// The answer to the form's POST. The handler takes only the language from the route and does
    /// not look at the address entered, so the wording must hold whether or not an account exists.
    /// </summary>
    public required (string Title, string Body) ForgotPasswordSent { get; init; }
    /// <summary>
    /// Posts to its own path, which WebPages.Map answers with CreationSent. The browser insists on
    /// the first name and the e-mail address, as they are marked "required"; the last name may stay
    /// empty.
    /// </summary>
    public required (string Title, string Body) CreationPage { get; init; }
    /// <summary>
    /// Has no "{lang}" in its body, so the replacement in WebPages leaves it unchanged. It must
    /// keep telling the reader that no account was made, since the POST handler only returns this
    /// page.
    /// </summary>
    public required (string Title, string Body) CreationSent { get; init; }
    /// <summary>
    /// The form holds nothing but its button: the POST itself is the consent, and ConsentSent
    /// answers it.
    /// </summary>
    public required (string Title, string Body) ConsentPage { get; init; }
    /// <summary>
    /// The words say that the question will come again because the POST stores nothing; a text
    /// promising a lasting answer would be wrong. The link back carries "{lang}" so that the reader
    /// stays in the same language.
    /// </summary>
    public required (string Title, string Body) ConsentSent { get; init; }
    public required (string Title, string Body) StorePage { get; init; }

    public required string DataPrivacyTitle { get; init; }
    /// <summary>
    /// Promises the reader the events of one installation, newest first, so a list shown under it
    /// has to keep to that selection and order.
    /// </summary>
    public required string DataPrivacyIntro { get; init; }
    /// <summary>{0}: the number of events kept.</summary>
    public required string DataPrivacyCount { get; init; }
    public required string DataPrivacyErase { get; init; }
    /// <summary>{0}: the number of events deleted.</summary>
    public required string DataPrivacyErased { get; init; }
    /// <summary>
    /// Has no placeholder, unlike the count and the erased message, so it can be shown without
    /// formatting.
    /// </summary>
    public required string DataPrivacyUnknown { get; init; }

    /// <summary>
    /// Shown by VideoEmbed.Page with status 404 when the clip or the language is not listed.
    /// "/de/video/x" gives the German words; "/xx/video/spring-foals" gives the English ones, as an
    /// unlisted language falls back to "en".
    /// </summary>
    public required string VideoUnavailable { get; init; }
    /// <summary>
    /// Travels to the browser in the caption's data-cannot-play attribute. The script copies it
    /// into the caption with textContent if the browser rules out the clip's format, so markup in
    /// it would appear as text.
    /// </summary>
    public required string VideoCannotPlay { get; init; }
    /// <summary>
    /// Joined with the clip's title to name the play button for screen readers, for example "Play:
    /// Spring foals in the meadow". The button has no visible text of its own.
    /// </summary>
    public required string Play { get; init; }
    /// <summary>
    /// Keyed by the ids in VideoEmbed.Clips. VideoEmbed.Page looks a title up by index once the id
    /// is found there, so a clip without an entry in either set throws KeyNotFoundException instead
    /// of giving the 404 page.
    /// </summary>
    public required IReadOnlyDictionary<string, string> VideoTitles { get; init; }

    /// <summary>
    /// Also serves the listed languages that have no set of their own, so its bodies must use
    /// "{lang}" in links and never a fixed "/en/". The literals are not interpolated: "{lang}" and
    /// "{0}" stay in the text until they are replaced or formatted.
    /// </summary>
    public static readonly SiteText English = new()
    {
        Home = "Home",
        Support = "Support",
        Terms = "Terms",
        Privacy = "Privacy",
        ForgotPassword = "Forgot password",
        CreateAccount = "Create account",
        HomePage = ("Welcome to Vardelle",
            """
            <p>Vardelle is a world of meadows, forests and friendly riders. Look after your horses, join a club and explore.</p>
            <ul class="rows">
            <li><a href="/{lang}/creation?affiliate=APP&amp;AffId=friends-app&amp;utm_source=APP&amp;utm_medium=Friends">Create your rider</a></li>
            <li><a href="/{lang}/forgot_password">Forgot your password?</a></li>
            <li><a href="/{lang}/support">Help and account deletion</a></li>
            </ul>
            """),
        TermsPage = ("Terms and conditions",
            """
            <p>Version 3. These terms describe how we play together in Vardelle.</p>
            <h2>1. Be kind</h2><p>Treat other riders and their horses with respect. Mail and chat are filtered for unkind words.</p>
            <h2>2. Your account</h2><p>Keep your password to yourself. One account per rider, please.</p>
            <h2>3. LumoraCoins</h2><p>LumoraCoins are the game's currency. Purchases need the permission of a parent for younger riders.</p>
            <p>See also our <a href="privacy">privacy policy</a>.</p>
            """),
        PrivacyPage = ("Privacy policy",
            """
            <p>We keep only what the game needs: your e-mail address, your rider and horses, and your in-game mail.</p>
            <p>The companion app stores your session on your device and a digest of your e-mail address, never your password.</p>
            <p>Questions? Visit <a href="support">support</a>.</p>
            """),
        SupportPage = ("Support",
            """
            <p>Need a hand? Most answers are in our riding guide.</p>
            <h2>Delete your account</h2>
            <p>To delete your account and all its data, sign in to the website and choose "Delete account" in the settings. Deleted accounts cannot be restored.</p>
            <p><a href="/{lang}/forgot_password">I forgot my password</a></p>
            """),
        ForgotPasswordPage = ("Forgot your password?",
            """
            <p>Enter the e-mail address of your account and we will send you a link to choose a new password.</p>
            <form method="post" action="/{lang}/forgot_password">
            <label for="email">E-mail address</label><input id="email" name="email" type="email" required />
            <p><button type="submit">Send link</button></p>
            </form>
            """),
        ForgotPasswordSent = ("Check your inbox",
            "<p>If an account exists for that address, we have sent it a link to choose a new password.</p>"),
        CreationPage = ("Create your rider",
            """
            <p>Choose a name for your rider and pick your first horse.</p>
            <form method="post" action="/{lang}/creation">
            <label for="first">First name</label><input id="first" name="first" required />
            <label for="last">Last name</label><input id="last" name="last" />
            <label for="email">E-mail address</label><input id="email" name="email" type="email" required />
            <p><button type="submit">Create rider</button></p>
            </form>
            <p>Already riding? <a href="/{lang}/forgot_password">Reset your password</a>.</p>
            """),
        CreationSent = ("Almost there",
            "<p>New riders are registered in the game itself. This demo website creates no accounts; try the demo accounts of the companion app instead.</p>"),
        ConsentPage = ("Updated terms",
            """
            <p>We have updated our <a href="/{lang}/terms">terms</a> and <a href="/{lang}/privacy">privacy policy</a>. Please read them and give your consent to keep riding.</p>
            <form method="post" action="/{lang}/consent"><p><button type="submit">I agree</button></p></form>
            """),
        ConsentSent = ("Thank you",
            "<p>Your answer has been noted. On this demo server the consent account keeps asking, so the consent step can be shown again.</p><p><a href=\"/{lang}/\">Back to the start page</a></p>"),
        StorePage = ("Get the companion app",
            "<p>The companion app is available in your phone's app store. On the desktop it runs as a demo together with this server.</p>"),
        DataPrivacyTitle = "Your analytics data",
        DataPrivacyIntro = "The app records which screens you open and what you do there, to help us make it better. These are the events recorded for this installation of the app, newest first.",
        DataPrivacyCount = "Events recorded: {0}",
        DataPrivacyErase = "Delete my analytics data",
        DataPrivacyErased = "Deleted {0} events. The app deletes its own copy the next time it sends an event.",
        DataPrivacyUnknown = "This data-privacy link is not known. Please open it again from the app's settings.",
        VideoUnavailable = "This video is not available.",
        VideoCannotPlay = "This browser cannot play the video.",
        Play = "Play",
        VideoTitles = new Dictionary<string, string>
        {
            ["spring-foals"] = "Spring foals in the meadow",
            ["winter-trails"] = "The winter trails of Frostmere",
        },
    };

    /// <summary>
    /// Only the visible words may differ from the English set; paths, form actions, field names,
    /// "{lang}" and the VideoTitles keys have to be the same, as the same routes and scripts serve
    /// both. Placeholders may move with the grammar: "{0}" opens the German DataPrivacyErased but
    /// stands inside the English one.
    /// </summary>
    public static readonly SiteText German = new()
    {
        Home = "Start",
        Support = "Hilfe",
        Terms = "Nutzungsbedingungen",
        Privacy = "Datenschutz",
        ForgotPassword = "Passwort vergessen",
        CreateAccount = "Konto erstellen",
        HomePage = ("Willkommen in Vardelle",
            """
            <p>Vardelle ist eine Welt aus Wiesen, Wäldern und freundlichen Reiterinnen und Reitern. Kümmere dich um deine Pferde, tritt einem Club bei und geh auf Entdeckungsreise.</p>
            <ul class="rows">
            <li><a href="/{lang}/creation?affiliate=APP&amp;AffId=friends-app&amp;utm_source=APP&amp;utm_medium=Friends">Reiterin oder Reiter erstellen</a></li>
            <li><a href="/{lang}/forgot_password">Passwort vergessen?</a></li>
            <li><a href="/{lang}/support">Hilfe und Kontolöschung</a></li>
            </ul>
            """),
        TermsPage = ("Nutzungsbedingungen",
            """
            <p>Version 3. Diese Bedingungen beschreiben, wie wir in Vardelle miteinander spielen.</p>
            <h2>1. Sei freundlich</h2><p>Begegne anderen Reiterinnen und Reitern und ihren Pferden mit Respekt. Post und Chat werden auf unfreundliche Wörter gefiltert.</p>
            <h2>2. Dein Konto</h2><p>Behalte dein Passwort für dich. Bitte nur ein Konto pro Person.</p>
            <h2>3. LumoraCoins</h2><p>LumoraCoins sind die Währung des Spiels. Jüngere Spielerinnen und Spieler brauchen für Käufe die Erlaubnis eines Elternteils.</p>
            <p>Lies auch unsere <a href="privacy">Datenschutzerklärung</a>.</p>
            """),
        PrivacyPage = ("Datenschutzerklärung",
            """
            <p>Wir speichern nur, was das Spiel braucht: deine E-Mail-Adresse, deine Spielfigur und deine Pferde und deine Post im Spiel.</p>
            <p>Die Begleit-App speichert deine Sitzung auf deinem Gerät und einen Hashwert deiner E-Mail-Adresse, niemals dein Passwort.</p>
            <p>Fragen? Besuche unsere <a href="support">Hilfe</a>.</p>
            """),
        SupportPage = ("Hilfe",
            """
            <p>Brauchst du Hilfe? Die meisten Antworten findest du in unserem Reitratgeber.</p>
            <h2>Konto löschen</h2>
            <p>Um dein Konto und alle seine Daten zu löschen, melde dich auf der Website an und wähle in den Einstellungen „Konto löschen“. Gelöschte Konten können nicht wiederhergestellt werden.</p>
            <p><a href="/{lang}/forgot_password">Ich habe mein Passwort vergessen</a></p>
            """),
        ForgotPasswordPage = ("Passwort vergessen?",
            """
            <p>Gib die E-Mail-Adresse deines Kontos ein, und wir schicken dir einen Link, mit dem du ein neues Passwort wählen kannst.</p>
            <form method="post" action="/{lang}/forgot_password">
            <label for="email">E-Mail-Adresse</label><input id="email" name="email" type="email" required />
            <p><button type="submit">Link senden</button></p>
            </form>
            """),
        ForgotPasswordSent = ("Schau in dein Postfach",
            "<p>Wenn es ein Konto mit dieser Adresse gibt, haben wir ihm einen Link zum Wählen eines neuen Passworts geschickt.</p>"),
        CreationPage = ("Erstelle deine Spielfigur",
            """
            <p>Wähle einen Namen für deine Spielfigur und such dir dein erstes Pferd aus.</p>
            <form method="post" action="/{lang}/creation">
            <label for="first">Vorname</label><input id="first" name="first" required />
            <label for="last">Nachname</label><input id="last" name="last" />
            <label for="email">E-Mail-Adresse</label><input id="email" name="email" type="email" required />
            <p><button type="submit">Spielfigur erstellen</button></p>
            </form>
            <p>Du reitest schon? <a href="/{lang}/forgot_password">Setze dein Passwort zurück</a>.</p>
            """),
        CreationSent = ("Fast geschafft",
            "<p>Neue Spielfiguren werden im Spiel selbst angelegt. Diese Demo-Website erstellt keine Konten; probiere stattdessen die Demo-Konten der Begleit-App aus.</p>"),
        ConsentPage = ("Neue Nutzungsbedingungen",
            """
            <p>Wir haben unsere <a href="/{lang}/terms">Nutzungsbedingungen</a> und unsere <a href="/{lang}/privacy">Datenschutzerklärung</a> geändert. Bitte lies sie und gib deine Zustimmung, um weiterzureiten.</p>
            <form method="post" action="/{lang}/consent"><p><button type="submit">Ich stimme zu</button></p></form>
            """),
        ConsentSent = ("Danke",
            "<p>Deine Antwort ist vermerkt. Auf diesem Demo-Server fragt das Zustimmungskonto immer wieder, damit der Schritt erneut gezeigt werden kann.</p><p><a href=\"/{lang}/\">Zurück zur Startseite</a></p>"),
        StorePage = ("Hol dir die Begleit-App",
            "<p>Die Begleit-App gibt es im App-Store deines Telefons. Auf dem Desktop läuft sie als Demo zusammen mit diesem Server.</p>"),
        DataPrivacyTitle = "Deine Analysedaten",
        DataPrivacyIntro = "Die App zeichnet auf, welche Bildschirme du öffnest und was du dort tust, damit wir sie verbessern können. Das sind die Ereignisse, die für diese Installation der App aufgezeichnet wurden, die neuesten zuerst.",
        DataPrivacyCount = "Aufgezeichnete Ereignisse: {0}",
        DataPrivacyErase = "Meine Analysedaten löschen",
        DataPrivacyErased = "{0} Ereignisse gelöscht. Die App löscht ihre eigene Kopie, sobald sie das nächste Ereignis sendet.",
        DataPrivacyUnknown = "Dieser Datenschutz-Link ist unbekannt. Bitte öffne ihn erneut in den Einstellungen der App.",
        VideoUnavailable = "Dieses Video ist nicht verfügbar.",
        VideoCannotPlay = "Dieser Browser kann das Video nicht abspielen.",
        Play = "Abspielen",
        VideoTitles = new Dictionary<string, string>
        {
            ["spring-foals"] = "Frühlingsfohlen auf der Wiese",
            ["winter-trails"] = "Die Winterpfade von Frostmere",
        },
    };
}
