using Kivo.App.shell.links;
using Kivo.App.shell.localization;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;

namespace Kivo.App.settings;

/// <summary>Opens the system's mail program with a message to the support address, its subject and body prepared in the owner's language.</summary>
public sealed class ContactUsButton : Component
{
    public LocalizedString localizedSubject = new(LocalizationHelper.SettingsTable, "mail_subject");
    public LocalizedString localizedBody = new(LocalizationHelper.SettingsTable, "mail_body");
    public LocalizedString localizedNoMailProgram = new(LocalizationHelper.SettingsTable, "mail_no_program");

    /// <summary>The support address (a setting).</summary>
    public string contactEmail = "";

    /// <summary>Where the owner is told when no mail program opened.</summary>
    [Required] public Toast toast = null!;

    string subject = "";
    string body = "";

    public string Subject => subject;
    public string Body => body;

    public void ButtonContactUs()
    {
        subject = Escape(localizedSubject.GetLocalizedString());
        body = Escape(localizedBody.GetLocalizedString());
        if (!ExternalUrl.Open(MailTo(contactEmail, subject, body)))
            toast.Show(localizedNoMailProgram.GetLocalizedString(contactEmail));
    }

    public static string MailTo(string address, string escapedSubject, string escapedBody) =>
        "mailto:" + address + "?subject=" + escapedSubject + "&body=" + escapedBody;

    /// <summary>Percent-encoding of everything outside RFC 3986's unreserved set (UTF-8), with no "+" left for a space.</summary>
    public static string Escape(string text) => Uri.EscapeDataString(text).Replace("+", "%20", StringComparison.Ordinal);
}
