/*
 * Assembles the splash scene in code and hands back its root; the behaviour belongs to the Splash
 * component placed on that root. Children are created back to front: backdrop, hero band, then the
 * two dialogs, which start inactive and are passed to Splash so that it can show them. The age
 * dialog's buttons call Splash directly, while the terms dialog reports through its
 * PopupTermsConditions, whose closing Splash takes as consent. Small helpers build the repeated
 * pieces, such as a date column and its stepper buttons.
 */
using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>The splash scene: a branded backdrop with the age gate and the terms dialog, both hidden until needed.</summary>
public static class SplashTemplate
{
    public static SceneObject Build(Func<SceneObject> core)
    {
        var root = AppTemplates.UiRoot("Splash", fitWholeDesign: true);
        var splash = root.AddComponent(new Splash { core = core });

        Widgets.Stretched("Background", root).AddComponent(new Image { Color = Theme.Background });
        BuildHero(root);

        // Splash waits two frames before it looks at its dialogs, so they can be handed over after
        // it is attached. Both go in hidden, and its CheckRequirements decides which one, if
        // either, to activate.
        var age = BuildAgeDialog(root, splash, out var date);
        age.SetActive(false);
        splash.ageDialog = age;
        splash.dateSelector = date;

        var terms = BuildTermsDialog(root);
        terms.SetActive(false);
        splash.termsDialog = terms;
        return root;
    }

    /// <summary>
    /// Builds a band of fixed height across the top of the root: the anchors sit at both upper
    /// corners, so the zero in SizeDelta keeps the full width.
    /// </summary>
    private static void BuildHero(SceneObject root)
    {
        var hero = new SceneObject("Hero", root);
        hero.Rect.AnchorMin = new Vector2(0, 1);
        hero.Rect.AnchorMax = new Vector2(1, 1);
        hero.Rect.Pivot = new Vector2(0.5f, 1);
        hero.Rect.AnchoredPosition = Vector2.Zero;
        hero.Rect.SizeDelta = new Vector2(0, Theme.HeroHeight);
        hero.AddComponent(new Image { Color = Theme.Primary });

        var name = new SceneObject("AppName", hero);
        Widgets.Place(name, 0, -Theme.HeroNameTop, Theme.FormWidth, Theme.HeroNameHeight);
        // Pins the name to the middle of the band's top edge, from where the negative offset given
        // to Place counts downwards.
        name.Rect.AnchorMin = name.Rect.AnchorMax = new Vector2(0.5f, 1);
        var title = name.AddComponent(new TextElement
        {
            Content = "Vardelle",
            FontSize = Theme.FontDisplay,
            Bold = true,
            Color = Theme.TextOnPrimary,
            Alignment = TextAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
            Wrap = false,
        });
        title.TakesPointer = false;

        var bar = new SceneObject("Accent", hero);
        Widgets.Place(bar, 0, -Theme.HeroAccentTop, Theme.BrandAccentWidth, Theme.BrandAccentHeight);
        bar.Rect.AnchorMin = bar.Rect.AnchorMax = new Vector2(0.5f, 1);
        bar.AddComponent(new Image { Color = Theme.Accent, CornerRadius = Theme.BrandAccentHeight / 2 }).TakesPointer = false;
    }

