using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kivo.Engine.Core;
using Kivo.Engine.Web;

namespace Kivo.App.blog;

/// <summary>One search request to the post search service, polled once per frame on the main thread.</summary>
public static class AlgoliaSearchClient
{
    public const string MissingConfigMessage = "[AlgoliaSearchClient] AlgoliaConfigSO is missing or incomplete.";
    static readonly CompositeFormat FailureFormat = CompositeFormat.Parse("[AlgoliaSearchClient] Search failed ({0}): {1}");

    /// <summary>
    /// The hits in the service's order (possibly none). Fails with an invalid-operation error when the
    /// settings are missing or incomplete, with a cancellation when the token is cancelled (the
    /// request is then aborted), and with an error after a failed request or an unreadable answer.
    /// </summary>
    public static async Task<List<AlgoliaBlogHit>> SearchAsync(AlgoliaConfigSO? config, string query, int hitsPerPage, CancellationToken ct)
    {
        if (config is null || !config.IsValid) throw new InvalidOperationException(MissingConfigMessage);
        ct.ThrowIfCancellationRequested();

        using var request = WebRequest.Post(config.QueryUrl, Body(query, hitsPerPage), "application/json");
        request.SetRequestHeader("Content-Type", "application/json");
        request.SetRequestHeader("X-Algolia-API-Key", config.SearchApiKey);
        request.SetRequestHeader("X-Algolia-Application-Id", config.ApplicationId);
        var operation = request.SendWebRequest();
        using (ct.Register(() =>
               {
                   if (!request.IsDone) request.Abort();
               }))
        {
            while (!operation.IsDone && !ct.IsCancellationRequested) await Task.Yield();
        }
        ct.ThrowIfCancellationRequested();

        if (request.Result != WebResult.Success)
        {
            var error = request.Error ?? "";
            Log.Error(string.Format(CultureInfo.InvariantCulture, FailureFormat, request.ResponseCode, error));
            throw new HttpRequestException("Algolia search failed: " + error);
        }

        AlgoliaSearchResponse? response;
        try
        {
            response = JsonSerializer.Deserialize<AlgoliaSearchResponse>(request.DownloadedBytes);
        }
        catch (JsonException ex)
        {
            Log.Error("[AlgoliaSearchClient] Failed to parse response: " + ex.Message);
            throw;
        }
        return response?.hits ?? new List<AlgoliaBlogHit>();
    }

    /// <summary>{"query":"...","hitsPerPage":n}, compact, by a JSON writer, so any text the user types stays a string.</summary>
    public static byte[] Body(string? query, int hitsPerPage)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("query", query ?? "");
            writer.WriteNumber("hitsPerPage", hitsPerPage);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
