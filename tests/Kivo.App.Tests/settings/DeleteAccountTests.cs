using System.Text.Json;
using Kivo.App.cats;
using Kivo.App.cloud.auth;
using Kivo.App.cloud.data;
using Kivo.App.onboarding;
using Kivo.App.scenes;
using Kivo.App.settings;
using Kivo.App.shell.loading;
using Kivo.App.shell.startup;
using Kivo.App.Tests.scenes;
using Kivo.App.ui_kit;
using Kivo.Engine.Storage;
using Kivo.Engine.UI;
using Kivo.Services.Cloud;

namespace Kivo.App.Tests.settings;

public sealed class DeleteAccountTests : IDisposable
{
    readonly SettingsBed bed = new();

    public void Dispose() => bed.Dispose();

    DeleteAccountScreen Screen => bed.Find<DeleteAccountScreen>();

    DeleteAccountScreen Open()
    {
        bed.SignedInBeforeWithCat();
        bed.StartHome();
        bed.WaitForCats();
        bed.Engine.DataDirectory.WriteAllTextAtomic(UserProfileService.JsonFileName, "{}");
        bed.OpenSettings();
        bed.TapRow("settings_delete");
        bed.Settle();
        Assert.True(Screen.Node.ActiveInHierarchy);
        return Screen;
    }

    /// <summary>What the device still holds of the account.</summary>
    bool DeviceHoldsTheAccount()
    {
        var held = (bed.Cloud.App.Auth.CurrentUser is not null, bed.Engine.DataDirectory.Exists(UserProfileService.JsonFileName),
            bed.Engine.DataDirectory.Exists(CatLocalStore.CacheFileName), bed.Assets.CatProfiles.Count == 1, Prefs.GetInt(Authenticator.HasSeenOnboardingKey, 0) == 1);
        Assert.Equal((true, true, true, true, true), held);
        return true;
    }

    [Theory]
    [InlineData("DELETE", true)]
    [InlineData("delete", false)]
    [InlineData("DELETE ", false)]
    [InlineData(" DELETE", false)]
    [InlineData("DELET", false)]
    public void Only_the_exact_word_DELETE_arms_the_button(string typed, bool armed)
    {
        var screen = Open();
        Assert.False(screen.deleteButton!.Interactable);

        bed.Type(screen.inputField!, typed);
        Assert.Equal(armed, screen.deleteButton.Interactable);

        screen.ButtonDelete();
        bed.Host.RunSeconds(0.5);
        Assert.Equal(armed ? 1 : 0, bed.Documents(Endpoint.DeleteAccountRequestCollection).Count);
    }

    [Fact]
    public void The_device_forgets_the_account_only_after_the_request_was_stored_and_then_shows_the_questionnaire()
    {
        var screen = Open();
        bed.Type(screen.inputField!, "DELETE");
        bed.Fault(CloudService.Firestore).LatencyMilliseconds = 300;

        bed.Tap(screen.deleteButton!);
        Assert.True(screen.IsSending);
        Assert.Equal("Sending request…", screen.deleteButtonLabel!.Value);
        Assert.True(DeviceHoldsTheAccount()); // nothing is wiped while the request is on its way
        Assert.Empty(bed.Documents(Endpoint.DeleteAccountRequestCollection));
        // Noted on the disk before the request left, so a stop from here on is finished at the next start.
        var note = AccountDeletion.Pending();
        Assert.Equal((bed.Uid, false), (note?.UserId, note?.Filed));

        Assert.True(bed.Host.WaitUntil(() => !screen.IsSending));
        // The owner is told what happened, over the questionnaire that follows.
        Assert.Equal("Your request to delete the account was sent. This device is signed out.", bed.Cloud.Shell<Toast>().Current);
        Assert.Null(AccountDeletion.Pending());

        var (path, request) = Assert.Single(bed.Documents(Endpoint.DeleteAccountRequestCollection));
        Assert.Equal(Endpoint.DeleteAccountRequestCollection + "/" + note!.RequestId, path);
        Assert.Equal("", request["email"]);
        Assert.Equal("Delete my account", request["message"]);
        Assert.Equal(bed.Uid, request["userId"]);
        Assert.Null(bed.Cloud.App.Auth.CurrentUser);
        Assert.False(bed.Engine.DataDirectory.Exists(UserProfileService.JsonFileName));
        Assert.False(bed.Engine.DataDirectory.Exists(CatLocalStore.CacheFileName));
        Assert.Equal(0, bed.Assets.CatProfiles.Count);
        Assert.Equal(0, Prefs.GetInt(Authenticator.HasSeenOnboardingKey, -1));
        Assert.Equal(0, Prefs.GetInt(InitializeAppServices.LastSelectedTabKey, -1));
        Assert.True(bed.Host.RunUntil(() => bed.Home is null && bed.Engine.Scenes.IsSceneLoaded(SceneName.ONBOARDING), 10));
        Assert.Equal("Your request to delete the account was sent. This device is signed out.", bed.Cloud.Shell<Toast>().Current);
        Assert.Empty(bed.Events("sign_out")); // deletion is not a sign-out to the analytics
    }

