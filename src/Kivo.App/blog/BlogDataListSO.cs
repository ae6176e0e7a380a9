using Kivo.App.cloud.data;
using Kivo.Services.Cloud;

namespace Kivo.App.blog;

/// <summary>
/// The feed cache of the run: the posts loaded last, with the tag they were loaded for and the
/// cursor after them, so a home screen built again in the same run shows them at once and can
/// page on from where the feed stopped.
/// </summary>
public sealed class BlogDataListSO
{
    public List<BlogData> BlogData { get; set; } = new();

    /// <summary>The tag the cached posts belong to.</summary>
    public string Tag { get; private set; } = Endpoint.AllTags;

    /// <summary>The last document of the latest non-empty page, or nothing.</summary>
    public DocumentSnapshot? Cursor { get; private set; }

    /// <summary>Whether a page after the cached ones may exist.</summary>
    public bool HasMoreData { get; private set; } = true;

    /// <summary>Once per run: nothing survives from an earlier run.</summary>
    public void OnEnable()
    {
        Keep(new List<BlogData>(), Endpoint.AllTags, null, hasMoreData: true);
    }

    /// <summary>Keeps the feed's posts with their tag and cursor.</summary>
    public void Keep(List<BlogData> posts, string tag, DocumentSnapshot? cursor, bool hasMoreData)
    {
        BlogData = posts;
        Tag = tag;
        Cursor = cursor;
        HasMoreData = hasMoreData;
    }
}
