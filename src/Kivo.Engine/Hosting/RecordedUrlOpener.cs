using Kivo.Engine.Core;

namespace Kivo.Engine.Hosting;

/// <summary>
/// The opener of an engine without a desktop (headless runs and tests): addresses are recorded and
/// logged, never opened. <see cref="Refuses"/> makes it answer as a system that cannot open them.
/// </summary>
public sealed class RecordedUrlOpener : IUrlOpener
{
    readonly Logger log;
    readonly List<string> opened = new();

    public RecordedUrlOpener(Logger log) => this.log = log;

    /// <summary>Every address taken so far, oldest first.</summary>
    public IReadOnlyList<string> Opened => opened;

    /// <summary>Answers false for every address, as a system with no program for them.</summary>
    public bool Refuses { get; set; }

    public bool Open(string url)
    {
        if (Refuses)
        {
            log.Warning("No program opens " + url);
            return false;
        }
        opened.Add(url);
        log.Info("Opened (recorded, not shown): " + url);
        return true;
    }
}
