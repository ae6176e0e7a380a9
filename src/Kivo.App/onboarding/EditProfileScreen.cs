using Kivo.App.cats;
using Kivo.App.cloud.analytics;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;

namespace Kivo.App.onboarding;

/// <summary>
/// The form over the profile page. Shown directly it edits the active cat (name, age,
/// personalities, favourite activities, photo); opened with <see cref="OpenForAdd"/> it collects a
/// new cat from an empty record and puts the previous cat's values back unless the cat really was
/// added. Choices stay in the form until Save, the picked photo too: Close leaves the cat as it was
/// when the form opened, and a Save of a form that shows a new photo stores that photo.
/// </summary>
public sealed class EditProfileScreen : Component
{
    /// <summary>Why a save did not go through, as the owner is told.</summary>
    public enum Refusal { NoUser, MaxCats, AddRefused, ActiveCatChanged, SaveFailed, NoName }

    static readonly RunEvent ProfileSavedEvent = new();

    /// <summary>Raised after a save went into the record.</summary>
    public static event Action? OnProfileSaved { add => ProfileSavedEvent.Add(value); remove => ProfileSavedEvent.Remove(value); }

    [Required] public OnboardingDataSO? onboardingDataSO;
    public UserProfileService? userProfileService;
    public CatProfilesService? catProfilesService;
    public CatProfilesSO? catProfilesSO;

    [Required] public InputField? inputFiledCatName;
    [Required] public PhotoView? imageProfile;
    [Required] public Node? iconAddPhoto;

    /// <summary>The form's photo button; what it picks waits in the form until Save.</summary>
    public ProfilePhotoButton? photoButton;

    /// <summary>The line under the name field that asks for a name, shown while Save waits for one.</summary>
    public Text? textNameError;

    public List<ButonOnboarding5> buttonsFavoriteActivities = new();
    public List<ButonOnboarding6> buttonsPersonality = new();
    public List<ButtonOnboarding7> buttonCatRange = new();

    public Text? titleLabel;
    public LocalizedString? titleEditLocalized;
    public LocalizedString? titleAddLocalized;

    /// <summary>Tells the owner why a save did not go through.</summary>
    [Required] public MessagePopup? messagePopup;

    List<FavoriteActivityType> selectedFavoriteActivityTypes = new();
    List<CatPersonalityType> selectedPersonalitiesType = new();
    CatAgeType selectedCatAgeType;
    Picture? photoAtOpen;
    Picture? pickedPhoto;
    string? catIdAtOpen;
    bool isCreateMode;
    bool savedInCreate;
    Snapshot? openSnapshot;

    /// <summary>The record as it was before create mode emptied it; its picture is held so nothing frees it meanwhile.</summary>
    sealed record Snapshot(string? CatName, CatAgeType Age, List<CatNeedsType>? Needs, List<CatPersonalityType>? Personalities,
        List<FavoriteActivityType>? Activities, string? FunFacts, Picture? Texture);

    public bool IsOpen => Node.ActiveInHierarchy;
    public bool IsCreateMode => isCreateMode;

    /// <summary>The last refusal the owner was told about (none yet).</summary>
    public Refusal? LastRefusal { get; private set; }

    /// <summary>The add started by the last Save in create mode; the new cat, or none when it was refused.</summary>
    public Task<CatProfile?> LastAdd { get; private set; } = Task.FromResult<CatProfile?>(null);

    public IReadOnlyList<FavoriteActivityType> SelectedActivities => selectedFavoriteActivityTypes;
    public IReadOnlyList<CatPersonalityType> SelectedPersonalities => selectedPersonalitiesType;
    public CatAgeType SelectedAge => selectedCatAgeType;

    /// <summary>The photo picked since the form opened, which Save gives the cat (none yet).</summary>
    public Picture? PickedPhoto => pickedPhoto;

    void TakePhoto(Picture picked)
    {
        if (!ReferenceEquals(pickedPhoto, picked)) PictureHolders.Free(pickedPhoto);
        pickedPhoto = picked;
    }

