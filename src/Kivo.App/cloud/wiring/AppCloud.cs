using Kivo.Engine.Core;
using Kivo.Services.Cloud;

namespace Kivo.App.cloud.wiring;

/// <summary>What the app hands its cloud: the access rules of its data, and the engine's log, main thread and count of pending work.</summary>
public static class AppCloud
{
    /// <summary>Options for a cloud app of the app on this engine; the caller adds seeding, settings or faults.</summary>
    public static CloudOptions Options(EngineContext engine, string cloudDirectory, string? deviceDirectory) => new()
    {
        CloudDirectory = cloudDirectory,
        DeviceDirectory = deviceDirectory,
        Rules = AppCloudRules.Instance,
        Log = new EngineCloudLog(engine.Log),
        Scheduler = new EngineMainThreadScheduler(engine),
        TrackCall = engine.PendingWork.Begin,
        Delay = engine.PendingWork.Delay,
    };
}
