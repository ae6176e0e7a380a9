using System.Globalization;

namespace Kivo.Services.Cloud;

/// <summary>
/// The local search service, as "search" in the cloud's settings file: the application and its
/// search-only key that requests must carry, the host its addresses use, and the index of the posts.
/// </summary>
public sealed class SearchSettings
{
    public string ApplicationId { get; set; } = "ZORVANTA01";

    /// <summary>The key that may search and do nothing else; never logged.</summary>
    public string SearchApiKey { get; set; } = "f3a9c27d5e8b41c6";

    /// <summary>The host of an application, {0} being its id.</summary>
    public string HostFormat { get; set; } = "{0}-dsn.search.local";

    /// <summary>The index that mirrors <see cref="Collection"/>, one record per document, its id the document's id.</summary>
    public string IndexName { get; set; } = "blogs";

    public string Collection { get; set; } = "blogs";

    /// <summary>The most hits one request may ask for.</summary>
    public int MaxHitsPerPage { get; set; } = 1000;

    public string Host => string.Format(CultureInfo.InvariantCulture, HostFormat, ApplicationId).ToLowerInvariant();
}
