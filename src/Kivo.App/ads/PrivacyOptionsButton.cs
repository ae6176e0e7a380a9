using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.ads;

/// <summary>
/// A screen's entry to the privacy options: shown only while the consent check says the user's
/// region needs them, and opening the form through the ads controller.
/// </summary>
public sealed class PrivacyOptionsButton : Component
{
    [Required] public PrivacyOptionsSO privacyOptionsSO = null!;

    /// <summary>The entry shown or hidden as a whole; its button opens the form.</summary>
    [Required] public Node entry = null!;
    [Required] public Button button = null!;

    protected override void OnCreated() => button.OnClick.AddListener(Open);

    protected override void OnEnabled()
    {
        privacyOptionsSO.RequiredChanged += Apply;
        Apply(privacyOptionsSO.IsRequired);
    }

    protected override void OnDisabled()
    {
        privacyOptionsSO.RequiredChanged -= Apply;
    }

    void Apply(bool required) => entry.SetActive(required);

    void Open() => privacyOptionsSO.RiseOpenPrivacyOptions();
}
