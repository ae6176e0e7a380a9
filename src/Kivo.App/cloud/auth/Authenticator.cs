using System.Collections;
using System.Globalization;
using Kivo.App.cloud.analytics;
using Kivo.App.cloud.wiring;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.App.shell.startup;
using Kivo.Engine.Core;
using Kivo.Engine.Storage;
using Kivo.Services.Cloud;

namespace Kivo.App.cloud.auth;

/// <summary>
/// The sign-in navigator: follows Authentication's reports and, once the splash has ended, opens
/// "Onboarding" for nobody signed in, or starts the user's cats, restores or fetches the profile and
/// opens "Home" or "Onboarding". A profile that cannot be read is asked for again, never taken for
/// "no profile": a returning user is not sent into the questionnaire by a failing network.
/// </summary>
public sealed class Authenticator : Component
{
    public const string HasSeenOnboardingKey = "HasSeenOnboarding";

    /// <summary>The account whose data the device holds; local data of another account is never shown or uploaded.</summary>
    public const string LocalDataOwnerKey = "local_data_owner";

    public FirebaseInitSO? firebaseInitSO;
    public SceneLoadEventSO? sceneLoadEventSO;
    public LoadingRequesterSO? loadingRequesterSO;

    /// <summary>The account's profile and cats on this device; none signs in and navigates without them.</summary>
    public IAccountData? accountData;

    /// <summary>A deletion of the account that the app was stopped in the middle of; finished before anything shows the account.</summary>
    public IAccountDeletion? accountDeletion;

    /// <summary>Real seconds before the second attempt to read a profile that could not be read; each further wait doubles.</summary>
    public float profileRetrySeconds = 5f;

    /// <summary>The longest wait between two attempts, real seconds.</summary>
    public float profileRetryMaxSeconds = 60f;

    /// <summary>Failed attempts after which the sign-in card says the profile cannot be reached (still trying).</summary>
    public int profileFailuresBeforeNotice = 3;

    public SignInNoticeSO? signInNoticeSO;

    static readonly RunEvent<string> UserSignedInWithIDEvent = new();

    CloudAuth? auth;
    CloudUser? lastUser;
    bool splashCompleted;
    Action? pendingNavigation;

    /// <summary>The start-up decision for a signed-in user was taken; with the uid.</summary>
    public static event Action<string>? UserSignedInWithID { add => UserSignedInWithIDEvent.Add(value); remove => UserSignedInWithIDEvent.Remove(value); }

    protected override void OnCreated()
    {
        if (firebaseInitSO is not null)
        {
            firebaseInitSO.OnFirebaseDependencyChecked += FirebaseInitialized;
            if (firebaseInitSO.IsReady) FirebaseInitialized();
        }
        SplashScreenController.OnSplashCompleted += OnSplashCompleted;
    }

    protected override void OnDestroyed()
    {
        if (firebaseInitSO is not null) firebaseInitSO.OnFirebaseDependencyChecked -= FirebaseInitialized;
        SplashScreenController.OnSplashCompleted -= OnSplashCompleted;
        if (auth is null) return;
        auth.StateChanged -= AuthStateChanged;
        auth.IdTokenChanged -= IdTokenChanged;
    }

    void FirebaseInitialized()
    {
        if (auth is not null || IsDestroyed) return;
        auth = firebaseInitSO?.Auth ?? AppRun.Current.Cloud?.Auth;
        if (auth is null) return;
        // Authentication reports the current state once after a handler is added.
        auth.StateChanged += AuthStateChanged;
        auth.IdTokenChanged += IdTokenChanged;
    }

    // ---------------------------------------------------------------- splash gate

    void NavigateWhenReady(Action navigation)
    {
        if (splashCompleted) navigation();
        else pendingNavigation = navigation;
    }

    void OnSplashCompleted()
    {
        if (IsDestroyed) return;
        var navigation = pendingNavigation;
        splashCompleted = true;
        navigation?.Invoke();
        pendingNavigation = null;
    }

