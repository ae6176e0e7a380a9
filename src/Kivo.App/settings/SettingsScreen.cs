using System.Collections;
using Kivo.App.cloud.analytics;
using Kivo.App.cloud.auth;
using Kivo.App.content;
using Kivo.App.shell.links;
using Kivo.App.shell.loading;
using Kivo.App.shell.localization;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.UI;
using Kivo.Services.Cloud;

namespace Kivo.App.settings;

/// <summary>
/// The settings page of "Home": the version, the user's id, the language row with its flag, the
/// four switches, the pages and forms it opens, sign-out and rating the app. It always opens at its
/// top. Rating asks the store's in-app review and opens the store's page when that cannot help.
/// </summary>
public sealed class SettingsScreen : Component
{
    [Required] public SceneLoadEventSO sceneLoadEventSO = null!;
    [Required] public AppVersionSO appVersionSO = null!;

    /// <summary>The local reset of sign-out: flags, profile files, cat cache and photos, the working record and the in-memory cats.</summary>
    [Required] public IAccountData accountData = null!;

    [Required] public Text textAppVersion = null!;
    [Required] public Text textUserId = null!;

    /// <summary>Which account is signed in: its e-mail or name, or that it is a guest.</summary>
    [Required] public Text textAccount = null!;
    public LocalizedString localizedGuest = new(LocalizationHelper.SettingsTable, "settings_guest");

    [Required] public Node screenLanguage = null!;
    [Required] public Node screenDeleteAccount = null!;
    [Required] public Node screenContactUs = null!;
    [Required] public Node screenReportProblem = null!;
    [Required] public Node screenRequestFeature = null!;

    /// <summary>The flag pictures, found by the names of the language table.</summary>
    public List<NamedSprite> flagsSprite = new();
    [Required] public Text textLanguageName = null!;
    [Required] public Image imageIconFlag = null!;
    [Required] public ScrollView scrollRect = null!;

    /// <summary>The tab view the page lives in; the page counts as opened only once the view has shown it.</summary>
    public TabScreenController? tabs;

    public string storeWebAddress = "";
    public string appIdentifier = "";

    /// <summary>Whether the store offers its in-app review here; the desktop's has none, so rating goes to the store's page.</summary>
    public bool inAppReviewAvailable;

    /// <summary>Where the owner is told when neither the review nor the store's page could open.</summary>
    [Required] public Toast toast = null!;
    public LocalizedString localizedStoreFailed = new(LocalizationHelper.SettingsTable, "store_failed");

    LocalInAppReview? reviewManager;
    ReviewInfo? playReviewInfo;
    Coroutine? launching;

    /// <summary>True while a press of the rate button is being answered.</summary>
    public bool IsRating => launching is { IsRunning: true };

    protected override void OnEnabled()
    {
        LanguageScreen.LanguageChanged += OnLanguageChanged;
        OnLanguageChanged();
        textAppVersion.Value = VersionText(appVersionSO);
        var user = AppRun.Current.Cloud?.Auth.CurrentUser;
        if (user?.UserId is { } id)
        {
            textUserId.Value = id;
            textAccount.Value = AccountName(user) ?? localizedGuest.GetLocalizedString();
            // The tab view lays every page out once before it shows it; that is not an opening.
            if (tabs is null || (tabs.IsInitialised && !tabs.IsLayingOut(Node))) KivoAnalytics.TrackSettingsOpened();
        }
    }

    protected override void OnDisabled()
    {
        LanguageScreen.LanguageChanged -= OnLanguageChanged;
        ScrollToTop();
    }

    /// <summary>The account as its owner knows it: the e-mail, else the name (else its id); none for a guest.</summary>
    public static string? AccountName(CloudUser user) =>
        user.IsAnonymous ? null
        : !string.IsNullOrWhiteSpace(user.Email) ? user.Email
        : !string.IsNullOrWhiteSpace(user.DisplayName) ? user.DisplayName
        : user.UserId;

    public static string VersionText(AppVersionSO version) => version.Version + "(" + version.BuildNumber + ")";

    void ScrollToTop() => scrollRect.VerticalNormalizedPosition = 1f;

    public void OnLanguageChanged()
    {
        var locale = Localizer.Current.SelectedLocale;
        Log.Info("currentLocale.name: " + locale.Name + ", locale id: " + locale.Code);
        textLanguageName.Value = LanguageMapping.GetNativeLanguageNameFromCode(locale.Code) ?? "";
        var flag = LanguageMapping.GetLanguageFlagNameFromCode(locale.Code);
        if (flag is null) return;
        foreach (var picture in flagsSprite)
            if (picture.Name == flag) imageIconFlag.Sprite = picture.Sprite;
    }

    public void ButtonClose()
    {
        Node.SetActive(false);
        ScrollToTop();
    }

    public void ButtonOpenLanguage() => Open(screenLanguage);
    public void ButtonDeleteAccount() => Open(screenDeleteAccount);
    public void ButtonReportProblem() => Open(screenReportProblem);
    public void ButtonRequestFeature() => Open(screenRequestFeature);

    public void ButtonContactUs()
    {
        KivoAnalytics.TrackContactUsOpened();
        Open(screenContactUs);
    }

    static void Open(Node screen) => screen.SetActive(true);

    /// <summary>Asked before a guest signs out, whose cats go with the guest account (none: no question).</summary>
    public GuestSignOutConfirmation? guestSignOut;

    public void ButtonSignOut()
    {
        if (guestSignOut != null && GuestAccountLink.GuestSignedIn)
        {
            guestSignOut.Show();
            return;
        }
        SignOutNow();
    }

    /// <summary>Signs out without asking: the event, the local reset, Authentication's sign-out, "Home" unloaded.</summary>
    public void SignOutNow()
    {
        KivoAnalytics.TrackSignOut();
        SignOut.Run(accountData, sceneLoadEventSO);
    }

    public void ButtonRateApp()
    {
        // A second press while the first is answered would open the store twice.
        if (IsRating) return;
        KivoAnalytics.TrackRateAppTapped();
        launching = StartRoutine(LaunchReview());
    }

    IEnumerator LaunchReview()
    {
        bool? storeOpened = null;
        if (playReviewInfo is null) yield return InitReview(force: true, opened => storeOpened = opened);
        var reviewShown = false;
        if (reviewManager is not null)
        {
            var launch = TaskOutcome<ReviewErrorCode>.Of(reviewManager.LaunchReviewFlowAsync(playReviewInfo));
            yield return launch.Wait;
            reviewShown = launch.Succeeded && launch.Value == ReviewErrorCode.NoError;
        }
        playReviewInfo = null;
        if (reviewShown) yield break;
        // One press tries the store's page at most once.
        storeOpened ??= DirectlyOpen();
        if (storeOpened == false) toast.Show(localizedStoreFailed.GetLocalizedString());
    }

    IEnumerator InitReview(bool force, Action<bool> storeOpened)
    {
        if (inAppReviewAvailable) reviewManager ??= AppRun.Current.Cloud?.InAppReview;
        if (reviewManager is null) yield break;
        var request = TaskOutcome<(ReviewInfo? Info, ReviewErrorCode Error)>.Of(reviewManager.RequestReviewFlowAsync());
        yield return request.Wait;
        if (request.Succeeded && request.Value.Error == ReviewErrorCode.NoError)
        {
            playReviewInfo = request.Value.Info;
            yield break;
        }
        if (force) storeOpened(DirectlyOpen());
    }

    bool DirectlyOpen() => StorePage.DirectlyOpen(storeWebAddress, appIdentifier);
}
