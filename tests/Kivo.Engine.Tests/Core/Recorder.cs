/*
 * Turns the life of a component into lines such as part1:created, so a test can read from one list
 * which hooks ran and in what order.
 */
using Kivo.Engine.Core;

namespace Kivo.Engine.Tests.Core;

/// <summary>A component that writes each hook it receives into a shared journal.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// A test sets its own list after AddComponent, so hooks that ran earlier would write
    /// elsewhere.
    /// </summary>
    public List<string> Journal = new();
    public string Tag = "";

    void Note(string hook) => Journal.Add($"{Tag}:{hook}");

    protected internal override void OnCreated() => Note("created");
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnStarted() => Note("started");
    protected internal override void OnUpdate() => Note("update");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnDestroyed() => Note("destroyed");
}
