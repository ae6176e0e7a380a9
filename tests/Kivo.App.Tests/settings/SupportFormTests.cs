/*
 * Checks the contact, problem report and feature request forms from opening to filing. A test
 * starts home, opens a form from its settings row, types into its fields and presses send; it then
 * waits until IsSending falls and compares the documents in the matching Firestore collection with
 * what the form shows. Faults set on the bed's Firestore service make a send slow, offline or
 * refused, and are set once the form is open so that they meet the send. Two theories test the
 * static message rules without a form, and the last one writes to Firestore directly to test the
 * rules of the back end.
 */
using Kivo.App.cloud.auth;
using Kivo.App.cloud.data;
using Kivo.App.cloud.wiring;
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
        // The row can only be tapped with the settings page showing, and the form is looked up
        // after the slide has settled. The assertion on its visibility stops a test here rather
        // than at a later, less telling line.
        bed.OpenSettings();
        bed.TapRow(row);
        bed.Settle();
        var form = bed.Find<T>();
        Assert.True(form.Node.ActiveInHierarchy);
        return form;
    }

    /// <summary>
    /// A missing node counts as hidden, and so does one whose parent is switched off, which a look
    /// at ActiveSelf alone would miss.
    /// </summary>
    static bool Shown(Node? node) => node is { ActiveInHierarchy: true };

    /// <summary>
    /// Goes through a tap on the button, so the button's own state takes part. Tests that must
    /// reach the handler regardless call ButtonSend instead.
    /// </summary>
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
        // Both fields are wrong now, as "hi" is one character short. Only the address may be
        // pointed out, which shows the order of the checks.
        bed.Type(form.inputFieldMessage!, "hi");

        Send(form);

        Assert.True(Shown(form.errorMessageEmail));
        Assert.False(Shown(form.errorMessageMessage));
        Assert.Equal("Please enter a valid e-mail address.", form.errorMessageEmail!.GetComponentInChildren<Text>()!.Value);

        bed.Type(form.inputFieldEmail!, "x");
        Assert.False(Shown(form.errorMessageEmail)); // the error goes once the address is edited
        // Assigned rather than typed, so the field holds exactly this address whatever the edits
        // above left in it. With the address valid, the next send gets as far as the message.
        form.inputFieldEmail!.Text = "cat@home.example";
        Send(form);

        Assert.False(Shown(form.errorMessageEmail));
        Assert.True(Shown(form.errorMessageMessage));
        // Half a second gives a send that was started by mistake time to arrive; without it the
        // empty collection would prove little.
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
        // The cast gives both branches of the conditional a common type, the base class that has
        // the e-mail field. The feature request form has no such field and is tested on its own.
        var form = row == "settings_contact" ? (EmailMessageForm)Open<ContactUsScreen>(row) : Open<ReportProblemScreen>(row);
        // The window is a second wider at each end, so rounding of the stored time cannot push it
        // outside.
        var before = DateTimeOffset.UtcNow.AddSeconds(-1);
        bed.Type(form.inputFieldEmail!, "  cat@home.example ");
        bed.Type(form.inputFieldMessage!, "The bird game\nhops too fast.");

        Send(form);
        bed.Host.WaitUntil(() => !form.IsSending);
        bed.Settle();

        // Single fails on no document as well as on two, so it also rules out a message filed
        // twice.
        var (_, data) = Assert.Single(bed.Documents(collection));
        Assert.Equal("cat@home.example", data["email"]);
        Assert.Equal("The bird game\nhops too fast.", data["message"]);
        Assert.Equal(bed.Uid, data["userId"]);
        Assert.InRange(((CloudTimestamp)data["createdAt"]!).ToDateTimeOffset(), before, DateTimeOffset.UtcNow.AddSeconds(1));
        // A successful send closes the form, empties both fields and confirms with a toast. A
        // failed one does none of this, as the offline test below checks.
        Assert.False(form.Node.ActiveSelf);
        Assert.Equal("", form.inputFieldEmail!.Text);
        Assert.Equal("", form.inputFieldMessage!.Text);
        Assert.Equal("Thank you! Your message was sent.", bed.Find<Toast>().Current);
    }

    [Fact]
    public void The_forms_offer_the_signed_in_accounts_e_mail_and_a_guest_types_one()
    {
        bed.SignedInBeforeWithGoogle("ann@example.org");
        bed.StartHome();
        var contact = Open<ContactUsScreen>("settings_contact");
        Assert.Equal("ann@example.org", contact.inputFieldEmail!.Text);
        bed.Type(contact.inputFieldMessage!, "Hello from Ann");
        Send(contact);
        bed.Host.WaitUntil(() => !contact.IsSending);
        Assert.Equal("ann@example.org", Assert.Single(bed.Documents(Endpoint.ContactUsCollection)).Data["email"]);
        // The contact form closes after its send; the settings page must be free again before the
        // next row is tapped.
        bed.Settle();

        bed.TapRow("settings_report");
        bed.Settle();
        Assert.Equal("ann@example.org", bed.Find<ReportProblemScreen>().inputFieldEmail!.Text);
    }

    [Fact]
    public void On_the_desktop_enter_in_the_address_sends_the_form_and_escape_leaves_it()
    {
        bed.StartHome();
        var form = Open<ContactUsScreen>("settings_contact");
        // Typing leaves the focus in the message, so the Enter that follows goes there. What the
        // key does depends on the focused field, hence the order of the two Type calls in this
        // test.
        bed.Type(form.inputFieldMessage!, "Two lines\nof thanks");
        bed.Host.Key(Kivo.Engine.Input.Key.Enter); // a new line in the message, not a send
        bed.Host.RunFrame();
        Assert.Equal("Two lines\nof thanks\n", form.inputFieldMessage!.Text);
        bed.Type(form.inputFieldEmail!, "cat@home.example");

        // The same key now falls into the address, a field of one line, and sends the form.
        bed.Host.Key(Kivo.Engine.Input.Key.Enter);
        bed.Host.RunFrame();
        Assert.True(bed.Host.WaitUntil(() => !form.IsSending));
        Assert.Single(bed.Documents(Endpoint.ContactUsCollection));
        bed.Settle();

        bed.TapRow("settings_feature");
        bed.Settle();
        var feature = bed.Find<FeatureRequestScreen>();
        bed.Host.Key(Kivo.Engine.Input.Key.Escape);
        bed.Settle();
        Assert.False(feature.Node.ActiveSelf);
        // Escape may close the form only; the settings page beneath it has to stay open.
        Assert.True(bed.Page.IsActiveAndEnabled);
    }

    [Fact]
    public void A_guests_forms_start_without_an_e_mail()
    {
        bed.StartHome();
        Assert.Equal("", Open<ContactUsScreen>("settings_contact").inputFieldEmail!.Text);
    }

    [Fact]
    public void The_fields_keep_to_what_the_service_takes_and_a_pasted_book_is_cut_to_it()
    {
        bed.StartHome();
        var form = Open<ContactUsScreen>("settings_contact");
        Assert.Equal(AppCloudRules.MaxEmailLength, form.inputFieldEmail!.CharacterLimit);
        Assert.Equal(AppCloudRules.MaxMessageLength, form.inputFieldMessage!.CharacterLimit);
        // Find reaches these two forms although neither has been opened, so their limits hold
        // before their first use.
        Assert.All(new SupportForm[] { bed.Find<ReportProblemScreen>(), bed.Find<FeatureRequestScreen>() },
            other => Assert.Equal(AppCloudRules.MaxMessageLength, other.inputFieldMessage!.CharacterLimit));

        bed.Type(form.inputFieldEmail!, "cat@home.example");
        // The tap moves the focus from the address to the message; the paste would otherwise land
        // in the wrong field.
        bed.Tap(form.inputFieldMessage!);
        bed.Engine.EventSystem.Clipboard.SetText(string.Concat(Enumerable.Repeat("The cat sat on the mat. ", 46_000))); // 1.1 million characters
        bed.Host.Key(Kivo.Engine.Input.Key.V, Kivo.Engine.Input.KeyModifiers.Control);
        bed.Host.RunFrame();
        // Length counts UTF-16 units, which here equals the number of characters because the
        // pasted text is plain ASCII.
        Assert.Equal(AppCloudRules.MaxMessageLength, form.inputFieldMessage!.Text.Length);

        Send(form);
        bed.Host.WaitUntil(() => !form.IsSending);
        // A message of exactly the greatest length must pass both the form and the service, and
        // arrive without being cut further.
        Assert.Equal(AppCloudRules.MaxMessageLength, ((string)Assert.Single(bed.Documents(Endpoint.ContactUsCollection)).Data["message"]!).Length);
    }

    [Theory]
    [InlineData(5_000, true)]
    [InlineData(5_001, false)]
    public void A_message_fits_the_service_up_to_its_limit_counted_as_a_reader_counts(int letters, bool fits)
    {
        // The limit includes its own value: 5,000 letters fit and 5,001 do not.
        Assert.Equal(fits, SupportForm.FitsTheService(new string('a', letters)));
        // A letter stacked with marks is one character, but not without end.
        Assert.True(SupportForm.FitsTheService(string.Concat(Enumerable.Repeat("e\u0301", 5_000))));
        // Each "e" with one mark is two UTF-16 units but one character to a reader, so 5,000 of
        // them fit with 10,000 units. Here 2,500 readable characters carry nine marks each, 25,000
        // units in all, and are refused though well under 5,000. A second bound on the raw size
        // therefore lies between the two.
        Assert.False(SupportForm.FitsTheService(string.Concat(Enumerable.Repeat("e" + new string('\u0301', 9), 2_500))));
    }

    /// <summary>
    /// The null row stands for a lost connection, the others for an answer with that error code.
    /// The line is chosen by the code alone: the InvalidArgument row speaks of a message that is
    /// too long although the one sent is short.
    /// </summary>
    [Theory]
    [InlineData(null, "Your message could not be sent. Check your connection and try again.")]
    [InlineData(CloudErrorCode.PermissionDenied, "Our service did not accept the message. If you have sent many today, please try again tomorrow.")]
    [InlineData(CloudErrorCode.InvalidArgument, "Your message is too long. Please shorten it to at most 5,000 characters.")]
    [InlineData(CloudErrorCode.Internal, "Your message could not be sent. Please try again.")]
    public void A_form_that_could_not_be_sent_says_why(CloudErrorCode? refusal, string line)
    {
        bed.StartHome();
        var form = Open<FeatureRequestScreen>("settings_feature");
        bed.Type(form.inputFieldMessage!, "A laser pointer game");
        if (refusal is { } code) bed.Fault(CloudService.Firestore).Refuse = code;
        else bed.Fault(CloudService.Firestore).Offline = true;

        Send(form);
        bed.Host.WaitUntil(() => !form.IsSending);

        // After a failure the form stays open with its text, so the owner can send again without
        // retyping.
        Assert.True(form.Node.ActiveSelf);
        Assert.Equal("A laser pointer game", form.inputFieldMessage!.Text);
        Assert.Equal(line, form.textStatus!.Value);
        Assert.True(Shown(form.textStatus.Node));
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
        // The field is written as an empty string rather than left out, so the three kinds of
        // request share the same keys.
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
        // The failure is told inside the form only; a toast here would mean that the send was
        // taken for a success.
        Assert.Null(bed.Find<Toast>().Current);

        bed.Fault(CloudService.Firestore).Offline = false;
        // Sends what stayed in the fields, with nothing typed again. One document afterwards means
        // the failed attempt was not filed late, and the status line must be gone.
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
        // The delay of 300 ms holds the form in its sending state, so the label can be read and
        // the extra presses come in time.
        bed.Fault(CloudService.Firestore).LatencyMilliseconds = 300;

        Send(form);
        Assert.True(form.IsSending);
        Assert.Equal("Sending…", form.sendButtonLabel!.Value);
        form.ButtonSend(); // a press that reaches the handler while the button shows its work
        // A third press, this time through the button, covers the ordinary road as well as the
        // direct call above.
        Send(form);
        Assert.True(bed.Host.WaitUntil(() => !form.IsSending));
        // Gives a second message, had one been started, time to arrive before the documents are
        // counted.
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
        // ActiveSelf looks only at the line's own switch, so the check does not depend on whether
        // the parents are still showing after the sign-out.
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

        // The form is left by its back button, found by the name of its node, with an error
        // showing and text in the address, so that there is something to clear.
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
        // Only a signed-in user is needed: the writes below go straight to Firestore, past the
        // forms and their own checks.
        bed.SignedInBefore();
        var firestore = bed.Cloud.App.Firestore;
        var other = ContactMessageData.Create("", "Delete my account", "somebody-else");
        var own = ContactMessageData.Create("", "Delete my account", bed.Uid);

        // Three writes under one signed-in user: another author's id, no id at all, and the user's
        // own. The first two must be refused with PermissionDenied, and the single document left
        // at the end shows that neither stored anything.
        var refused = bed.Cloud.Fails(firestore.Collection(collection).Document().SetAsync(other));
        var missing = bed.Cloud.Fails(firestore.Collection(collection).Document().SetAsync(new Dictionary<string, object?> { ["message"] = "x" }));
        bed.Cloud.Await(firestore.Collection(collection).Document().SetAsync(own));

        Assert.Equal(CloudErrorCode.PermissionDenied, refused.ErrorCode);
        Assert.Equal(CloudErrorCode.PermissionDenied, missing.ErrorCode);
        Assert.Equal(bed.Uid, Assert.Single(bed.Documents(collection)).Data["userId"]);
    }
}
