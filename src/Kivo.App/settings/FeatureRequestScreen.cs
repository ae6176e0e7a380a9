/*
 * Supplies the message-only parts of a support form: which document is filed, the check, the
 * record and the resets, all working on the inherited message field.
 */
using Kivo.App.cloud.data;
using Kivo.Services.Cloud;

namespace Kivo.App.settings;

/// <summary>The feature request: a message only, filed in "feature-requests".</summary>
public sealed class FeatureRequestScreen : SupportForm
{
    protected override DocumentReference NewDocument() => Endpoint.FeatureRequest();

    protected override bool Validate() => Check(IsValidMessage(inputFieldMessage.Text), errorMessageMessage);

    /// <summary>
    /// With no address stored, userId is the record's only link to its author.
    /// </summary>
    protected override ContactMessageData BuildRecord(string userId) => ContactMessageData.Create("", inputFieldMessage.Text, userId);

    protected override void ClearFields() => inputFieldMessage.SetTextWithoutNotify("");

    protected override void HideErrors() => errorMessageMessage.SetActive(false);
}
