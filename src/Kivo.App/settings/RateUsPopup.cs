using System.Collections;
using System.Numerics;
using Kivo.App.cats;
using Kivo.App.shell.links;
using Kivo.App.shell.localization;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Rendering;
using Kivo.Engine.Storage;
using Kivo.Engine.Tweening;
using Kivo.Engine.UI;
using Kivo.Services.Cloud;

namespace Kivo.App.settings;

/// <summary>
/// The rate-us popup of "Home". Each time "Home" loads it decides from three stored texts whether to
/// ask: never once the app was rated, once on the first "Home" of a device whose questionnaire did
/// not ask, and after a long, busy round. Asking shows the popup, greeting the active cat by name
/// and photo as soon as they have loaded, and fetches the store's review information in advance.
/// "Rate" launches the in-app review, or opens the store's page when the review cannot run; the app
/// counts as rated only when one of them really opened.
/// </summary>
public sealed class RateUsPopup : Component
{
    public const string AppRatedKey = "app_rated";
    public const string AskedOnFirstStartKey = "asked_on_first_start";
    public const string ShouldAskForReviewKey = "should_ask_for_review";

    [Required] public OnboardingDataSO onboardingDataSO = null!;

    /// <summary>Tells the popup when the active cat has been filled into the working record.</summary>
    [Required] public CatProfilesSO catProfilesSO = null!;

    [Required] public Node popupRate = null!;
    [Required] public Picture textureFallback = null!;
    [Required] public PictureFill imageCat = null!;
    [Required] public Text textTitle = null!;
    [Required] public Text textSubtitle = null!;

    public LocalizedString localizedStringTitleWithName = new(LocalizationHelper.SettingsTable, "rate_title_name");
    public LocalizedString localizedStringTitleWithoutName = new(LocalizationHelper.SettingsTable, "rate_title");
    public LocalizedString localizedStringSubtitleWithName = new(LocalizationHelper.SettingsTable, "rate_subtitle_name");
    public LocalizedString localizedStringSubtitleWithoutName = new(LocalizationHelper.SettingsTable, "rate_subtitle");

    public string storeWebAddress = "";
    public string appIdentifier = "";

    /// <summary>Whether the store offers its in-app review here; the desktop's has none, so rating goes to the store's page.</summary>
    public bool inAppReviewAvailable;

    LocalInAppReview? reviewManager;
    ReviewInfo? playReviewInfo;
    Coroutine? prefetch;
    Coroutine? launching;
    Picture? shownPicture;
    LocalizationSystem? localization;

    /// <summary>True while a press of the rate button is being answered.</summary>
    public bool IsLaunching => launching is { IsRunning: true };

    /// <summary>True once the start of this "Home" decided to ask.</summary>
    public bool Asked { get; private set; }

    protected override void OnEnabled()
    {
        FillPopup();
        catProfilesSO.ActiveCatChanged += FillPopup;
        localization = Localizer.Current;
        localization.SelectedLocaleChanged += OnLocaleChanged;
    }

    protected override void OnDisabled()
    {
        catProfilesSO.ActiveCatChanged -= FillPopup;
        if (localization != null) localization.SelectedLocaleChanged -= OnLocaleChanged;
        localization = null;
    }

    void OnLocaleChanged(Locale _) => FillPopup();

    /// <summary>Shows the active cat's photo (or the fallback) and the texts with or without its name.</summary>
    public void FillPopup()
    {
        var picture = onboardingDataSO.profileTexture is { IsAlive: true } photo ? photo : textureFallback;
        if (picture != shownPicture)
        {
            imageCat.sprite = Sprite.Create(picture, new Vector2(0.5f, 0.5f));
            shownPicture = picture;
        }
        var name = onboardingDataSO.catName;
        if (string.IsNullOrEmpty(name))
        {
            textTitle.Value = localizedStringTitleWithoutName.GetLocalizedString();
            textSubtitle.Value = localizedStringSubtitleWithoutName.GetLocalizedString();
        }
        else
        {
            textTitle.Value = localizedStringTitleWithName.GetLocalizedString(name);
            textSubtitle.Value = localizedStringSubtitleWithName.GetLocalizedString(name);
        }
    }

    protected override void OnStarted()
    {
        if (IsTrue(AppRatedKey, "false")) return;
        if (IsTrue(AskedOnFirstStartKey, "true"))
        {
            Prefs.SetString(AskedOnFirstStartKey, "false");
            ShowRatePopup();
        }
        if (IsTrue(ShouldAskForReviewKey, "false")) ShowRatePopup();
        Prefs.Save();
    }

    static bool IsTrue(string key, string absent) => string.Equals(Prefs.GetString(key, absent), "true", StringComparison.Ordinal);

    void ShowRatePopup()
    {
        Prefs.SetString(ShouldAskForReviewKey, "false");
        Asked = true;
        prefetch = StartRoutine(InitReview(force: false, _ => { }));
        FillPopup();
        popupRate.SetActive(true);
    }

    IEnumerator InitReview(bool force, Action<bool> storeOpened)
    {
        if (inAppReviewAvailable) reviewManager ??= AppRun.Current.Cloud?.InAppReview;
        if (reviewManager is null)
        {
            if (force) storeOpened(DirectlyOpen());
            yield break;
        }
        var request = TaskOutcome<(ReviewInfo? Info, ReviewErrorCode Error)>.Of(reviewManager.RequestReviewFlowAsync());
        yield return request.Wait;
        if (request.Succeeded && request.Value.Error == ReviewErrorCode.NoError)
        {
            playReviewInfo = request.Value.Info;
            yield break;
        }
        if (force) storeOpened(DirectlyOpen());
    }

    public void ButtonRateUs()
    {
        // A second press while the first is answered would open the store twice.
        if (IsLaunching) return;
        launching = StartRoutine(LaunchReview());
    }

    IEnumerator LaunchReview()
    {
        bool? storeOpened = null;
        if (playReviewInfo is null)
        {
            if (prefetch is { IsRunning: true }) StopRoutine(prefetch);
            prefetch = null;
            yield return InitReview(force: true, opened => storeOpened = opened);
        }
        var reviewShown = false;
        if (reviewManager is not null && playReviewInfo is not null)
        {
            var launch = TaskOutcome<ReviewErrorCode>.Of(reviewManager.LaunchReviewFlowAsync(playReviewInfo));
            yield return launch.Wait;
            reviewShown = launch.Succeeded && launch.Value == ReviewErrorCode.NoError;
        }
        playReviewInfo = null;
        // One press tries the store's page at most once.
        if (!reviewShown) storeOpened ??= DirectlyOpen();
        if (!reviewShown && storeOpened != true) yield break;
        Prefs.SetString(AppRatedKey, "true");
        Prefs.Save();
        Hide();
    }

    public void ButtonClose() => Hide();

    /// <summary>Slides the popup down and hides it, so the next ask rises it again.</summary>
    void Hide()
    {
        if (popupRate is not { ActiveSelf: true } popup) return;
        UIScreenTweener.HideScreenVertical(popup);
        Tweens.DelayedCall(UIScreenTweener.SlideSeconds, () => popup.SetActive(false), popup);
    }

    bool DirectlyOpen() => StorePage.DirectlyOpen(storeWebAddress, appIdentifier);
}
