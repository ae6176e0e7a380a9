/*
 * Maps each answer of the four onboarding vocabularies to the painter that draws it. The overloads
 * are told apart by the enum type, hold no state and draw nothing themselves; ChoiceFaces.Row
 * passes the activity painter on to its picture. Every switch ends in a default arm, so an
 * unlisted value gets a picture instead of an exception, and a newly added enum value shows that
 * default until it has its own arm.
 */
using Kivo.App.cats;
using Kivo.App.content.onboarding;

namespace Kivo.App.onboarding;

/// <summary>The picture of each answer, one per value of each vocabulary.</summary>
public static class ChoicePictures
{
    /// <summary>
    /// Any need without an arm above the default gets the happy face.
    /// </summary>
    public static ChoiceArt.Painter For(CatNeedsType value) => value switch
    {
        CatNeedsType.MentalStimulation => ChoiceArt.Puzzle,
        CatNeedsType.MoreFun => ChoiceArt.Yarn,
        CatNeedsType.StayActive => ChoiceArt.Dumbbell,
        CatNeedsType.CalmRelax => ChoiceArt.Moon,
        CatNeedsType.InterestingSounds => ChoiceArt.Speaker,
        _ => ChoiceArt.HappyFace,
    };

    /// <summary>
    /// Any activity not named here gets the eye.
    /// </summary>
    public static ChoiceArt.Painter For(FavoriteActivityType value) => value switch
    {
        FavoriteActivityType.Chasing => ChoiceArt.Mouse,
        FavoriteActivityType.Pouncing => ChoiceArt.Paw,
        FavoriteActivityType.Exploring => ChoiceArt.Magnifier,
        FavoriteActivityType.Relaxing => ChoiceArt.Sun,
        FavoriteActivityType.Napping => ChoiceArt.Cushion,
        _ => ChoiceArt.Eye,
    };

    /// <summary>
    /// Any personality not named here gets Shout.
    /// </summary>
    public static ChoiceArt.Painter For(CatPersonalityType value) => value switch
    {
        CatPersonalityType.Playful => ChoiceArt.Feather,
        CatPersonalityType.Curious => ChoiceArt.Question,
        CatPersonalityType.Calm => ChoiceArt.Leaf,
        CatPersonalityType.Shy => ChoiceArt.Box,
        CatPersonalityType.Social => ChoiceArt.TwoHeads,
        CatPersonalityType.Hunter => ChoiceArt.Target,
        CatPersonalityType.Energetic => ChoiceArt.Bolt,
        CatPersonalityType.Gentle => ChoiceArt.Heart,
        CatPersonalityType.Independent => ChoiceArt.Compass,
        CatPersonalityType.Lazy => ChoiceArt.Sofa,
        CatPersonalityType.FoodLover => ChoiceArt.Fish,
        _ => ChoiceArt.Shout,
    };

    /// <summary>
    /// CatAgeType.Undefined has no arm, so it falls to the question mark, the same painter that
    /// stands for the Curious personality.
    /// </summary>
    public static ChoiceArt.Painter For(CatAgeType value) => value switch
    {
        CatAgeType.Kitten => ChoiceArt.Kitten,
        CatAgeType.Adult => ChoiceArt.Adult,
        CatAgeType.Senior => ChoiceArt.Senior,
        _ => ChoiceArt.Question,
    };
}
