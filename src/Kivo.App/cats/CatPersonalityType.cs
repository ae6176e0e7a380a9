namespace Kivo.App.cats;

/// <summary>A trait of the cat's character; stored by name.</summary>
public enum CatPersonalityType
{
    Playful = 0,
    Curious = 1,
    Calm = 2,
    Shy = 3,
    Social = 4,
    Hunter = 5,
    Energetic = 6,
    Gentle = 7,
    Independent = 8,
    Lazy = 9,
    FoodLover = 10,
    LoudAndChatty = 11,
}
