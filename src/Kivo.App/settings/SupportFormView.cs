using Kivo.App.cloud.wiring;
using Kivo.App.shell.localization;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.settings;

/// <summary>
/// The support forms over the tabs: the contact form and the problem report (an e-mail address and a
/// message) and the feature request (a message only), each with its intro and a send button.
/// </summary>
public static class SupportFormView
{
    public const float IntroHeight = 136f;

    /// <summary>The feature request's message field is taller: it has no e-mail field above it.</summary>
    public const float FeatureMessageHeight = FormColumn.MessageHeight + 120f;

    public static Node BuildEmailForm<T>(Node overlays, AdViewRequesterSO adViewRequester, string name, string titleKey, string introKey, Toast toast)
        where T : EmailMessageForm, new()
    {
        var (node, column, form) = Frame<T>(overlays, adViewRequester, name, titleKey, introKey, toast);
        form.inputFieldEmail = column.Field("Email", "form_email", "form_email_hint", InputLineType.SingleLine, FormColumn.FieldHeight);
        form.inputFieldEmail.CharacterLimit = AppCloudRules.MaxEmailLength;
        form.errorMessageEmail = column.ErrorLine("EmailError", "form_email_error").Node.Parent!;
        form.inputFieldMessage = column.Field("Message", "form_message", "form_message_hint", InputLineType.MultiLineNewline, FormColumn.MessageHeight);
        form.inputFieldMessage.CharacterLimit = AppCloudRules.MaxMessageLength;
        form.errorMessageMessage = column.ErrorLine("MessageError", "form_message_error").Node.Parent!;
        SendButton(column, form);
        return node;
    }

    public static Node BuildFeatureForm(Node overlays, AdViewRequesterSO adViewRequester, Toast toast)
    {
        var (node, column, form) = Frame<FeatureRequestScreen>(overlays, adViewRequester, "FeatureRequestScreen", "feature_title", "feature_intro", toast);
        form.inputFieldMessage = column.Field("Message", "form_message", "feature_hint", InputLineType.MultiLineNewline, FeatureMessageHeight);
        form.inputFieldMessage.CharacterLimit = AppCloudRules.MaxMessageLength;
        form.errorMessageMessage = column.ErrorLine("MessageError", "form_message_error").Node.Parent!;
        SendButton(column, form);
        return node;
    }

    static (Node Screen, FormColumn Column, T Form) Frame<T>(Node overlays, AdViewRequesterSO adViewRequester, string name, string titleKey, string introKey, Toast toast)
        where T : SupportForm, new()
    {
        var (node, body, back) = SubScreenFrame.Build(overlays, adViewRequester, name, titleKey);
        var form = node.AddComponent<T>();
        form.toast = toast;
        back.OnClick.AddListener(form.ButtonClose);
        var column = new FormColumn(body);
        column.Paragraph("Intro", introKey, IntroHeight, KivoColors.MediumGrayPurple);
        return (node, column, form);
    }

    static void SendButton(FormColumn column, SupportForm form)
    {
        // The label reads "Send" or "Sending…" as the form goes: the form keeps it, not the table.
        var (status, button, label) = column.StatusAndButton("Status", "SendArea", area => ScreenKit.PrimaryButton(area, "Send", LocalizationHelper.SettingsTable, ""));
        button.OnClick.AddListener(form.ButtonSend);
        form.GetComponent<PopupKeys>()!.defaultButton = button;
        form.sendButton = button;
        form.sendButtonLabel = label;
        form.textStatus = status;
    }
}