    [Theory]
    [InlineData(null, "The request could not be sent and nothing was deleted. Check your connection and try again.")]
    [InlineData(CloudErrorCode.PermissionDenied, "Our service did not accept the request, so nothing was deleted. Please try again later.")]
    [InlineData(CloudErrorCode.Internal, "The request could not be sent and nothing was deleted. Please try again.")]
    public void A_request_that_cannot_be_stored_wipes_nothing_and_says_why(CloudErrorCode? refusal, string line)
    {
        var screen = Open();
        bed.Type(screen.inputField!, "DELETE");
        if (refusal is { } code) bed.Fault(CloudService.Firestore).Refuse = code;
        else bed.Fault(CloudService.Firestore).Offline = true;

        bed.Tap(screen.deleteButton!);
        Assert.True(bed.Host.WaitUntil(() => !screen.IsSending));
        bed.Host.RunSeconds(1);

        Assert.True(DeviceHoldsTheAccount());
        Assert.NotNull(bed.Home);
        Assert.True(screen.Node.ActiveSelf);
        Assert.Equal("DELETE", screen.inputField!.Text);
        Assert.True(screen.errorMessage!.Node.ActiveInHierarchy);
        Assert.Equal(line, screen.errorMessage.Value);
        Assert.Empty(bed.Documents(Endpoint.DeleteAccountRequestCollection));
        Assert.Null(AccountDeletion.Pending()); // nothing is left for the next start to finish
    }

    [Fact]
    public void A_device_that_cannot_note_the_deletion_files_nothing_and_says_so()
    {
        var screen = Open();
        bed.Type(screen.inputField!, "DELETE");
        // Where the note goes, a folder stands: the write cannot take its place, as on a full disk.
        Directory.CreateDirectory(bed.Engine.DataDirectory.Combine(AccountDeletion.NoteFileName));

        bed.Tap(screen.deleteButton!);
        Assert.True(bed.Host.WaitUntil(() => !screen.IsSending));
        bed.Host.RunSeconds(1);

        Assert.True(DeviceHoldsTheAccount());
        Assert.Equal("This device could not note the request (is its storage full?), so nothing was sent or deleted.", screen.errorMessage!.Value);
        Assert.Empty(bed.Documents(Endpoint.DeleteAccountRequestCollection));
    }

