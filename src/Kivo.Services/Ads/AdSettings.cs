using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kivo.Services.Ads;

/// <summary>
/// How the local ad network behaves, kept in "ads.json" (in the cloud's directory for the app) so
/// every outcome can be tried by hand, and changed in place by tests: whether the user's region
/// needs consent, how the start and the consent check go, and per format the fill rate, the
/// latency and the errors of loading and showing.
/// </summary>
public sealed class AdSettings
{
    public const string FileName = "ads.json";

    /// <summary>The user is in a region where ads need the user's consent first.</summary>
    public bool ConsentRequired { get; set; }

    // A file that names a few keys of a group keeps the group's other defaults.
    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public ConsentSettings Consent { get; set; } = new();

    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public StartSettings Start { get; set; } = new();

    /// <summary>The mediation adapters the start reports, in order.</summary>
    public List<AdapterSetting> Adapters { get; set; } =
    [
        new() { Name = "LocalAds.Mediation.HouseAdapter", Ready = true },
        new() { Name = "LocalAds.Mediation.InMobiAdapter", Ready = true },
        new() { Name = "LocalAds.Mediation.PartnerAdapter", Ready = true },
    ];

    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public AdFormatSettings Banner { get; set; } = new() { LatencyMilliseconds = 500 };

    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public AdFormatSettings Interstitial { get; set; } = new() { LatencyMilliseconds = 700 };

    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public AdFormatSettings Rewarded { get; set; } = new() { LatencyMilliseconds = 1200 };

    /// <summary>Seconds an interstitial shows before its close button appears.</summary>
    public double InterstitialCloseSeconds { get; set; } = 3;

    /// <summary>Seconds a rewarded ad counts down before it grants its reward.</summary>
    public double RewardedSeconds { get; set; } = 5;

    public string RewardType { get; set; } = "treat";

    public double RewardAmount { get; set; } = 1;

    /// <summary>The creatives served, in rotation order; none means the app's own house ads.</summary>
    public List<string>? Creatives { get; set; }

    /// <summary>Seeds the draws of the fill rate; none draws differently every run.</summary>
    public int? Seed { get; set; }

    public AdFormatSettings For(AdFormat format) => format switch
    {
        AdFormat.Banner => Banner,
        AdFormat.Interstitial => Interstitial,
        _ => Rewarded,
    };

    public static AdSettings Parse(string json) => JsonSerializer.Deserialize<AdSettings>(json, JsonOptions) ?? new AdSettings();

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters = { new JsonStringEnumConverter() },
    };
}
