namespace Kivo.App.ads;

/// <summary>
/// The privacy-options entry between the screens and the ads controller: whether the user's
/// region needs a way back to the consent choice, and the request to open it.
/// </summary>
public sealed class PrivacyOptionsSO
{
    /// <summary>True once the consent check has said that privacy options are required.</summary>
    public bool IsRequired { get; private set; }

    public event Action<bool>? RequiredChanged;
    public event Action? OpenRequested;

    public void SetRequired(bool required)
    {
        if (IsRequired == required) return;
        IsRequired = required;
        RequiredChanged?.Invoke(required);
    }

    public void RiseOpenPrivacyOptions() => OpenRequested?.Invoke();
}
