using Kivo.App.cloud.auth;
using Kivo.App.games;
using Kivo.App.onboarding;
using Kivo.App.scenes;
using Kivo.App.shell.loading;
using Kivo.App.Tests.cloud;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;

namespace Kivo.App.Tests.scenes;

/// <summary>Home's popups are built after its first frame, yet open in the very frame they are first asked for.</summary>
public class HomeLaterPartsTests
{
    [Fact]
    public void The_play_popup_and_the_account_chooser_wait_for_later_frames_but_open_at_once_when_asked_first()
    {
        using var bed = new AppCloudBed();
        var engine = bed.Host.Engine;
        var assets = AppScenes.Compose(engine);
        engine.Scenes.LoadImmediately(SceneName.SCENE_INITIALIZER);
        var home = engine.Scenes.LoadImmediately(SceneName.MAIN_SCENE, LoadSceneMode.Additive);
        Assert.Null(home.Find<PlayGamePopup>());
        Assert.Null(home.Find<GoogleAccountChooser>());

        // A tile chosen before the popup is built: built and open in the same frame, for that game.
        var free = assets.Games.First(g => g.GameTypeAccess == GameTypeAccess.Free);
        GamePreviewButton.Select(free, assets.AdViewRequester);
        var popup = home.Find<PlayGamePopup>();
        Assert.NotNull(popup);
        Assert.True(popup.IsOpen);
        Assert.Same(free, assets.GameData.GameType);

        // From then on the popup hears the tiles itself, and there is only the one.
        popup.ButtonClose();
        GamePreviewButton.Select(free, assets.AdViewRequester);
        Assert.True(popup.IsOpen);
        Assert.Single(home.FindAll<PlayGamePopup>());

        // The chooser asked for before it is built opens at once.
        var asked = home.Find<GoogleAuth>()!.accountChooser!(CancellationToken.None);
        var chooser = home.Find<GoogleAccountChooser>();
        Assert.NotNull(chooser);
        Assert.True(chooser.IsOpen);
        Assert.False(asked.IsCompleted);
        Assert.Empty(RequiredReferences.Missing(home));
    }

    [Fact]
    public void Left_alone_home_builds_its_later_parts_one_a_frame_after_its_pages()
    {
        using var bed = new AppCloudBed();
        var engine = bed.Host.Engine;
        AppScenes.Compose(engine);
        engine.Scenes.LoadImmediately(SceneName.SCENE_INITIALIZER);
        var home = engine.Scenes.LoadImmediately(SceneName.MAIN_SCENE, LoadSceneMode.Additive);
        var later = home.Find<LaterParts>()!;
        var tabs = home.Find<TabScreenController>()!;
        var waiting = later.Count;
        Assert.Equal(2, waiting);

        var frames = 0;
        for (; frames < 60 && later.Count > 0; frames++)
        {
            var before = later.Count;
            var pagesWaited = tabs.HasUnbuiltPages;
            bed.Host.RunFrame();
            // Never two parts in one frame, and none while the pages still wait.
            Assert.InRange(before - later.Count, 0, pagesWaited ? 0 : 1);
        }
        Assert.Equal(0, later.Count);
        Assert.NotNull(home.Find<PlayGamePopup>());
        Assert.NotNull(home.Find<GoogleAccountChooser>());
        Assert.Empty(RequiredReferences.Missing(home));
    }
}
