using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>Lights a ring round a text field while it has the keyboard.</summary>
public sealed class FieldFocus : Component
{
    public Image? ring;
    public TextBox? box;

    protected override void OnUpdate()
    {
        if (ring == null || box == null) return;
        var color = box.IsFocused ? Theme.FieldFocusRing : Color.Clear;
        if (ring.Color != color) ring.Color = color;
    }
}
