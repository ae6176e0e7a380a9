using Kivo.Services.Cloud;

namespace Kivo.App.blog;

/// <summary>
/// A post's three reaction counters, the map "reactions"; an absent counter reads as 0, and so
/// does one the cloud holds below zero: no count is shown or kept below zero.
/// </summary>
[CloudData]
public sealed class BlogReactionData
{
    /// <summary>The field paths of the counters on the post.</summary>
    public const string HeartsField = "reactions.hearts";
    public const string LikesField = "reactions.likes";
    public const string SmilesField = "reactions.smiles";

    int heartCount;
    int likeCount;
    int smileCount;

    [CloudProperty] public int hearts { get => heartCount; set => heartCount = Math.Max(0, value); }
    [CloudProperty] public int likes { get => likeCount; set => likeCount = Math.Max(0, value); }
    [CloudProperty] public int smiles { get => smileCount; set => smileCount = Math.Max(0, value); }

    /// <summary>The three together, at most the largest count a number of the card can hold.</summary>
    public int Total => (int)Math.Min(int.MaxValue, (long)hearts + likes + smiles);

    public BlogReactionData Copy() => new() { hearts = hearts, likes = likes, smiles = smiles };

    /// <summary>The counter of a field path (<see cref="LikesField"/>, ...).</summary>
    public int this[string field]
    {
        get => field switch { HeartsField => hearts, LikesField => likes, SmilesField => smiles, _ => throw Unknown(field) };
        set
        {
            switch (field)
            {
                case HeartsField: hearts = value; break;
                case LikesField: likes = value; break;
                case SmilesField: smiles = value; break;
                default: throw Unknown(field);
            }
        }
    }

    internal static ArgumentOutOfRangeException Unknown(string field) => new(nameof(field), field, "Not a reaction counter.");
}