    /// <summary>A picked photo that Save did not take is dropped.</summary>
    void DropPickedPhoto()
    {
        PictureHolders.Free(pickedPhoto);
        pickedPhoto = null;
    }

    public void OpenForAdd()
    {
        if (IsOpen) Node.SetActive(false);
        isCreateMode = true;
        Node.SetActive(true);
    }

    /// <summary>Opens the form on the active cat.</summary>
    public void OpenForEdit()
    {
        if (IsOpen) return;
        isCreateMode = false;
        Node.SetActive(true);
    }

    protected override void OnEnabled()
    {
        if (photoButton != null) photoButton.takeOver = TakePhoto;
        inputFiledCatName?.OnValueChanged.AddListener(HideNameError);
        if (onboardingDataSO is { } record && isCreateMode)
        {
            openSnapshot = new Snapshot(record.catName, record.age, Copy(record.CatNeedsType), Copy(record.CatPersonalityTypeList),
                Copy(record.FavoriteActivityTypeList), record.FunFacts, record.profileTexture);
            PictureHolders.Hold(openSnapshot.Texture, openSnapshot);
            record.ClearData();
        }
        SetEditProfile();
        ApplyTitle();
        ButtonOnboarding7.ButtonSelected += OnButtonCatAge;
        ButonOnboarding5.ButtonSelected += OnButtonFavoriteActivity;
        ButonOnboarding6.ButtonSelected += OnButtonPersonalities;
    }

    protected override void OnDisabled()
    {
        inputFiledCatName?.OnValueChanged.RemoveListener(HideNameError);
        ButtonOnboarding7.ButtonSelected -= OnButtonCatAge;
        ButonOnboarding5.ButtonSelected -= OnButtonFavoriteActivity;
        ButonOnboarding6.ButtonSelected -= OnButtonPersonalities;
        DropPickedPhoto();
        if (isCreateMode && !savedInCreate && openSnapshot is { } taken) Restore(taken);
        else if (openSnapshot is { } kept) PictureHolders.LetGo(kept.Texture, kept);
        openSnapshot = null;
        isCreateMode = false;
        savedInCreate = false;
        // The form lets go of the photo it showed, so a dropped one can be freed.
        imageProfile?.Show(null);
    }

    static List<T>? Copy<T>(List<T>? list) => list is null ? null : new List<T>(list);

    void SetEditProfile()
    {
        var record = onboardingDataSO;
        DropPickedPhoto();
        photoAtOpen = record?.profileTexture;
        catIdAtOpen = catProfilesSO?.ActiveCat?.Id;
        selectedFavoriteActivityTypes = Copy(record?.FavoriteActivityTypeList) ?? new();
        selectedPersonalitiesType = Copy(record?.CatPersonalityTypeList) ?? new();
        selectedCatAgeType = record?.age ?? CatAgeType.Undefined;
        inputFiledCatName?.SetTextWithoutNotify(record?.catName ?? "");
        HideNameError("");
        var photo = record?.profileTexture is { IsAlive: true } alive ? alive : null;
        imageProfile?.Show(photo);
        imageProfile?.Node.SetActive(photo is not null);
        iconAddPhoto?.SetActive(photo is null);
        ApplyMarks();
    }

    void ApplyMarks()
    {
        foreach (var b in buttonCatRange) Mark(b, b.buttonType == selectedCatAgeType);
        foreach (var b in buttonsFavoriteActivities) Mark(b, selectedFavoriteActivityTypes.Contains(b.buttonType));
        foreach (var b in buttonsPersonality) Mark(b, selectedPersonalitiesType.Contains(b.buttonType));
    }

    static void Mark<T>(ChoiceButton<T> button, bool on) where T : struct, Enum
    {
        if (on) button.Activate();
        else button.Deactivate();
    }

