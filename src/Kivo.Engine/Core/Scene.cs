namespace Kivo.Engine.Core;

/// <summary>A loaded scene: its path (the address it was loaded by) and its root nodes.</summary>
public sealed class Scene
{
    readonly List<Node> roots = new();

    internal Scene(string path, int loadIndex)
    {
        Path = path;
        LoadIndex = loadIndex;
    }

    /// <summary>The address the scene was loaded by.</summary>
    public string Path { get; }
    public string Name => Path;

    /// <summary>Order of loading; later scenes draw above earlier ones.</summary>
    public int LoadIndex { get; }

    /// <summary>True from the end of its load until its unload.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>Nodes of a live scene run their hooks; a scene being built is not live yet.</summary>
    internal bool IsLive { get; set; }

    public IReadOnlyList<Node> RootNodes => roots;
    internal List<Node> RootList => roots;

    internal void AddRoot(Node node)
    {
        if (!roots.Contains(node)) roots.Add(node);
    }

    internal void RemoveRoot(Node node) => roots.Remove(node);

    /// <summary>Takes a detached node in as a root.</summary>
    internal void AdoptRoot(Node node)
    {
        node.Scene = this;
        foreach (var n in node.SelfAndDescendants()) n.Scene = this;
        AddRoot(node);
    }

    /// <summary>The first component of type T in the scene, inactive nodes included.</summary>
    public T? Find<T>() where T : class =>
        roots.SelectMany(r => r.GetComponentsInChildren<T>(includeInactive: true)).FirstOrDefault();

    public IEnumerable<T> FindAll<T>() where T : class =>
        roots.ToArray().SelectMany(r => r.GetComponentsInChildren<T>(includeInactive: true));

    public override string ToString() => Path;
}
