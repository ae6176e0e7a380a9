namespace Kivo.Services.Ads;

/// <summary>How the consent check and its forms go.</summary>
public sealed class ConsentSettings
{
    /// <summary>Real milliseconds the consent information update takes.</summary>
    public int LatencyMilliseconds { get; set; } = 300;

    /// <summary>Every consent information update fails with this error.</summary>
    public AdErrorSetting? UpdateError { get; set; }

    /// <summary>Every consent or privacy-options form fails to load with this error.</summary>
    public AdErrorSetting? FormError { get; set; }
}
