/*
 * Draws an entry for each cat in the shared list and turns presses into calls on the cat service.
 * Enabling subscribes Rebuild to the list's two events and draws once; after that, each event
 * redraws the whole strip, while the press handlers themselves never redraw. A deletion takes two
 * steps: OnDelete stores the cat's id and opens the confirmation, then ButtonConfirmDelete or
 * ButtonCancelDelete clears it. Switches and deletions run unawaited behind Guard, with the latest
 * one kept in LastChange.
 */
using Kivo.App.cats;
using Kivo.App.cloud.config;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.UI;

namespace Kivo.App.onboarding;

/// <summary>
/// The strip of the owner's cats on the profile page: one entry per cat, a marker on the active
/// one, delete buttons while there are two or more (after a confirmation), and the add button while
/// there are fewer than ten. It draws the cat list and leaves every change to the cat service and
/// the add form. Shown only while "multi_cat_enabled" is on.
/// </summary>
public sealed class CatSwitcher : Component
{
    static readonly RunEvent AddCatRequestedEvent = new();

    public static event Action? AddCatRequested { add => AddCatRequestedEvent.Add(value); remove => AddCatRequestedEvent.Remove(value); }

    [Required] public CatProfilesSO? catProfilesSO;
    [Required] public CatProfilesService? catProfilesService;
    public OnboardingDataSO? onboardingDataSO;

    [Required] public Node? root;
    [Required] public Node? contentHolder;
    [Required] public Func<Node, CatSwitcherItem>? itemPrefab;
    [Required] public Node? addCatButton;
    [Required] public EditProfileScreen? editProfileScreen;
    public Node? deleteConfirmationPopup;

    /// <summary>The confirmation's title, which names the cat to be deleted.</summary>
    public Text? deleteTitle;

    readonly List<CatSwitcherItem> items = new();
    /// <summary>
    /// Set only while the confirmation waits for an answer; confirming, cancelling or disabling
    /// clears it.
    /// </summary>
    string? pendingDeleteCatId;
    /// <summary>
    /// True only after OnEnabled has added both handlers, so OnDisabled removes them just once and
    /// skips them when the strip was switched off.
    /// </summary>
    bool subscribed;

    public IReadOnlyList<CatSwitcherItem> Items => items;
    public string? PendingDeleteCatId => pendingDeleteCatId;

    /// <summary>The last switch or deletion started from a press.</summary>
    public Task LastChange { get; private set; } = Task.CompletedTask;

    protected override void OnEnabled()
    {
        // Read only here, so a change of the setting while the page is showing takes effect at the
        // next enabling.
        var on = RemoteConfig.MultiCatEnabled;
        root?.SetActive(on);
        if (!on || catProfilesSO is null) return;
        catProfilesSO.CatsChanged += Rebuild;
        catProfilesSO.ActiveCatChanged += Rebuild;
        subscribed = true;
        // Catches up with changes made to the list while no handler was attached.
        Rebuild();
    }

    protected override void OnDisabled()
    {
        // Leaving the page drops an unanswered deletion, so the popup cannot return with an old
        // id.
        pendingDeleteCatId = null;
        deleteConfirmationPopup?.SetActive(false);
        if (catProfilesSO != null && subscribed)
        {
            catProfilesSO.CatsChanged -= Rebuild;
            catProfilesSO.ActiveCatChanged -= Rebuild;
        }
        subscribed = false;
    }

    protected override void OnDestroyed()
    {
        foreach (var item in items) Node.Destroy(item.Node);
        items.Clear();
    }

    public void Rebuild()
    {
        if (IsDestroyed || catProfilesSO is null) return;
        foreach (var item in items)
            if (!item.IsDestroyed) Node.Destroy(item.Node);
        items.Clear();
        var count = catProfilesSO.Count;
        if (contentHolder != null && itemPrefab != null)
        {
            foreach (var cat in catProfilesSO.Cats)
            {
                var item = itemPrefab(contentHolder);
                item.Bind(cat, string.Equals(cat.Id, catProfilesSO.ActiveCatId, StringComparison.Ordinal), count > 1);
                item.SelectRequested += OnSelect;
                item.DeleteRequested += OnDelete;
                items.Add(item);
                // Not awaited, so entries appear at once and each photo follows when loaded; the
                // method catches its own loading errors.
                _ = LoadPhotoAsync(item, cat);
            }
        }
        if (addCatButton != null)
        {
            addCatButton.SetActive(catProfilesSO.Count < CatProfilesService.MaxCats);
            // New entries go into the same holder as the button, so it is moved behind them after
            // each rebuild.
            addCatButton.SetAsLastSibling();
        }
    }

