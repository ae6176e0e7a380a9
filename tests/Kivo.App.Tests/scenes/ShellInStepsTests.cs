using Kivo.App.scenes;
using Kivo.App.shell.loading;
using Kivo.App.Tests.cloud;
using Kivo.Engine.Core;

namespace Kivo.App.Tests.scenes;

public class ShellInStepsTests
{
    /// <summary>
    /// The boot hands over to a shell built a part a frame: the boot's cover stays up and nothing of the
    /// shell is alive until its last part, and the shell it ends with is the one built at once.
    /// </summary>
    [Fact]
    public void The_shell_built_over_frames_behind_the_boot_cover_is_the_shell_built_at_once()
    {
        string[] atOnce;
        using (var bed = new AppCloudBed())
        {
            AppScenes.Compose(bed.Host.Engine);
            atOnce = Tree(bed.Host.Engine.Scenes.LoadImmediately(SceneName.SCENE_INITIALIZER));
        }

        using var booted = new AppCloudBed();
        var engine = booted.Host.Engine;
        AppScenes.Start(engine);
        var framesBehindTheCover = 0;
        for (var i = 0; i < 60 && !engine.Scenes.IsSceneLoaded(SceneName.SCENE_INITIALIZER); i++)
        {
            Assert.True(engine.Scenes.IsSceneLoaded(SceneName.BOOT), "the boot cover went before the shell was there");
            Assert.Null(engine.Scenes.GetSceneByPath(SceneName.SCENE_INITIALIZER));
            booted.Host.RunFrame();
            framesBehindTheCover++;
        }
        var shell = engine.Scenes.GetSceneByPath(SceneName.SCENE_INITIALIZER);
        Assert.NotNull(shell);
        Assert.False(engine.Scenes.IsSceneLoaded(SceneName.BOOT));
        // More frames than a load of a scene built at once takes: its parts had frames of their own.
        Assert.True(framesBehindTheCover > engine.Scenes.LoadFrames, $"the shell came in {framesBehindTheCover} frames");
        Assert.Equal(atOnce, Tree(shell));
    }

    /// <summary>Every node of the scene by its path, with its components, in the order they were made.</summary>
    static string[] Tree(Scene scene) =>
        [.. scene.RootNodes.SelectMany(root => root.SelfAndDescendants())
            .Select(n => Path(n) + ": " + string.Join(",", n.Components.Select(c => c.GetType().Name)))];

    static string Path(Node node) => node.Parent is { } parent ? Path(parent) + "/" + node.Name : node.Name;
}
