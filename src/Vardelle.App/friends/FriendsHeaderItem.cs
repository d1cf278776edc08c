using Vardelle.Engine;

namespace vardelle;

/// <summary>The header over the friends whose first names start with one letter.</summary>
public class FriendsHeaderItem : Component
{
    public TextElement? text;

    public void Setup(string letter)
    {
        if (text != null) text.Content = letter;
    }
}
