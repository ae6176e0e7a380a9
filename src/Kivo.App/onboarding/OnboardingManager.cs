using System.Globalization;
using Kivo.App.cats;
using Kivo.App.cloud.analytics;
using Kivo.App.cloud.auth;
using Kivo.App.shell.links;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Engine.Storage;
using Kivo.Services.Cloud;

namespace Kivo.App.onboarding;

/// <summary>
/// The questionnaire of a first start: shows the configured screens one at a time with their step,
/// sends the step analytics, asks for the store's review when the sixth screen shows, and at the end
/// marks the questionnaire as seen, starts the creation of the profile and the first cat and opens
/// "Home". Without a sign-in it shows the login screen first and finishes once someone signs in.
/// Finishing happens once, whatever is reported after it.
/// </summary>
public sealed class OnboardingManager : Component
{
    public const string AskedOnFirstStartKey = "asked_on_first_start";

    /// <summary>The list index of the screen whose showing asks for the store review.</summary>
    public const int ReviewScreenIndex = 5;

    [Required] public Node? holderLoginScreen;
    [Required] public Node? holderOnboardingScreens;
    public SceneLoadEventSO? sceneLoadEventSO;
    [Required] public LoadingRequesterSO? loadingRequesterSO;
    [Required] public UserProfileService? userProfileService;
    public List<OnboardingScreenBase> onboardingScreens = new();
    [Required] public OnboardingDataSO? onboardingDataSO;
    [Required] public CatProfilesService? catProfilesService;
    [Required] public CatProfilesSO? catProfilesSO;

    /// <summary>The store page of this app, opened when the in-app review cannot be shown.</summary>
    public string storePageUrl = "";

    int totalSteps;
    int currentStep;
    bool onboardingCompleted;
    bool escapedToLogin;
    bool wentHome;
    LocalInAppReview? reviewManager;
    ReviewInfo? playReviewInfo;

    /// <summary>The 0-based index of the screen shown.</summary>
    public int CurrentStep => currentStep;

    /// <summary>True once the questionnaire went home; nothing it hears afterwards changes anything.</summary>
    public bool IsFinished => wentHome;

    protected override void OnCreated()
    {
        Authenticator.UserSignedInWithID += OnUserSignedIn;
        OnboardingScreenBase.ScreenCompleted += OnAdvance;
        OnboardingScreenBase.ScreenSkipped += OnAdvance;
        OnboardingScreenBase.EscapeToLoginRequested += OnEscapeToLogin;
    }

    protected override void OnDestroyed()
    {
        Authenticator.UserSignedInWithID -= OnUserSignedIn;
        OnboardingScreenBase.ScreenCompleted -= OnAdvance;
        OnboardingScreenBase.ScreenSkipped -= OnAdvance;
        OnboardingScreenBase.EscapeToLoginRequested -= OnEscapeToLogin;
    }

    protected override void OnStarted()
    {
        if (Prefs.GetInt(Authenticator.HasSeenOnboardingKey, 0) != 1)
        {
            BeginOnboarding(CurrentUser is not null);
            return;
        }
        holderOnboardingScreens?.SetActive(false);
        holderLoginScreen?.SetActive(true);
    }

    static CloudUser? CurrentUser => AppRun.Current.Cloud?.Auth.CurrentUser;

    void BeginOnboarding(bool hasExistingAuth)
    {
        loadingRequesterSO?.StopLoading();
        holderLoginScreen?.SetActive(false);
        totalSteps = onboardingScreens.Count;
        currentStep = 0;
        foreach (var screen in onboardingScreens) screen.Node.SetActive(false);
        holderOnboardingScreens?.SetActive(false);
        if (totalSteps > 0)
        {
            onboardingScreens[0].currentStep = 1;
            onboardingScreens[0].totalSteps = totalSteps;
        }
        holderOnboardingScreens?.SetActive(true);

        var user = hasExistingAuth ? CurrentUser : null;
        var returning = user?.Metadata is { } metadata && metadata.CreationTimestamp != metadata.LastSignInTimestamp;
        KivoAnalytics.TrackOnboardingStarted(returning);
        if (totalSteps > 0) ShowOnboardingScreen(0);
    }

    void ShowOnboardingScreen(int index)
    {
        var screen = onboardingScreens[index];
        screen.currentStep = currentStep + 1;
        screen.totalSteps = totalSteps;
        screen.Node.SetActive(true);
        if (currentStep == ReviewScreenIndex) ShowRateUs();
        screen.RecordShown();
        KivoAnalytics.TrackOnboardingStepViewed(screen.ScreenName, currentStep + 1, totalSteps);
    }

    void OnAdvance()
    {
        if (IsDestroyed || wentHome) return;
        var i = currentStep;
        currentStep = i + 1;
        if (currentStep > totalSteps - 1)
        {
            FinishOnboarding();
            return;
        }
        onboardingScreens[i].Node.SetActive(false);
        ShowOnboardingScreen(currentStep);
    }