    private static SceneObject BuildAgeDialog(SceneObject root, Splash splash, out DateSelector date)
    {
        var dialog = Widgets.Stretched("AgeDialog", root);
        var card = Widgets.Card(dialog);
        // Below the name, overlapping the band.
        card.Rect.AnchoredPosition = new Vector2(0, -Theme.HeroCardOffset);
        Widgets.Title(card, LocalizationEnum.APP_SPLASH_AGEDIALOG_HEADER);
        Widgets.Body(card, LocalizationEnum.APP_SPLASH_AGEDIALOG_BODY);
        Widgets.Gap(card, Theme.Space1);
        Widgets.Label(card, "EnterBirthdate", Theme.FontCaption, Theme.TextSecondary, bold: true,
            key: LocalizationEnum.APP_SPLASH_AGEDIALOG_ENTERBIRTHDATE);

        var row = new SceneObject("Date", card);
        row.AddComponent(new HorizontalLayoutGroup
        {
            Spacing = Theme.CardSpacing,
            ChildAlignment = ChildAlignment.MiddleCenter,
            SizeChildWidth = true,
            SizeChildHeight = true,
            ExpandChildWidth = false,
            ExpandChildHeight = true,
        });
        // Height of one column's contents: two stepper buttons, the number field and the two gaps
        // between these three. It has to agree with NumberColumn, so another child there needs its
        // height and one more gap added here.
        float rowHeight = Theme.StepperButton * 2 + Theme.NumberFieldHeight + 2 * Theme.TextGap;
        row.AddComponent(new LayoutElement { MinHeight = rowHeight, PreferredHeight = rowHeight });
        date = row.AddComponent(new DateSelector
        {
            startOnToday = true,
            capToToday = true,
            useCurrentYearAsMaxYear = true,
            minYear = 1900,
        });
        // The numbers are start, minimum and maximum: the year is given 2000 within 1900 to 9999,
        // its lower end matching minYear above.
        date.daySelector = NumberColumn(row, "Day", 1, 1, 31, Theme.NumberFieldWidth);
        date.monthSelector = NumberColumn(row, "Month", 1, 1, 12, Theme.NumberFieldWidth);
        date.yearSelector = NumberColumn(row, "Year", 2000, 1900, 9999, Theme.YearFieldWidth);

        Widgets.Gap(card, Theme.Space1);
        var proceed = Widgets.PrimaryButton(card, "Proceed", LocalizationEnum.APP_ALERT_BUTTON_CONTINUE);
        // AgeDialogProceed validates the date first and returns with the dialog still open when it
        // is refused.
        proceed.OnClick.AddListener(splash.AgeDialogProceed);
        // Has to follow the three columns, because it reads each selector's numberDisplay without
        // a null check.
        EnterMovesOn(date, dialog, proceed);
        Widgets.LinkButton(card, "Privacy", LocalizationEnum.APP_OPTIONS_PRIVACYPOLICY_LABEL).OnClick.AddListener(splash.AgeDialogPrivacy);
        return dialog;
    }

    /// <summary>
    /// Enter in a date field goes on to the next one; in the last it presses Continue. A date that is
    /// refused leaves the keyboard in the last field, so Enter can press again once the fix is seen.
    /// </summary>
    private static void EnterMovesOn(DateSelector date, SceneObject dialog, Button proceed)
    {
        var day = date.daySelector!.numberDisplay!;
        var month = date.monthSelector!.numberDisplay!;
        var year = date.yearSelector!.numberDisplay!;
        day.OnSubmit.AddListener(_ => month.Focus());
        month.OnSubmit.AddListener(_ => year.Focus());
        year.OnSubmit.AddListener(_ =>
        {
            proceed.Press();
            // AgeDialogProceed hides the dialog only once the date validates, so a dialog that is
            // still active means the date was refused.
            if (dialog.ActiveSelf) year.Focus();
        });
    }

