/*
 * Saves the text's colour on creation, then switches line and text colour together through
 * StrikeOut.
 */
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>Strikes its text through: shows a line across it and gives the text the line's colour.</summary>
public class StrikeoutText : Component
{
    public Color strikeoutColor = Color.Black;
    public SceneObject? strikeoutLine;
    public bool activeOnAwake;

    private Color baseColor;
    private Text? text;
    private bool struck;

    protected override void OnCreated()
    {
        text = GetComponent<Text>();
        // Must precede the activeOnAwake step, which would otherwise have the strike colour saved
        // as the base.
        if (text != null) baseColor = text.Color;
        // The line is coloured only here; a later strikeoutColor reaches just the text, when
        // StrikeOut is next set to true.
        if (strikeoutLine?.GetComponent<Image>() is { } line) line.Color = strikeoutColor;
        if (activeOnAwake) StrikeOut = true;
    }

    public bool StrikeOut
    {
        get => struck;
        set
        {
            struck = value;
            strikeoutLine?.SetActive(value);
            if (text != null) text.Color = value ? strikeoutColor : baseColor;
        }
    }
}