    // ---------------------------------------------------------------- state reports

    void AuthStateChanged(object? sender, EventArgs eventArgs)
    {
        if (auth is null || IsDestroyed) return;
        try
        {
            var current = auth.CurrentUser;
            var previous = lastUser;
            lastUser = current;
            if (previous is not null && current is null)
            {
                Log.Info("Signed out " + previous.UserId);
                // Whatever road led out of the account, its local data goes with it.
                accountData?.Reset();
                NavigateWhenReady(() => SafeLoadScene(SceneName.ONBOARDING));
            }
            else if (current is not null && current.UserId != previous?.UserId)
            {
                Log.Info("Authenticator: Signed in " + current.UserId);
                var user = current;
                NavigateWhenReady(() => _ = SignedIn(user));
            }
            else
            {
                Log.Info("Authenticator: // Handle no state change or initial null state");
                StartRoutine(OnboardingIfStillNobody());
            }
        }
        catch (Exception ex)
        {
            Log.Error("Auth state change error: " + ex.Message);
            NavigateWhenReady(() => SafeLoadScene(SceneName.ONBOARDING));
        }
    }

    IEnumerator OnboardingIfStillNobody()
    {
        yield return null;
        if (lastUser is not null) yield break;
        accountDeletion?.ForgetPending();
        NavigateWhenReady(() => SafeLoadScene(SceneName.ONBOARDING));
    }

    async void IdTokenChanged(object? sender, EventArgs eventArgs)
    {
        if (auth is null || !ReferenceEquals(sender, auth) || auth.CurrentUser is not { } user) return;
        try
        {
            var token = await user.TokenAsync(false);
            if (string.IsNullOrEmpty(token)) Log.Warning("Retrieved token was null or empty");
        }
        catch (Exception ex)
        {
            Log.Error("Token refresh error: " + ex.Message);
        }
    }

    // ---------------------------------------------------------------- start-up decision

    async Task SignedIn(CloudUser user)
    {
        var uid = user.UserId;
        // The sign-out that ends it brings the navigator back here with nobody signed in.
        if (accountDeletion is not null && await accountDeletion.FinishPendingAsync(user)) return;
        if (!IsStillSignedIn(uid)) return;
        ClaimLocalDataFor(user);
        Analytics.SetUserId(uid);
        if (accountData is not null) _ = LoadCatsThenApplyActive(uid);

        if (Prefs.GetInt(HasSeenOnboardingKey, 0) != 1 && accountData?.HasPendingProfile == true)
        {
            // The questionnaire kept its answers and the app stopped before it noted that it was finished.
            Log.Info("Authenticator: the questionnaire's answers are on this device; going home with them.");
            Prefs.SetInt(HasSeenOnboardingKey, 1);
            Prefs.Save();
        }

        if (Prefs.GetInt(HasSeenOnboardingKey, 0) == 1)
        {
            accountData?.LoadLocal(uid);
            // The start's own sign-in showed the overlay; nobody else takes it down on this road.
            loadingRequesterSO?.StopLoading();
            UserSignedInWithIDEvent.Invoke(uid);
            GoHome();
            return;
        }

        if (accountData is not null)
        {
            var failures = 0;
            try
            {
                while (true)
                {
                    var result = await accountData.FetchProfile(uid);
                    if (!IsStillSignedIn(uid)) return;
                    if (result == ProfileFetchResult.Found)
                    {
                        Log.Info("Authenticator: Returning user profile found — skipping onboarding.");
                        Prefs.SetInt(HasSeenOnboardingKey, 1);
                        Prefs.Save();
                        loadingRequesterSO?.StopLoading();
                        UserSignedInWithIDEvent.Invoke(uid);
                        GoHome();
                        return;
                    }
                    if (result == ProfileFetchResult.Missing) break;
                    failures++;
                    var wait = RetryWait(failures);
                    Log.Error(string.Create(CultureInfo.InvariantCulture, $"Authenticator: Profile fetch failed, trying again in {wait:0.##} s."));
                    if (failures == profileFailuresBeforeNotice) ShowProfileRetryNotice(true);
                    await RealSeconds(wait);
                    if (!IsStillSignedIn(uid)) return;
                }
            }
            finally
            {
                if (failures >= profileFailuresBeforeNotice) ShowProfileRetryNotice(false);
            }
        }

        UserSignedInWithIDEvent.Invoke(uid);
        // A listener may have finished the questionnaire and gone home itself.
        if (Prefs.GetInt(HasSeenOnboardingKey, 0) == 0) SafeLoadScene(SceneName.ONBOARDING);
    }

