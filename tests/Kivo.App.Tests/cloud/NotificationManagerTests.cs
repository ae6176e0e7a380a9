/*
 * Follows a push message from the cloud's queue to the tab the app should open, and the device's
 * push token to the user's document. Push queues a message through a second handle on the bed's
 * cloud directory, StartShell brings up the app's components, and the tests run frames until the
 * effect shows. The pending tab and the navigation event are static members of
 * NotificationManager, so they are reached without an instance, and a handler added in a test must
 * be removed again.
 */
using Kivo.App.cloud.auth;
using Kivo.App.cloud.messaging;
using Kivo.App.cloud.wiring;
using Kivo.Engine.Core;
using Kivo.Services.Cloud;

namespace Kivo.App.Tests.cloud;

public sealed class NotificationManagerTests
{
    /// <summary>What "zorvanta push" queues: the tab as the "tab" data entry beside the others.</summary>
    static int Push(AppCloudBed bed, string? tab = null, string? title = null, string? body = null, params (string Key, string Value)[] data)
    {
        // The tab goes in first, and the payload log expected below lists it first. An entry in
        // data with the key "tab" would replace it.
        var entries = new Dictionary<string, string>();
        if (tab is not null) entries["tab"] = tab;
        foreach (var (key, value) in data) entries[key] = value;
        using var cloud = CloudCommands.OpenExisting(bed.CloudDirectory);
        // With neither title nor body the message carries data only, with no notification part.
        cloud.Push(new CloudMessage { Notification = title is null && body is null ? null : new CloudNotification(title, body), Data = entries }, null);
        return 0;
    }

    [Fact]
    public void A_pushed_tab_reaches_the_listener_in_lower_case_and_stays_pending()
    {
        using var bed = new AppCloudBed();
        var assets = bed.StartShell();
        Assert.True(bed.Host.WaitUntil(() => assets.FirebaseInit.IsReady));
        var requested = new List<string>();
        NotificationManager.OnNavigateToTab += requested.Add;

        Assert.Equal(0, Push(bed, tab: "Blog", title: "New post", body: "Read it", data: ("post", "p1")));
        Assert.True(bed.Host.WaitUntil(() => requested.Count > 0));

        // The listener and PendingTab get "blog", while the log below keeps "Blog" as it was sent.
        Assert.Equal(new[] { "blog" }, requested);
        Assert.Equal("blog", NotificationManager.PendingTab);
        var lines = bed.Host.Log.Entries.Where(e => e.Message.StartsWith("[FCM]", StringComparison.Ordinal)).Select(e => e.Message);
        Assert.Equal(new[]
        {
            "[FCM] Notification title: New post",
            "[FCM] Notification body: Read it",
            "[FCM] Data payload:\n  \"tab\" : \"Blog\"\n  \"post\" : \"p1\"\n",
            "[FCM] Deep-link tab: Blog",
        }, lines);

        // Raising the event does not clear the tab; it stays until it is consumed.
        NotificationManager.ConsumePendingTab();
        Assert.Null(NotificationManager.PendingTab);
        // This removes the handler although requested.Add makes a new delegate here, because
        // delegates are equal when target and method are.
        NotificationManager.OnNavigateToTab -= requested.Add;
    }

    [Fact]
    public void The_message_that_launched_the_app_is_handled_once_the_cloud_is_ready_and_waits_for_the_tab_view()
    {
        using var bed = new AppCloudBed();
        // Queued before the restart and before any shell runs, so the restarted app finds it
        // waiting instead of receiving it live.
        Assert.Equal(0, Push(bed, tab: "PROFILE"));

        bed.Restart();
        bed.StartShell();
        Assert.True(bed.Host.WaitUntil(() => NotificationManager.PendingTab is not null));

        Assert.Equal("profile", NotificationManager.PendingTab);
        // The push had no title, yet the title line is still written, with nothing after the
        // colon.
        Assert.True(bed.Logged(LogLevel.Information, "[FCM] Notification title: "));
        Assert.True(bed.Logged(LogLevel.Information, "[FCM] Deep-link tab: PROFILE"));
    }