    async Task LoadPhotoAsync(CatSwitcherItem item, CatProfile cat)
    {
        if (catProfilesService is null) return;
        try
        {
            var picture = await catProfilesService.GetCatTextureAsync(cat);
            if (picture is null) return;
            // A later rebuild may have destroyed the entry: the photo then has nobody to show it.
            if (item.IsDestroyed) picture.Destroy();
            else item.SetPhoto(picture);
        }
        catch (Exception ex)
        {
            Log.Error("[CatSwitcher] The photo of a cat could not be loaded: " + ex);
        }
    }

    static string? UserId => AppRun.Current.Cloud?.Auth.CurrentUser?.UserId;

    public void OnSelect(string catId)
    {
        var service = catProfilesService!;
        var list = catProfilesSO!;
        // Pressing the cat that is already active starts no service call and leaves LastChange as
        // it was.
        if (string.Equals(catId, list.ActiveCatId, StringComparison.Ordinal)) return;
        LastChange = Guard(() => service.SetActiveCatAsync(UserId, catId, list, onboardingDataSO), "switch");
    }

    public void OnDelete(string catId)
    {
        if (deleteConfirmationPopup is null)
        {
            Log.Warning("[CatSwitcher] deleteConfirmationPopup not assigned — deleting without confirmation.");
            DeleteCatById(catId);
            return;
        }
        pendingDeleteCatId = catId;
        NameInConfirmation(catId);
        deleteConfirmationPopup.SetActive(true);
    }

    /// <summary>"Delete Mia?"; a cat without a name is "this cat".</summary>
    void NameInConfirmation(string catId)
    {
        if (deleteTitle is null) return;
        // The id is looked up in the current list; a cat no longer there, or a name of only
        // spaces, ends in the unnamed title, while " Mia " becomes "Mia".
        var name = catProfilesSO?.Cats.FirstOrDefault(c => string.Equals(c.Id, catId, StringComparison.Ordinal))?.catName?.Trim();
        // Reuses the title's existing binding, so repeated deletions don't pile up components on
        // the node.
        var binding = deleteTitle.Node.GetComponent<LocalizedText>() ?? deleteTitle.Node.AddComponent<LocalizedText>();
        binding.target = deleteTitle;
        binding.reference = new LocalizedString(ProfileTexts.Table, string.IsNullOrEmpty(name) ? "delete_title" : "delete_title_named");
        binding.arguments = string.IsNullOrEmpty(name) ? [] : [name];
        binding.Refresh();
    }

    public void ButtonConfirmDelete()
    {
        // The id is copied before the field is cleared; a second press then finds null and deletes
        // nothing.
        var id = pendingDeleteCatId;
        pendingDeleteCatId = null;
        deleteConfirmationPopup?.SetActive(false);
        if (!string.IsNullOrEmpty(id)) DeleteCatById(id);
    }

    public void ButtonCancelDelete()
    {
        pendingDeleteCatId = null;
        deleteConfirmationPopup?.SetActive(false);
    }

    void DeleteCatById(string catId)
    {
        var service = catProfilesService!;
        LastChange = Guard(() => service.DeleteCatAsync(UserId, catId, catProfilesSO, onboardingDataSO), "deletion");
    }

    public void ButtonAddCat()
    {
        // Checks the limit again at the press, independently of the button's visibility, which is
        // only updated by Rebuild.
        if (catProfilesSO is { Count: >= CatProfilesService.MaxCats })
        {
            Log.Warning($"[CatSwitcher] Max cats ({CatProfilesService.MaxCats}) reached.");
            return;
        }
        editProfileScreen!.OpenForAdd();
        // Raised after OpenForAdd, so listeners run once the form has been asked to open.
        if (AddCatRequestedEvent.HasListeners) AddCatRequestedEvent.Invoke();
    }

    // A service call that throws is logged here; the strip stays usable.
    static async Task Guard(Func<Task> work, string what)
    {
        // The work comes as a delegate and starts inside the try, so an exception thrown before
        // its first await is caught too, and awaiting LastChange does not rethrow it.
        try
        {
            await work();
        }
        catch (Exception ex)
        {
            Log.Error("[CatSwitcher] The " + what + " failed: " + ex);
        }
    }
}
