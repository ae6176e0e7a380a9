using Kivo.App.cloud.auth;
using Kivo.App.cloud.data;
using Kivo.App.settings;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.UI;
using Kivo.Services.Cloud;

namespace Kivo.App.Tests.settings;

public sealed class SupportFormTests : IDisposable
{
    readonly SettingsBed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>Opens a form from its row of the settings page and waits for its slide.</summary>
    T Open<T>(string row) where T : SupportForm
    {
        bed.OpenSettings();
        bed.TapRow(row);
        bed.Settle();
        var form = bed.Find<T>();
        Assert.True(form.Node.ActiveInHierarchy);
        return form;
    }

    static bool Shown(Node? node) => node is { ActiveInHierarchy: true };

    void Send(SupportForm form) => bed.Tap(form.sendButton!);

    [Theory]
    [InlineData("   ", true)] // spaces count
    [InlineData("abc", true)]
    [InlineData("ab", false)]
    [InlineData("", false)]
    public void A_message_needs_three_characters(string message, bool valid) =>
        Assert.Equal(valid, SupportForm.IsValidMessage(message));

    [Fact]
    public void On_a_fresh_form_a_bad_e_mail_is_pointed_out_first_until_edited_and_nothing_is_filed()
    {
        bed.StartHome();
        var form = Open<ContactUsScreen>("settings_contact");
        bed.Type(form.inputFieldEmail!, "not an address");
        bed.Type(form.inputFieldMessage!, "hi");

        Send(form);

        Assert.True(Shown(form.errorMessageEmail));
        Assert.False(Shown(form.errorMessageMessage));
        Assert.Equal("Please enter a valid e-mail address.", form.errorMessageEmail!.GetComponentInChildren<Text>()!.Value);

        bed.Type(form.inputFieldEmail!, "x");
        Assert.False(Shown(form.errorMessageEmail)); // the error goes once the address is edited
        form.inputFieldEmail!.Text = "cat@home.example";
        Send(form);

        Assert.False(Shown(form.errorMessageEmail));
        Assert.True(Shown(form.errorMessageMessage));
        bed.Host.RunSeconds(0.5);
        Assert.Empty(bed.Documents(Endpoint.ContactUsCollection));
        Assert.True(form.Node.ActiveSelf);
    }

    [Theory]
    [InlineData("settings_contact", Endpoint.ContactUsCollection)]
    [InlineData("settings_report", Endpoint.ReportProblemCollection)]
    public void A_valid_message_is_filed_for_its_author_with_the_e_mail_trimmed_and_confirmed(string row, string collection)
    {
        bed.StartHome();
        var form = row == "settings_contact" ? (EmailMessageForm)Open<ContactUsScreen>(row) : Open<ReportProblemScreen>(row);
        var before = DateTimeOffset.UtcNow.AddSeconds(-1);
        bed.Type(form.inputFieldEmail!, "  cat@home.example ");
        bed.Type(form.inputFieldMessage!, "The bird game\nhops too fast.");

        Send(form);
        bed.Host.WaitUntil(() => !form.IsSending);
        bed.Settle();

        var (_, data) = Assert.Single(bed.Documents(collection));
        Assert.Equal("cat@home.example", data["email"]);
        Assert.Equal("The bird game\nhops too fast.", data["message"]);
        Assert.Equal(bed.Uid, data["userId"]);
        Assert.InRange(((CloudTimestamp)data["createdAt"]!).ToDateTimeOffset(), before, DateTimeOffset.UtcNow.AddSeconds(1));
        Assert.False(form.Node.ActiveSelf);
        Assert.Equal("", form.inputFieldEmail!.Text);
        Assert.Equal("", form.inputFieldMessage!.Text);
        Assert.Equal("Thank you! Your message was sent.", bed.Find<Toast>().Current);
    }

    [Fact]
    public void A_feature_request_files_its_message_with_no_e_mail()
    {
        bed.StartHome();
        var form = Open<FeatureRequestScreen>("settings_feature");
        bed.Type(form.inputFieldMessage!, "A laser pointer game");

        Send(form);
        bed.Host.WaitUntil(() => !form.IsSending);

        var (_, data) = Assert.Single(bed.Documents(Endpoint.FeatureRequestsCollection));
        Assert.Equal("", data["email"]);
        Assert.Equal("A laser pointer game", data["message"]);
        Assert.Equal(bed.Uid, data["userId"]);
    }

