using Kivo.App.games;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.Engine.Audio;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;

namespace Kivo.App.scenes;

/// <summary>
/// "Calm": the calm mode in <see cref="SharedAssets.CalmGameData"/>: the camera, its background, its
/// one character, its music, and the pause button and menu of the game.
/// </summary>
public static class CalmScene
{
    public static void Build(SharedAssets assets)
    {
        // Made on a worker thread while the scene was loading; here only the fields are set.
        assets.CalmGameData.CalmGameType?.LoadContent();
        // The camera first: the character finds it when it is placed.
        var camera = new Node("Main Camera").AddComponent<Camera2D>();
        camera.OrthographicSize = GameScene.CameraHalfHeight;
        camera.Depth = GameScene.CameraDepth;
        camera.BackgroundColor = RoundLook.CalmNight;

        var backgroundNode = new Node("Background");
        var background = backgroundNode.AddComponent<SpriteRenderer>();
        background.SortingOrder = GameEffects.BackgroundOrder;
        var fit = backgroundNode.AddComponent<BackgroundFit>();
        fit.camera = camera;
        fit.spriteRenderer = background;

        var holder = new Node("Characters");

        var managerNode = new Node("CalmGameManager");
        var music = managerNode.AddComponent<AudioSource>();
        music.Loop = true;
        music.Group = managerNode.Engine.Audio.Mixer.Music;
        var manager = managerNode.AddComponent<CalmGameManager>();
        manager.calmGameData = assets.CalmGameData;
        manager.background = background;
        manager.holderCharacters = holder;
        manager.audioSource = music;
        // While calm mode is up, nothing but its pause menu is drawn over it.
        StageMark.On(managerNode, assets.AdViewRequester.Stage, StageRole.Live);

        var canvas = UIFactory.CreateCanvas("Canvas", sortOrder: 10);
        GameScene.BuildPause(canvas.Node, assets, SceneType.Calm);
    }
}
