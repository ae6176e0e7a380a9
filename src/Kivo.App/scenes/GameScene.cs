using Kivo.App.games;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.Engine.Audio;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;

namespace Kivo.App.scenes;

/// <summary>
/// "Game": one round of the game in <see cref="SharedAssets.GameData"/>: the camera, the background
/// with its touch effects, the characters' holder, the catch bursts, the music and the pause
/// button and menu on a canvas.
/// </summary>
public static class GameScene
{
    /// <summary>Half the visible height in world units: a prey is about an eighth of the screen high.</summary>
    public const float CameraHalfHeight = 5f;

    /// <summary>Above the shell's backdrop shapes (500), below every canvas.</summary>
    public const int CameraDepth = 600;

    public static void Build(SharedAssets assets)
    {
        var gameData = assets.GameData;
        // Made on a worker thread while the scene was loading; here only the fields are set.
        gameData.GameType?.LoadContent();
        var effects = assets.GameEffects;

        var camera = new Node("Main Camera").AddComponent<Camera2D>();
        camera.OrthographicSize = CameraHalfHeight;
        camera.Depth = CameraDepth;
        camera.BackgroundColor = RoundLook.GameNight;

        var backgroundNode = new Node("Background");
        var background = backgroundNode.AddComponent<SpriteRenderer>();
        background.SortingOrder = GameEffects.BackgroundOrder;
        var fit = backgroundNode.AddComponent<BackgroundFit>();
        fit.camera = camera;
        fit.spriteRenderer = background;

        var effectsNode = new Node("Effects");
        var touch = backgroundNode.AddComponent<BackgroundTouch>();
        touch.cameraMain = camera;
        touch.particleTouch = effects.Touch;
        touch.parentTransform = effectsNode;

        var holder = new Node("Characters");

        var managerNode = new Node("GameManager");
        var music = managerNode.AddComponent<AudioSource>();
        music.Loop = true;
        music.Group = managerNode.Engine.Audio.Mixer.Music;
        var catchSound = managerNode.AddComponent<AudioSource>();
        catchSound.Group = GameTypes.SoundGroups(managerNode.Engine.Audio.Mixer).Catch;
        var bursts = managerNode.AddComponent<ParticlesCatched>();
        bursts.gameData = gameData;
        bursts.particleCatchDefault = effects.Catch;
        bursts.particleCatchStars = effects.StarBurst;
        bursts.parentTransform = effectsNode;
        var manager = managerNode.AddComponent<GameManager>();
        manager.gameData = gameData;
        manager.background = background;
        manager.holderCharacters = holder;
        manager.audioSource = music;
        manager.audioSourceCharacterCatched = catchSound;
        manager.mainCamera = camera;
        manager.analytics = assets.GameAnalytics;
        // While the round is up, nothing but its pause menu is drawn over it.
        StageMark.On(managerNode, assets.AdViewRequester.Stage, StageRole.Live);

        var canvas = UIFactory.CreateCanvas("Canvas", sortOrder: 10);
        BuildPause(canvas.Node, assets, SceneType.Game);
        // The pause button takes a press before the world: the characters keep out of its corner.
        manager.keepOut = new KeepOutZone { area = canvas.Node.Find(PauseView.ButtonName)!.GetComponent<LayoutRect>(), camera = camera };

        // The round is ready: the loading overlay shown while it was made goes.
        assets.LoadingRequester.StopLoading();
    }

    /// <summary>The pause button and its menu, which leaves for the home screen from the given scene.</summary>
    internal static PauseMenu BuildPause(Node canvas, SharedAssets assets, SceneType sceneType) =>
        PauseView.Build(canvas, assets.SceneLoadEvent, assets.AdViewRequester, () => assets.ShowInterstitialOnExit?.Invoke() == true, sceneType);
}
