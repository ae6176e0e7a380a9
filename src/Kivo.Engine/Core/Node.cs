using System.Numerics;

namespace Kivo.Engine.Core;

/// <summary>An object of a scene: name, active flag, parent, ordered children, 2D transform, components.</summary>
public class Node
{
    readonly List<Node> children = new();
    readonly List<Component> components = new();
    bool activeSelf = true;
    Vector3 localPosition;
    Vector3 localScale = Vector3.One;
    float localRotation;

    /// <summary>
    /// A node without a parent belongs to the scene of the component whose hook is running,
    /// else to the active scene.
    /// </summary>
    public Node(string name = "Node") : this(name, EngineContext.Current.Scenes.CreationScene) { }

    internal Node(string name, Scene? scene)
    {
        Name = name;
        Engine = EngineContext.Current;
        Scene = scene;
        scene?.AddRoot(this);
    }

    public string Name { get; set; }
    public EngineContext Engine { get; }
    public Scene? Scene { get; internal set; }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => children;
    public IReadOnlyList<Component> Components => components;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Draw layer for renderers that sort (sprites, canvases).</summary>
    public int Layer { get; set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy =>
        activeSelf && !IsDestroyed && (Parent?.ActiveInHierarchy ?? Scene?.IsLive ?? false);

    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        var before = ActiveInHierarchy;
        activeSelf = active;
        if (before != ActiveInHierarchy) Engine.Lifecycle.HierarchyActivationChanged(this);
    }

    // ---- transform (2D: position, rotation about z in degrees, scale) ----

    public Vector3 LocalPosition { get => localPosition; set => localPosition = value; }
    public Vector3 LocalScale { get => localScale; set => localScale = value; }

    /// <summary>Rotation about the z axis in degrees, counter-clockwise (y-up).</summary>
    public float LocalRotation { get => localRotation; set => localRotation = value; }

    /// <summary>From local to world coordinates.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(localScale)
                      * Matrix4x4.CreateRotationZ(localRotation * MathF.PI / 180f)
                      * Matrix4x4.CreateTranslation(localPosition);
            return Parent is null ? local : local * Parent.LocalToWorld;
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.LocalToWorld);
        set
        {
            if (Parent is null) { localPosition = value; return; }
            Matrix4x4.Invert(Parent.LocalToWorld, out var inverse);
            localPosition = Vector3.Transform(value, inverse);
        }
    }

    public float Rotation
    {
        get => localRotation + (Parent?.Rotation ?? 0f);
        set => localRotation = value - (Parent?.Rotation ?? 0f);
    }

    public Vector3 LossyScale => Parent is null ? localScale : localScale * Parent.LossyScale;

    // ---- hierarchy ----

    public void SetParent(Node? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
        var world = Position;
        var before = ActiveInHierarchy;
        if (Parent != null) Parent.children.Remove(this);
        else Scene?.RemoveRoot(this);
        Parent = parent;
        if (parent != null)
        {
            parent.children.Add(this);
            if (parent.Scene != Scene) MoveToScene(parent.Scene);
        }
        else Scene?.AddRoot(this);
        if (keepWorldPosition) Position = world;
        if (before != ActiveInHierarchy) Engine.Lifecycle.HierarchyActivationChanged(this);
    }

    void MoveToScene(Scene? scene)
    {
        Scene = scene;
        foreach (var child in children) child.MoveToScene(scene);
    }

    IList<Node> Siblings => Parent?.children ?? (IList<Node>?)Scene?.RootList ?? Array.Empty<Node>();

    public int SiblingIndex
    {
        get => Siblings.IndexOf(this);
        set
        {
            var list = Siblings;
            if (list.IsReadOnly || !list.Remove(this)) return;
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Creates a child node under this one.</summary>
    public Node CreateChild(string name)
    {
        var child = new Node(name, null);
        child.SetParent(this);
        return child;
    }

    /// <summary>A descendant by a "/"-separated path of names.</summary>
    public Node? Find(string path)
    {
        Node? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.children.FirstOrDefault(c => c.Name == part);
            if (current is null) return null;
        }
        return current;
    }

    /// <summary>
    /// This node and every node below it, depth first. A node's children are read when the walk
    /// moves on from it, so what the caller did to them meanwhile is seen.
    /// </summary>
    public IEnumerable<Node> SelfAndDescendants() => new DescendantWalk(this);

    /// <summary>
    /// The walk of <see cref="SelfAndDescendants"/> with one explicit stack: a copy of each node's
    /// children in a pooled array, given back when the walk leaves them (or is abandoned).
    /// </summary>
    sealed class DescendantWalk(Node root) : IEnumerable<Node>, IEnumerator<Node>
    {
        readonly List<(Node[] Children, int Count, int Next)> stack = new();
        Node? current;
        bool started, taken;

        public Node Current => current!;
        object System.Collections.IEnumerator.Current => Current;

        public IEnumerator<Node> GetEnumerator()
        {
            if (!taken)
            {
                taken = true;
                return this;
            }
            return new DescendantWalk(root);
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        public bool MoveNext()
        {
            if (!started)
            {
                started = true;
                current = root;
                return true;
            }
            if (current is { } last && last.children.Count > 0)
            {
                var count = last.children.Count;
                var copy = System.Buffers.ArrayPool<Node>.Shared.Rent(count);
                last.children.CopyTo(copy);
                stack.Add((copy, count, 0));
            }
            while (stack.Count > 0)
            {
                var (copy, count, next) = stack[^1];
                if (next < count)
                {
                    stack[^1] = (copy, count, next + 1);
                    current = copy[next];
                    return true;
                }
                Release(copy, count);
                stack.RemoveAt(stack.Count - 1);
            }
            current = null;
            return false;
        }

        static void Release(Node[] copy, int count)
        {
            Array.Clear(copy, 0, count);
            System.Buffers.ArrayPool<Node>.Shared.Return(copy);
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            foreach (var (copy, count, _) in stack) Release(copy, count);
            stack.Clear();
            current = null;
        }
    }

    /// <summary>The children list itself, for the engine's walks that must not allocate.</summary>
    internal List<Node> ChildList => children;

    /// <summary>The components list itself, for the engine's walks that must not allocate.</summary>
    internal List<Component> ComponentList => components;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Node != null) throw new InvalidOperationException("A component belongs to one node.");
        component.Node = this;
        components.Add(component);
        Engine.Lifecycle.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (!c.Destroyed && c is T t) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
            if (!components[i].Destroyed && components[i] is T t) yield return t;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    /// <summary>Components on this node and its descendants, in hierarchy order.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var node in SelfAndDescendants())
        {
            if (!includeInactive && !node.ActiveInHierarchy) continue;
            var list = node.components;
            for (var i = 0; i < list.Count; i++)
                if (!list[i].Destroyed && list[i] is T t) yield return t;
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
            if (n.GetComponent<T>() is { } found) return found;
        return null;
    }

    internal void RemoveComponentEntry(Component c) => components.Remove(c);
    internal void DetachChild(Node child) => children.Remove(child);

    internal void ClearParent() => Parent = null;

    // ---- destroy and instantiate ----

    /// <summary>Detaches the node at once; its destroy hooks run at the end of the frame.</summary>
    public static void Destroy(Node? node) => node?.Engine.Lifecycle.Destroy(node);

    public static void Destroy(Component? component) => component?.Node.Engine.Lifecycle.Destroy(component);

    /// <summary>Builds a template under the parent; an active result is enabled before this returns.</summary>
    public static Node Instantiate(Template template, Node? parent = null) => template.Instantiate(parent);

    public override string ToString() => Name;
}
