namespace Kivo.Services.Ads;

/// <summary>One ask for an ad: keywords and network extras such as "npa" = "1" (non-personalised ads only).</summary>
public sealed class AdRequest
{
    public const string NonPersonalizedExtra = "npa";

    public List<string> Keywords { get; } = [];

    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);

    /// <summary>True when the request asks for ads that use no personal data.</summary>
    public bool IsNonPersonalized => Extras.TryGetValue(NonPersonalizedExtra, out var npa) && npa == "1";
}
