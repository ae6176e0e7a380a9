using Kivo.App.games;
using Kivo.App.onboarding;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Audio;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.scenes;

/// <summary>
/// "Onboarding": the eight screens of the questionnaire in their order, the login screen with its
/// three ways in, the game demo's round, and the photo tools (picker, cropper) and the Google
/// account chooser on their own canvases.
/// </summary>
public static class OnboardingScene
{
    /// <summary>The game of the demo screen.</summary>
    public const string DemoGame = "Neon bug";

    /// <summary>The shared pieces the questionnaire's and the profile's screens are configured with.</summary>
    internal static OnboardingAssets AreaAssets(SharedAssets assets) => new(assets.Settings, assets.OnboardingData, assets.CatProfiles,
        assets.CatProfilesService, assets.UserProfileService, assets.LoadingRequester, assets.LogoSprite);

    /// <summary>The game demo; while its round is on the screen, nothing but the round is drawn over it.</summary>
    static Onboarding4 Demo(Node parent, Node round, SharedAssets assets)
    {
        var demo = OnboardingDemoView.Build(parent, round, assets.GameData, assets.Game(DemoGame), assets.LogoSprite);
        StageMark.On(demo.screenGame!, assets.AdViewRequester.Stage, StageRole.Live);
        return demo;
    }

    /// <summary>
    /// Builds the scene in steps, a frame each while its load is under way: the tools and the demo's
    /// round, then the screens a few at a time, then the login screen and the controller.
    /// </summary>
    public static System.Collections.IEnumerable BuildInSteps(SharedAssets assets)
    {
        var area = AreaAssets(assets);
        var canvas = UIFactory.CreateCanvas("Onboarding", sortOrder: 10);

        var holderScreens = UIFactory.CreateRect(canvas.Node, "HolderOnboardingScreens");
        UIFactory.Stretch(holderScreens);
        var holderLogin = UIFactory.CreateRect(canvas.Node, "HolderLoginScreen");
        UIFactory.Stretch(holderLogin);
        var popup = MessagePopup.Build(canvas.Node, OnboardingTexts.Table, "ok");

        var picker = PicturePicker.Build(OnboardingTexts.Table);
        var cropper = ImageCropper.Build(OnboardingTexts.Table);
        var chooser = GoogleAccountChooser.Build();

        var managerNode = new Node("OnboardingManager");
        var gallery = managerNode.AddComponent<NativeGallery>();
        gallery.picker = picker;
        gallery.picturesDirectory = assets.Settings.PicturesDirectory;

        var round = BuildDemoRound(assets);
        var parent = holderScreens.Node;
        yield return null;
        var screens = new List<OnboardingScreenBase>
        {
            OnboardingChoicesView.Needs(parent),
            OnboardingIntroView.Rating(parent),
            OnboardingIntroView.Games(parent),
        };
        yield return null;
        screens.Add(Demo(parent, round, assets));
        screens.Add(OnboardingChoicesView.Activities(parent));
        screens.Add(OnboardingChoicesView.Personality(parent));
        yield return null;
        screens.Add(OnboardingCatView.NameAndAge(parent, area, gallery, cropper, popup));
        screens.Add(OnboardingCatView.Result(parent, area));
        foreach (var screen in screens)
        {
            screen.onboardingDataSO = assets.OnboardingData;
            screen.Node.SetActive(false);
        }

        LoginView.Build(holderLogin.Node, area, chooser);
        holderLogin.Node.SetActive(false);

        var manager = managerNode.AddComponent<OnboardingManager>();
        manager.holderLoginScreen = holderLogin.Node;
        manager.holderOnboardingScreens = holderScreens.Node;
        manager.sceneLoadEventSO = assets.SceneLoadEvent;
        manager.loadingRequesterSO = assets.LoadingRequester;
        manager.userProfileService = assets.UserProfileService;
        manager.onboardingScreens = screens;
        manager.onboardingDataSO = assets.OnboardingData;
        manager.catProfilesService = assets.CatProfilesService;
        manager.catProfilesSO = assets.CatProfiles;
        manager.storePageUrl = OnboardingManager.StorePage(assets.Settings.StoreWebAddress, assets.Settings.AppIdentifier);
        foreach (var rating in screens.OfType<Onboarding2>()) rating.rateInStore = manager.RateInStore;
    }

    /// <summary>A round of the demo game in the world behind the screens: camera, background, characters, bursts, music.</summary>
    static Node BuildDemoRound(SharedAssets assets)
    {
        var effects = assets.GameEffects;
        var root = new Node("HolderGame");
        var camera = root.CreateChild("Main Camera").AddComponent<Camera2D>();
        camera.OrthographicSize = GameScene.CameraHalfHeight;
        camera.Depth = GameScene.CameraDepth;
        camera.BackgroundColor = new SKColor(0x08, 0x0C, 0x18);

        var backgroundNode = root.CreateChild("Background");
        var background = backgroundNode.AddComponent<SpriteRenderer>();
        background.SortingOrder = GameEffects.BackgroundOrder;
        var fit = backgroundNode.AddComponent<BackgroundFit>();
        fit.camera = camera;
        fit.spriteRenderer = background;
        var effectsNode = root.CreateChild("Effects");
        var touch = backgroundNode.AddComponent<BackgroundTouch>();
        touch.cameraMain = camera;
        touch.particleTouch = effects.Touch;
        touch.parentTransform = effectsNode;

        var holder = root.CreateChild("Characters");
        var managerNode = root.CreateChild("GameManager");
        var music = managerNode.AddComponent<AudioSource>();
        music.Loop = true;
        music.Group = managerNode.Engine.Audio.Mixer.Music;
        var catchSound = managerNode.AddComponent<AudioSource>();
        catchSound.Group = managerNode.Engine.Audio.Mixer.Sounds;
        var bursts = managerNode.AddComponent<ParticlesCatched>();
        bursts.gameData = assets.GameData;
        bursts.particleCatchDefault = effects.Catch;
        bursts.particleCatchStars = effects.StarBurst;
        bursts.parentTransform = effectsNode;
        var manager = managerNode.AddComponent<GameManager>();
        manager.gameData = assets.GameData;
        manager.background = background;
        manager.holderCharacters = holder;
        manager.audioSource = music;
        manager.audioSourceCharacterCatched = catchSound;
        manager.mainCamera = camera;
        // A demo is no played round: it reports nothing.
        manager.analytics = null;
        root.SetActive(false);
        return root;
    }
}