    void FinishOnboarding()
    {
        if (CurrentUser is not null)
        {
            LoadMainScene();
            return;
        }
        onboardingCompleted = true;
        holderOnboardingScreens?.SetActive(false);
        holderLoginScreen?.SetActive(true);
    }

    void OnEscapeToLogin()
    {
        if (IsDestroyed || wentHome) return;
        escapedToLogin = true;
        holderOnboardingScreens?.SetActive(false);
        holderLoginScreen?.SetActive(true);
    }

    void OnUserSignedIn(string uid)
    {
        if (IsDestroyed || wentHome) return;
        loadingRequesterSO?.StopLoading();
        if (onboardingCompleted)
        {
            LoadMainScene();
        }
        else if (escapedToLogin)
        {
            escapedToLogin = false;
            BeginOnboarding(true);
        }
    }

    /// <summary>Marks the questionnaire as seen, starts the profile and the first cat, and opens "Home"; once only.</summary>
    void LoadMainScene()
    {
        if (wentHome) return;
        wentHome = true;
        var data = onboardingDataSO!;
        var uid = CurrentUser?.UserId;
        // The answers are on the disk before the flag that says so: a stop in between asks them again,
        // where the other order would open Home on a profile that was never kept.
        if (!string.IsNullOrEmpty(uid)) _ = userProfileService!.SaveAndUploadAsync(data, uid);
        Prefs.SetInt(Authenticator.HasSeenOnboardingKey, 1);
        Prefs.Save();
        KivoAnalytics.TrackOnboardingCompleted(data.profileTexture is not null, !string.IsNullOrEmpty(data.catName));
        if (!string.IsNullOrEmpty(uid))
        {
            AppRun.Of(Engine).WelcomeNewOwner = true;
            _ = catProfilesService!.CreateFirstCatAsync(uid, data, catProfilesSO!);
        }
        if (sceneLoadEventSO is null)
        {
            Log.Error("SceneLoadEventSO not assigned!");
        }
        else
        {
            sceneLoadEventSO.LoadScene(SceneName.MAIN_SCENE, LoadSceneMode.Additive, true);
            sceneLoadEventSO.UnloadScene(SceneName.ONBOARDING);
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            "Selected options: Needs: {0},\n Age: {1}, Name: {2},\n Cat personality: {3},\n Cat favorite: {4} ",
            Names(data.CatNeedsType), data.age, data.catName, Names(data.CatPersonalityTypeList), Names(data.FavoriteActivityTypeList)));
    }

    static string Names<T>(List<T>? values) where T : struct, Enum => values is null ? "empty" : string.Join(", ", values);

    // ---------------------------------------------------------------- store review

    /// <summary>The rating screen's press: the store's review flow, with the store's page when it fails.</summary>
    public void RateInStore() => _ = LaunchReview();

    void ShowRateUs()
    {
        Prefs.SetString(AskedOnFirstStartKey, "false");
        Prefs.Save();
        _ = LaunchReview();
    }

    /// <summary>Asks the store for its review flow and launches it; a failure opens the store page, once.</summary>
    async Task LaunchReview()
    {
        reviewManager ??= AppRun.Current.Cloud?.InAppReview;
        var openedStorePage = false;
        if (playReviewInfo is null)
        {
            var error = ReviewErrorCode.StoreNotFound;
            if (reviewManager is not null && await Answer(reviewManager.RequestReviewFlowAsync()) is { } answer)
            {
                error = answer.Error;
                if (error == ReviewErrorCode.NoError) playReviewInfo = answer.Info;
            }
            if (IsDestroyed) return;
            if (error != ReviewErrorCode.NoError)
            {
                DirectlyOpen();
                openedStorePage = true;
            }
        }
        var launchError = ReviewErrorCode.StoreNotFound;
        if (reviewManager is not null && await Answer(reviewManager.LaunchReviewFlowAsync(playReviewInfo)) is { } launched) launchError = launched;
        if (IsDestroyed) return;
        playReviewInfo = null;
        // A failed request has shown the store page already; the failed launch after it does not open it again.
        if (launchError != ReviewErrorCode.NoError && !openedStorePage) DirectlyOpen();
    }

    /// <summary>The store's answer, or none when its call failed: the store is then treated as not there.</summary>
    static async Task<T?> Answer<T>(Task<T> call) where T : struct
    {
        try
        {
            return await call;
        }
        catch (Exception ex)
        {
            Log.Info("[OnboardingManager] The store's review flow did not answer: " + ex.Message);
            return null;
        }
    }

    void DirectlyOpen()
    {
        if (storePageUrl.Length > 0) ExternalUrl.Open(storePageUrl);
    }

    /// <summary>The store's page of an app: the store's address, "/store/apps/details" and the app's identifier.</summary>
    public static string StorePage(string storeWebAddress, string appIdentifier) =>
        storeWebAddress.TrimEnd('/') + "/store/apps/details?id=" + Uri.EscapeDataString(appIdentifier);
}
