/*
 * Answers location lookups inside the process, from a fixed token and location. Register binds
 * HandleAsync to a host in the route table; each request is then checked for method and path, next
 * for its token, and finally answered as JSON. It shares the path and parameter name with
 * IpInfoClient, so a change there applies to both sides.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Kivo.Engine.Web;

namespace Kivo.App.cloud.data;

/// <summary>
/// The in-process stand-in of the IP location service: answers GET "/lite/me" with the configured
/// location when the request carries the configured token.
/// </summary>
public sealed class IpInfoStandIn
{
    readonly string token;
    readonly IpInfoLocation answer;

    public IpInfoStandIn(string token, IpInfoLocation answer)
    {
        this.token = token;
        this.answer = answer;
    }

    /// <summary>Serves the host of <paramref name="serviceAddress"/> in the routes' table.</summary>
    public static IpInfoStandIn Register(WebRoutes routes, string serviceAddress, string token, IpInfoLocation answer)
    {
        var standIn = new IpInfoStandIn(token, answer);
        // Only the host is the key; the path is checked later, in HandleAsync.
        routes.Add(new Uri(serviceAddress).Host, standIn.HandleAsync);
        return standIn;
    }

    public Task<HttpResponseMessage> HandleAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var uri = request.RequestUri!;
        if (request.Method != HttpMethod.Get || uri.AbsolutePath != IpInfoClient.LookupPath)
            return Task.FromResult(Json(HttpStatusCode.NotFound, new { error = "not found" }));
        // An absent token yields null, which differs from any configured string and gives 403.
        if (!string.Equals(QueryValue(uri, IpInfoClient.TokenParameter), token, StringComparison.Ordinal))
            return Task.FromResult(Json(HttpStatusCode.Forbidden, new { error = "invalid token" }));
        // These member names become the JSON keys and must match those IpInfoClient deserializes.
        return Task.FromResult(Json(HttpStatusCode.OK, new
        {
            ip = "127.0.0.1",
            country_code = answer.CountryCode,
            country = answer.Country,
            continent_code = answer.ContinentCode,
            continent = answer.Continent,
        }));
    }

    /// <summary>
    /// Returns the first match, unescaped, splitting at the first '=' only: "token=a%26b=c" gives
    /// "a&amp;b=c". A bare "token" gives an empty string, a missing one null.
    /// </summary>
    static string? QueryValue(Uri uri, string name)
    {
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var key = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]);
            if (key == name) return eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..]);
        }
        return null;
    }

    static HttpResponseMessage Json(HttpStatusCode status, object body) => new(status)
    {
        Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"),
    };
}
