/*
 * Asks an IP location service over HTTP GET for the country and continent of the caller.
 * FetchLocationAsync builds the request from the address and token fixed at construction, awaits
 * it and passes a successful body to ParseResponse, which maps the JSON onto an IpInfoLocation. A
 * failure at either step is logged and becomes Unknown, so callers handle one result type and no
 * exceptions.
 */
using System.Globalization;
using System.Text.Json;
using Kivo.Engine.Core;
using Kivo.Engine.Web;

namespace Kivo.App.cloud.data;

/// <summary>
/// The country lookup of a new profile. The service's address and token are settings; a lookup
/// that does not answer within its time-out gives <see cref="IpInfoLocation.Unknown"/>.
/// </summary>
public sealed class IpInfoClient
{
    public const string LookupPath = "/lite/me";
    public const string TokenParameter = "token";
    public const int DefaultTimeoutSeconds = 5;

    public IpInfoClient(string serviceAddress, string apiToken, int timeoutSeconds = DefaultTimeoutSeconds)
    {
        // LookupPath begins with a slash, so trailing ones are cut first: "host/" and "host" both
        // become "host/lite/me".
        ApiUrl = serviceAddress.TrimEnd('/') + LookupPath;
        ApiToken = apiToken;
        TimeoutSeconds = timeoutSeconds;
    }

    public string ApiUrl { get; }
    public string ApiToken { get; }

    /// <summary>Real seconds the lookup may take.</summary>
    public int TimeoutSeconds { get; }

    /// <summary>Never fails: the worst answer is <see cref="IpInfoLocation.Unknown"/>.</summary>
    public async Task<IpInfoLocation> FetchLocationAsync()
    {
        try
        {
            // Escaping keeps a token that contains '&' or '=' a single query value.
            using var request = WebRequest.Get(ApiUrl + "?" + TokenParameter + "=" + Uri.EscapeDataString(ApiToken));
            request.TimeoutSeconds = TimeoutSeconds;
            await request.SendAsync();
            if (request.Result == WebResult.Success) return ParseResponse(request.DownloadedText);
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[IpInfoClient] Request failed ({0}): {1}", request.ResponseCode, request.Error));
            return IpInfoLocation.Unknown;
        }
        catch (Exception ex)
        {
            Log.Warning("[IpInfoClient] Unexpected error: " + ex.Message);
            return IpInfoLocation.Unknown;
        }
    }

    public static IpInfoLocation ParseResponse(string json)
    {
        try
        {
            // The JSON literal null deserializes to null without throwing, hence this check;
            // malformed or empty text throws and reaches the catch.
            if (JsonSerializer.Deserialize<IpInfoResponse>(json) is not { } response)
            {
                Log.Warning("[IpInfoClient] Parsed response is null.");
                return IpInfoLocation.Unknown;
            }
            return new IpInfoLocation(Sanitize(response.country), Sanitize(response.country_code), Sanitize(response.continent), Sanitize(response.continent_code));
        }
        catch (Exception ex)
        {
            Log.Warning("[IpInfoClient] Failed to parse response: " + ex.Message);
            return IpInfoLocation.Unknown;
        }
    }

    /// <summary>
    /// Works per field, so a partial answer keeps what it has: a missing or blank country turns
    /// into "Unknown" while " US " still gives "US".
    /// </summary>
    static string Sanitize(string? value) => string.IsNullOrWhiteSpace(value) ? IpInfoLocation.Unknown.Country : value.Trim();

    /// <summary>
    /// Property names must equal the JSON keys, case included, because the serializer runs with its
    /// default options; a renamed one would stay null and read as "Unknown".
    /// </summary>
    sealed class IpInfoResponse
    {
        public string? ip { get; set; }
        public string? country_code { get; set; }
        public string? country { get; set; }
        public string? continent_code { get; set; }
        public string? continent { get; set; }
    }
}
