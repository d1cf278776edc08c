/*
 * Builds the stable-care screen as a tree of scene objects and hands the screen component the
 * parts it has to change later. StableCare creates the root, a scrolling column and two cards in
 * it, and stores each label, button and slider in a field of the component as it is made. The
 * private helpers each hang a new object under the parent they are given, so the order of calls is
 * the order of the children on screen. The class keeps no state of its own.
 */
using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;
using static vardelle.IconPainter;

namespace vardelle;

/// <summary>The template of the stable-care screen: the stable's state above, the purchase below, in one scrolling column.</summary>
public static class StableCareTemplates
{
    public static SceneObject StableCare()
    {
        var root = Widgets.Stretched("StableCare", null);
        var screen = new vardelle.StableCare();
        var content = Widgets.ScrollingColumn(root, "StableCareScroll");

        // ---- the state ----
        var top = CardIn(content, "Top");
        screen.top = top;
        screen.stableOn = StateHeading(top, "StableOn", Theme.StableOnIcon, LocalizationEnum.APP_STABLECARE_TOPIC_PURCHASED);
        screen.stableOff = StateHeading(top, "StableOff", Theme.StableOffIcon, LocalizationEnum.APP_STABLECARE_TOPIC_NOT_PURCHASED);
        // A child of the "off" state rather than of the card, so it shows and hides together with
        // that heading.
        Widgets.Label(screen.stableOff, "NotPurchased", Theme.FontBody, Theme.TextSecondary, align: TextAlign.Left,
            key: LocalizationEnum.APP_STABLECARE_DESC_NOT_PURCHASED);
        screen.stableInfo = Widgets.Label(top, "StableInfo", Theme.FontBody, Theme.TextPrimary, bold: true, align: TextAlign.Left);
        Widgets.Label(top, "Info", Theme.FontCaption, Theme.TextSecondary, align: TextAlign.Left, key: LocalizationEnum.APP_STABLECARE_INFO);

        // ---- the purchase ----
        var bottom = CardIn(content, "Bottom");
        screen.bottom = bottom;
        screen.textDays = Widgets.Label(bottom, "TextDays", Theme.FontTitle, Theme.TextPrimary, bold: true);
        screen.daysSlider = Slider(bottom);
        screen.textPrice = ValueRow(bottom, "Price", LocalizationEnum.APP_STABLECARE_PRICE);
        screen.textYouHave = ValueRow(bottom, "YouHave", LocalizationEnum.APP_STABLECARE_YOUHAVE);
        screen.btnBuy = Widgets.PrimaryButton(bottom, "Buy", LocalizationEnum.APP_GENERAL_BUTTON_BUY);

        // Hung on the root, not on the column, so the spinner takes no row among the cards and
        // does not scroll with them.
        var loading = LoadingTemplate.Inline(root);
        Widgets.Place(loading, 0, 0, Theme.InlineSpinnerSize, Theme.InlineSpinnerSize);
        screen.loadingIcon = loading;

        // Added only after every field above is filled, so no callback of the screen can find one
        // of them null. Keep new parts above this line.
        root.AddComponent(screen);
        return root;
    }

    private static SceneObject CardIn(SceneObject column, string name)
    {
        var card = new SceneObject(name, column);
        card.AddComponent(new Image { Color = Theme.Surface, CornerRadius = Theme.CardRadius });
        Widgets.Column(card, Theme.Space3, Insets.All(Theme.CardPadding));
        return card;
    }

    // The horseshoe beside a heading, with room below for a line that belongs to it.
    private static SceneObject StateHeading(SceneObject card, string name, Color iconColor, LocalizationEnum heading)
    {
        var state = new SceneObject(name, card);
        Widgets.Column(state, Theme.TextGap);
        // The heading is a row inside the state's column, so whatever is added to the state later
        // lands below the heading, not beside it.
        var line = Row(state, name + "Heading");
        var icon = new SceneObject("Icon", line);
        icon.AddComponent(new Image { Picture = MenuIcons.Get(MenuIcon.StableCare, iconColor, Theme.StableIcon), PreserveAspect = true, TakesPointer = false });
        // Least and preferred size are equal, so the icon stays square while the title takes the
        // rest of the line.
        icon.AddComponent(new LayoutElement { MinWidth = Theme.StableIcon, PreferredWidth = Theme.StableIcon, MinHeight = Theme.StableIcon, PreferredHeight = Theme.StableIcon });
        var title = Widgets.Label(line, "Topic", Theme.FontTitle, Theme.TextPrimary, bold: true, align: TextAlign.Left, key: heading);
        Flexible(title.Owner);
        return state;
    }

