using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

public enum CameraShareButtonType
{
    SelectImage = 0,
    ShareImage = 1,
    SelectCamera = 2,
    ClearImage = 3,
}

/// <summary>A button of the photo editor: a tap hands its kind to the editor above it.</summary>
public class CameraShareButton : Component
{
    public CameraShareButtonType buttonType;

    protected override void OnStarted() =>
        GetComponent<Button>()?.OnClick.AddListener(() => Owner.GetComponentInParent<CameraShare>()?.OnButtonClick(buttonType));
}
