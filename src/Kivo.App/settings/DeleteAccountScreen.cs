using Kivo.App.cloud.auth;
using Kivo.App.cloud.data;
using Kivo.App.shell.loading;
using Kivo.App.shell.localization;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.UI;

namespace Kivo.App.settings;

/// <summary>
/// The account deletion request: the owner types DELETE, the request is filed for the signed-in
/// user, and only once it is stored does the device forget the account (local reset, sign-out,
/// "Home" unloaded, then the navigator shows the questionnaire). A request that could not be
/// stored wipes nothing and says so on the screen.
/// </summary>
public sealed class DeleteAccountScreen : Component
{
    /// <summary>The confirmation, exactly: case counts and nothing is trimmed.</summary>
    public const string Confirmation = "DELETE";

    public const string DeletionMessage = "Delete my account";

    [Required] public SceneLoadEventSO sceneLoadEventSO = null!;
    [Required] public InputField inputField = null!;

    /// <summary>The line that says why the request could not be filed.</summary>
    [Required] public Text errorMessage = null!;
    [Required] public Button deleteButton = null!;
    [Required] public Text deleteButtonLabel = null!;

    /// <summary>The local reset of sign-out: flags, profile files, cat cache and photos, the working record and the in-memory cats.</summary>
    [Required] public IAccountData accountData = null!;

    public LocalizedString localizedDelete = new(LocalizationHelper.SettingsTable, "delete_button");
    public LocalizedString localizedDeleting = new(LocalizationHelper.SettingsTable, "delete_sending");
    public LocalizedString localizedFailed = new(LocalizationHelper.SettingsTable, "delete_failed");
    public LocalizedString localizedNoUser = new(LocalizationHelper.SettingsTable, "form_no_user");

    bool isSending;

    public bool IsSending => isSending;

    protected override void OnCreated() => inputField.OnValueChanged.AddListener(OnTextChanged);

    protected override void OnDestroyed() => inputField.OnValueChanged.RemoveListener(OnTextChanged);

    protected override void OnEnabled()
    {
        inputField.SetTextWithoutNotify("");
        errorMessage.Node.SetActive(false);
        ShowSending(isSending);
    }

    void OnTextChanged(string _)
    {
        errorMessage.Node.SetActive(false);
        OnStateChange();
    }

    /// <summary>The delete button works exactly while the field reads DELETE.</summary>
    public void OnStateChange()
    {
        deleteButton.Interactable = !isSending && IsConfirmed;
    }

    bool IsConfirmed => string.Equals(inputField.Text, Confirmation, StringComparison.Ordinal);

    public void ButtonDelete()
    {
        if (isSending || !IsConfirmed) return;
        _ = Delete();
    }

    public void ButtonClose()
    {
        inputField.SetTextWithoutNotify("");
        errorMessage.Node.SetActive(false);
        SubScreen.Hide(Node);
    }

    async Task Delete()
    {
        errorMessage.Node.SetActive(false);
        var userId = AppRun.Current.Cloud?.Auth.CurrentUser?.UserId;
        if (string.IsNullOrEmpty(userId))
        {
            ShowError(localizedNoUser);
            return;
        }
        isSending = true;
        ShowSending(true);
        bool stored;
        try
        {
            stored = await FirestoreClient.SetDocumentTask(Endpoint.DeleteAccountRequest(), ContactMessageData.Create("", DeletionMessage, userId));
        }
        catch (Exception ex)
        {
            Log.Error("[DeleteAccountScreen] The deletion request could not be filed: " + ex.Message);
            stored = false;
        }
        isSending = false;
        if (IsDestroyed) return;
        ShowSending(false);
        if (!stored)
        {
            // Nothing is wiped: the owner can try again, and the account stays usable meanwhile.
            ShowError(localizedFailed);
            return;
        }
        Log.Info("[DeleteAccountScreen] Deletion request filed; signing out.");
        inputField.SetTextWithoutNotify("");
        errorMessage.Node.SetActive(false);
        SignOut.Run(accountData, null);
        Node.SetActive(false);
        if (sceneLoadEventSO.IsSceneLoaded(SceneName.MAIN_SCENE))
            sceneLoadEventSO.UnloadScene(SceneName.MAIN_SCENE);
    }

    void ShowError(LocalizedString line)
    {
        errorMessage.Value = line.GetLocalizedString();
        errorMessage.Node.SetActive(true);
    }

    void ShowSending(bool sending)
    {
        deleteButtonLabel.Value = (sending ? localizedDeleting : localizedDelete).GetLocalizedString();
        OnStateChange();
    }
}