    /// <summary>A number field between its increment (above) and decrement (below) buttons.</summary>
    private static NumberSelector NumberColumn(SceneObject row, string name, int start, int min, int max, float width)
    {
        var column = new SceneObject(name, row);
        column.AddComponent(new LayoutElement { MinWidth = width, PreferredWidth = width });
        Widgets.Column(column, Theme.TextGap);
        // The range and start go in with the initializer because NumberSelector's OnCreated copies
        // startNumber and clamps it to the range straight away.
        var selector = column.AddComponent(new NumberSelector { startNumber = start, minNumber = min, maxNumber = max });

        var up = Stepper(column, name + "Up", "\u25B2");
        var field = new SceneObject(name + "Field", column);
        field.AddComponent(new Image { Color = Theme.SurfaceMuted, CornerRadius = Theme.FieldRadius });
        field.AddComponent(new LayoutElement { MinHeight = Theme.NumberFieldHeight, PreferredHeight = Theme.NumberFieldHeight });
        // Four characters are enough for the largest value any column takes, 9999 in the year.
        var box = Widgets.Stretched(name + "Box", field).AddComponent(new TextBox
        {
            FontSize = Theme.FontTitle,
            TextColor = Theme.TextPrimary,
            CaretColor = Theme.Primary,
            CharacterLimit = 4,
        });
        field.AddComponent(new CenterTextBox { box = box });
        var down = Stepper(column, name + "Down", "\u25BC");

        // OnCreated hooks the box's end-edit and unused-key events only if numberDisplay is set by
        // the time it runs; otherwise typed numbers and the Up and Down keys would go unnoticed.
        selector.numberDisplay = box;
        // The buttons need no limit checks of their own, since the selector clamps after each
        // step: at a maximum of 31, Increment makes 32 and the display update brings it back to
        // 31.
        up.OnClick.AddListener(selector.Increment);
        down.OnClick.AddListener(selector.Decrement);
        return selector;
    }

    /// <summary>
    /// Makes a button with fully rounded ends, its corner radius being half its height. The image
    /// behind the glyph is also the button's target graphic, so the pressed tint applies to it.
    /// </summary>
    private static Button Stepper(SceneObject parent, string name, string glyph)
    {
        var o = new SceneObject(name, parent);
        var bg = o.AddComponent(new Image { Color = Theme.Surface, CornerRadius = Theme.StepperButton / 2 });
        o.AddComponent(new LayoutElement { MinHeight = Theme.StepperButton, PreferredHeight = Theme.StepperButton });
        var button = o.AddComponent(new Button { TargetGraphic = bg, PressedColor = Theme.PressedTint });
        var text = Widgets.Stretched("Glyph", o).AddComponent(new TextElement
        {
            Content = glyph,
            FontSize = Theme.FontCaption,
            Color = Theme.Primary,
            Alignment = TextAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
            Wrap = false,
        });
        // Keeps the glyph, which is stretched over the whole button, from taking the pointer in
        // place of the button.
        text.TakesPointer = false;
        return button;
    }

    /// <summary>
    /// Builds the consent dialog. The popup component sits on the dialog object itself, where
    /// Splash finds it by searching the dialog and its children; accepting closes the popup, and
    /// Splash then stores the consent and checks again what is still needed.
    /// </summary>
    private static SceneObject BuildTermsDialog(SceneObject root)
    {
        var dialog = Widgets.Backdrop("TermsDialog", root);
        var card = Widgets.Card(dialog);
        Widgets.Title(card, LocalizationEnum.APP_GDPR_POPUP_HEADER);
        Widgets.Body(card, LocalizationEnum.APP_GDPR_POPUP_CONTENT);
        Widgets.Gap(card, Theme.Space1);
        var popup = new PopupTermsConditions
        {
            buttonContinue = Widgets.PrimaryButton(card, "Accept", LocalizationEnum.APP_GDPR_POPUP_ACCEPT),
        };
        // One link above the other: side by side, the longer translations run into each other.
        var links = new SceneObject("Links", card);
        Widgets.Column(links, 0);
        // Two links with no spacing between them take exactly twice the link height.
        links.AddComponent(new LayoutElement { MinHeight = Theme.LinkHeight * 2, PreferredHeight = Theme.LinkHeight * 2 });
        popup.buttonTerms = Widgets.LinkButton(links, "Terms", LocalizationEnum.APP_TERMS);
        popup.buttonPrivacy = Widgets.LinkButton(links, "Privacy", LocalizationEnum.APP_OPTIONS_PRIVACYPOLICY_LABEL);
        // Attached only after its three button fields are filled: OnCreated skips a button that is
        // null, which would leave that button on screen without a click handler.
        dialog.AddComponent(popup);
        return dialog;
    }
}
