/*
 * Gives tests a cloud app that runs without a window, in a temporary directory of its own. The
 * constructor starts the first app; Start adds another device, and Restart replaces the current
 * app with a new run on the same files. Cloud work finishes only as the host runs, so tests pass
 * their tasks to Await or Fails, which drive the host until the task is done. Dispose ends the
 * tracked apps before the host and then deletes the directory.
 */
using Kivo.App.cloud;
using Kivo.Engine.Hosting;
using Kivo.Services.Cloud;

namespace Kivo.Services.Tests.Cloud;

/// <summary>A headless host and a cloud app on fresh directories; "runs" and "devices" reuse them.</summary>
sealed class CloudTestbed : IDisposable
{
    /// <summary>
    /// A new Guid for each bed keeps tests that run side by side out of each other's files.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "kivo-cloud-" + Guid.NewGuid().ToString("N"));
    readonly List<CloudApp> apps = new();

    public CloudTestbed(TimeProvider? time = null, string? seed = null)
    {
        // Host, Time and Seed must be set before Start, because Options reads all three.
        Host = new HeadlessHost();
        Time = time ?? TimeProvider.System;
        Seed = seed;
        App = Start();
    }

    public HeadlessHost Host { get; }
    public TimeProvider Time { get; }
    public string? Seed { get; }
    public CloudApp App { get; private set; }
    /// <summary>
    /// Shared by all devices of the bed, while DeviceDirectory gives each device name its own
    /// folder.
    /// </summary>
    public string CloudDirectory => Path.Combine(root, "cloud");
    public string DeviceDirectory(string device = "device") => Path.Combine(root, device);

    /// <summary>The options of a device's app: the app's own wiring on the bed's host, with the bed's seed and clock.</summary>
    public CloudOptions Options(string device = "device") =>
        AppCloud.Options(Host.Engine, CloudDirectory, DeviceDirectory(device)) with { SeedDirectory = Seed, Time = Time };

    public CloudApp Start(string device = "device") => Start(Options(device));

    public CloudApp Start(CloudOptions options) => Track(CloudApp.Create(options, makeDefault: false));

    /// <summary>Ends the current app and starts the next run on the same device.</summary>
    public CloudApp Restart(string device = "device")
    {
        // The old run is closed before the new one opens the same directories. It stays in the
        // list, so Dispose calls its Dispose a second time.
        App.Dispose();
        return App = Start(device);
    }

    CloudApp Track(CloudApp app)
    {
        apps.Add(app);
        return app;
    }

    public T Await<T>(Task<T> task)
    {
        // Blocking on the task here would stop the host from running, so the host is run until the
        // task completes. GetResult then rethrows the task's own exception, not an
        // AggregateException.
        Assert.True(Host.RunUntil(() => task.IsCompleted), "The task did not complete.");
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task)
    {
        Assert.True(Host.RunUntil(() => task.IsCompleted), "The task did not complete.");
        task.GetAwaiter().GetResult();
    }

    public CloudException Fails(Task task)
    {
        Assert.True(Host.RunUntil(() => task.IsCompleted), "The task did not complete.");
        // A task that succeeded has a null Exception, which fails this assertion too.
        return Assert.IsAssignableFrom<CloudException>(task.Exception?.GetBaseException());
    }

    public CloudUser SignInAnonymously(CloudApp? app = null) => Await((app ?? App).Auth.SignInAnonymouslyAsync()).User;

    public void Dispose()
    {
        foreach (var app in apps) app.Dispose();
        Host.Dispose();
        // A file still in use must not fail a test that has already passed, so the directory is
        // then left behind.
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    public static string FixturePath(params string[] parts)
    {
        // Climbs from the test binaries to the folder holding the solution file, so fixtures are
        // read from the source tree; the search ends with null at the drive's root.
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "Zorvanta.sln"))) directory = directory.Parent;
        Assert.NotNull(directory);
        return Path.Combine(new[] { directory!.FullName, "tests", "Kivo.Services.Tests", "fixtures" }.Concat(parts).ToArray());
    }
}

/// <summary>A wall clock that tests move by hand.</summary>
sealed class ManualTime : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2025, 6, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
    public void Advance(TimeSpan by) => Now += by;
}
