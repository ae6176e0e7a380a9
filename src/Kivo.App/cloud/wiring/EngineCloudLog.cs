using Kivo.Engine.Core;
using Kivo.Services.Cloud;

namespace Kivo.App.cloud.wiring;

/// <summary>The cloud's warnings, written to the engine's log.</summary>
public sealed class EngineCloudLog : ICloudLog
{
    readonly Logger log;

    public EngineCloudLog(Logger log)
    {
        this.log = log;
    }

    public void Warning(string message) => log.Warning(message);
}
