using Kivo.App.games;
using Kivo.App.scenes;
using Kivo.App.shell.loading;
using Kivo.App.Tests.cloud;
using Kivo.Engine.Core;

namespace Kivo.App.Tests.scenes;

public class HomeInStepsTests
{
    /// <summary>
    /// Home is built a part a frame: nothing of it is there until its last part, and it arrives with the
    /// page in view already filled, never as an empty frame of tabs.
    /// </summary>
    [Fact]
    public void Home_built_over_frames_arrives_whole_with_its_page_in_view()
    {
        using var bed = new AppCloudBed();
        var engine = bed.Host.Engine;
        AppScenes.Compose(engine);
        engine.Scenes.LoadImmediately(SceneName.SCENE_INITIALIZER);
        engine.Scenes.LoadSceneAsync(SceneName.MAIN_SCENE, LoadSceneMode.Additive);

        var frames = 0;
        for (; frames < 120 && !engine.Scenes.IsSceneLoaded(SceneName.MAIN_SCENE); frames++)
        {
            Assert.False(engine.Scenes.GetSceneByPath(SceneName.MAIN_SCENE)?.IsLoaded ?? false);
            bed.Host.RunFrame();
        }
        var home = engine.Scenes.GetSceneByPath(SceneName.MAIN_SCENE);
        Assert.NotNull(home);
        Assert.NotEmpty(home.FindAll<GamePreviewButton>());
        Assert.True(frames > engine.Scenes.LoadFrames, $"Home came in {frames} frames");
    }
}
