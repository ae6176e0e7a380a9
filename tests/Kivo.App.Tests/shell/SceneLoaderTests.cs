/*
 * Drives scene loading through the shared channel and checks what the loader, the engine's scene
 * list and the log say afterwards. A request goes from the channel to the loader component in the
 * initializer scene, which starts the load; the work then advances as the host runs frames. Two
 * views are compared throughout: LoadedAddresses is the loader's own record, while IsSceneLoaded
 * on the channel also answers for open scenes which that record lacks. Each test starts from a
 * finished boot.
 */
using Kivo.App.scenes;
using Kivo.App.shell.loading;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;

namespace Kivo.App.Tests.shell;

public sealed class SceneLoaderTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly SceneLoadEventSO channel;
    /// <summary>
    /// Looked up afresh on each use from the initializer scene, so it works only while that scene
    /// is open; the null-forgiving marks turn a missing scene or loader into an exception.
    /// </summary>
    SceneLoader Loader => host.Engine.Scenes.GetSceneByPath(SceneName.SCENE_INITIALIZER)!.Find<SceneLoader>()!;

    public SceneLoaderTests()
    {
        channel = AppScenes.Start(host.Engine).SceneLoadEvent;
        // Loading takes frames, so the constructor runs them until the initializer scene is open.
        // The extra frame afterwards lets the handover settle before a test looks at the scene
        // list.
        host.RunUntil(() => host.Engine.Scenes.IsSceneLoaded(SceneName.SCENE_INITIALIZER));
        host.RunFrame();
    }

    public void Dispose() => host.Dispose();

    void Load(string address) => channel.LoadScene(address, LoadSceneMode.Additive, true);

    /// <summary>
    /// Matches the whole message, so a test using it also fixes the exact wording of the log.
    /// </summary>
    bool Logged(LogLevel level, string text) => host.Log.Entries.Any(e => e.Level == level && e.Message == text);

    [Fact]
    public void Boot_hands_over_to_the_shell_scene_which_becomes_active()
    {
        // The exact list matters: the boot scene must be gone, not merely inactive.
        Assert.Equal(new[] { SceneName.SCENE_INITIALIZER }, host.Engine.Scenes.LoadedScenes.Select(s => s.Path));
        Assert.Equal(SceneName.SCENE_INITIALIZER, host.Engine.Scenes.ActiveScene!.Path);
    }

    [Fact]
    public void A_loaded_scene_is_made_active_and_a_second_request_only_warns()
    {
        Load(SceneName.MAIN_SCENE);
        // Waits on the loader's own record, which shows that the loader has finished with the
        // scene and not only that the engine has opened it.
        host.RunUntil(() => Loader.LoadedAddresses.Contains(SceneName.MAIN_SCENE));
        Assert.Equal(SceneName.MAIN_SCENE, host.Engine.Scenes.ActiveScene!.Path);
        Assert.True(Logged(LogLevel.Information, "SceneLoadEventSO: Loading scene: Home"));

        Load(SceneName.MAIN_SCENE);
        host.RunFrames(5);
        Assert.True(Logged(LogLevel.Warning, "Scene Home is already loaded."));
        // The frames above would give a wrongly started second load time to open its copy, so a
        // single match is meaningful.
        Assert.Single(host.Engine.Scenes.LoadedScenes, s => s.Path == SceneName.MAIN_SCENE);
    }

    [Fact]
    public void A_second_request_while_the_first_load_runs_never_opens_a_second_copy()
    {
        Load(SceneName.GAME_SCENE);
        // No frame runs between the two requests, so the first load is still under way. The loader
        // has to refuse on its record of running loads, since the address is not yet among the
        // loaded ones.
        Load(SceneName.GAME_SCENE);
        host.RunFrames(10);
        Assert.Single(host.Engine.Scenes.LoadedScenes, s => s.Path == SceneName.GAME_SCENE);
        Assert.True(Logged(LogLevel.Warning, "Scene Game is already loading."));
    }

    [Fact]
    public void Unloading_a_scene_never_loaded_through_the_loader_only_warns()
    {
        // The initializer scene is open but was not loaded by this loader, and the other scene is
        // not open at all. Both give the same warning, and the open one must stay open.
        channel.UnloadScene(SceneName.SCENE_INITIALIZER);
        channel.UnloadScene(SceneName.CALM_SCENE);
        host.RunFrames(3);
        Assert.True(Logged(LogLevel.Warning, "Scene SceneInitializer is not loaded."));
        Assert.True(Logged(LogLevel.Warning, "Scene Calm is not loaded."));
        Assert.True(channel.IsSceneLoaded(SceneName.SCENE_INITIALIZER));
    }

    [Fact]
    public void A_load_requested_during_the_unload_of_the_same_scene_starts_a_new_load()
    {
        Load(SceneName.GAME_SCENE);
        host.RunUntil(() => Loader.LoadedAddresses.Contains(SceneName.GAME_SCENE));
        // Kept to compare by reference later: the path is the same for both copies, so only
        // identity shows that a new scene was built.
        var first = host.Engine.Scenes.GetSceneByPath(SceneName.GAME_SCENE);

        channel.UnloadScene(SceneName.GAME_SCENE);
        // The address leaves the record as soon as the unload is requested, with no frame in
        // between. That is why the next request counts as a new load and not as already loaded.
        Assert.DoesNotContain(SceneName.GAME_SCENE, Loader.LoadedAddresses);
        Load(SceneName.GAME_SCENE);
        host.RunUntil(() => Loader.LoadedAddresses.Contains(SceneName.GAME_SCENE));
        host.RunFrames(3);

        Assert.True(Logged(LogLevel.Information, "Scene Game unloaded successfully."));
        var second = host.Engine.Scenes.GetSceneByPath(SceneName.GAME_SCENE);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(channel.IsSceneLoaded(SceneName.GAME_SCENE));
    }

    [Fact]
    public void A_failed_load_is_logged_leaves_no_entry_and_the_next_request_loads_again()
    {
        var attempts = 0;
        host.Engine.Scenes.Register("Flaky", scene =>
        {
            // Throws on the first attempt only. The counter rises before the comparison, so the
            // second request sees 2 and builds the scene.
            if (++attempts == 1) throw new InvalidOperationException("disk hiccup");
            _ = new Node("flaky");
        });

        Load("Flaky");
        host.RunFrames(5);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Failed to load scene Flaky: ", StringComparison.Ordinal) && e.Message.Contains("disk hiccup"));
        // An entry left behind by the failure would make the retry below end in a warning instead
        // of a load.
        Assert.DoesNotContain("Flaky", Loader.LoadedAddresses);

        Load("Flaky");
        host.RunUntil(() => Loader.LoadedAddresses.Contains("Flaky"), 2);
        Assert.True(channel.IsSceneLoaded("Flaky"));
    }

    [Fact]
    public void IsSceneLoaded_answers_for_open_scenes_the_loader_does_not_track()
    {
        Assert.True(channel.IsSceneLoaded(SceneName.SCENE_INITIALIZER));
        Assert.False(channel.IsSceneLoaded(SceneName.ONBOARDING));
        Assert.DoesNotContain(SceneName.SCENE_INITIALIZER, Loader.LoadedAddresses);
    }

    [Fact]
    public void Loading_progress_starts_at_zero_and_climbs_with_the_load()
    {
        host.Engine.Scenes.LoadFrames = 4;
        // A leftover value from an earlier load. The request itself must reset it, which is why
        // zero is expected before any frame has run.
        channel.LoadingProgress = 0.7f;
        Load(SceneName.CALM_SCENE);
        Assert.Equal(0f, channel.LoadingProgress);
        var seen = new List<float>();
        // The cap of 20 frames keeps a load that never ends from hanging the test; the comparison
        // below would then fail.
        while (!Loader.LoadedAddresses.Contains(SceneName.CALM_SCENE) && seen.Count < 20)
        {
            host.RunFrame();
            seen.Add(channel.LoadingProgress);
        }

        var underWay = seen.Take(seen.Count - 1).ToList(); // the frame the load ended in is not "under way"
        // With four load frames progress grows by 1/4 a frame: 0.25, 0.5, 0.75, and the fourth
        // frame finishes the load and is dropped above.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f }, underWay);
    }

    [Fact]
    public void A_loader_switched_off_mid_load_still_learns_of_the_scene_and_takes_later_requests()
    {
        Load(SceneName.CALM_SCENE);
        // No frame has run since the request, so the loader goes inactive while the load is
        // pending. The load must still complete without it being active.
        Loader.Node.SetActive(false);
        Assert.True(host.RunUntil(() => channel.IsSceneLoaded(SceneName.CALM_SCENE), 2));
        Loader.Node.SetActive(true);
        host.RunFrame();

        Load(SceneName.CALM_SCENE);
        host.RunFrames(3);
        // This warning proves that the loader itself recorded the scene, since the check before it
        // could be met by the engine's open scenes alone.
        Assert.True(Logged(LogLevel.Warning, "Scene Calm is already loaded."));
        Assert.Single(host.Engine.Scenes.LoadedScenes, s => s.Path == SceneName.CALM_SCENE);

        channel.UnloadScene(SceneName.CALM_SCENE);
        Assert.True(host.RunUntil(() => !channel.IsSceneLoaded(SceneName.CALM_SCENE), 2));
        Load(SceneName.CALM_SCENE);
        Assert.True(host.RunUntil(() => Loader.LoadedAddresses.Contains(SceneName.CALM_SCENE), 2));
        // A running-load entry that survived the switch-off would show up here as this warning and
        // block the reload.
        Assert.DoesNotContain(host.Log.Entries, e => e.Message == "Scene Calm is already loading.");
    }

    [Fact]
    public void The_loader_keeps_listening_after_a_disable_and_enable()
    {
        // Both switches happen without a frame between them or before the request, so the loader
        // has to be listening again as soon as it is enabled.
        Loader.Enabled = false;
        Loader.Enabled = true;
        Load(SceneName.ONBOARDING);
        host.RunUntil(() => channel.IsSceneLoaded(SceneName.ONBOARDING), 2);
        Assert.True(channel.IsSceneLoaded(SceneName.ONBOARDING));
        Assert.Single(host.Engine.Scenes.LoadedScenes, s => s.Path == SceneName.ONBOARDING);
    }

    [Fact]
    public void A_shell_that_fails_to_load_is_logged_by_the_boot_scene_which_stays()
    {
        // A separate host is needed because the one of this class has already completed its boot
        // in the constructor.
        using var boot = new HeadlessHost();
        AppScenes.Compose(boot.Engine);
        // Replaces the scene registered by Compose, so it must come after Compose and before the
        // boot scene is loaded.
        boot.Engine.Scenes.Register(SceneName.SCENE_INITIALIZER, _ => throw new InvalidOperationException("the shell broke"));
        boot.Engine.Scenes.LoadImmediately(SceneName.BOOT);

        boot.RunFrames(5);

        // The prefix is that of the boot scene's own loader. The shell's loader lives in the scene
        // that failed, so it cannot report this.
        Assert.Contains(boot.Log.Entries, e => e.Level == LogLevel.Error
            && e.Message.StartsWith("InitLoader: Failed to load scene SceneInitializer: ", StringComparison.Ordinal) && e.Message.Contains("the shell broke"));
        Assert.Equal(new[] { SceneName.BOOT }, boot.Engine.Scenes.LoadedScenes.Select(s => s.Path));
    }
}
