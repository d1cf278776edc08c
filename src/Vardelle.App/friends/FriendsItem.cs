using Vardelle.Engine;

namespace vardelle;

/// <summary>A friend's row: the full name beside a disc with the initials; a tap picks the friend.</summary>
public class FriendsItem : Component
{
    public TextElement? text;
    public TextElement? initials;
    /// <summary>The line to the next friend; a header or the card's end needs none.</summary>
    public SceneObject? divider;

    public FriendsModel? Model { get; private set; }

    public void Setup(FriendsModel model)
    {
        Model = model;
        // Without a first name the full name starts with its blank, which would push the name out of line.
        if (text != null) text.Content = model.FullName.TrimStart();
        if (initials != null) initials.Content = Initials(model);
    }

    public void ShowDivider(bool show) => divider?.SetActive(show);

    public void OnClick()
    {
        if (Model != null) GetComponentInParent<Friends>()?.OnFriendItemSelected(Model);
    }

    /// <summary>The first letter of each name there is, upper-cased in the device language.</summary>
    public static string Initials(FriendsModel model)
    {
        var culture = LanguageUtil.UserCultureInfo;
        return (model.Initial + FriendsModel.FirstLetter(model.LastName)).ToUpper(culture);
    }
}
