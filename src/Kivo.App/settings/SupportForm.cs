using Kivo.App.cloud.data;
using Kivo.App.cloud.wiring;
using Kivo.App.shell.localization;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.UI;
using Kivo.Services.Cloud;

namespace Kivo.App.settings;

/// <summary>
/// What the support forms share: a message field checked for at least three characters and at most
/// what the service takes, a send that files one new document for the signed-in user and ignores
/// presses while it runs, a line in the form that says why it could not be sent (too long, offline,
/// refused; the texts stay), and a confirmation once it was stored.
/// </summary>
public abstract class SupportForm : Component
{
    /// <summary>The fewest characters a message may have (UTF-16 code units, spaces count).</summary>
    public const int MinimumMessageLength = 3;

    [Required] public InputField inputFieldMessage = null!;
    [Required] public Node errorMessageMessage = null!;

    /// <summary>The send button and its label, which reads "Sending…" while a send runs.</summary>
    [Required] public Button sendButton = null!;
    [Required] public Text sendButtonLabel = null!;

    /// <summary>The line that says why the form could not be sent.</summary>
    [Required] public Text textStatus = null!;

    /// <summary>Where the confirmation shows once the form has closed.</summary>
    [Required] public Toast toast = null!;

    public LocalizedString localizedSend = new(LocalizationHelper.SettingsTable, "form_send");
    public LocalizedString localizedSending = new(LocalizationHelper.SettingsTable, "form_sending");
    public LocalizedString localizedSent = new(LocalizationHelper.SettingsTable, "form_sent");
    public LocalizedString localizedFailed = new(LocalizationHelper.SettingsTable, "form_failed");
    public LocalizedString localizedTooLong = new(LocalizationHelper.SettingsTable, "form_failed_too_long");
    public LocalizedString localizedRefused = new(LocalizationHelper.SettingsTable, "form_failed_refused");
    public LocalizedString localizedFailedOther = new(LocalizationHelper.SettingsTable, "form_failed_other");
    public LocalizedString localizedNoUser = new(LocalizationHelper.SettingsTable, "form_no_user");

    bool isSending;

    /// <summary>True from a send's start until its write has answered.</summary>
    public bool IsSending => isSending;

    /// <summary>The new document of the form's collection.</summary>
    protected abstract DocumentReference NewDocument();

    /// <summary>Shows and hides the error objects; true when everything is valid.</summary>
    protected abstract bool Validate();

    protected abstract ContactMessageData BuildRecord(string userId);

    /// <summary>Empties the form's fields.</summary>
    protected abstract void ClearFields();

    /// <summary>Hides every error object of the form.</summary>
    protected abstract void HideErrors();

    public static bool IsValidMessage(string? text) => (text?.Length ?? 0) >= MinimumMessageLength;

    /// <summary>Whether the service takes a message this long (characters as a reader counts them).</summary>
    public static bool FitsTheService(string? text) => AppCloudRules.IsText(text ?? "", AppCloudRules.MaxMessageLength);

    /// <summary>Shows the error object when the check failed and hides it when it passed; answers the check.</summary>
    protected static bool Check(bool valid, Node error)
    {
        error.SetActive(!valid);
        return valid;
    }

    protected override void OnCreated()
    {
        // An error goes as soon as the owner changes what it points at.
        inputFieldMessage.OnValueChanged.AddListener(OnMessageChanged);
        foreach (var (field, error) in ExtraFields()) field.OnValueChanged.AddListener(_ => Edited(error));
    }

    protected override void OnDestroyed() => inputFieldMessage.OnValueChanged.RemoveListener(OnMessageChanged);

    /// <summary>The form's other fields and their error objects.</summary>
    protected virtual IEnumerable<(InputField Field, Node Error)> ExtraFields() => [];

    void OnMessageChanged(string _) => Edited(errorMessageMessage);

    void Edited(Node error)
    {
        error.SetActive(false);
        textStatus.Node.SetActive(false);
    }

    /// <summary>Fills in what the form can know already, when it is shown.</summary>
    protected virtual void Prefill() { }

    protected override void OnEnabled()
    {
        ClearFields();
        Prefill();
        HideErrors();
        textStatus.Node.SetActive(false);
        ShowSending(isSending);
    }

    public void ButtonSend()
    {
        if (isSending) return;
        textStatus.Node.SetActive(false);
        if (!Validate()) return;
        // The field keeps to the limit as it is typed; this holds for a text put there any other way.
        if (!FitsTheService(inputFieldMessage.Text))
        {
            ShowFailure(SendFailure.TooLong);
            return;
        }
        _ = Send();
    }

    public void ButtonClose()
    {
        ClearFields();
        SubScreen.Hide(Node);
    }

    async Task Send()
    {
        var userId = AppRun.Current.Cloud?.Auth.CurrentUser?.UserId;
        if (string.IsNullOrEmpty(userId))
        {
            ShowFailure(SendFailure.NotSignedIn);
            return;
        }
        isSending = true;
        ShowSending(true);
        CloudErrorCode answer;
        try
        {
            answer = await FirestoreClient.SetDocumentOutcomeTask(NewDocument(), BuildRecord(userId));
        }
        catch (Exception ex)
        {
            Log.Error($"[{GetType().Name}] The request could not be filed: {ex.Message}");
            answer = FirestoreClient.ErrorCodeOf(ex);
        }
        isSending = false;
        if (IsDestroyed) return;
        ShowSending(false);
        if (answer != CloudErrorCode.Ok)
        {
            ShowFailure(SendFailures.Of(answer));
            return;
        }
        ClearFields();
        SubScreen.Hide(Node);
        toast.Show(localizedSent.GetLocalizedString());
    }

    /// <summary>The form's line for why it was not sent.</summary>
    public string FailureLine(SendFailure failure) => failure switch
    {
        SendFailure.Offline => localizedFailed.GetLocalizedString(),
        SendFailure.TooLong => localizedTooLong.GetLocalizedString(
            AppCloudRules.MaxMessageLength.ToString("N0", Localizer.Current.SelectedLocale.Culture)),
        SendFailure.Refused => localizedRefused.GetLocalizedString(),
        SendFailure.NotSignedIn => localizedNoUser.GetLocalizedString(),
        _ => localizedFailedOther.GetLocalizedString(),
    };

    void ShowFailure(SendFailure failure)
    {
        textStatus.Value = FailureLine(failure);
        textStatus.Node.SetActive(true);
    }

    void ShowSending(bool sending)
    {
        sendButton.Interactable = !sending;
        sendButtonLabel.Value = (sending ? localizedSending : localizedSend).GetLocalizedString();
    }
}
