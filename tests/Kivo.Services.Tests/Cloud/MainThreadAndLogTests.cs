using Kivo.Services.Cloud;
using Kivo.Testing;

namespace Kivo.Services.Tests.Cloud;

/// <summary>What the app hands the cloud through its options: the log its warnings go to, and the main thread.</summary>
public sealed class MainThreadAndLogTests
{
    [Fact]
    public void A_device_state_that_cannot_be_read_is_reported_in_the_apps_log_and_the_device_starts_fresh()
    {
        using var bed = new ManualCloudBed();
        Directory.CreateDirectory(bed.DeviceDirectory("broken"));
        var file = Path.Combine(bed.DeviceDirectory("broken"), "cloud_device.json");
        File.WriteAllText(file, "{ not json");

        var app = bed.Open("broken");
        var uid = bed.SignInAnonymously(app).UserId;

        Assert.Contains(bed.Log.Lines, line => line.StartsWith("Cloud device state " + file + " could not be read", StringComparison.Ordinal));
        Assert.Contains("refreshToken", File.ReadAllText(file), StringComparison.OrdinalIgnoreCase);
        Assert.Equal(uid, bed.Restart("broken").Auth.CurrentUser?.UserId);
    }

    [Fact]
    public void Without_a_main_thread_the_injected_latency_is_waited_on_the_wall_clock()
    {
        using var bed = new ManualCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        // A tool's cloud app on the same device, made and called on a thread of its own: no context, no scheduler.
        Task? write = null;
        var completedAtOnce = true;
        var tool = new Thread(() =>
        {
            var app = bed.Open(bed.Options(bed.Device) with { Scheduler = null });
            app.Faults[CloudService.Firestore].LatencyMilliseconds = 300;
            write = app.Firestore.Document($"users/{uid}").SetAsync(new Dictionary<string, object?> { ["a"] = 1 });
            completedAtOnce = write.IsCompleted;
        });
        tool.Start();
        Assert.True(tool.Join(TimeSpan.FromSeconds(10)), "The tool's thread did not end.");

        Assert.False(completedAtOnce);
        Assert.True(write!.Wait(TimeSpan.FromSeconds(10)), "The delayed write never completed.");
        Assert.Equal(1L, bed.App.Backend.AdminGetDocument($"users/{uid}")!["a"]);
    }
}
