/*
 * Checks how a round's content is loaded: only the chosen game is made, the overlay covers the
 * wait, and the background is sized to the screen. AppScenes.StartGame sets a launch going without
 * finishing it, so the state before and after the game scene arrives can be compared. The sizing
 * tests look at both the real background in a round and the bare height calculation. A second
 * class feeds in a game whose content fails, to show that the overlay still comes down.
 */
using Kivo.App.content;
using Kivo.App.scenes;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.App.shell.startup;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;

namespace Kivo.App.Tests.games;

public sealed class GameLoadingTests
{
    [Fact]
    public void A_round_loads_only_its_own_game_behind_the_loading_overlay()
    {
        using var host = new HeadlessHost(seed: 3);
        var assets = AppScenes.StartGame(host.Engine, GameContent.Mouse, characters: 3, speed: 3);
        var overlay = host.Engine.Scenes.GetSceneByPath(SceneName.SCENE_INITIALIZER)!.Find<LoadingScreen>()!;

        Assert.True(overlay.IsLoadingShown);
        Assert.All(assets.Games, g => Assert.False(g.IsContentLoaded, $"{g.name} was made before its round"));
        Assert.All(assets.Games, g => Assert.Null(g.gameBackground));
        // Tiles and cards still have their pictures: the cheap preview, not the round's content.
        Assert.All(assets.Games, g => Assert.NotNull(g.PreviewCharacter));
        Assert.All(assets.Games, g => Assert.NotNull(g.PreviewBackground));
        // Asked again after the previews were read, because reading them is what might have
        // triggered the full load.
        Assert.All(assets.Games, g => Assert.False(g.IsContentLoaded, $"{g.name}'s preview made its content"));

        Assert.True(host.RunUntil(() => host.Engine.Scenes.IsSceneLoaded(SceneName.GAME_SCENE), 5));

        Assert.False(overlay.IsLoadingShown);
        var mouse = assets.Game(GameContent.Mouse);
        Assert.True(mouse.IsContentLoaded);
        Assert.NotNull(mouse.gameBackground);
        Assert.Equal(3, host.Engine.Scenes.GetSceneByPath(SceneName.GAME_SCENE)!.Find<Kivo.App.games.GameManager>()!.Characters.Count);
        Assert.All(assets.Games.Where(g => g != mouse), g => Assert.False(g.IsContentLoaded, $"{g.name} was made for a round of the mouse"));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(720, 1280)]
    public void The_background_has_about_the_pixels_of_the_screen_and_still_fills_it(int width, int height)
    {
        using var round = GameRound.Open(GameContent.Bird, characters: 1, width: width, height: height);
        var background = round.Manager.background!.Sprite!;

        // The picture may be taller than the screen by less than one step of 240 pixels: a 1280
        // pixel screen gets 1440.
        Assert.InRange(background.Picture.Height, height, height + 239);
        Assert.Equal(background.Picture.Width, (int)MathF.Round(background.Picture.Height * 9f / 16f));
        // The world height stays 10 units whatever the pixel count, so a smaller picture does not
        // shrink the background on screen.
        Assert.Equal(10f, background.Size.Y, 3);
        var visible = round.Camera.OrthographicSize * 2f;
        Assert.True(round.Manager.background.Node.LocalScale.Y * background.Size.Y >= visible - 1e-3f);
    }

    [Theory]
    [InlineData(540, 960, 960)]
    [InlineData(1080, 1920, 1920)]
    [InlineData(2160, 3840, 1920)]
    [InlineData(720, 1280, 1440)]
    [InlineData(200, 300, 480)]
    [InlineData(1000, 1000, 1920)]   // a square window: the width decides
    [InlineData(960, 540, 1920)]
    public void Backgrounds_are_drawn_tall_enough_to_cover_the_screen_but_never_above_full_size(int width, int height, int expected)
    {
        // The height needed is the larger of the screen's height and width x 16 / 9, rounded up to
        // a multiple of 240 and capped at 1920. So 200 x 300 needs 355.6 and gets 480, 1000 x 1000
        // needs 1777.8 and gets 1920, and 2160 x 3840 stops at the cap.
        Assert.Equal(expected, BackgroundArt.HeightFor(width, height));
    }
}

/// <summary>
/// Builds the app by hand with a game whose content source throws on a worker task, then starts a
/// round of it. The load must end without a game scene, with the overlay hidden and the cause in
/// the error log.
/// </summary>
public sealed class GameLoadingFailureTests
{
    [Fact]
    public void A_round_whose_content_cannot_be_made_fails_its_load_and_takes_the_loading_card_down()
    {
        using var host = new HeadlessHost(seed: 3);
        var assets = AppScenes.Compose(host.Engine, new AppSettings { SignInAnonymouslyAtStart = false });
        var shell = host.Engine.Scenes.LoadImmediately(SceneName.SCENE_INITIALIZER);
        // The splash controller is switched off before any frame runs, so that the startup flow
        // does not mix with the load under test.
        shell.Find<SplashScreenController>()?.Node.SetActive(false);
        var overlay = shell.Find<LoadingScreen>()!;
        var broken = new Kivo.App.games.GameType { name = "Broken" };
        broken.SetContentSource(() => Task.Run(() => throw new IOException("the disk is full")), () => { });
        assets.GameData.GameType = broken;
        assets.GameData.CharacterNumber = 2;

        // The overlay is raised before the load is asked for, as in a launch, so finding it hidden
        // later means that the failure took it down.
        assets.LoadingRequester.StartLoading(LoadingAnimationType.Solid);
        assets.SceneLoadEvent.LoadScene(SceneName.GAME_SCENE, LoadSceneMode.Additive, true);
        host.RunSeconds(1);

        Assert.False(host.Engine.Scenes.IsSceneLoaded(SceneName.GAME_SCENE));
        Assert.False(overlay.IsLoadingShown);
        // The message of the exception itself must reach the log, or the reason for the failed
        // load would be lost.
        Assert.True(host.Log.Contains(LogLevel.Error, "the disk is full"));
    }
}
