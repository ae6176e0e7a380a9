using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.ads;

/// <summary>
/// A screen's entry to the privacy options: shown only while the consent check says the user's
/// region needs them, and opening the form through the ads controller.
/// </summary>
public sealed class PrivacyOptionsButton : Component
{
    public PrivacyOptionsSO? privacyOptionsSO;

    /// <summary>The entry shown or hidden as a whole; its button opens the form.</summary>
    public Node? entry;
    public Button? button;

    protected override void OnCreated() => button?.OnClick.AddListener(Open);

    protected override void OnEnabled()
    {
        if (privacyOptionsSO != null) privacyOptionsSO.RequiredChanged += Apply;
        Apply(privacyOptionsSO?.IsRequired ?? false);
    }

    protected override void OnDisabled()
    {
        if (privacyOptionsSO != null) privacyOptionsSO.RequiredChanged -= Apply;
    }

    void Apply(bool required) => entry?.SetActive(required);

    void Open() => privacyOptionsSO?.RiseOpenPrivacyOptions();
}
