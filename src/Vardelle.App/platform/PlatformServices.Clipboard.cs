using Vardelle.Engine;

namespace vardelle;

public static partial class PlatformServices
{
    private sealed class ClipboardSlot
    {
        public IClipboard? Clipboard;
    }

    /// <summary>
    /// Where sharing puts its text, link and picture. Unset, the host's own clipboard takes the plain
    /// text alone (the window's clipboard in a window, the world's own in the headless host).
    /// </summary>
    public static IClipboard? Clipboard
    {
        get => WorldState.Of<ClipboardSlot>().Clipboard;
        set => WorldState.Of<ClipboardSlot>().Clipboard = value;
    }
}