    [Fact]
    public void A_message_that_cannot_be_sent_stays_in_the_form_with_a_line_saying_so()
    {
        bed.StartHome();
        var form = Open<ContactUsScreen>("settings_contact");
        bed.Type(form.inputFieldEmail!, "cat@home.example");
        bed.Type(form.inputFieldMessage!, "Hello there");
        bed.Fault(CloudService.Firestore).Offline = true;

        Send(form);
        bed.Host.WaitUntil(() => !form.IsSending);
        bed.Settle();

        Assert.True(form.Node.ActiveSelf);
        Assert.Equal("cat@home.example", form.inputFieldEmail!.Text);
        Assert.Equal("Hello there", form.inputFieldMessage!.Text);
        Assert.True(Shown(form.textStatus!.Node));
        Assert.Equal("Your message could not be sent. Check your connection and try again.", form.textStatus.Value);
        Assert.Null(bed.Find<Toast>().Current);

        bed.Fault(CloudService.Firestore).Offline = false;
        Send(form);
        bed.Host.WaitUntil(() => !form.IsSending);

        Assert.Single(bed.Documents(Endpoint.ContactUsCollection));
        Assert.False(Shown(form.textStatus.Node));
    }

    [Fact]
    public void A_second_press_while_sending_files_nothing_more()
    {
        bed.StartHome();
        var form = Open<ContactUsScreen>("settings_contact");
        bed.Type(form.inputFieldEmail!, "cat@home.example");
        bed.Type(form.inputFieldMessage!, "Only once, please");
        bed.Fault(CloudService.Firestore).LatencyMilliseconds = 300;

        Send(form);
        Assert.True(form.IsSending);
        Assert.Equal("Sending…", form.sendButtonLabel!.Value);
        form.ButtonSend(); // a press that reaches the handler while the button shows its work
        Send(form);
        Assert.True(bed.Host.WaitUntil(() => !form.IsSending));
        bed.Host.RunSeconds(0.5);

        Assert.Single(bed.Documents(Endpoint.ContactUsCollection));
    }

    [Fact]
    public void Without_a_signed_in_user_the_form_says_so_and_files_nothing()
    {
        bed.StartHome();
        var form = Open<ContactUsScreen>("settings_contact");
        bed.Type(form.inputFieldEmail!, "cat@home.example");
        bed.Type(form.inputFieldMessage!, "Hello there");
        // Signed out under the open form; "Home" goes on the next frames, the form answers first.
        bed.Cloud.App.Auth.SignOut();

        form.ButtonSend();

        Assert.Equal("You are not signed in. Sign in and try again.", form.textStatus!.Value);
        Assert.True(form.textStatus.Node.ActiveSelf);
        Assert.Empty(bed.Documents(Endpoint.ContactUsCollection));
    }

    [Fact]
    public void Closing_a_form_empties_it_and_it_opens_clean()
    {
        bed.StartHome();
        var form = Open<ContactUsScreen>("settings_contact");
        bed.Type(form.inputFieldEmail!, "nope");
        Send(form);
        Assert.True(Shown(form.errorMessageEmail));

        bed.Tap(form.Node.GetComponentsInChildren<Button>().First(b => b.Node.Name == "Back"));
        bed.Settle();
        Assert.False(form.Node.ActiveSelf);
        bed.TapRow("settings_contact");
        bed.Settle();

        Assert.Equal("", form.inputFieldEmail!.Text);
        Assert.False(Shown(form.errorMessageEmail));
        Assert.Equal(2, bed.Events("contact_us_opened").Count); // one per opening
    }

    [Theory]
    [InlineData(Endpoint.ContactUsCollection)]
    [InlineData(Endpoint.ReportProblemCollection)]
    [InlineData(Endpoint.FeatureRequestsCollection)]
    [InlineData(Endpoint.DeleteAccountRequestCollection)]
    public void The_back_end_files_a_request_only_under_its_authors_own_user_id(string collection)
    {
        bed.SignedInBefore();
        var firestore = bed.Cloud.App.Firestore;
        var other = ContactMessageData.Create("", "Delete my account", "somebody-else");
        var own = ContactMessageData.Create("", "Delete my account", bed.Uid);

        var refused = bed.Cloud.Fails(firestore.Collection(collection).Document().SetAsync(other));
        var missing = bed.Cloud.Fails(firestore.Collection(collection).Document().SetAsync(new Dictionary<string, object?> { ["message"] = "x" }));
        bed.Cloud.Await(firestore.Collection(collection).Document().SetAsync(own));

        Assert.Equal(CloudErrorCode.PermissionDenied, refused.ErrorCode);
        Assert.Equal(CloudErrorCode.PermissionDenied, missing.ErrorCode);
        Assert.Equal(bed.Uid, Assert.Single(bed.Documents(collection)).Data["userId"]);
    }
}
