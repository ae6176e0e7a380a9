using Kivo.App.cats;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.Engine.Rendering;

namespace Kivo.App.onboarding;

/// <summary>
/// The shared pieces of a run that the questionnaire's and the profile's screens are configured
/// with: the working record of the active cat, the cat list and its services, the loading cover,
/// the app's logo and its settings. The scenes' compositions hand them over.
/// </summary>
public sealed record OnboardingAssets(
    AppSettings Settings,
    OnboardingDataSO OnboardingData,
    CatProfilesSO CatProfiles,
    CatProfilesService CatProfilesService,
    UserProfileService UserProfileService,
    LoadingRequesterSO LoadingRequester,
    Sprite LogoSprite);