    void ApplyTitle()
    {
        if (titleLabel is null) return;
        var reference = isCreateMode ? titleAddLocalized : titleEditLocalized;
        var fallback = isCreateMode ? "Add Cat" : "Edit Profile";
        var binding = titleLabel.Node.GetComponent<LocalizedText>();
        if (reference is null || string.IsNullOrEmpty(reference.GetLocalizedString()))
        {
            if (binding != null) binding.Enabled = false;
            titleLabel.Value = fallback;
            return;
        }
        binding ??= titleLabel.Node.AddComponent<LocalizedText>();
        binding.Enabled = true;
        binding.target = titleLabel;
        binding.reference = reference;
        binding.Refresh();
    }

    public void OnButtonCatAge(CatAgeType value)
    {
        selectedCatAgeType = value;
        foreach (var b in buttonCatRange) Mark(b, b.buttonType == value);
    }

    public void OnButtonFavoriteActivity(FavoriteActivityType value) => Toggle(selectedFavoriteActivityTypes, buttonsFavoriteActivities, value);

    public void OnButtonPersonalities(CatPersonalityType value) => Toggle(selectedPersonalitiesType, buttonsPersonality, value);

    static void Toggle<T>(List<T> selection, IEnumerable<ChoiceButton<T>> buttons, T value) where T : struct, Enum
    {
        var had = selection.Contains(value);
        if (had) selection.Remove(value);
        else selection.Add(value);
        foreach (var b in buttons)
            if (EqualityComparer<T>.Default.Equals(b.buttonType, value)) Mark(b, !had);
    }

    public void ButtonSave()
    {
        try
        {
            Save();
        }
        catch (Exception ex)
        {
            Log.Error("[EditProfileScreen] The profile could not be saved: " + ex);
        }
    }

    public void ButtonClose() => Node.SetActive(false);

    void HideNameError(string _) => textNameError?.Node.SetActive(false);

    void Save()
    {
        if (!IsOpen) return;
        // A cat is known by its name: the form waits for one, as the story form does.
        if (string.IsNullOrWhiteSpace(inputFiledCatName!.Text))
        {
            LastRefusal = Refusal.NoName;
            textNameError?.Node.SetActive(true);
            return;
        }
        var record = onboardingDataSO!;
        var userId = AppRun.Current.Cloud?.Auth.CurrentUser?.UserId;
        if (isCreateMode)
        {
            SaveNewCat(record, userId);
            return;
        }

        if (userId is null)
        {
            Log.Warning("[EditProfileScreen] No profile service available or user not logged in — skipping sync.");
            Tell(Refusal.NoUser);
            return;
        }
        // The form was filled from one cat; a switch meanwhile must not write its values into another.
        if (catProfilesSO is { } list && !string.Equals(list.ActiveCat?.Id, catIdAtOpen, StringComparison.Ordinal))
        {
            Log.Warning("[EditProfileScreen] The active cat changed while the form was open — reloading.");
            Tell(Refusal.ActiveCatChanged);
            SetEditProfile();
            return;
        }
        WriteForm(record);
        var photoChanged = !ReferenceEquals(record.profileTexture, photoAtOpen);
        KivoAnalytics.TrackProfileSaved(photoChanged);
        if (catProfilesService != null && catProfilesSO?.ActiveCat != null)
            _ = ReportFailure(catProfilesService.UpdateActiveCatAsync(userId, record, photoChanged, catProfilesSO));
        else if (userProfileService != null)
            _ = userProfileService.UpdateAndSyncAsync(record, userId);
        else
            Log.Warning("[EditProfileScreen] No profile service available or user not logged in — skipping sync.");
        RaiseSaved();
        Node.SetActive(false);
    }