    /// <summary>The minus button, the track with its rail and handle, and the plus button.</summary>
    private static StableCareSlider Slider(SceneObject card)
    {
        var row = Row(card, "DaysSlider");
        row.AddComponent(new LayoutElement { MinHeight = Theme.TouchTarget, PreferredHeight = Theme.TouchTarget });
        // A stroke from 5 to 19 at height 12, centred on the 24-unit icon grid.
        var minus = StepButton(row, "Minus", Line(5, 12, 19, 12));

        var track = new SceneObject("Track", row);
        // Asks for no width and takes what the buttons leave: with a row of 300, buttons of 40 and
        // gaps of 8, the track gets 300 - 80 - 16 = 204.
        track.AddComponent(new LayoutElement { MinHeight = Theme.TouchTarget, PreferredHeight = Theme.TouchTarget, MinWidth = 0, PreferredWidth = 0, FlexibleWidth = 1 });
        var rail = new SceneObject("Rail", track);
        // The anchors span the track's whole width, so the zero in SizeDelta adds nothing to it;
        // vertically they meet in the middle and SizeDelta alone gives the height.
        rail.Rect.AnchorMin = new Vector2(0, 0.5f);
        rail.Rect.AnchorMax = new Vector2(1, 0.5f);
        rail.Rect.SizeDelta = new Vector2(0, Theme.SliderRailHeight);
        rail.AddComponent(new Image { Color = Theme.SliderRail, CornerRadius = Theme.SliderRailHeight / 2, TakesPointer = false });

        // Must be a direct child of the track, because the slider takes its owner's parent as the
        // track it measures.
        var handle = new SceneObject("Handle", track);
        handle.Rect.AnchorMin = handle.Rect.AnchorMax = new Vector2(0, 0.5f);
        // The slider positions the handle's left edge, so the pivot must be at the left. With a
        // track of 204, a handle of 24 and bounds 1 to 10, travel is 180 and a step 20: amount 4
        // puts the edge at 60, and amount 10 at 180, where the right edge meets the track's end.
        handle.Rect.Pivot = new Vector2(0, 0.5f);
        handle.Rect.SizeDelta = new Vector2(Theme.SliderHandleSize, Theme.SliderHandleSize);
        handle.AddComponent(new Image { Color = Theme.SliderHandle, CornerRadius = Theme.SliderHandleSize / 2 });

        // Both buttons must exist before the slider, which hooks their clicks when it starts. The
        // initializer sets the fields minAmount and maxAmount, not Min and Max, whose setters
        // place the handle through an owner the component does not have yet.
        var plus = StepButton(row, "Plus", Union(Line(5, 12, 19, 12), Line(12, 5, 12, 19)));
        // At least one day: a purchase of none is no purchase.
        return handle.AddComponent(new StableCareSlider { btnDel = minus, btnAdd = plus, minAmount = 1, maxAmount = vardelle.StableCare.MaxStableCareDays });
    }

    /// <summary>
    /// The disc is the graphic the button tints, and its radius of half the size makes it round.
    /// The glyph above it ignores the pointer, so a press on it reaches the button.
    /// </summary>
    private static Button StepButton(SceneObject row, string name, Shape glyph)
    {
        var o = new SceneObject(name, row);
        o.AddComponent(new LayoutElement { MinWidth = Theme.StepperButton, PreferredWidth = Theme.StepperButton, MinHeight = Theme.StepperButton, PreferredHeight = Theme.StepperButton });
        var fill = o.AddComponent(new Image { Color = Theme.SliderStepFill, CornerRadius = Theme.StepperButton / 2 });
        var button = o.AddComponent(new Button { TargetGraphic = fill, PressedColor = Theme.PressedTint });
        var icon = new SceneObject("Icon", o);
        Widgets.Place(icon, 0, 0, Theme.SliderStepIconSize, Theme.SliderStepIconSize);
        icon.AddComponent(new Image { Picture = Paint(glyph, MenuIcons.PixelsFor(Theme.SliderStepIconSize), Theme.SliderStepIcon), TakesPointer = false });
        return button;
    }

    /// <summary>A caption at the left and an amount of coins at the right; returns the amount's text.</summary>
    private static TextElement ValueRow(SceneObject card, string name, LocalizationEnum caption)
    {
        var row = Row(card, name);
        var label = Widgets.Label(row, name + "Caption", Theme.FontBody, Theme.TextSecondary, align: TextAlign.Left, key: caption);
        // The caption takes the spare width, which pushes the amount and its unit to the right
        // edge.
        Flexible(label.Owner);
        var value = Widgets.Label(row, name + "Value", Theme.FontBody, Theme.TextPrimary, bold: true, align: TextAlign.Right);
        value.Wrap = false;
        var unit = Widgets.Label(row, name + "Unit", Theme.FontCaption, Theme.TextSecondary, align: TextAlign.Right, key: LocalizationEnum.APP_GENERAL_LUMORA_COINS);
        unit.Wrap = false;
        return value;
    }

    private static SceneObject Row(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent);
        // Children are sized by the group but not stretched, so spare width goes to those that ask
        // for it through a flexible width.
        o.AddComponent(new HorizontalLayoutGroup
        {
            Spacing = Theme.Space2,
            ChildAlignment = ChildAlignment.MiddleLeft,
            SizeChildWidth = true,
            SizeChildHeight = true,
            ExpandChildWidth = false,
            ExpandChildHeight = false,
        });
        return o;
    }

    /// <summary>
    /// With least and preferred width at zero, a long text gives way to its neighbours instead of
    /// pushing them out of the row.
    /// </summary>
    private static void Flexible(SceneObject o) =>
        o.AddComponent(new LayoutElement { MinWidth = 0, PreferredWidth = 0, FlexibleWidth = 1 });
}
