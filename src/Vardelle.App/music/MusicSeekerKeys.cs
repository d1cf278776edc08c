using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>The seek handle with the keyboard's focus: Left and Right move the track back and on by a few seconds.</summary>
public class MusicSeekerKeys : Component, IFocusable
{
    public const int StepSeconds = 5;

    [Inject] private MusicManager musicManager = null!;

    protected override void OnCreated() => this.Inject();

    public bool CanFocus => true;

    public bool OnFocusKey(KeyPress press)
    {
        int step = press.Key switch { Key.Left => -StepSeconds, Key.Right => StepSeconds, _ => 0 };
        if (step == 0) return false;
        musicManager.Seek(Math.Max(0, (int)Math.Floor(musicManager.Position) + step));
        return true;
    }
}
