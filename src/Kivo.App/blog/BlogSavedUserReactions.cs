/*
 * Holds the three reaction flags of one user's record and lets them be reached by the post's
 * counter paths. BlogReactionWrite can so use a single path for both the flag and the counter it
 * moves.
 */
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

    /// <summary>
    /// Not marked as a cloud property, so code that reads a record sets it afterwards, as
    /// BlogReactionWrite does.
    /// </summary>
    public DocumentReference? documentReference { get; set; }

    /// <summary>The flag of a counter's field path (<see cref="BlogReactionData.LikesField"/>, ...).</summary>
    public bool this[string field]
    {
        get => field switch
        {
            BlogReactionData.HeartsField => isHeart,
            BlogReactionData.LikesField => isLiked,
            BlogReactionData.SmilesField => isSmiley,
            _ => throw BlogReactionData.Unknown(field),
        };
        // Changes this object only; an unknown path throws instead of being ignored.
        set
        {
            switch (field)
            {
                case BlogReactionData.HeartsField: isHeart = value; break;
                case BlogReactionData.LikesField: isLiked = value; break;
                case BlogReactionData.SmilesField: isSmiley = value; break;
                default: throw BlogReactionData.Unknown(field);
            }
        }
    }

    /// <summary>
    /// The copy's flags change independently, but it points to the same document.
    /// </summary>
    public BlogSavedUserReactions Copy() => new() { isHeart = isHeart, isLiked = isLiked, isSmiley = isSmiley, documentReference = documentReference };
}