    [Fact]
    public void A_message_without_data_or_a_tab_leaves_the_pending_tab_as_it_was()
    {
        using var bed = new AppCloudBed();
        var assets = bed.StartShell();
        Assert.True(bed.Host.WaitUntil(() => assets.FirebaseInit.IsReady));
        // A known value, so that both clearing and overwriting the tab would be noticed.
        NotificationManager.PendingTab = "home";

        Push(bed, title: "Hello");
        Assert.True(bed.Host.WaitUntil(() => bed.Logged(LogLevel.Information, "[FCM] Data payload: (empty)")));
        // The key is matched by case: "Tab" is logged as data but is not taken as a tab.
        Push(bed, data: ("Tab", "blog"));
        Assert.True(bed.Host.WaitUntil(() => bed.Logged(LogLevel.Information, "[FCM] Data payload:\n  \"Tab\" : \"blog\"\n")));

        Assert.True(bed.Logged(LogLevel.Information, "[FCM] Notification body: "));
        Assert.Equal("home", NotificationManager.PendingTab);
    }

    [Fact]
    public void No_message_is_handled_while_the_cloud_never_became_ready()
    {
        using var bed = new AppCloudBed();
        bed.App.Faults[CloudService.App].Offline = true;
        Push(bed, tab: "blog");
        // The restarted app has faults of its own, so the service is taken offline again, before
        // the shell starts to use it.
        bed.Restart().Faults[CloudService.App].Offline = true;

        bed.StartShell();
        // Nothing can be waited for when nothing should happen, so the app gets three seconds in
        // which to do it wrongly.
        bed.Host.RunSeconds(3);

        Assert.Null(NotificationManager.PendingTab);
        Assert.DoesNotContain(bed.Host.Log.Entries, e => e.Message.StartsWith("[FCM]", StringComparison.Ordinal));
    }

    [Fact]
    public void The_token_document_is_written_for_the_signed_in_user_and_the_token_never_logged()
    {
        using var bed = new AppCloudBed();
        var uid = bed.SignIn();
        var node = new Node("Token");
        var setter = node.AddComponent<SetNotificationToken>();

        Assert.True(bed.Await(setter.SetTokenOnFirestore(uid)));

        var stored = bed.App.Backend.AdminGetDocument("users/" + uid + "/metadata/fcmToken")!;
        Assert.Equal(bed.App.Messaging.Token, stored["token"]);
        Assert.IsType<CloudTimestamp>(stored["updatedAt"]);
        Assert.DoesNotContain(bed.Host.Log.Entries, e => e.Message.Contains(bed.App.Messaging.Token, StringComparison.Ordinal));

        // The same call with the same id now answers false: the id alone is not enough without a
        // signed-in user.
        bed.App.Auth.SignOut();
        Assert.False(bed.Await(setter.SetTokenOnFirestore(uid)));
    }

    [Fact]
    public void A_sign_in_stores_this_devices_push_token_under_the_user_until_the_manager_is_gone()
    {
        using var bed = new AppCloudBed();
        bed.StartShell();
        bed.SignIn(); // the login screen's "continue without an account"
        string TokenPath() => "users/" + bed.App.Auth.CurrentUser!.UserId + "/metadata/fcmToken";
        // The null check must come first, because TokenPath reads the current user each time it is
        // called.
        Assert.True(bed.Host.WaitUntil(() => bed.App.Auth.CurrentUser is not null && bed.App.Backend.AdminGetDocument(TokenPath()) is not null, 20));
        Assert.Equal(bed.App.Messaging.Token, bed.App.Backend.AdminGetDocument(TokenPath())!["token"]);
        Assert.DoesNotContain(bed.Host.Log.Entries, e => e.Message.Contains(bed.App.Messaging.Token, StringComparison.Ordinal));

        // Without the manager, a later sign-in stores nothing.
        Node.Destroy(bed.Shell<NotificationManager>().Node);
        bed.Host.RunFrame();
        bed.App.Auth.SignOut();
        var second = bed.SignIn();
        // Time for a token write that should not come; a check straight after the sign-in would
        // pass too easily.
        bed.Host.RunSeconds(2);
        Assert.Null(bed.App.Backend.AdminGetDocument("users/" + second + "/metadata/fcmToken"));
    }
}
