namespace Kivo.Services.Ads;

/// <summary>The consent values the app hands to the two mediation networks: the partner's metadata and InMobi's consent object.</summary>
public sealed class MediationConsent
{
    readonly Dictionary<string, string> partnerMetaData = new(StringComparer.Ordinal);
    Dictionary<string, string>? inMobiConsent;

    public IReadOnlyDictionary<string, string> PartnerMetaData => partnerMetaData;

    /// <summary>InMobi's consent object; none until the app hands one over.</summary>
    public IReadOnlyDictionary<string, string>? InMobiGdprConsent => inMobiConsent;

    /// <summary>How many times the app handed the values over.</summary>
    public int Updates { get; private set; }

    public void SetPartnerMetaData(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(value);
        partnerMetaData[key] = value;
        Updates++;
    }

    public void UpdateInMobiGdprConsent(IReadOnlyDictionary<string, string> consent)
    {
        ArgumentNullException.ThrowIfNull(consent);
        inMobiConsent = new Dictionary<string, string>(consent, StringComparer.Ordinal);
        Updates++;
    }
}
