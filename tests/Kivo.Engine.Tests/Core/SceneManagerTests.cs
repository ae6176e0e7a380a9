/*
 * Checks loading, replacing and unloading scenes by address, and building new parts into a scene
 * that is already loaded. The loading tests register a build callback, start an operation and run
 * frames until it is done, because the call only returns a handle and the work happens during
 * frames. Nodes made in a callback join the scene being built without being handed to it.
 */
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;

namespace Kivo.Engine.Tests.Core;

public class SceneManagerTests
{
    [Fact]
    public void An_additive_load_reports_progress_then_completes_and_notifies()
    {
        using var host = new HeadlessHost();
        var scenes = host.Engine.Scenes;
        scenes.Register("Shell", scene => _ = new Node("shell"));
        scenes.Register("Home", scene => _ = new Node("home"));
        scenes.LoadImmediately("Shell");
        var notified = new List<(string, LoadSceneMode)>();
        scenes.SceneLoaded += (s, m) => notified.Add((s.Path, m));

        var op = scenes.LoadSceneAsync("Home", LoadSceneMode.Additive);
        Assert.False(op.IsDone);
        host.RunFrame();
        // One frame starts the load but does not finish it, so both 0 and 1 lie outside the range.
        Assert.InRange(op.PercentComplete, 0.01f, 0.99f);
        host.RunUntil(() => op.IsDone);

        Assert.Equal(OperationStatus.Succeeded, op.Status);
        Assert.True(scenes.IsSceneLoaded("Home") && scenes.IsSceneLoaded("Shell"));
        // Shell is not in the list because the handler was added after it had loaded.
        Assert.Equal(new[] { ("Home", LoadSceneMode.Additive) }, notified);
        Assert.True(scenes.SetActiveScene(op.Result!));
        Assert.Same(op.Result, scenes.ActiveScene);
    }

    [Fact]
    public void An_unknown_address_fails_with_an_exception_and_a_valid_handle()
    {
        using var host = new HeadlessHost();
        var op = host.Engine.Scenes.LoadSceneAsync("Nowhere", LoadSceneMode.Additive);
        host.RunUntil(() => op.IsDone);
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains("Nowhere", op.OperationException!.Message);
        // A failure leaves the handle valid, so a caller can still read its status and exception.
        Assert.True(op.IsValid());
        Assert.False(host.Engine.Scenes.IsSceneLoaded("Nowhere"));
    }

    [Fact]
    public void Unloading_by_handle_destroys_the_scene_and_releases_the_handle()
    {
        using var host = new HeadlessHost();
        var scenes = host.Engine.Scenes;
        scenes.Register("Shell", scene => _ = new Node("shell"));
        scenes.Register("Game", scene => _ = new Node("game"));
        scenes.LoadImmediately("Shell");
        var load = scenes.LoadSceneAsync("Game", LoadSceneMode.Additive);
        host.RunUntil(() => load.IsDone);
        // Taken before the unload, which releases the handle that leads to this node.
        var gameRoot = load.Result!.RootNodes[0];

        var unload = scenes.UnloadSceneAsync(load, autoReleaseHandle: true);
        host.RunUntil(() => unload.IsDone);

        Assert.False(scenes.IsSceneLoaded("Game"));
        Assert.True(gameRoot.IsDestroyed);
        Assert.False(load.IsValid());
        Assert.False(unload.IsValid());
        Assert.Equal("Shell", scenes.ActiveScene!.Path);
    }

    [Fact]
    public void A_single_load_replaces_every_other_scene()
    {
        using var host = new HeadlessHost();
        var scenes = host.Engine.Scenes;
        scenes.Register("Boot", scene => _ = new Node("boot"));
        scenes.Register("Shell", scene => _ = new Node("shell"));
        scenes.LoadImmediately("Boot");
        var op = scenes.LoadSceneAsync("Shell", LoadSceneMode.Single);
        host.RunUntil(() => op.IsDone);
        // Boot was loaded when the operation began, so a list of Shell alone shows that the single
        // load has removed it by the time it is done.
        Assert.Equal(new[] { "Shell" }, scenes.LoadedScenes.Select(s => s.Path));
    }

    [Fact]
    public void A_scene_whose_build_throws_fails_and_leaves_nothing_behind()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("Broken", scene =>
        {
            // Searches the scene while it is still being built and has no node. This must not
            // throw, or its message would take the place of "bad content" in the check below.
            scene.Find<Component>();
            _ = new Node("half");
            throw new InvalidOperationException("bad content");
        });
        var op = host.Engine.Scenes.LoadSceneAsync("Broken", LoadSceneMode.Additive);
        host.RunUntil(() => op.IsDone);
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains("bad content", op.OperationException!.Message);
        Assert.Empty(host.Engine.Scenes.LoadedScenes);
    }
}

/// <summary>
/// Covers BuildIn, which runs a callback whose new nodes land in the given scene, and holds back
/// their hooks until the callback has ended.
/// </summary>
public class SceneBuildInTests
{
    sealed class Wired : Component
    {
        public string? wiring;
        public string? seenAtCreation;
        public bool enabledNow;

        /// <summary>
        /// Copies the wiring as it stands when the hook runs, so a hook that came before the
        /// assignment would leave null here.
        /// </summary>
        protected internal override void OnCreated() => seenAtCreation = wiring;
        protected internal override void OnEnabled() => enabledNow = true;
    }

    [Fact]
    public void A_part_built_later_joins_its_scene_and_comes_alive_only_once_wired()
    {
        using var host = new HeadlessHost();
        var scenes = host.Engine.Scenes;
        scenes.Register("Shell", scene => _ = new Node("shell"));
        Node? holder = null;
        scenes.Register("Home", _ => holder = new Node("home"));
        scenes.LoadImmediately("Shell");
        scenes.LoadImmediately("Home", LoadSceneMode.Additive);
        var home = scenes.GetSceneByPath("Home")!;
        // With Home as the active scene, a new root landing in it would prove nothing about
        // BuildIn.
        Assert.NotSame(home, scenes.ActiveScene);
        host.RunFrame();

        Wired? root = null, child = null, hidden = null;
        scenes.BuildIn(home, () =>
        {
            root = new Node("overlay").AddComponent<Wired>();
            root.wiring = "root";
            // The parent is already alive at this point, yet its new child must be held back just
            // like a new root.
            child = holder!.CreateChild("part").AddComponent<Wired>();
            child.wiring = "child";
            var off = new Node("hidden");
            hidden = off.AddComponent<Wired>();
            // Switched off before the build ends, so this part is not enabled when the others come
            // alive.
            off.SetActive(false);
            Assert.Null(root.seenAtCreation); // nothing comes alive mid-build
        });

        Assert.Same(home, root!.Node.Scene);
        Assert.Equal(("root", true), (root.seenAtCreation, root.enabledNow));
        Assert.Equal(("child", true), (child!.seenAtCreation, child.enabledNow));
        Assert.Equal((null, false), (hidden!.seenAtCreation, hidden.enabledNow));
    }
}
