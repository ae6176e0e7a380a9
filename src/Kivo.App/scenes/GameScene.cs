using System.Numerics;
using Kivo.App.games;
using Kivo.App.shell.loading;
using Kivo.Engine.Audio;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Rendering;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using SkiaSharp;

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

    public const float LongPressSeconds = 1f;

    public const string PauseHint = "Hold to pause";

    static readonly SKColor Ink = new(0x24, 0x2A, 0x40);
    static readonly SKColor Accent = new(0x40, 0xB8, 0xFF);

    public static void Build(SharedAssets assets)
    {
        var gameData = assets.GameData;
        // Made on a worker thread while the scene was loading; here only the fields are set.
        gameData.GameType?.LoadContent();
        var effects = assets.GameEffects;

        var camera = new Node("Main Camera").AddComponent<Camera2D>();
        camera.OrthographicSize = CameraHalfHeight;
        camera.Depth = CameraDepth;
        camera.BackgroundColor = new SKColor(0x08, 0x0C, 0x18);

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

        var canvas = UIFactory.CreateCanvas("Canvas", sortOrder: 10);
        // The menu comes last, so it covers the button while it is shown.
        BuildPause(canvas.Node, assets, SceneType.Game);

        // The round is ready: the loading overlay shown while it was made goes.
        assets.LoadingRequester.StopLoading();
    }

    /// <summary>The pause button and its menu, which leaves for the home screen from the given scene.</summary>
    internal static PauseMenu BuildPause(Node canvas, SharedAssets assets, SceneType sceneType)
    {
        var button = BuildPauseButton(canvas);
        var menu = BuildPauseMenu(canvas, assets, sceneType);
        button.onLongPress.AddListener(menu.OnPause);
        return menu;
    }

    static PauseButton BuildPauseButton(Node canvas)
    {
        var face = UIFactory.CreateImage(canvas, "PauseButton", new SKColor(0xFF, 0xFF, 0xFF, 0x50));
        UIFactory.Place(face.LayoutRect, new Vector2(1, 1), new Vector2(-48, -48), new Vector2(150, 150));
        face.CornerRadius = 75;

        var fill = UIFactory.CreateImage(face.Node, "Fill", Accent.WithAlpha(0xE0));
        UIFactory.Stretch(fill.LayoutRect);
        fill.CornerRadius = 75;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = FillOrigin.RadialTop;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;

        foreach (var x in new[] { -20f, 20f })
        {
            var bar = UIFactory.CreateImage(face.Node, "Bar", SKColors.White, new Vector2(22, 64));
            bar.LayoutRect.AnchoredPosition = new Vector2(x, 0);
            bar.CornerRadius = 8;
            bar.RaycastTarget = false;
        }

        var hint = UIFactory.CreateText(canvas, "Hint", PauseHint, 44, SKColors.White, new Vector2(520, 70));
        UIFactory.Place(hint.LayoutRect, new Vector2(1, 1), new Vector2(-48, -220), new Vector2(520, 70));
        hint.Alignment = TextAlign.Right;
        hint.RaycastTarget = false;
        hint.AutoSize = true;
        hint.MinFontSize = 24;
        LocalizedText.Bind(hint, ShellScene.Table, "pause_hold");
        hint.Node.SetActive(false);

        var button = face.Node.AddComponent<PauseButton>();
        button.fillImage = fill;
        button.textMessage = hint.Node;
        button.requiredPressTime = LongPressSeconds;
        return button;
    }

    static PauseMenu BuildPauseMenu(Node canvas, SharedAssets assets, SceneType sceneType)
    {
        var shade = UIFactory.CreateImage(canvas, "PauseMenu", new SKColor(0x04, 0x06, 0x10, 0xB8));
        UIFactory.Stretch(shade.LayoutRect);

        // Narrow enough to leave a margin on the narrowest phone (823 units).
        var panel = UIFactory.CreateImage(shade.Node, "Panel", new SKColor(0xF4, 0xF8, 0xFF), new Vector2(740, 720));
        panel.CornerRadius = 48;

        var title = UIFactory.CreateText(panel.Node, "Title", "Paused", 80, Ink, new Vector2(660, 120));
        title.LayoutRect.AnchoredPosition = new Vector2(0, 220);
        title.Alignment = TextAlign.Center;
        title.Bold = true;
        title.RaycastTarget = false;
        LocalizedText.Bind(title, ShellScene.Table, "pause_title");

        var menu = shade.Node.AddComponent<PauseMenu>();
        menu.sceneLoadEventSO = assets.SceneLoadEvent;
        menu.adViewRequesterSO = assets.AdViewRequester;
        menu.sceneType = sceneType;
        menu.showInterstitialOnExit = () => assets.ShowInterstitialOnExit?.Invoke() == true;

        var resume = UIFactory.CreateButton(panel.Node, "ResumeButton", "Resume", new Vector2(600, 150), Accent, SKColors.White, 56);
        resume.Node.GetComponent<LayoutRect>()!.AnchoredPosition = new Vector2(0, 20);
        resume.OnClick.AddListener(menu.ButtonResume);
        Label(resume, "pause_resume");

        var home = UIFactory.CreateButton(panel.Node, "HomeButton", "Home", new Vector2(600, 150), new SKColor(0xD8, 0xE2, 0xF0), Ink, 56);
        home.Node.GetComponent<LayoutRect>()!.AnchoredPosition = new Vector2(0, -190);
        home.OnClick.AddListener(menu.ButtonMainMenu);
        Label(home, "pause_home");

        shade.Node.SetActive(false);
        return menu;
    }

    /// <summary>A button's label in the selected language, shrunk to fit where a language runs long.</summary>
    static void Label(Button button, string key)
    {
        if (button.Node.GetComponentInChildren<Text>(includeInactive: true) is not { } label) return;
        label.AutoSize = true;
        label.MinFontSize = label.FontSize * 0.5f;
        LocalizedText.Bind(label, ShellScene.Table, key);
    }
}
