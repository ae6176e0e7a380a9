namespace Kivo.Engine.Core;

/// <summary>A builder of a node subtree (a prefab).</summary>
public sealed class Template
{
    readonly Action<Node> build;

    /// <summary>The builder receives a fresh, still inactive root named <paramref name="name"/>.</summary>
    public Template(string name, Action<Node> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>Whether instances start active.</summary>
    public bool StartsActive { get; init; } = true;

    public Node Instantiate(Node? parent = null)
    {
        var engine = EngineContext.Current;
        // Built while detached and inactive, so creation hooks wait until the whole subtree exists.
        var root = new Node(Name, null);
        root.SetActive(false);
        engine.Lifecycle.Suspend();
        try { build(root); }
        finally { engine.Lifecycle.Resume(); }
        if (parent != null) root.SetParent(parent);
        else (engine.Scenes.CreationScene)?.AdoptRoot(root);
        root.SetActive(StartsActive);
        return root;
    }

    /// <summary>Instantiates and returns the root's component of type T.</summary>
    public T Instantiate<T>(Node? parent = null) where T : class =>
        Instantiate(parent).GetComponent<T>() ?? throw new InvalidOperationException($"Template '{Name}' has no {typeof(T).Name} on its root.");
}
