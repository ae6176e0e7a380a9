/*
 * Follows a guest owner from Home through the two ways out of being a guest: linking Google, from
 * the settings page, the profile page or the sign-out question, and signing out with the cats
 * given up. The tests drive real widgets on a SettingsBed and then compare the signed-in user, the
 * backend, the device and the analytics events. StartAsGuest comes first in each test, because the
 * link offers are looked up on Home and the user must be there to read.
 */
using Kivo.App.cloud.auth;
using Kivo.App.onboarding;
using Kivo.App.settings;
using Kivo.App.shell.loading;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.UI;
using Kivo.Services.Cloud;

namespace Kivo.App.Tests.settings;

/// <summary>An owner who signed in without an account (a guest) keeps the cats by linking Google, and is warned before signing out.</summary>
public sealed class GuestAccountTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own bed, and Dispose
    /// ends it.
    /// </summary>
    readonly SettingsBed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Read afresh at each use, so it turns null after a sign-out and follows the bed through a
    /// restart.
    /// </summary>
    CloudUser? User => bed.Cloud.App.Auth.CurrentUser;

    /// <summary>A guest with one cat, at Home.</summary>
    void StartAsGuest()
    {
        // The earlier sign-in and its cat are put in place before Home starts, so that the start
        // finds them.
        bed.SignedInBeforeWithCat();
        bed.StartHome();
        bed.WaitForCats();
        Assert.True(User!.IsAnonymous);
    }

    /// <summary>Taps as a person does, never as the second press of a double click.</summary>
    void Tap(Component widget)
    {
        bed.Host.RunSeconds(0.5);
        bed.Tap(widget);
    }

    /// <summary>
    /// Home holds one link widget per page that offers it, told apart by the name of the parent
    /// node. Single fails if a page has none or two.
    /// </summary>
    GuestAccountLink LinkOn(string page) => bed.Home!.FindAll<GuestAccountLink>().Single(l => l.Node.Parent!.Name == page);

    /// <summary>Google's chooser is open: the account this desktop's user has is picked.</summary>
    void PickGoogleAccount()
    {
        var chooser = bed.Find<GoogleAccountChooser>();
        Assert.True(bed.Host.WaitUntil(() => chooser.IsOpen, 20), "Google's chooser did not open");
        Tap(chooser.Shown[0].Row);
    }

    static string Text(string key) => Localizer.Current.GetString(AccountTexts.Table, key);

    [Theory]
    [InlineData("SettingsPage", 4)]
    [InlineData("ProfilePage", 3)]
    public void A_guest_links_google_and_keeps_the_same_account_with_its_cats(string page, int tab)
    {
        StartAsGuest();
        // Kept from before the link: linking must upgrade this account, not sign in to another
        // one, which would leave the cats behind.
        var uid = User!.UserId;
        bed.OpenTab(tab);
        var link = LinkOn(page);
        Assert.True(link.offer!.ActiveInHierarchy);

        var offer = link.offer.GetComponentsInChildren<Button>().Single();
        if (page == "SettingsPage") bed.Row("guest_link");
        Tap(offer);
        PickGoogleAccount();
        Assert.True(bed.Host.WaitUntil(() => link.LastLink.IsCompleted, 20), "the link did not end");

        Assert.Equal(GoogleAuth.LinkOutcome.Linked, link.LastLink.Result);
        Assert.Equal(uid, User!.UserId);
        Assert.False(User.IsAnonymous);
        Assert.Contains(GoogleAuthProvider.ProviderId, User.Providers);
        // The cat is looked for on both sides, in the backend under the old user id and in the
        // list the device holds.
        Assert.Equal("Mia", bed.Cloud.App.Backend.AdminGetDocument($"users/{uid}/cats/cat-1")?["catName"]);
        Assert.Equal("Mia", Assert.Single(bed.Assets.CatProfiles.Cats).catName);
        Assert.Equal(Text("guest_link_done"), bed.Find<Toast>().Current);
        Assert.False(bed.Cloud.Shell<LoadingScreen>().IsLoadingShown);
        bed.Host.RunFrames(2);
        Assert.False(link.offer.ActiveSelf);
        // Nor does the other page offer it any more.
        bed.OpenTab(tab == 4 ? 3 : 4);
        // The other page is the one not under test: the settings case (tab 4) opens tab 3 and
        // looks on ProfilePage, the profile case the reverse.
        Assert.False(LinkOn(tab == 4 ? "ProfilePage" : "SettingsPage").offer!.ActiveSelf);

        // The next start is the same account, no longer a guest's.
        bed.Cloud.Restart();
        bed.StartHome();
        Assert.Equal((uid, false), (User!.UserId, User.IsAnonymous));
    }

    [Fact]
    public void A_guest_is_told_what_signing_out_loses_and_may_close_the_question_or_sign_out_anyway()
    {
        StartAsGuest();
        bed.OpenSettings();

        // For a guest this press only opens the question: the user stays and no sign_out event is
        // sent until the second button is pressed.
        bed.TapRow("settings_sign_out");
        var question = bed.Find<GuestSignOutConfirmation>();
        Assert.True(question.IsShown);
        Assert.Equal(Text("guest_signout_message"), question.Node.Find("Card/Message")!.GetComponent<Text>()!.Value);
        Assert.Equal(Text("guest_link"), question.buttonKeepCats!.Node.Find("Label")!.GetComponent<Text>()!.Value);
        Assert.Equal(KivoColors.OrangeRed, question.buttonSignOutAnyway!.Node.GetComponent<Image>()!.Color);
        Assert.NotNull(User);
        Assert.Empty(bed.Events("sign_out"));

        Tap(question.buttonClose!);
        Assert.False(question.IsShown);
        Assert.NotNull(User);

        // TapRow does not go through the Tap helper above, so the pause that keeps two presses
        // from being a double click is made here.
        bed.Host.RunSeconds(0.5);
        bed.TapRow("settings_sign_out");
        Tap(question.buttonSignOutAnyway);

        // Exactly one event over both rounds: the question that was closed must not have reported
        // a sign-out.
        Assert.Single(bed.Events("sign_out"));
        Assert.Null(User);
        Assert.True(bed.Host.RunUntil(() => bed.Home is null && bed.Engine.Scenes.IsSceneLoaded(SceneName.ONBOARDING), 10));
    }

    [Fact]
    public void Keeping_the_cats_from_the_question_links_google_and_the_owner_then_signs_out_without_a_question()
    {
        StartAsGuest();
        var uid = User!.UserId;
        bed.OpenSettings();
        bed.TapRow("settings_sign_out");
        var question = bed.Find<GuestSignOutConfirmation>();

        Tap(question.buttonKeepCats!);
        PickGoogleAccount();
        var link = LinkOn("SettingsPage");
        Assert.True(bed.Host.WaitUntil(() => link.LastLink.IsCompleted, 20), "the link did not end");
        Assert.Equal(GoogleAuth.LinkOutcome.Linked, link.LastLink.Result);
        Assert.False(question.IsShown);
        Assert.Equal((uid, false), (User!.UserId, User.IsAnonymous));

        // The same row again, but the user is no longer anonymous, so the press signs out at once
        // and the question stays hidden.
        bed.Host.RunSeconds(0.5);
        bed.TapRow("settings_sign_out");
        Assert.False(question.IsShown);
        Assert.Null(User);
    }
}
