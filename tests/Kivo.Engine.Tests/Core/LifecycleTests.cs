/*
 * Pins down when component hooks run as nodes are created, activated, destroyed and loaded with
 * scenes. Most tests build a small scene through LoadScene, attach Recorder components through
 * Add, and compare the shared journal of "tag:hook" entries with the exact order expected.
 * Creation and enabling happen during loading or activation, while starting and updating need a
 * frame, so the tests check the journal between calls to RunFrame. Others cover searching, sibling
 * order, scene membership and hooks that throw.
 */
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;

namespace Kivo.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// The build action runs inside LoadImmediately, so the returned journal already holds the
    /// hooks that loading triggered. The scene stays loaded until the host is disposed.
    /// </summary>
    static List<string> LoadScene(HeadlessHost host, Action<Scene, List<string>> build)
    {
        var journal = new List<string>();
        host.Engine.Scenes.Register("S", scene => build(scene, journal));
        host.Engine.Scenes.LoadImmediately("S");
        return journal;
    }

    /// <summary>
    /// Tag and Journal are set after AddComponent returns, so this works where creation hooks are
    /// held back: during a scene build, inside a template, or on an inactive node.
    /// </summary>
    static Recorder Add(Node node, string tag, List<string> journal)
    {
        var r = node.AddComponent<Recorder>();
        r.Tag = tag;
        r.Journal = journal;
        return r;
    }

    [Fact]
    public void Creation_hooks_of_a_scene_all_run_before_any_start_and_start_precedes_update()
    {
        using var host = new HeadlessHost();
        var journal = LoadScene(host, (_, j) =>
        {
            Add(new Node("a"), "a", j);
            Add(new Node("b"), "b", j);
        });
        Assert.Equal(new[] { "a:created", "a:enabled", "b:created", "b:enabled" }, journal);

        host.RunFrame();
        // The first four entries came from loading. Every start precedes the first update, even
        // across nodes.
        Assert.Equal(new[] { "a:started", "b:started", "a:update", "b:update" }, journal.Skip(4));
        host.RunFrame();
        Assert.Equal(1, journal.Count(e => e == "a:started"));
    }

    [Fact]
    public void A_node_created_inactive_is_created_and_started_at_its_first_activation()
    {
        using var host = new HeadlessHost();
        Node sleeper = null!;
        var journal = LoadScene(host, (_, j) =>
        {
            sleeper = new Node("sleeper");
            // Deactivated before the component is added, so not even the created hook runs until
            // the activation below.
            sleeper.SetActive(false);
            Add(sleeper, "s", j);
        });
        host.RunFrames(3);
        Assert.Empty(journal);

        sleeper.SetActive(true);
        Assert.Equal(new[] { "s:created", "s:enabled" }, journal);
        host.RunFrame();
        Assert.Equal(new[] { "s:created", "s:enabled", "s:started", "s:update" }, journal);
    }

    [Fact]
    public void Deactivating_an_ancestor_disables_descendants_and_reactivating_enables_them_without_a_second_start()
    {
        using var host = new HeadlessHost();
        Node parent = null!;
        var journal = LoadScene(host, (_, j) =>
        {
            parent = new Node("parent");
            Add(parent.CreateChild("child"), "c", j);
        });
        host.RunFrame();
        journal.Clear();

        // Disabling and enabling each leave one entry, and the frame between them leaves none,
        // since an inactive node gets no update.
        parent.SetActive(false);
        host.RunFrame();
        parent.SetActive(true);
        host.RunFrame();

        Assert.Equal(new[] { "c:disabled", "c:enabled", "c:update" }, journal);
        Assert.True(parent.Children[0].ActiveInHierarchy);
    }

    [Fact]
    public void Destroy_detaches_at_once_and_runs_hooks_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        Node parent = null!, child = null!;
        var journal = LoadScene(host, (_, j) =>
        {
            parent = new Node("parent");
            child = parent.CreateChild("child");
            Add(child, "c", j);
        });
        host.RunFrame();
        journal.Clear();

        // The tree changes at once, but the hooks wait for the frame. That frame brings no update
        // either, as the node has already left the scene.
        Node.Destroy(child);
        Assert.Empty(parent.Children);
        Assert.True(child.IsDestroyed);
        Assert.Empty(journal);

        host.RunFrame();
        Assert.Equal(new[] { "c:disabled", "c:destroyed" }, journal);
    }

    [Fact]
    public void An_instantiated_active_node_is_enabled_before_instantiate_returns()
    {
        using var host = new HeadlessHost();
        Node holder = null!;
        LoadScene(host, (_, _) => holder = new Node("holder"));
        // A separate journal is used because the template is built after loading, directly by
        // Instantiate. The tags in the entries show that hooks wait until the whole template is
        // built, then run parent first.
        var journal = new List<string>();
        var template = new Template("enemy", root =>
        {
            Add(root, "root", journal);
            Add(root.CreateChild("eye"), "eye", journal);
        });

        var instance = Node.Instantiate(template, holder);

        Assert.Equal(new[] { "root:created", "root:enabled", "eye:created", "eye:enabled" }, journal);
        Assert.Same(holder, instance.Parent);
        Assert.Equal(holder.Scene, instance.Children[0].Scene);
    }

    [Fact]
    public void A_new_parentless_node_joins_the_scene_of_the_component_that_created_it()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("Shell", scene => _ = new Node("shell"));
        host.Engine.Scenes.Register("Extra", s => new Node("spawner").AddComponent<Spawner>());
        host.Engine.Scenes.LoadImmediately("Shell");
        // Additive loading keeps Shell loaded, so there are two scenes the new node could land in.
        var op = host.Engine.Scenes.LoadSceneAsync("Extra", LoadSceneMode.Additive);
        host.RunUntil(() => op.IsDone);
        // Gives the spawner a frame to start, as OnStarted is what creates the node.
        host.RunFrame();

        var extra = op.Result!;
        Assert.Contains(extra.RootNodes, n => n.Name == "spawned");
        Assert.DoesNotContain(host.Engine.Scenes.GetSceneByPath("Shell")!.RootNodes, n => n.Name == "spawned");
    }

    sealed class Spawner : Component
    {
        protected internal override void OnStarted() => _ = new Node("spawned");
    }

    [Fact]
    public void Components_are_found_among_descendants_including_inactive_ones_when_asked()
    {
        using var host = new HeadlessHost();
        Node root = null!;
        LoadScene(host, (_, j) =>
        {
            root = new Node("root");
            var hidden = root.CreateChild("hidden");
            hidden.SetActive(false);
            // The component sits on an inactive node and has never been created or enabled, yet
            // the search must still find it when asked.
            Add(hidden, "h", j);
        });
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.NotNull(root.GetComponentInChildren<Recorder>(includeInactive: true));
    }

    [Fact]
    public void Sibling_index_moves_a_child_within_its_parent()
    {
        using var host = new HeadlessHost();
        Node root = null!;
        LoadScene(host, (_, _) =>
        {
            root = new Node("root");
            root.CreateChild("a");
            root.CreateChild("b");
            root.CreateChild("c");
        });
        // The order goes from a,b,c to c,a,b, and then to c,b,a once a is moved last.
        root.Find("c")!.SiblingIndex = 0;
        root.Find("a")!.SetAsLastSibling();
        Assert.Equal("c,b,a", string.Join(",", root.Children.Select(c => c.Name)));
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_loop_goes_on()
    {
        using var host = new HeadlessHost();
        var journal = LoadScene(host, (_, j) =>
        {
            new Node("bad").AddComponent<Thrower>();
            Add(new Node("good"), "g", j);
        });
        host.RunFrames(2);
        Assert.True(host.Log.Contains(LogLevel.Error, "Thrower on 'bad' threw"));
        // The throwing node was created first, so the second one updating in both frames shows
        // that the exception stops neither the current frame nor the next.
        Assert.Equal(2, journal.Count(e => e == "g:update"));
    }

    sealed class Thrower : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }
}
