/*
 * Drives the notifications row of the settings page against a local cloud and checks what becomes
 * of the push token kept under the signed-in user. The tests start Home through the bed, wait for
 * the token document to appear or vanish over later frames, and read it back through the backend's
 * admin access. The test framework builds a new instance for each test, so no cloud, preference or
 * token is shared through the bed field.
 */
using Kivo.App.cloud.messaging;
using Kivo.App.settings;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Storage;
using Kivo.Services.Cloud;

namespace Kivo.App.Tests.settings;

public sealed class NotificationSwitchTests : IDisposable
{
    readonly SettingsBed bed = new();

    public void Dispose() => bed.Dispose();

    string TokenPath => "users/" + bed.Uid + "/metadata/fcmToken";
    /// <summary>
    /// Read afresh on each use, so a WaitUntil condition sees the document come and go; null means
    /// none is stored. The path holds the bed's Uid, which is empty until an owner has signed in.
    /// </summary>
    IReadOnlyDictionary<string, object?>? TokenDocument => bed.Cloud.App.Backend.AdminGetDocument(TokenPath);
    /// <summary>What "zorvanta push --tab TAB [--title TITLE]" queues for every device.</summary>
    int Push(string tab, string? title = null)
    {
        // The message goes in through a separate handle on the same cloud directory, not through
        // the running app; without a title it carries only its data.
        using var cloud = CloudCommands.OpenExisting(bed.Cloud.CloudDirectory);
        cloud.Push(new CloudMessage
        {
            Notification = title is null ? null : new CloudNotification(title, null),
            Data = new Dictionary<string, string> { ["tab"] = tab },
        }, null);
        return 0;
    }

    [Fact]
    public void Signing_in_with_notifications_on_stores_the_devices_token_under_the_user()
    {
        bed.StartHome();

        Assert.True(bed.Host.WaitUntil(() => TokenDocument is not null));
        Assert.Equal(bed.Cloud.App.Messaging.Token, TokenDocument!["token"]);
        Assert.DoesNotContain(bed.Host.Log.Entries, e => e.Message.Contains(bed.Cloud.App.Messaging.Token, StringComparison.Ordinal));
    }

    [Fact]
    public void Switching_notifications_off_removes_the_token_and_pushes_open_nothing_until_it_is_on_again()
    {
        bed.StartHome();
        Assert.True(bed.Host.WaitUntil(() => TokenDocument is not null));
        bed.OpenSettings();

        bed.TapRow("settings_notifications");
        Assert.True(bed.Host.WaitUntil(() => TokenDocument is null));
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Prefs.GetInt("is_notifications_enabled", -1));

        Assert.Equal(0, Push("blog", title: "New post"));
        Assert.True(bed.Host.WaitUntil(() => bed.Logged(LogLevel.Information, "[FCM] Notifications are switched off; the message is not shown.")));
        // The log line shows that the message arrived; the extra half second gives an unwanted tab
        // change time to happen before the index is checked to be still 4, the settings tab.
        bed.Host.RunSeconds(0.5);
        Assert.Equal(4, bed.Tabs!.ActiveIndex);
        Assert.Null(NotificationManager.PendingTab);

        bed.TapRow("settings_notifications");
        Assert.True(bed.Host.WaitUntil(() => TokenDocument is not null));
        Assert.Equal(0, Push("blog"));
        Assert.True(bed.Host.WaitUntil(() => bed.Tabs!.ActiveIndex == 2));
    }

    [Fact]
    public void A_token_another_device_wrote_since_stays_when_this_one_switches_off()
    {
        bed.StartHome();
        Assert.True(bed.Host.WaitUntil(() => TokenDocument is not null));
        bed.Cloud.App.Backend.AdminSetDocument(TokenPath, new Dictionary<string, object?> { ["token"] = "another-device", ["updatedAt"] = CloudTimestamp.GetCurrentTimestamp() });
        bed.OpenSettings();

        bed.TapRow("settings_notifications");
        // No change is expected, so there is no condition to wait for; a fixed second gives a
        // wrongful delete time to reach the backend.
        bed.Host.RunSeconds(1);

        Assert.Equal("another-device", TokenDocument!["token"]);
    }

    [Fact]
    public void Starting_with_notifications_off_removes_a_token_left_from_before()
    {
        // Signing in comes first because TokenPath needs the Uid, and both the leftover token and
        // the off switch must be in place before the app starts.
        bed.SignedInBefore();
        bed.Cloud.App.Backend.AdminSetDocument(TokenPath, new Dictionary<string, object?> { ["token"] = bed.Cloud.App.Messaging.Token });
        Prefs.SetInt("is_notifications_enabled", 0);

        bed.StartHome();

        Assert.True(bed.Host.WaitUntil(() => TokenDocument is null));
        // The settings page was never opened in this test, so inactive nodes are searched too.
        Assert.False(bed.Find<SettingsScreen>().Node.GetComponentsInChildren<ToggleButton>(includeInactive: true)
            .Single(t => t.toggleType == Kivo.App.shell.run.ToggleType.Notifications).IsOn);
        Assert.Null(bed.Find<Toast>().Current);
    }
}