    void SaveNewCat(OnboardingDataSO record, string? userId)
    {
        if (catProfilesService is null || catProfilesSO is null || userId is null)
        {
            Log.Warning("[EditProfileScreen] Cannot add cat — cats service unavailable or not logged in.");
            Tell(Refusal.NoUser);
            Node.SetActive(false);
            return;
        }
        if (catProfilesSO.Count >= CatProfilesService.MaxCats)
        {
            Log.Warning($"[EditProfileScreen] Cannot add cat — {CatProfilesService.MaxCats} cats already.");
            Tell(Refusal.MaxCats);
            Node.SetActive(false);
            return;
        }
        WriteForm(record);
        var snapshot = openSnapshot;
        openSnapshot = null; // kept until the add has answered
        savedInCreate = true;
        var service = catProfilesService;
        var list = catProfilesSO;
        LastAdd = AddAndSettle(() => service.AddCatAsync(userId, record, list, record), record, snapshot);
        RaiseSaved();
        Node.SetActive(false);
    }

    async Task<CatProfile?> AddAndSettle(Func<Task<CatProfile?>> adding, OnboardingDataSO record, Snapshot? snapshot)
    {
        CatProfile? added = null;
        try
        {
            added = await adding();
        }
        catch (Exception ex)
        {
            Log.Error("[EditProfileScreen] The cat could not be added: " + ex);
        }
        if (snapshot is null) return added;
        if (added is null)
        {
            RestoreInto(record, snapshot);
            if (!IsDestroyed) Tell(Refusal.AddRefused);
            if (ProfileSavedEvent.HasListeners) ProfileSavedEvent.Invoke();
        }
        else
        {
            PictureHolders.LetGo(snapshot.Texture, snapshot);
        }
        return added;
    }

    async Task ReportFailure(Task<bool> saving)
    {
        try
        {
            if (!await saving && !IsDestroyed) Tell(Refusal.SaveFailed);
        }
        catch (Exception ex)
        {
            Log.Error("[EditProfileScreen] The profile could not be saved: " + ex);
        }
    }

    void WriteForm(OnboardingDataSO record)
    {
        record.catName = inputFiledCatName!.Text.Trim();
        record.age = selectedCatAgeType;
        record.FavoriteActivityTypeList = selectedFavoriteActivityTypes;
        record.CatPersonalityTypeList = selectedPersonalitiesType;
        if (pickedPhoto is not { } picked) return;
        pickedPhoto = null;
        var replaced = record.profileTexture;
        record.profileTexture = picked;
        // A view that still shows the replaced photo keeps it until it lets go.
        if (!ReferenceEquals(replaced, picked)) PictureHolders.Free(replaced);
    }

    void Restore(Snapshot snapshot)
    {
        if (onboardingDataSO is { } record) RestoreInto(record, snapshot);
        else PictureHolders.LetGo(snapshot.Texture, snapshot);
    }

    static void RestoreInto(OnboardingDataSO record, Snapshot snapshot)
    {
        // A photo picked for the cat that was not added is dropped.
        if (!ReferenceEquals(record.profileTexture, snapshot.Texture)) PictureHolders.Free(record.profileTexture);
        record.catName = snapshot.CatName;
        record.age = snapshot.Age;
        record.CatNeedsType = Copy(snapshot.Needs);
        record.CatPersonalityTypeList = Copy(snapshot.Personalities);
        record.FavoriteActivityTypeList = Copy(snapshot.Activities);
        record.FunFacts = snapshot.FunFacts;
        record.profileTexture = snapshot.Texture;
        PictureHolders.LetGo(snapshot.Texture, snapshot);
    }

    static void RaiseSaved()
    {
        if (ProfileSavedEvent.HasListeners) ProfileSavedEvent.Invoke();
    }

    void Tell(Refusal why)
    {
        LastRefusal = why;
        var key = why switch
        {
            Refusal.NoUser => "error_no_user",
            Refusal.MaxCats => "error_max_cats",
            Refusal.AddRefused => "error_add_refused",
            Refusal.ActiveCatChanged => "error_cat_changed",
            _ => "error_save_failed",
        };
        messagePopup!.Show(ProfileTexts.Table, "error_title", key, CatProfilesService.MaxCats);
    }
}
