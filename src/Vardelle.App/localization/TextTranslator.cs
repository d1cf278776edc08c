using Vardelle.Engine;

namespace vardelle;

/// <summary>Fills a text element with the text of a key chosen at design time, so static captions need no code.</summary>
public sealed class TextTranslator : Component
{
    public bool runOnAwake = true;
    public bool runOnStart;
    public ITextElement? component;

    /// <summary>The key by its member name (for example "APP_TITLE_INBOX").</summary>
    [StringAsEnum(typeof(LocalizationEnum))]
    public string textEnum = "";

    [Inject] private LocalizationManager localizationManager = null!;

    protected override void OnCreated()
    {
        if (runOnAwake) Get();
    }

    protected override void OnStarted()
    {
        if (runOnStart) Get();
    }

    public void Get()
    {
        if (component == null) return;
        this.Inject();
        if (string.IsNullOrEmpty(textEnum)) return;
        component.Text = localizationManager.Get(StringAsEnum.ToEnum<LocalizationEnum>(textEnum));
    }

    /// <summary>Design-time preview: finds the text element when none is set and shows the English text.</summary>
    public void OnValidate()
    {
        component ??= GetComponent<ITextElement>() ?? GetComponentInChildren<ITextElement>(includeInactive: true);
        if (component != null && (runOnAwake || runOnStart) && !string.IsNullOrEmpty(textEnum))
            component.Text = LocalizationManager.EditorGet(StringAsEnum.ToEnum<LocalizationEnum>(textEnum));
    }
}
