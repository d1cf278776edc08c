namespace Vardelle.Engine.UI;

public class TextBox : UIBehaviour
{
    internal void HandleKeyboard(InputState input) { }
    public void Close() { }
}
