/*
 * Checks how faults set on a cloud service reach the calls made through it. A fault is set either
 * on the running app's Faults, indexed by service, or in a JSON file in the cloud directory that
 * an app picks up as it starts. The tests then make an ordinary call and look at its error code,
 * its timing or the log. Time comes from the bed's scheduler, so injected latency needs no real
 * waiting.
 */
using Kivo.Services.Cloud;
using Kivo.Testing;

namespace Kivo.Services.Tests.Cloud;

public sealed class FaultTests
{
    [Fact]
    public void An_offline_service_fails_with_unavailable_and_a_refusal_with_its_code()
    {
        using var bed = new ManualCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        var user = bed.App.Firestore.Document($"users/{uid}");

        // Offline surfaces as Unavailable, while Refuse hands back the very code it was given.
        // Firestore is put back online because the last check reads through it.
        bed.App.Faults[CloudService.Firestore].Offline = true;
        Assert.Equal(CloudErrorCode.Unavailable, bed.Fails(user.SetAsync(new Dictionary<string, object?> { ["a"] = 1 })).ErrorCode);
        bed.App.Faults[CloudService.Firestore].Offline = false;
        bed.App.Faults[CloudService.Storage].Refuse = CloudErrorCode.ResourceExhausted;
        Assert.Equal(CloudErrorCode.ResourceExhausted, bed.Fails(bed.App.Storage.PutBytesAsync($"users/{uid}/x.jpg", new byte[1])).ErrorCode);

        // The read succeeds although Storage still refuses, so a fault stays with its own service;
        // the missing document shows that the failed write stored nothing.
        Assert.False(bed.Await(user.GetSnapshotAsync()).Exists);
    }

    [Fact]
    public void Latency_is_counted_on_the_main_threads_clock()
    {
        using var bed = new ManualCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        bed.App.Faults[CloudService.Firestore].LatencyMilliseconds = 500;

        var write = bed.App.Firestore.Document($"users/{uid}").SetAsync(new Dictionary<string, object?> { ["a"] = 1 });
        // 400 ms is short of the 500 ms latency. The next 200 ms bring the total to 600 ms, and
        // the write completes.
        bed.Scheduler.Advance(TimeSpan.FromSeconds(0.4));
        Assert.False(write.IsCompleted);
        bed.Scheduler.Advance(TimeSpan.FromSeconds(0.2));

        Assert.True(write.IsCompletedSuccessfully);
    }

    [Fact]
    public void Faults_written_by_hand_in_the_cloud_directory_apply_to_an_app_started_on_it()
    {
        using var bed = new ManualCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        // The file has to exist before the second app is created below, since the test covers
        // faults picked up at start. Its message replaces the error's text as well as its code.
        File.WriteAllText(Path.Combine(bed.CloudDirectory, CloudFaults.FileName), """{ "storage": { "refuse": "PermissionDenied", "message": "set by hand" } }""");
        var app = CloudApp.Create(bed.Options(bed.Device));
        try
        {
            var error = bed.Fails(app.Storage.PutBytesAsync($"users/{uid}/x.jpg", new byte[1]));
            Assert.Equal((CloudErrorCode.PermissionDenied, "set by hand"), (error.ErrorCode, error.Message));
            Assert.True(app.Faults[CloudService.Firestore].IsNone);
        }
        finally
        {
            app.Dispose();
        }
    }

    [Fact]
    public void The_dependency_check_reports_the_app_available_until_it_goes_offline_and_no_app_missing()
    {
        using var bed = new ManualCloudBed();

        Assert.Equal(CloudDependencyStatus.Available, bed.Await(CloudApp.CheckDependenciesAsync(bed.App)));
        bed.App.Faults[CloudService.App].Offline = true;
        Assert.Equal(CloudDependencyStatus.UnavailableOther, bed.Await(CloudApp.CheckDependenciesAsync(bed.App)));
        Assert.Equal(CloudDependencyStatus.UnavailableMissing, bed.Await(CloudApp.CheckDependenciesAsync(null)));
    }

    /// <summary>
    /// Each case pairs one unusable firestore entry with a valid storage entry, so a parser that
    /// gave up on the whole file would fail the last check.
    /// </summary>
    [Theory]
    [InlineData("""{ "firestore": null, "storage": { "offline": true } }""", "'firestore' is null, not an object of faults; ignored.")]
    [InlineData("""{ "firestor": { "offline": true }, "storage": { "offline": true } }""", "unknown service 'firestor' ignored; the services are ")]
    [InlineData("""{ "firestore": { "ofline": true }, "storage": { "offline": true } }""", "unknown fault 'ofline' of 'firestore' ignored")]
    [InlineData("""{ "firestore": { "refuse": "Nope" }, "storage": { "offline": true } }""", "the faults of 'firestore' are ignored: ")]
    [InlineData("""{ "firestore": 3, "storage": { "offline": true } }""", "'firestore' is number, not an object of faults; ignored.")]
    public void A_faults_file_entry_that_names_nothing_known_is_ignored_with_a_warning_and_the_other_entries_apply(string content, string warning)
    {
        using var bed = new ManualCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        var path = Path.Combine(bed.CloudDirectory, CloudFaults.FileName);
        File.WriteAllText(path, content);
        var app = bed.Open(bed.Device);

        Assert.Contains(bed.Log.Lines, line =>
            line.StartsWith($"Cloud faults file {path}: ", StringComparison.Ordinal) && line.Contains(warning, StringComparison.Ordinal));
        // This write must succeed: the ignored entry leaves Firestore without any fault.
        bed.Await(app.Firestore.Document($"users/{uid}").SetAsync(new Dictionary<string, object?> { ["a"] = 1 }));
        Assert.Equal(CloudErrorCode.Unavailable, bed.Fails(app.Storage.PutBytesAsync($"users/{uid}/x.jpg", new byte[1])).ErrorCode);
    }
}
