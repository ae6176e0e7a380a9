/*
 * Draws the working record one way and saves the fun facts the other way. Enabling, a saved form
 * and a change of active cat all lead to Refresh, which rewrites the whole view from
 * onboardingDataSO, so no cat state is kept here. Ending an edit of the fun facts writes the text
 * into that same record, then passes the record to one of two services. OnEnabled and OnDisabled
 * must stay mirror images, as each listener added in one is removed in the other.
 */
using Kivo.App.cats;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.UI;

namespace Kivo.App.onboarding;

/// <summary>
/// The profile view: the active cat's photo in a circle, its name and age, its personalities and
/// favourite activities as chips that do not react to presses, and the fun facts, which are saved
/// into the active cat when the owner ends editing them. It draws the working record and follows
/// the form's saves and the cat list's active-cat changes.
/// </summary>
public sealed class ProfileScreen : Component
{
    public const string AgeSeparator = " -  ";

    [Required] public OnboardingDataSO? onboardingDataSO;
    [Required] public UserProfileService? userProfileService;
    public CatProfilesService? catProfilesService;
    public CatProfilesSO? catProfilesSO;

    [Required] public PhotoView? imageProfile;

    /// <summary>The picture shown while the cat has no photo.</summary>
    public Node? defaultPhoto;

    [Required] public Text? textName;
    [Required] public Text? textAge;
    [Required] public InputField? inputField;

    public List<ButonOnboarding6> personalityButtons = new();
    public List<ButonOnboarding5> activitiesButtons = new();

    public LocalizedString? localizedCatAgeNameKitten;
    public LocalizedString? localizedCatAgeYearsKitten;
    public LocalizedString? localizedCatAgeNamAdult;
    public LocalizedString? localizedCatAgeYearsAdult;
    public LocalizedString? localizedCatAgeNameSenior;
    public LocalizedString? localizedCatAgeYearsSenior;

    protected override void OnEnabled()
    {
        // This event is static, so it would keep calling a hidden or destroyed screen if
        // OnDisabled did not unsubscribe.
        EditProfileScreen.OnProfileSaved += Refresh;
        inputField?.OnEndEdit.AddListener(OnFunFactsEndEdit);
        if (catProfilesSO != null) catProfilesSO.ActiveCatChanged += Refresh;
        Refresh();
    }

    protected override void OnDisabled()
    {
        EditProfileScreen.OnProfileSaved -= Refresh;
        inputField?.OnEndEdit.RemoveListener(OnFunFactsEndEdit);
        if (catProfilesSO != null) catProfilesSO.ActiveCatChanged -= Refresh;
    }

    public void Refresh()
    {
        // Without a record the view stays as it was.
        if (IsDestroyed || onboardingDataSO is not { } record) return;
        // A picture that is no longer alive counts as no photo, so the placeholder shows instead.
        var photo = record.profileTexture is { IsAlive: true } alive ? alive : null;
        imageProfile?.Show(photo);
        defaultPhoto?.SetActive(photo is null);
        if (textName != null) textName.Value = record.catName ?? "";
        if (textAge != null) textAge.Value = GetAgeText(record.age);
        // Set without notifying, so that drawing the record is not taken for typing by the owner.
        inputField?.SetTextWithoutNotify(record.FunFacts ?? "");
        ShowChips(personalityButtons, record.CatPersonalityTypeList, b => b.isPreviewButton = true);
        ShowChips(activitiesButtons, record.FavoriteActivityTypeList, b => b.isPreviewButton = true);
    }

    /// <summary>
    /// Shows the chips whose type is in values, in that order. With buttons A, B, C and values C,
    /// A, all are hidden, then C and A are each shown and moved to the end, giving C, A with B
    /// hidden. A null list leaves them all hidden, and a repeated value only moves its chip to the
    /// end again.
    /// </summary>
    static void ShowChips<TButton, T>(List<TButton> buttons, List<T>? values, Action<TButton> preview)
        where TButton : ChoiceButton<T> where T : struct, Enum
    {
        foreach (var button in buttons) button.Node.SetActive(false);
        if (values is null) return;
        foreach (var value in values)
        {
            foreach (var button in buttons)
            {
                if (!EqualityComparer<T>.Default.Equals(button.buttonType, value)) continue;
                preview(button);
                button.Activate();
                button.Node.SetActive(true);
                // Shown in the order of the cat's list.
                button.Node.SetAsLastSibling();
            }
        }
    }

    public string GetAgeText(CatAgeType catAgeType) => catAgeType switch
    {
        CatAgeType.Kitten => Join(localizedCatAgeNameKitten, localizedCatAgeYearsKitten),
        CatAgeType.Adult => Join(localizedCatAgeNamAdult, localizedCatAgeYearsAdult),
        CatAgeType.Senior => Join(localizedCatAgeNameSenior, localizedCatAgeYearsSenior),
        _ => "",
    };

    /// <summary>
    /// A missing text counts as empty but the separator stays, so two missing texts give the
    /// separator alone.
    /// </summary>
    static string Join(LocalizedString? name, LocalizedString? years) =>
        (name?.GetLocalizedString() ?? "") + AgeSeparator + (years?.GetLocalizedString() ?? "");

    /// <summary>
    /// Runs however the edit ended, as reason is not looked at. Unchanged text returns early, so
    /// leaving the field untouched does not start a save.
    /// </summary>
    public void OnFunFactsEndEdit(string text, EndEditReason reason)
    {
        try
        {
            var record = onboardingDataSO!;
            if (string.Equals(text, record.FunFacts, StringComparison.Ordinal)) return;
            var userId = AppRun.Current.Cloud?.Auth.CurrentUser?.UserId;
            // Returns before the record is touched, so it keeps the old fun facts and the next
            // Refresh puts them back in the field.
            if (userId is null)
            {
                Log.Warning("[ProfileScreen] Cannot save fun facts — user not logged in.");
                return;
            }
            // The record must take the text before either call, because the services are given the
            // record and not the text.
            record.FunFacts = text;
            // An active cat is saved through the cat service; without one, or without that
            // service, the record goes to the user's profile.
            if (catProfilesService != null && catProfilesSO?.ActiveCat != null)
                _ = catProfilesService.UpdateActiveCatAsync(userId, record, false, catProfilesSO);
            else
                _ = userProfileService!.UpdateAndSyncAsync(record, userId);
        }
        catch (Exception ex)
        {
            Log.Error("[ProfileScreen] The fun facts could not be saved: " + ex);
        }
    }
}
