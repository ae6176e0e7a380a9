/*
 * Checks that a cloud call's delay runs on real time and not on scaled game time.
 */
using Kivo.Services.Cloud;

namespace Kivo.App.Tests.cloud;

/// <summary>The engine's main thread as the app hands it to its cloud.</summary>
public sealed class EngineMainThreadSchedulerTests
{
    [Fact]
    public void Latency_is_counted_on_the_engines_real_time_clock()
    {
        using var bed = new AppCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        bed.App.Faults[CloudService.Firestore].LatencyMilliseconds = 500;
        // With time stopped, a delay on scaled time would never end; 0.4 s falls short of the 500
        // ms, and 0.6 s passes it.
        bed.Host.Engine.Clock.TimeScale = 0;

        var write = bed.App.Firestore.Document($"users/{uid}").SetAsync(new Dictionary<string, object?> { ["a"] = 1 });
        bed.Host.RunSeconds(0.4);
        Assert.False(write.IsCompleted);
        bed.Host.RunSeconds(0.2);

        Assert.True(write.IsCompletedSuccessfully);
    }
}
