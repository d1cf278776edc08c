using System.Globalization;
using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;
using vardelle;

namespace Vardelle.Platform.Desktop.Store;

/// <summary>
/// The sandbox store's own confirmation, drawn over the app on a canvas of its own above everything
/// the app shows: a sheet from the bottom with the product, its price and Buy / Cancel. The answer is
/// given once, then the sheet is gone.
/// </summary>
public sealed class SandboxConfirmationSheet : Component
{
    /// <summary>Above the app's canvases, its popups and its loading overlay.</summary>
    public const int CanvasOrder = 1000;

    private Action<bool>? answer;
    private readonly Action backStage;

    public SandboxConfirmationSheet() => backStage = AnswerBack;

    // The back key cancels, as it would close a store's own sheet, and goes no further into the app.
    protected override void OnEnabled() => World.InputStages.Add(backStage);

    protected override void OnDisabled() => World.InputStages.Remove(backStage);

    private void AnswerBack()
    {
        if (!World.Input.BackPressed || answer == null) return;
        World.Input.UseBack();
        Answer(false);
    }

    public static SandboxConfirmationSheet Show(World world, StoreProduct product, SandboxTexts texts, CultureInfo culture, Action<bool> answer)
    {
        world.MakeCurrent();
        var root = world.Instantiate(() => Build(product, texts, culture));
        var sheet = root.GetComponent<SandboxConfirmationSheet>()!;
        sheet.answer = answer;
        return sheet;
    }

    public void Answer(bool buy)
    {
        var a = answer;
        answer = null;
        if (a == null) return;
        Owner.Destroy();
        a(buy);
    }

    private static SceneObject Build(StoreProduct product, SandboxTexts texts, CultureInfo culture)
    {
        var root = new SceneObject("SandboxStoreSheet");
        root.AddComponent(AppTemplates.MainScaler());
        root.AddComponent(new Canvas { SortOrder = CanvasOrder });
        var backdrop = Widgets.Backdrop("Backdrop", root);
        backdrop.AddComponent<TapCatcher>();

        var sheet = new SceneObject("Sheet", root);
        sheet.Rect.AnchorMin = Vector2.Zero;
        sheet.Rect.AnchorMax = new Vector2(1, 0);
        sheet.Rect.Pivot = new Vector2(0.5f, 0);
        // The lower corners' rounding lies below the screen's edge, so only the top is rounded.
        sheet.Rect.AnchoredPosition = new Vector2(0, -Theme.CardRadius);
        sheet.AddComponent(new Image { Color = Theme.Surface, CornerRadius = Theme.CardRadius });
        Widgets.Column(sheet, Theme.CardSpacing, new Insets(Theme.ScreenMargin, Theme.ScreenMargin, Theme.CardPadding, Theme.CardPadding + Theme.CardRadius));
        sheet.AddComponent(new FitToContent { VerticalFit = FitMode.PreferredSize });

        var store = Widgets.Label(sheet, "Store", Theme.FontCaption, Theme.TextSecondary, bold: true);
        store.Content = texts.StoreName;
        var title = Widgets.Title(sheet);
        title.Content = texts.Confirm;
        var name = Widgets.Body(sheet);
        name.Content = product.Id;
        var price = Widgets.Label(sheet, "Price", Theme.FontDisplay, Theme.TextPrimary, bold: true);
        price.Content = product.LocalizedPrice.ToString(culture) + " " + product.IsoCurrencyCode;
        var note = Widgets.Label(sheet, "Note", Theme.FontCaption, Theme.TextSecondary);
        note.Content = texts.SandboxNote;
        Widgets.Gap(sheet, Theme.Space1);

        var component = root.AddComponent<SandboxConfirmationSheet>();
        Pill(sheet, "Buy", texts.Buy, Theme.Primary, Theme.TextOnPrimary).OnClick.AddListener(() => component.Answer(true));
        Pill(sheet, "Cancel", texts.Cancel, Theme.SurfaceMuted, Theme.Primary).OnClick.AddListener(() => component.Answer(false));
        return root;
    }

    // The app's pill button, with the store's own caption rather than one from the app's string table.
    private static Button Pill(SceneObject parent, string name, string caption, Color fill, Color textColor)
    {
        var o = new SceneObject(name, parent);
        var bg = o.AddComponent(new Image { Color = fill, CornerRadius = Theme.ButtonRadius });
        o.AddComponent(new LayoutElement { MinHeight = Theme.ButtonHeight, PreferredHeight = Theme.ButtonHeight });
        var button = o.AddComponent(new Button { TargetGraphic = bg, PressedColor = Theme.PressedTint });
        var text = Widgets.Stretched("Caption", o).AddComponent(new TextElement
        {
            FontSize = Theme.FontButton,
            Color = textColor,
            Bold = true,
            Alignment = TextAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
            Wrap = false,
        });
        text.TakesPointer = false;
        text.Content = caption;
        return button;
    }

    /// <summary>Takes the taps meant for the app beneath while the sheet is up.</summary>
    private sealed class TapCatcher : Widget, ITapHandler
    {
        public void OnTap(PointerEvent e) { }
    }
}

/// <summary>The sheet's words in the store's language.</summary>
public sealed record SandboxTexts(string StoreName, string Confirm, string SandboxNote, string Buy, string Cancel)
{
    public static SandboxTexts For(string language) => language switch
    {
        "pl" => new("Sklep testowy", "Potwierdź zakup", "Zakup testowy: nic nie zostanie pobrane.", "Kup", "Anuluj"),
        "de" => new("Testladen", "Kauf bestätigen", "Testkauf: Es wird nichts abgebucht.", "Kaufen", "Abbrechen"),
        _ => new("Sandbox store", "Confirm purchase", "Test purchase: nothing is charged.", "Buy", "Cancel"),
    };
}
