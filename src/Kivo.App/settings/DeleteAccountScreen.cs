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
/// "Home" unloaded, then the navigator shows the questionnaire, and the shell's toast says the
/// request was sent). A request that could not be stored wipes nothing and says why on the screen.
/// <see cref="AccountDeletion"/> keeps it whole when the app is stopped half-way.
/// </summary>
public sealed class DeleteAccountScreen : Component
{
    /// <summary>The confirmation, exactly: case counts and nothing is trimmed.</summary>
    public const string Confirmation = "DELETE";

    public const string DeletionMessage = AccountDeletion.DeletionMessage;

    [Required] public SceneLoadEventSO sceneLoadEventSO = null!;
    [Required] public InputField inputField = null!;

    /// <summary>The line that says why the request could not be filed.</summary>
    [Required] public Text errorMessage = null!;
    [Required] public Button deleteButton = null!;
    [Required] public Text deleteButtonLabel = null!;

    /// <summary>Files the request and, once it is stored, lets the account go (local reset and sign-out).</summary>
    [Required] public AccountDeletion accountDeletion = null!;

    public LocalizedString localizedDelete = new(LocalizationHelper.SettingsTable, "delete_button");
    public LocalizedString localizedDeleting = new(LocalizationHelper.SettingsTable, "delete_sending");
    public LocalizedString localizedFailed = new(LocalizationHelper.SettingsTable, "delete_failed");
    public LocalizedString localizedRefused = new(LocalizationHelper.SettingsTable, "delete_failed_refused");
    public LocalizedString localizedNoRoom = new(LocalizationHelper.SettingsTable, "delete_failed_device");
    public LocalizedString localizedFailedOther = new(LocalizationHelper.SettingsTable, "delete_failed_other");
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
            ShowError(FailureLine(SendFailure.NotSignedIn));
            return;
        }
        isSending = true;
        ShowSending(true);
        SendFailure failure;
        try
        {
            failure = await accountDeletion.RequestAsync(userId);
        }
        catch (Exception ex)
        {
            Log.Error("[DeleteAccountScreen] The deletion request could not be filed: " + ex.Message);
            failure = SendFailure.Other;
        }
        isSending = false;
        if (IsDestroyed) return;
        ShowSending(false);
        if (failure != SendFailure.None)
        {
            // Nothing is wiped: the owner can try again, and the account stays usable meanwhile.
            ShowError(FailureLine(failure));
            return;
        }
        inputField.SetTextWithoutNotify("");
        errorMessage.Node.SetActive(false);
        Node.SetActive(false);
        if (sceneLoadEventSO.IsSceneLoaded(SceneName.MAIN_SCENE))
            sceneLoadEventSO.UnloadScene(SceneName.MAIN_SCENE);
    }

    /// <summary>The screen's line for why nothing was deleted.</summary>
    public string FailureLine(SendFailure failure) => (failure switch
    {
        SendFailure.Offline => localizedFailed,
        SendFailure.Refused => localizedRefused,
        SendFailure.NoRoomOnDevice => localizedNoRoom,
        SendFailure.NotSignedIn => localizedNoUser,
        _ => localizedFailedOther,
    }).GetLocalizedString();

    void ShowError(string line)
    {
        errorMessage.Value = line;
        errorMessage.Node.SetActive(true);
    }

    void ShowSending(bool sending)
    {
        deleteButtonLabel.Value = (sending ? localizedDeleting : localizedDelete).GetLocalizedString();
        OnStateChange();
    }
}
