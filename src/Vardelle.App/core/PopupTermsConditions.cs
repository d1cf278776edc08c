using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>The terms dialog of the splash: accept, or read the terms or the privacy policy in the browser.</summary>
public class PopupTermsConditions : PopupBase
{
    public Button? buttonContinue;
    public Button? buttonPrivacy;
    public Button? buttonTerms;

    protected override void OnCreated()
    {
        buttonContinue?.OnClick.AddListener(Close);
        buttonPrivacy?.OnClick.AddListener(() => World.App.OpenUrl(Urls.Privacy));
        buttonTerms?.OnClick.AddListener(() => World.App.OpenUrl(Urls.Terms));
    }
}
