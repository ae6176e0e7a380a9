using Kivo.App.cloud.data;
using Kivo.Services.Cloud;

namespace Kivo.App.blog;

/// <summary>One user's reactions to one post, blogs/{postId}/reactions/{uid}; an absent flag reads as false.</summary>
[CloudData]
public sealed class BlogSavedUserReactions : IFirestoreReferable
{
    [CloudProperty] public bool isHeart { get; set; }
    [CloudProperty] public bool isLiked { get; set; }
    [CloudProperty] public bool isSmiley { get; set; }

    public DocumentReference? documentReference { get; set; }
}
