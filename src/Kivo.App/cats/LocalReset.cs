using Kivo.App.cloud.auth;
using Kivo.App.shell.startup;
using Kivo.Engine.Core;
using Kivo.Engine.Storage;

namespace Kivo.App.cats;

/// <summary>
/// Forgets everything this device keeps for the signed-in account, in the order sign-out and
/// account deletion need: the flags, the profile files, the cat cache and photos, the working record
/// and the in-memory cats. Safe to run more than once.
/// </summary>
public sealed class LocalReset
{
    public UserProfileService? userProfileService;
    public CatProfilesService? catProfilesService;
    public OnboardingDataSO? onboardingDataSO;
    public CatProfilesSO? catProfilesSO;

    public void Run()
    {
        Prefs.SetInt(Authenticator.HasSeenOnboardingKey, 0);
        Prefs.SetInt(InitializeAppServices.LastSelectedTabKey, 0);
        userProfileService?.ClearLocalData();
        catProfilesService?.ClearLocal();
        onboardingDataSO?.ClearData();
        // The next account must not see these cats while its own load is still under way.
        catProfilesSO?.Clear();
        Prefs.DeleteKey(Authenticator.LocalDataOwnerKey);
        Prefs.Save();
        Log.Info("Local data reset.");
    }
}
