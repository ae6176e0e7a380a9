using System.Buffers;
using System.Globalization;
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

    /// <summary>The longest latency a setting may ask for, in milliseconds (ten minutes).</summary>
    public const int MaxLatencyMilliseconds = 600_000;

    /// <summary>The longest countdown of a full-screen ad, in seconds (ten minutes).</summary>
    public const double MaxCountdownSeconds = 600;

    /// <summary>The largest reward a rewarded ad may grant.</summary>
    public const double MaxRewardAmount = 1_000_000;

    public static AdSettings Parse(string json) => Parse(json, null);

    /// <summary>
    /// Reads settings; a number outside its key's range (a latency of 1e12, a fill rate of 5) is
    /// brought to the nearest end of it, and a fraction where a whole number belongs is rounded,
    /// each with a warning that names the key, so no setting can break the ads that use it.
    /// </summary>
    public static AdSettings Parse(string json, Action<string>? warn)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
            WriteClamped(writer, document.RootElement, "", warn);
        return JsonSerializer.Deserialize<AdSettings>(buffer.WrittenSpan, JsonOptions) ?? new AdSettings();
    }

    /// <summary>The range of every numeric key, by its path of JSON names (compared without regard to case).</summary>
    static readonly Dictionary<string, (double Min, double Max, bool Whole)> NumberRanges = BuildRanges();

    static Dictionary<string, (double Min, double Max, bool Whole)> BuildRanges()
    {
        var latency = (0d, (double)MaxLatencyMilliseconds, true);
        var code = ((double)int.MinValue, (double)int.MaxValue, true);
        var ranges = new Dictionary<string, (double Min, double Max, bool Whole)>(StringComparer.OrdinalIgnoreCase)
        {
            ["consent.latencyMilliseconds"] = latency,
            ["consent.updateError.code"] = code,
            ["consent.formError.code"] = code,
            ["start.latencyMilliseconds"] = latency,
            ["interstitialCloseSeconds"] = (0, MaxCountdownSeconds, false),
            ["rewardedSeconds"] = (0, MaxCountdownSeconds, false),
            ["rewardAmount"] = (0, MaxRewardAmount, false),
            ["seed"] = code,
        };
        foreach (var format in new[] { "banner", "interstitial", "rewarded" })
        {
            ranges[format + ".fillRate"] = (0, 1, false);
            ranges[format + ".latencyMilliseconds"] = latency;
            ranges[format + ".loadError.code"] = code;
            ranges[format + ".showError.code"] = code;
        }
        return ranges;
    }

    static void WriteClamped(Utf8JsonWriter writer, JsonElement element, string path, Action<string>? warn)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                writer.WriteStartObject();
                foreach (var property in element.EnumerateObject())
                {
                    writer.WritePropertyName(property.Name);
                    WriteClamped(writer, property.Value, path.Length == 0 ? property.Name : path + "." + property.Name, warn);
                }
                writer.WriteEndObject();
                break;
            case JsonValueKind.Number when NumberRanges.TryGetValue(path, out var range):
                var raw = element.GetRawText();
                // A number too large for a double reads as infinity, which the range then bounds.
                var value = double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture);
                var used = Math.Clamp(value, range.Min, range.Max);
                if (range.Whole) used = Math.Round(used, MidpointRounding.AwayFromZero);
                if (used != value)
                    warn?.Invoke(string.Create(CultureInfo.InvariantCulture,
                        $"'{path}' is {raw}, but it takes {(range.Whole ? "whole numbers " : "")}from {range.Min} to {range.Max}; {used} is used."));
                if (range.Whole) writer.WriteNumberValue((long)used);
                else writer.WriteNumberValue(used);
                break;
            default:
                // Arrays (the adapters, the creatives) hold no numbers with a range.
                element.WriteTo(writer);
                break;
        }
    }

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
