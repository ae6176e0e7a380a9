namespace Kivo.App.cloud.data;

/// <summary>Where the device seems to be, from its IP address.</summary>
public sealed class IpInfoLocation
{
    const string UnknownValue = "Unknown";

    public IpInfoLocation(string country, string countryCode, string continent, string continentCode)
    {
        Country = country;
        CountryCode = countryCode;
        Continent = continent;
        ContinentCode = continentCode;
    }

    /// <summary>The answer whenever the lookup fails.</summary>
    public static IpInfoLocation Unknown { get; } = new(UnknownValue, UnknownValue, UnknownValue, UnknownValue);

    public string Country { get; }
    public string CountryCode { get; }
    public string Continent { get; }
    public string ContinentCode { get; }

    public override string ToString() => $"{Country} ({CountryCode}), {Continent} ({ContinentCode})";
}
