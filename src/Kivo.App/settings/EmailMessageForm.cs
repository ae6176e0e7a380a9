using Kivo.App.shell.extensions;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.settings;

/// <summary>A support form with an e-mail address and a message: the contact form and the problem report.</summary>
public abstract class EmailMessageForm : SupportForm
{
    [Required] public InputField inputFieldEmail = null!;
    [Required] public Node errorMessageEmail = null!;

    protected override IEnumerable<(InputField Field, Node Error)> ExtraFields() => [(inputFieldEmail, errorMessageEmail)];

    // The e-mail is checked first; an invalid one leaves the message's error as it was.
    protected override bool Validate() =>
        Check(inputFieldEmail.Text.IsValidEmail(), errorMessageEmail) &&
        Check(IsValidMessage(inputFieldMessage.Text), errorMessageMessage);

    protected override ContactMessageData BuildRecord(string userId) =>
        ContactMessageData.Create(inputFieldEmail.Text.Trim(), inputFieldMessage.Text, userId);

    /// <summary>The signed-in account's address, where it has one (a guest has none), so the owner need not type it.</summary>
    protected override void Prefill() => inputFieldEmail.SetTextWithoutNotify(AccountEmail() ?? "");

    public static string? AccountEmail() => AppRun.Current.Cloud?.Auth.CurrentUser?.Email is { Length: > 0 } email ? email : null;

    protected override void ClearFields()
    {
        inputFieldEmail.SetTextWithoutNotify("");
        inputFieldMessage.SetTextWithoutNotify("");
    }

    protected override void HideErrors()
    {
        errorMessageEmail.SetActive(false);
        errorMessageMessage.SetActive(false);
    }
}
