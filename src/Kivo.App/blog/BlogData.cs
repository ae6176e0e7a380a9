using Kivo.App.cloud.data;
using Kivo.Engine.Rendering;
using Kivo.Services.Cloud;

namespace Kivo.App.blog;

/// <summary>
/// A post, cloud document blogs/{postId}. Two posts are the same post when they were read from the
/// same document with the same "dateCreated", whatever their other fields.
/// </summary>
[CloudData]
public sealed class BlogData : IFirestoreReferable, IEquatable<BlogData>
{
    /// <summary>The "type" of a cat-of-the-week post (its tag id is "CAT_OF_THE_WEEK").</summary>
    public const string CatOfWeekType = "CAT_OF_WEEK";

    [CloudProperty] public CloudTimestamp dateCreated { get; set; }

    /// <summary>The storage path (not a web address) of the card picture.</summary>
    [CloudProperty] public string? imageUrl { get; set; }

    [CloudProperty] public float rating { get; set; }
    [CloudProperty] public string? timeToRead { get; set; }
    [CloudProperty] public LocalizedTextFiledFirestore? title { get; set; }
    [CloudProperty] public LocalizedTextFiledFirestore? subtitle { get; set; }
    [CloudProperty] public LocalizedTextFiledFirestore? text { get; set; }
    [CloudProperty] public string? type { get; set; }

    /// <summary>Storage paths of the preview's extra photos, in display order; may be absent.</summary>
    [CloudProperty] public List<string>? photos { get; set; }

    [CloudProperty] public BlogReactionData? reactions { get; set; }

    public DocumentReference? documentReference { get; set; }

    /// <summary>The card picture once the post's card has loaded it; not stored.</summary>
    public Sprite? ImageSprite { get; set; }

    /// <summary>The download address the card found for the picture; not stored.</summary>
    public string? ImageDownloadUrl { get; set; }

    public bool IsCatOfTheWeek => string.Equals(type, CatOfWeekType, StringComparison.Ordinal);

    /// <summary>The document's id, or nothing for a post that was not read from a document.</summary>
    public string? Id => documentReference?.Id;

    public bool Equals(BlogData? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(this, other)) return true;
        return dateCreated.Equals(other.dateCreated) && Equals(documentReference, other.documentReference);
    }

    /// <summary>Whether the post was read from the given document; the post must hold its reference.</summary>
    public bool Equals(DocumentReference reference) =>
        (documentReference ?? throw new InvalidOperationException("The post holds no document reference.")).Equals(reference);

    public override bool Equals(object? obj) => obj is BlogData other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(dateCreated, documentReference);

    public override string ToString() => $"Post {Id} ({title?.en})";
}
