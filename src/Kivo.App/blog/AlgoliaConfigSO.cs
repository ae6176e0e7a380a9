using System.Globalization;

namespace Kivo.App.blog;

/// <summary>
/// Where the post search is: the search service's application, its search-only key (never an
/// administration key) and the index that mirrors "blogs"; the host of an application id is a
/// setting too.
/// </summary>
public sealed class AlgoliaConfigSO
{
    readonly string applicationId;
    readonly string searchApiKey;
    readonly string indexName;

    /// <summary>The host of the application's addresses, {0} being its id.</summary>
    readonly string hostFormat;

    public AlgoliaConfigSO(string? applicationId, string? searchApiKey, string? indexName, string hostFormat = "{0}-dsn.search.local")
    {
        this.applicationId = applicationId ?? "";
        this.searchApiKey = searchApiKey ?? "";
        this.indexName = indexName ?? "";
        this.hostFormat = hostFormat;
    }

    public string ApplicationId => applicationId;
    public string SearchApiKey => searchApiKey;
    public string IndexName => indexName;

    public bool IsValid => !string.IsNullOrWhiteSpace(applicationId) && !string.IsNullOrWhiteSpace(searchApiKey) && !string.IsNullOrWhiteSpace(indexName);

    /// <summary>The secure address of the index's query operation.</summary>
    public string QueryUrl =>
        "https://" + string.Format(CultureInfo.InvariantCulture, hostFormat, applicationId).ToLowerInvariant()
        + "/1/indexes/" + Uri.EscapeDataString(indexName) + "/query";

    // The key stays out of every text that might reach a log.
    public override string ToString() => $"Search of index '{indexName}' of application {applicationId}";
}