    /// <summary>
    /// What a stop of the app during a deletion leaves: the note at the stage it had reached, and the
    /// request in the cloud or not. The next start (a new run on the device) must finish or undo it
    /// before any screen shows the account.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, true)]  // stopped after the request was stored, before the device heard back
    [InlineData(false, false, false, true)] // stopped while the request was on its way and it never arrived
    [InlineData(true, true, true, true)]    // stopped after the request was noted as filed; the start is offline
    [InlineData(false, false, true, false)] // on its way, never arrived, and the start is offline: nothing happens
    public void A_deletion_cut_short_is_finished_or_undone_at_the_next_start_before_any_screen_shows_the_account(
        bool notedFiled, bool stored, bool offlineAtStart, bool deleted)
    {
        Open();
        var note = new AccountDeletion.Note(bed.Uid, "request-1", DateTimeOffset.UtcNow, notedFiled);
        bed.Engine.DataDirectory.WriteAllTextAtomic(AccountDeletion.NoteFileName, JsonSerializer.Serialize(note));
        if (stored)
            bed.Cloud.Await(bed.Cloud.App.Firestore.Collection(Endpoint.DeleteAccountRequestCollection).Document("request-1")
                .SetAsync(ContactMessageData.Create("", "Delete my account", bed.Uid)));
        Prefs.Save();

        bed.Cloud.Restart(); // the stop: a new run on the same device
        if (offlineAtStart) bed.Fault(CloudService.Firestore).Offline = true;
        Prefs.SetString(RateUsPopup.AskedOnFirstStartKey, "false");
        bed.Assets = AppScenes.Start(bed.Engine);
        var homeShown = false;
        Assert.True(bed.Host.WaitUntil(() =>
        {
            homeShown |= bed.Home is not null;
            return deleted ? bed.Engine.Scenes.IsSceneLoaded(SceneName.ONBOARDING) : ReturningOwner.TakesTaps(bed.Engine);
        }, 30), "The start never settled.");

        Assert.Null(AccountDeletion.Pending());
        var toast = bed.Cloud.Shell<Toast>().Current;
        if (deleted)
        {
            Assert.False(homeShown);
            Assert.Null(bed.Cloud.App.Auth.CurrentUser);
            Assert.False(bed.Engine.DataDirectory.Exists(UserProfileService.JsonFileName));
            Assert.False(bed.Engine.DataDirectory.Exists(CatLocalStore.CacheFileName));
            Assert.Equal(0, Prefs.GetInt(Authenticator.HasSeenOnboardingKey, -1));
            Assert.Equal("Your request to delete the account was sent. This device is signed out.", toast);
            Assert.Empty(bed.Cloud.Errors); // a request found filed already is no error
            // The questionnaire from its first screen, not the login screen of a device that knows the owner.
            Assert.True(bed.Host.WaitUntil(() => bed.Engine.Scenes.GetSceneByPath(SceneName.ONBOARDING)!.Find<OnboardingManager>() is { } manager
                && manager.holderOnboardingScreens!.ActiveInHierarchy));
        }
        else
        {
            bed.WaitForCats();
            Assert.True(DeviceHoldsTheAccount());
            Assert.Equal("The account was not deleted: the request could not be sent. You can try again in Settings.", toast);
        }
        var requests = bed.Documents(Endpoint.DeleteAccountRequestCollection);
        if (deleted) Assert.Equal(Endpoint.DeleteAccountRequestCollection + "/request-1", Assert.Single(requests).Path);
        else Assert.Empty(requests);
    }

    [Fact]
    public void A_stop_while_the_request_is_on_its_way_ends_in_one_request_and_a_device_signed_out()
    {
        var screen = Open();
        bed.Type(screen.inputField!, "DELETE");
        bed.Fault(CloudService.Firestore).LatencyMilliseconds = 200;
        bed.Tap(screen.deleteButton!);
        Assert.True(screen.IsSending);

        bed.Cloud.Restart();
        bed.Assets = AppScenes.Start(bed.Engine);
        var homeShown = false;
        Assert.True(bed.Host.WaitUntil(() => (homeShown |= bed.Home is not null) || bed.Engine.Scenes.IsSceneLoaded(SceneName.ONBOARDING), 30));
        bed.Host.RunSeconds(1);

        Assert.False(homeShown);
        Assert.Null(bed.Cloud.App.Auth.CurrentUser);
        Assert.Single(bed.Documents(Endpoint.DeleteAccountRequestCollection));
        Assert.Null(AccountDeletion.Pending());
    }

    [Fact]
    public void A_note_left_on_a_device_that_is_signed_out_is_forgotten_and_touches_nobody()
    {
        Open();
        bed.Engine.DataDirectory.WriteAllTextAtomic(AccountDeletion.NoteFileName,
            JsonSerializer.Serialize(new AccountDeletion.Note(bed.Uid, "request-1", DateTimeOffset.UtcNow, true)));
        bed.Cloud.App.Auth.SignOut(); // the stop came after the sign-out, before the note went
        bed.Host.RunFrames(3);

        bed.Cloud.Restart();
        bed.Assets = AppScenes.Start(bed.Engine);
        Assert.True(bed.Host.WaitUntil(() => bed.Engine.Scenes.IsSceneLoaded(SceneName.ONBOARDING), 30));
        bed.Host.RunFrames(3);

        Assert.Null(AccountDeletion.Pending());
        Assert.Null(bed.Cloud.Shell<Toast>().Current);
    }

    [Fact]
    public void Closing_the_screen_empties_the_field_and_disarms_the_button()
    {
        var screen = Open();
        bed.Type(screen.inputField!, "DELETE");

        bed.Tap(screen.Node.GetComponentsInChildren<Button>().First(b => b.Node.Name == "Back"));
        bed.Settle();
        bed.TapRow("settings_delete");
        bed.Settle();

        Assert.Equal("", screen.inputField!.Text);
        Assert.False(screen.deleteButton!.Interactable);
        Assert.True(DeviceHoldsTheAccount());
    }
}
