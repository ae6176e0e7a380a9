/*
 * Measures the payload of a push message and checks the limit on it. The size is the UTF-8 length
 * of the notification's title and body plus the keys and values of the data. A message of exactly
 * 4,096 bytes is pushed and delivered, while larger ones make Push throw and never reach the app.
 */
using Kivo.Services.Cloud;
using Kivo.Testing;

namespace Kivo.Services.Tests.Cloud;

public sealed class PushLimitTests
{
    /// <summary>
    /// "Grüße" takes 1 + 1 + 2 + 2 + 1 = 7 bytes and "ok" two more, which gives 9. The cat is one
    /// character of four bytes.
    /// </summary>
    [Theory]
    [InlineData(null, null, 0)]
    [InlineData("Hi", null, 2)]
    [InlineData("Grüße", "ok", 9)]      // ü and ß take two bytes each
    [InlineData(null, "🐱", 4)]
    public void A_messages_payload_counts_the_utf8_bytes_of_its_texts_and_its_data(string? title, string? body, int notificationBytes)
    {
        var message = new CloudMessage
        {
            Notification = title is null && body is null ? null : new CloudNotification(title, body),
            Data = new Dictionary<string, string> { ["tab"] = "blog", ["post"] = "" },
        };

        // The data adds tab (3), blog (4) and post (4); the empty value adds nothing.
        Assert.Equal(notificationBytes + 3 + 4 + 4, message.PayloadBytes);
    }

    [Fact]
    public void A_message_of_up_to_4096_bytes_is_delivered_and_a_larger_one_is_refused_and_never_queued()
    {
        using var bed = new ManualCloudBed();
        var received = new List<CloudMessage>();
        bed.App.Messaging.MessageReceived += (_, e) => received.Add(e.Message);
        // 2,000 × 2 bytes of title, 3 of key and 93 of value make exactly 4,096.
        var fits = new CloudMessage { Notification = new CloudNotification(new string('é', 2_000), null), Data = new Dictionary<string, string> { ["tab"] = new string('b', 93) } };
        var over = new CloudMessage { Data = new Dictionary<string, string> { ["payload"] = new string('x', 100_000) } };
        // 2,048 × 2 is already 4,096, and the "!" puts it one byte over.
        var justOver = new CloudMessage { Notification = new CloudNotification(new string('é', 2_048), "!") };

        using (var cloud = CloudCommands.OpenExisting(bed.CloudDirectory))
        {
            Assert.Equal(CloudMessage.MaxPayloadBytes, fits.PayloadBytes);
            cloud.Push(fits, null);
            foreach (var refused in new[] { over, justOver })
            {
                var error = Assert.Throws<CloudException>(() => cloud.Push(refused, null));
                Assert.Equal(CloudErrorCode.InvalidArgument, error.ErrorCode);
                Assert.Contains("4096 bytes", error.Message, StringComparison.Ordinal);
            }
        }

        Assert.True(bed.Scheduler.RunUntil(() => received.Count > 0, limitSeconds: 5));
        // Gives a wrongly queued message two more seconds to turn up before the single delivery is
        // checked.
        bed.Scheduler.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(fits.Notification, Assert.Single(received).Notification);
    }
}
