using Kivo.App.cloud.data;
using Kivo.Services.Cloud;

namespace Kivo.App.settings;

/// <summary>The contact form: an e-mail address and a message, filed in "contact-us-messages".</summary>
public sealed class ContactUsScreen : EmailMessageForm
{
    protected override DocumentReference NewDocument() => Endpoint.ContactUs();
}
