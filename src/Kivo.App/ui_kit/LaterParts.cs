using Kivo.Engine.Core;

namespace Kivo.App.ui_kit;

/// <summary>
/// Parts of a screen that need not be there in its first frame (popups, choosers): each is built in
/// a frame of its own after that one, once <see cref="holdWhile"/> no longer holds them (the screen's
/// pages come first) and the frame has time to spare, or at once when something asks for it before then.
/// </summary>
public sealed class LaterParts : Component
{
    readonly List<(string Name, Action Build)> waiting = new();
    bool firstFrameDone;
    readonly DeferredTurns turns = new();

    /// <summary>While this answers true, no part is built but those asked for.</summary>
    public Func<bool>? holdWhile;

    /// <summary>Parts still waiting to be built.</summary>
    public int Count => waiting.Count;

    public void Add(string name, Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        waiting.Add((name, build));
    }

    public bool IsBuilt(string name) => !waiting.Exists(p => p.Name == name);

    /// <summary>Builds the named part now, if it still waits; what it creates belongs to this node's scene.</summary>
    public void EnsureBuilt(string name)
    {
        var i = waiting.FindIndex(p => p.Name == name);
        if (i < 0) return;
        var build = waiting[i].Build;
        waiting.RemoveAt(i);
        if (Node.Scene is { } scene) Engine.Scenes.BuildIn(scene, build);
        else build();
    }

    /// <summary>Builds every part still waiting.</summary>
    public void BuildAll()
    {
        while (waiting.Count > 0) EnsureBuilt(waiting[0].Name);
    }

    protected override void OnUpdate()
    {
        if (!firstFrameDone)
        {
            firstFrameDone = true;
            return;
        }
        if (waiting.Count == 0 || holdWhile?.Invoke() == true || !turns.Take(Engine.Clock)) return;
        EnsureBuilt(waiting[0].Name);
    }
}
