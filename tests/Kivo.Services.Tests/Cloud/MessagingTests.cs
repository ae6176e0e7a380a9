/*
 * Follows push messages from the sender to the MessageReceived event of an app. Messages are sent
 * through a second opening of the same cloud directory or straight through the backend, and the
 * app raises its events as the bed's scheduler advances. The tests therefore attach handlers, move
 * time and then look at what was collected.
 */
using Kivo.Services.Cloud;
using Kivo.Testing;

namespace Kivo.Services.Tests.Cloud;

public sealed class MessagingTests
{
    [Fact]
    public void A_push_sent_from_the_command_line_reaches_the_running_app_on_the_main_thread()
    {
        using var bed = new ManualCloudBed();
        var received = new List<CloudMessage>();
        // The test's own thread drives the scheduler, so it plays the main thread that the handler
        // checks for.
        var mainThread = Environment.CurrentManagedThreadId;
        bed.App.Messaging.MessageReceived += (_, e) =>
        {
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            received.Add(e.Message);
        };
        // Lets the app run for a while first, so that the push arrives at a running app and
        // NotificationOpened stays false.
        bed.Scheduler.Advance(TimeSpan.FromSeconds(1.5));

        using (var cloud = CloudCommands.OpenExisting(bed.CloudDirectory))
            Assert.True(cloud.Push(new CloudMessage
            {
                Notification = new CloudNotification("New post", "Read it"),
                Data = new Dictionary<string, string> { ["tab"] = "Blog", ["post"] = "p1" },
            }, null) > 0);
        Assert.True(bed.Scheduler.RunUntil(() => received.Count > 0, limitSeconds: 5));
        var message = Assert.Single(received);
        Assert.Equal(new CloudNotification("New post", "Read it"), message.Notification);
        Assert.Equal(new[] { ("tab", "Blog"), ("post", "p1") }, message.Data.Select(d => (d.Key, d.Value)));
        Assert.False(message.NotificationOpened);
    }

    [Fact]
    public void The_message_that_launched_the_app_is_delivered_once_a_handler_is_attached_and_only_once()
    {
        using var bed = new ManualCloudBed();
        // With the app closed, the push waits for the next start and counts as the message that
        // launched it.
        bed.App.Dispose();
        using (var cloud = CloudCommands.OpenExisting(bed.CloudDirectory))
            cloud.Push(new CloudMessage { Data = new Dictionary<string, string> { ["tab"] = "blog" } }, null);

        var run = bed.Restart();
        var received = new List<CloudMessage>();
        // Three seconds pass without a handler, and the message must be kept until one is
        // attached.
        bed.Scheduler.Advance(TimeSpan.FromSeconds(3));
        run.Messaging.MessageReceived += (_, e) => received.Add(e.Message);
        Assert.True(bed.Scheduler.RunUntil(() => received.Count > 0, limitSeconds: 5));
        var launch = Assert.Single(received);
        Assert.True(launch.NotificationOpened);
        Assert.Null(launch.Notification);
        Assert.Equal("blog", launch.Data["tab"]);

        // A further start on the same device must not deliver the launch message again, even with
        // a handler attached at once.
        var third = bed.Restart();
        var again = new List<CloudMessage>();
        third.Messaging.MessageReceived += (_, e) => again.Add(e.Message);
        bed.Scheduler.Advance(TimeSpan.FromSeconds(3));
        Assert.Empty(again);
    }

    [Fact]
    public void A_new_device_gets_no_messages_sent_before_it_existed_and_its_token_is_reported()
    {
        using var bed = new ManualCloudBed();
        // Sent before late-device is first opened, so that device must not receive it.
        bed.App.Backend.SendMessage(new CloudMessage { Data = new Dictionary<string, string> { ["tab"] = "home" } });
        var device = bed.Open("late-device");
        var received = new List<CloudMessage>();
        string? token = null;
        device.Messaging.TokenReceived += (_, e) => token = e.Token;
        device.Messaging.MessageReceived += (_, e) => received.Add(e.Message);

        bed.Scheduler.Advance(TimeSpan.FromSeconds(3));

        Assert.Empty(received);
        Assert.Equal(device.Messaging.Token, token);
        Assert.Equal(device.Messaging.Token, bed.Await(device.Messaging.GetTokenAsync()));
    }
}
