using Kivo.App.cloud.auth;

namespace Kivo.App.cats;

/// <summary>The account's profile and cats on this device, as the sign-in reads, keeps and forgets them.</summary>
public sealed class AccountData(
    UserProfileService userProfileService,
    OnboardingDataSO onboardingDataSO,
    CatProfilesService catProfilesService,
    CatProfilesSO catProfilesSO,
    LocalReset localReset) : IAccountData
{
    public void Reset() => localReset.Run();

    public void Adopt()
    {
        userProfileService.MarkPendingSync();
        catProfilesService.AdoptLocal();
    }

    public async Task LoadCats(string userId)
    {
        // The questionnaire's profile may still be on its way to the cloud (a start that ended before
        // its upload): it goes first, so the cats are never looked for in a profile that lacks it.
        await userProfileService.LastUpload;
        if (await catProfilesService.LoadAsync(userId, catProfilesSO, userProfileService.PendingProfile))
            await catProfilesService.ApplyActiveToSOAsync(catProfilesSO, onboardingDataSO);
    }

    public bool HasPendingProfile => userProfileService.PendingProfile is not null;

    public void LoadLocal(string userId)
    {
        userProfileService.LoadLocalDataIntoSO(onboardingDataSO);
        userProfileService.RetryPendingSyncIfNeeded(userId);
    }

    public Task<ProfileFetchResult> FetchProfile(string userId) => userProfileService.FetchAndPopulateAsync(userId, onboardingDataSO);
}
