using System.Globalization;
using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// The texts of the device language, looked up by key. Loaded once when the registry is built;
/// the language stays fixed for the run.
/// </summary>
public sealed class LocalizationManager : Component, IInjectable
{
    public const string FolderFormat = "Localization/Strings-{0}";
    private const string FallbackLanguage = "en";
    private static readonly int KeyCount = Enum.GetValues<LocalizationEnum>().Length;

    private StringContainer container = new();

    private sealed class Source
    {
        public Func<string, string?> Read = AppResources.LoadText;
    }

    /// <summary>Where the current world's app reads tables from by logical name; tests put fixture tables here.</summary>
    internal static Func<string, string?> ReadResource
    {
        get => WorldState.Of<Source>().Read;
        set => WorldState.Of<Source>().Read = value;
    }

    public bool IsLoaded { get; private set; }

    /// <summary>The language of the table the texts come from: the device's, or English when it has none.</summary>
    public string Language { get; private set; } = "";

    public void OnBindComplete()
    {
        // A new application root is a new run: the device locale is read afresh.
        LanguageUtil.Reset();
        container = Load(LanguageUtil.LanguageCode, out var language);
        Language = language;
        IsLoaded = true;
    }

    public string Get(LocalizationEnum key)
    {
        var index = (int)key;
        var entries = container.data;
        // Only a faulty table lacks an entry; the key's name shows which one.
        return index >= 0 && index < entries.Length && entries[index] != null ? entries[index] : key.ToString();
    }

    public string Get(LocalizationEnum key, params object?[]? replaces) => Insert(Get(key), replaces);

    /// <summary>The English text, read afresh; for previews of captions at design time only.</summary>
    public static string EditorGet(LocalizationEnum key)
    {
        var table = Read(FallbackLanguage);
        var index = (int)key;
        return table != null && index < table.data.Length ? ConvertBreaks(table.data[index] ?? "") : key.ToString();
    }

    /// <summary>Marks a caption that has no key yet, so it stands out on screen.</summary>
    public string ReplaceMe(string text) => "**" + text + "**";

    public string ReplaceMe(string text, params object?[] replaces) =>
        string.Format(CultureInfo.CurrentCulture, "**" + text + "**", replaces);

    /// <summary>
    /// Puts value i in place of "{i}" and then of "%{i+1}$@", value by value in order; each step works
    /// on the text the previous one left.
    /// </summary>
    internal static string Insert(string text, object?[]? replaces)
    {
        if (replaces == null) return text;
        for (var i = 0; i < replaces.Length; i++)
        {
            var value = Convert.ToString(replaces[i], CultureInfo.InvariantCulture) ?? "";
            var number = i.ToString(CultureInfo.InvariantCulture);
            text = text.Replace("{" + number + "}", value, StringComparison.Ordinal);
            text = text.Replace(string.Format(CultureInfo.InvariantCulture, "%{0}$@", i + 1), value, StringComparison.Ordinal);
        }
        return text;
    }

    private static StringContainer Load(string languageCode, out string language)
    {
        language = languageCode;
        var table = Read(languageCode);
        StringContainer? english = null;
        if (table == null && languageCode != FallbackLanguage)
        {
            table = english = Read(FallbackLanguage);
            language = FallbackLanguage;
        }
        if (table == null)
        {
            Log.Error($"The string table \"{Name(FallbackLanguage)}\" is missing or unreadable.");
            return new StringContainer();
        }

        if (table.data.Length < KeyCount && table != english)
        {
            // A short table would shift nothing (texts are by position), but its missing tail falls back to English.
            english ??= Read(FallbackLanguage);
            Log.Warning($"The string table \"{Name(languageCode)}\" has {table.data.Length} of {KeyCount} texts; the rest are English.");
            if (english != null && english.data.Length > table.data.Length)
                table.data = table.data.Concat(english.data.Skip(table.data.Length)).ToArray();
        }

        for (var i = 0; i < table.data.Length; i++)
            table.data[i] = ConvertBreaks(table.data[i] ?? "");
        return table;
    }

    private static StringContainer? Read(string languageCode)
    {
        var name = Name(languageCode);
        var text = ReadResource(name);
        if (text == null) return null;
        var table = StringContainer.FromJson(text);
        if (table == null) Log.Warning($"The string table \"{name}\" is not a valid table.");
        return table;
    }

    private static string Name(string languageCode) => string.Format(CultureInfo.InvariantCulture, FolderFormat, languageCode);

    private static string ConvertBreaks(string entry) => entry.Contains("<br>", StringComparison.Ordinal) ? entry.Replace("<br>", "\n", StringComparison.Ordinal) : entry;
}