    /// <summary>The wait after the given number of failed reads: doubling from the first, up to the longest.</summary>
    float RetryWait(int failures) =>
        (float)Math.Min(profileRetryMaxSeconds, profileRetrySeconds * Math.Pow(2, Math.Min(failures - 1, 30)));

    /// <summary>
    /// Says on the sign-in card that the profile cannot be reached yet, raising the card over
    /// whatever is shown; and takes it away again once the read has ended, whichever way.
    /// </summary>
    void ShowProfileRetryNotice(bool show)
    {
        signInNoticeSO?.SetProfileUnreachable(show);
        if (show) loadingRequesterSO?.RiseStartLoginLoading();
        else loadingRequesterSO?.RiseStopLoginLoading();
    }

    /// <summary>
    /// Local data of another account is reset before this account's start-up decision reads any of it;
    /// but when the device lost its session and the app made a new anonymous account for it, the data
    /// is this person's and goes with them to the new account.
    /// </summary>
    void ClaimLocalDataFor(CloudUser user)
    {
        var uid = user.UserId;
        var owner = Prefs.GetString(LocalDataOwnerKey, "");
        if (owner.Length > 0 && owner != uid && user.IsAnonymous && auth?.PreviousSessionLost == true)
        {
            Log.Warning($"Authenticator: this device's session was lost; the data of {owner} stays on the device and goes to the new account {uid}.");
            accountData?.Adopt();
        }
        else if (owner.Length > 0 && owner != uid)
        {
            Log.Info("Authenticator: this device holds another account's data; resetting it.");
            accountData?.Reset();
        }
        Prefs.SetString(LocalDataOwnerKey, uid);
        Prefs.Save();
    }

    bool IsStillSignedIn(string uid) => !IsDestroyed && lastUser?.UserId == uid;

    Task RealSeconds(float seconds)
    {
        var done = new TaskCompletionSource();
        StartRoutine(Wait());
        return done.Task;

        IEnumerator Wait()
        {
            yield return new WaitForSecondsRealtime(seconds);
            done.SetResult();
        }
    }

    void GoHome()
    {
        if (sceneLoadEventSO is null)
        {
            Log.Error("SceneLoadEventSO not assigned!");
            return;
        }
        sceneLoadEventSO.LoadScene(SceneName.MAIN_SCENE, LoadSceneMode.Additive, true);
        sceneLoadEventSO.UnloadScene(SceneName.ONBOARDING);
    }

    async Task LoadCatsThenApplyActive(string uid)
    {
        try
        {
            await accountData!.LoadCats(uid);
        }
        catch (Exception ex)
        {
            Log.Error("Authenticator: cats load/apply failed: " + ex.Message);
        }
    }

    void SafeLoadScene(string sceneName)
    {
        try
        {
            if (sceneLoadEventSO is null)
            {
                Log.Error("SceneLoadEventSO not assigned!");
                return;
            }
            if (sceneLoadEventSO.IsSceneLoaded(sceneName)) return;
            sceneLoadEventSO.LoadScene(sceneName, LoadSceneMode.Additive, true);
        }
        catch (Exception ex)
        {
            Log.Error("Scene loading error: " + ex.Message);
        }
    }
}
