using Kivo.App.cloud.wiring;
using Kivo.Services.Cloud;
using Kivo.Testing;

namespace Kivo.Services.Tests.Cloud;

/// <summary>The cloud bed with each app wired as the app wires it: on the bed's host, with the app's rules.</summary>
public sealed class WiredCloudBed(TimeProvider? time = null, string? seed = null) : CloudBed(time, seed, hostPerRun: false)
{
    public override CloudOptions Options(string device) =>
        AppCloud.Options(Host.Engine, CloudDirectory, DeviceDirectory(device)) with { SeedDirectory = Seed, Time = Time, MainThreadWait = MainThreadWait };
}
