using Kivo.Services.Cloud;

namespace Kivo.App.blog;

/// <summary>A post's three reaction counters, the map "reactions"; an absent counter reads as 0.</summary>
[CloudData]
public sealed class BlogReactionData
{
    /// <summary>The field paths the counters are moved on, by one, in place.</summary>
    public const string HeartsField = "reactions.hearts";
    public const string LikesField = "reactions.likes";
    public const string SmilesField = "reactions.smiles";

    [CloudProperty] public int hearts { get; set; }
    [CloudProperty] public int likes { get; set; }
    [CloudProperty] public int smiles { get; set; }

    public int Total => hearts + likes + smiles;

    public BlogReactionData Copy() => new() { hearts = hearts, likes = likes, smiles = smiles };
}
