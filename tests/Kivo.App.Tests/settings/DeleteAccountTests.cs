using Kivo.App.cats;
using Kivo.App.cloud.auth;
using Kivo.App.cloud.data;
using Kivo.App.settings;
using Kivo.App.shell.loading;
using Kivo.App.shell.startup;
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

        Assert.True(bed.Host.WaitUntil(() => !screen.IsSending));

        var (_, request) = Assert.Single(bed.Documents(Endpoint.DeleteAccountRequestCollection));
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
        Assert.Empty(bed.Events("sign_out")); // deletion is not a sign-out to the analytics
    }

    [Fact]
    public void A_request_that_cannot_be_stored_wipes_nothing_and_says_so()
    {
        var screen = Open();
        bed.Type(screen.inputField!, "DELETE");
        bed.Fault(CloudService.Firestore).Offline = true;

        bed.Tap(screen.deleteButton!);
        Assert.True(bed.Host.WaitUntil(() => !screen.IsSending));
        bed.Host.RunSeconds(1);

        Assert.True(DeviceHoldsTheAccount());
        Assert.NotNull(bed.Home);
        Assert.True(screen.Node.ActiveSelf);
        Assert.Equal("DELETE", screen.inputField!.Text);
        Assert.True(screen.errorMessage!.Node.ActiveInHierarchy);
        Assert.Equal("The request could not be sent and nothing was deleted. Check your connection and try again.", screen.errorMessage.Value);
        Assert.Empty(bed.Documents(Endpoint.DeleteAccountRequestCollection));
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
