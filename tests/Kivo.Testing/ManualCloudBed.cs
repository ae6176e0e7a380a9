using Kivo.Services.Cloud;

namespace Kivo.Testing;

/// <summary>
/// The services on their own: a cloud bed whose apps share one main thread that the test drives,
/// the plain access rules and a log that keeps its lines.
/// </summary>
public sealed class ManualCloudBed(TimeProvider? time = null, string? seed = null) : CloudBed(time, seed)
{
    // Made before the base opens the first run's app on them.
    public ManualScheduler Scheduler { get; } = new();
    public RecordingCloudLog Log { get; } = new();

    public override CloudOptions Options(string device) =>
        base.Options(device) with { Rules = PlainCloudRules.Instance, Log = Log, Scheduler = Scheduler };

    public override bool WaitUntil(Func<bool> condition, double realLimitSeconds = 10) => Scheduler.WaitUntil(condition, realLimitSeconds);

    protected override void EndMainThread() => Scheduler.Dispose();
}
