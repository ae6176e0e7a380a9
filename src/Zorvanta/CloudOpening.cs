using Kivo.App.scenes;
using Kivo.Engine.Core;
using Kivo.Services.Cloud;

namespace Zorvanta;

/// <summary>
/// The run's cloud app being opened on a thread of its own. The thread takes the engine as its
/// current one, so the cloud's events and results are posted to the engine's main thread as if it
/// had been opened there; the thread ends once the cloud is open.
/// </summary>
public sealed class CloudOpening
{
    readonly Thread thread;
    CloudApp? cloud;
    Exception? error;

    CloudOpening(EngineContext engine, AppOptions options, AppSettings settings)
    {
        thread = new Thread(() =>
        {
            engine.MakeCurrent();
            try
            {
                cloud = CloudApp.Create(new CloudOptions
                {
                    CloudDirectory = options.CloudDirectory,
                    DeviceDirectory = options.DataDirectory,
                    SeedDirectory = settings.CloudSeedDirectory is { } seed && Directory.Exists(seed) ? seed : null,
                });
            }
            catch (Exception ex)
            {
                error = ex;
            }
        })
        { IsBackground = true, Name = "cloud opening" };
    }

    internal static CloudOpening Start(EngineContext engine, AppOptions options, AppSettings settings)
    {
        var opening = new CloudOpening(engine, options, settings);
        opening.thread.Start();
        return opening;
    }

    /// <summary>Waits until the cloud is open: the cloud app, or null and what went wrong.</summary>
    public (CloudApp? Cloud, Exception? Error) Wait()
    {
        thread.Join();
        return (cloud, error);
    }
}
