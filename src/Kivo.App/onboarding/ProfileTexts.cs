namespace Kivo.App.onboarding;

/// <summary>The string table of the profile page, its edit form and the cat switcher.</summary>
public static class ProfileTexts
{
    public const string Table = "Profile";
}
