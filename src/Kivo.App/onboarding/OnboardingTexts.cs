using Kivo.App.cats;

namespace Kivo.App.onboarding;

/// <summary>The string table of the questionnaire, the login screen, the photo tools and the answers' labels.</summary>
public static class OnboardingTexts
{
    public const string Table = "Onboarding";

    public static string Label(CatNeedsType value) => "need_" + value;
    public static string Label(FavoriteActivityType value) => "activity_" + value;
    public static string Label(CatPersonalityType value) => "personality_" + value;
    public static string Label(CatAgeType value) => "age_" + value;
    public static string AgeRange(CatAgeType value) => "age_range_" + value;
}
