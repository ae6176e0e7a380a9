using System.Numerics;
using Kivo.App.cats;
using Kivo.App.cloud.auth;
using Kivo.App.content.onboarding;
using Kivo.App.games;
using Kivo.App.onboarding;
using Kivo.App.shell.links;
using Kivo.App.ui_kit;
using Kivo.Engine.Audio;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Rendering;
using Kivo.Engine.Typography;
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
    const string T = OnboardingTexts.Table;

    /// <summary>The game of the demo screen.</summary>
    public const string DemoGame = "Neon bug";

    const float TopBar = 40;
    const float TitleTop = 220;
    const float ContentTop = 540;
    const float BottomButton = 64;
    const float ContentBottom = BottomButton + ScreenKit.ButtonHeight + 56;

    public static void Build(SharedAssets assets)
    {
        var settings = assets.Settings;
        var data = assets.OnboardingData;
        var canvas = UIFactory.CreateCanvas("Onboarding", sortOrder: 10);

        var holderScreens = UIFactory.CreateRect(canvas.Node, "HolderOnboardingScreens");
        UIFactory.Stretch(holderScreens);
        var holderLogin = UIFactory.CreateRect(canvas.Node, "HolderLoginScreen");
        UIFactory.Stretch(holderLogin);
        var popup = MessagePopup.Build(canvas.Node, T, "ok");

        var picker = PicturePicker.Build(T);
        var cropper = ImageCropper.Build(T);
        var chooser = GoogleAccountChooser.Build();

        var managerNode = new Node("OnboardingManager");
        var gallery = managerNode.AddComponent<NativeGallery>();
        gallery.picker = picker;
        gallery.picturesDirectory = settings.PicturesDirectory;

        var round = BuildDemoRound(assets);

        var screens = new List<OnboardingScreenBase>
        {
            Screen1(holderScreens.Node),
            Screen2(holderScreens.Node),
            Screen3(holderScreens.Node),
            Screen4(holderScreens.Node, assets, round),
            Screen5(holderScreens.Node),
            Screen6(holderScreens.Node),
            Screen7(holderScreens.Node, assets, gallery, cropper, popup),
            Screen8(holderScreens.Node, assets),
        };
        foreach (var screen in screens)
        {
            screen.onboardingDataSO = data;
            screen.Node.SetActive(false);
        }

        BuildLogin(holderLogin.Node, assets, chooser);
        holderLogin.Node.SetActive(false);

        var manager = managerNode.AddComponent<OnboardingManager>();
        manager.holderLoginScreen = holderLogin.Node;
        manager.holderOnboardingScreens = holderScreens.Node;
        manager.sceneLoadEventSO = assets.SceneLoadEvent;
        manager.loadingRequesterSO = assets.LoadingRequester;
        manager.userProfileService = assets.UserProfileService;
        manager.onboardingScreens = screens;
        manager.onboardingDataSO = data;
        manager.catProfilesService = assets.CatProfilesService;
        manager.catProfilesSO = assets.CatProfiles;
        manager.storePageUrl = OnboardingManager.StorePage(settings.StoreWebAddress, settings.AppIdentifier);
    }

    // ---------------------------------------------------------------- common parts

    /// <summary>A screen filling the canvas, with its page background unless it draws its own panels.</summary>
    static T Screen<T>(Node parent, OnboardingScreenBase.OnboardingScreenType type, bool page = true) where T : OnboardingScreenBase, new()
    {
        var rect = UIFactory.CreateRect(parent, type.ToString());
        UIFactory.Stretch(rect);
        if (page) ScreenKit.Page(rect.Node);
        var screen = rect.Node.AddComponent<T>();
        screen.onboardingScreenType = type;
        return screen;
    }

    /// <summary>The step counter and the progress bar at the top.</summary>
    static void StepDisplay(OnboardingScreenBase screen)
    {
        var node = screen.Node;
        var step = UIFactory.CreateText(node, "TextCurrentStep", "", ScreenKit.CaptionSize, KivoColors.MediumGrayPurple);
        step.Bold = true;
        step.VerticalAlignment = VerticalAlign.Middle;
        step.RaycastTarget = false;
        ScreenKit.Top(step.LayoutRect, TopBar, 120, ScreenKit.Margin, 320);

        var bar = UIFactory.CreateRect(node, "ProgressSlider");
        ScreenKit.Top(bar, TopBar + 132, 16);
        var track = UIFactory.CreateImage(bar.Node, "Track", KivoColors.PaleBlue);
        track.CornerRadius = 8;
        track.RaycastTarget = false;
        UIFactory.Stretch(track.LayoutRect);
        var fillArea = UIFactory.CreateRect(bar.Node, "Fill Area");
        UIFactory.Stretch(fillArea);
        var fill = UIFactory.CreateImage(fillArea.Node, "Fill", KivoColors.BrightBlue);
        fill.CornerRadius = 8;
        fill.RaycastTarget = false;
        UIFactory.Stretch(fill.LayoutRect);
        var slider = bar.Node.AddComponent<Slider>();
        slider.FillRect = fill.LayoutRect;
        slider.MinValue = 0;
        slider.MaxValue = 1;
        screen.textCurrentStep = step;
        screen.progressSlider = slider;
    }

    static Button Skip(Node node, Action onSkip)
    {
        var skip = ScreenKit.TextButton(node, "ButtonSkip", T, "skip");
        UIFactory.Place(skip.LayoutRect, new Vector2(1, 1), new Vector2(-24, -TopBar), new Vector2(280, 120), new Vector2(1, 1));
        skip.Node.Find("Label")!.GetComponent<Text>()!.Alignment = TextAlign.Right;
        skip.OnClick.AddListener(onSkip);
        return skip;
    }

    static Button Continue(Node node, Action onContinue, string key = "continue")
    {
        var button = ScreenKit.PrimaryButton(node, "ButtonContinue", T, key);
        ScreenKit.Bottom(button.LayoutRect, BottomButton, ScreenKit.ButtonHeight);
        button.OnClick.AddListener(onContinue);
        return button;
    }

    /// <summary>The screen's title and, under it, its line of explanation.</summary>
    static void Heading(Node node, string titleKey, string? subtitleKey, float top = TitleTop, TextAlign align = TextAlign.Left, float subtitleHeight = 124)
    {
        var title = ScreenKit.Title(node, T, titleKey, align);
        ScreenKit.Top(title.LayoutRect, top, 180);
        if (subtitleKey is null) return;
        var subtitle = ScreenKit.Body(node, "Subtitle", T, subtitleKey, align);
        ScreenKit.Top(subtitle.LayoutRect, top + 190, subtitleHeight);
    }

    static LayoutRect Content(Node node, float top = ContentTop, float bottom = ContentBottom)
    {
        var area = UIFactory.CreateRect(node, "Content");
        ScreenKit.Between(area, top, bottom);
        return area;
    }

    static DrawnPicture Drawing(Node parent, string name, Action<SKCanvas, SKRect, SKColor> painter, SKColor? ink = null)
    {
        var picture = UIFactory.CreateRect(parent, name).Node.AddComponent<DrawnPicture>();
        picture.Color = ink ?? KivoColors.DarkGray;
        picture.Painter = painter;
        return picture;
    }

    static void Centered(LayoutRect rect, float top, float size) =>
        UIFactory.Place(rect, new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(size, size), new Vector2(0.5f, 1));

    // ---------------------------------------------------------------- the eight screens

    static Onboarding1 Screen1(Node parent)
    {
        var screen = Screen<Onboarding1>(parent, OnboardingScreenBase.OnboardingScreenType.Onboarding1);
        StepDisplay(screen);
        Skip(screen.Node, screen.ButtonSkip);
        Heading(screen.Node, "ob1_title", "ob1_subtitle");
        var grid = GridCellFitter.On(Content(screen.Node, ContentTop, ContentBottom + 120), 2, 3, 24);
        foreach (var need in Enum.GetValues<CatNeedsType>()) screen.buttons.Add(ButonOnboarding1.Create(grid.Node, need));
        var signIn = ScreenKit.TextButton(screen.Node, "ButtonSignIn", T, "ob1_signin", KivoColors.BrightBlue);
        ScreenKit.Bottom(signIn.LayoutRect, BottomButton + ScreenKit.ButtonHeight + 16, 120);
        signIn.OnClick.AddListener(screen.ButtonSignIn);
        Continue(screen.Node, screen.ButtonContinue);
        return screen;
    }

    static Onboarding2 Screen2(Node parent)
    {
        var screen = Screen<Onboarding2>(parent, OnboardingScreenBase.OnboardingScreenType.Onboarding2);
        var logo = UIFactory.CreateImage(screen.Node, "ImageStoreLogo", KivoColors.White);
        logo.PreserveAspect = true;
        logo.RaycastTarget = false;
        Centered(logo.LayoutRect, 300, 280);
        var stars = Drawing(screen.Node, "Stars", OnboardingArt.Stars, KivoColors.White);
        stars.Square = false;
        UIFactory.Place(stars.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -628), new Vector2(520, 96), new Vector2(0.5f, 1));
        Heading(screen.Node, "ob2_title", null, 800, TextAlign.Center);
        var text = ScreenKit.Body(screen.Node, "Text", T, "ob2_text", TextAlign.Center);
        ScreenKit.Top(text.LayoutRect, 1000, 260);
        screen.imageStoreLogo = logo;
        screen.spriteGooglePlay = OnboardingArt.StoreBadge(512);
        Continue(screen.Node, screen.ButtonContinue);
        return screen;
    }

    static Onboarding3 Screen3(Node parent)
    {
        var screen = Screen<Onboarding3>(parent, OnboardingScreenBase.OnboardingScreenType.Onboarding3);
        StepDisplay(screen);
        Skip(screen.Node, screen.ButtonSkip);
        Heading(screen.Node, "ob3_title", "ob3_text", subtitleHeight: 150);
        var picture = Drawing(screen.Node, "Picture", OnboardingArt.TabletAndPaw);
        Centered(picture.LayoutRect, 560, 520);
        string[] points = ["ob3_point_colors", "ob3_point_sounds", "ob3_point_rounds"];
        for (var i = 0; i < points.Length; i++)
        {
            var top = 1110 + i * 150f;
            var dot = UIFactory.CreateImage(screen.Node, "Dot" + i, KivoColors.LightOrange);
            dot.CornerRadius = 22;
            dot.RaycastTarget = false;
            UIFactory.Place(dot.LayoutRect, new Vector2(0, 1), new Vector2(ScreenKit.Margin, -top - 28), new Vector2(44, 44), new Vector2(0, 1));
            var line = ScreenKit.Label(screen.Node, "Point" + i, T, points[i], ScreenKit.BodySize, KivoColors.DarkGray, vertical: VerticalAlign.Middle);
            ScreenKit.Top(line.LayoutRect, top, 100, ScreenKit.Margin + 76);
        }
        Continue(screen.Node, screen.ButtonContinue);
        return screen;
    }

    static Onboarding4 Screen4(Node parent, SharedAssets assets, Node round)
    {
        var screen = Screen<Onboarding4>(parent, OnboardingScreenBase.OnboardingScreenType.Onboarding4, page: false);
        var node = screen.Node;

        var intro = UIFactory.CreateRect(node, "Screen1");
        UIFactory.Stretch(intro);
        ScreenKit.Page(intro.Node);
        Skip(intro.Node, screen.ButtonSkip);
        Heading(intro.Node, "ob4_title", "ob4_text", subtitleHeight: 180);
        var picture = Drawing(intro.Node, "Picture", OnboardingArt.Stopwatch);
        Centered(picture.LayoutRect, 640, 560);
        var start = Continue(intro.Node, screen.ButtonStartGame, "ob4_start");
        start.Node.Name = "ButtonStartGame";

        var game = UIFactory.CreateRect(node, "ScreenGame");
        UIFactory.Stretch(game);
        var timer = UIFactory.CreateText(game.Node, "TimerText", "15", 140, KivoColors.White);
        timer.Bold = true;
        timer.Alignment = TextAlign.Center;
        timer.RaycastTarget = false;
        ScreenKit.Top(timer.LayoutRect, 80, 200);
        var stop = ScreenKit.SecondaryButton(game.Node, "ButtonPause", T, "ob4_stop");
        UIFactory.Place(stop.LayoutRect, new Vector2(0.5f, 0), new Vector2(0, BottomButton), new Vector2(420, ScreenKit.ButtonHeight), new Vector2(0.5f, 0));
        stop.OnClick.AddListener(screen.ButtonPause);
        game.Node.SetActive(false);

        var done = UIFactory.CreateRect(node, "Screen2");
        UIFactory.Stretch(done);
        ScreenKit.Page(done.Node);
        Skip(done.Node, screen.ButtonSkip);
        Heading(done.Node, "ob4_done_title", "ob4_done_text");
        var happy = UIFactory.CreateImage(done.Node, "Picture", KivoColors.White);
        happy.Sprite = assets.LogoSprite;
        happy.PreserveAspect = true;
        happy.RaycastTarget = false;
        Centered(happy.LayoutRect, 660, 480);
        Continue(done.Node, screen.ButtonContinue);
        done.Node.SetActive(false);

        screen.holderGame = round;
        screen.screen1 = intro.Node;
        screen.screenGame = game.Node;
        screen.screen2 = done.Node;
        screen.timerText = timer;
        screen.gameData = assets.GameData;
        screen.gameType = assets.Game(DemoGame);
        // The demo's pictures and sounds are made on a worker while the first screens are answered.
        _ = screen.gameType.PrepareContent();
        return screen;
    }

    static Onboarding5 Screen5(Node parent)
    {
        var screen = Screen<Onboarding5>(parent, OnboardingScreenBase.OnboardingScreenType.Onboarding5);
        StepDisplay(screen);
        Skip(screen.Node, screen.ButtonSkip);
        Heading(screen.Node, "ob5_title", "ob5_subtitle");
        var grid = GridCellFitter.On(Content(screen.Node), 1, 6, 20, maxCellHeight: 160);
        foreach (var activity in Enum.GetValues<FavoriteActivityType>()) screen.buttons.Add(ButonOnboarding5.Create(grid.Node, activity));
        Continue(screen.Node, screen.ButtonContinue);
        return screen;
    }

    static Onboarding6 Screen6(Node parent)
    {
        var screen = Screen<Onboarding6>(parent, OnboardingScreenBase.OnboardingScreenType.Onboarding6);
        StepDisplay(screen);
        Skip(screen.Node, screen.ButtonSkip);
        Heading(screen.Node, "ob6_title", "ob6_subtitle");
        var grid = GridCellFitter.On(Content(screen.Node), 3, 4, 20);
        foreach (var trait in Enum.GetValues<CatPersonalityType>()) screen.buttons.Add(ButonOnboarding6.Create(grid.Node, trait));
        Continue(screen.Node, screen.ButtonContinue);
        return screen;
    }

    static Onboarding7 Screen7(Node parent, SharedAssets assets, NativeGallery gallery, ImageCropper cropper, MessagePopup popup)
    {
        var screen = Screen<Onboarding7>(parent, OnboardingScreenBase.OnboardingScreenType.Onboarding7);
        StepDisplay(screen);
        Skip(screen.Node, screen.ButtonSkip);
        Heading(screen.Node, "ob7_title", null);

        var photo = BuildPhotoButton(screen.Node, assets, gallery, cropper, popup);
        Centered(photo.Node.GetComponent<LayoutRect>()!, 430, 300);
        var photoHint = ScreenKit.Label(screen.Node, "PhotoHint", T, "ob7_photo", ScreenKit.CaptionSize, KivoColors.BrightBlue, bold: true, TextAlign.Center);
        ScreenKit.Top(photoHint.LayoutRect, 740, 56);

        var name = UIFactory.CreateInputField(screen.Node, "CatNameInputField", new Vector2(600, 132), "", fontSize: ScreenKit.ButtonLabelSize);
        ScreenKit.Top(name.LayoutRect, 828, 132);
        name.CharacterLimit = Onboarding7.NameLimit;
        name.CaretColor = KivoColors.DarkGray;
        name.SelectionColor = KivoColors.WithAlpha(KivoColors.BrightBlue, 0.3f);
        name.TextComponent!.Color = KivoColors.DarkGray;
        if (name.Placeholder is Text hint) LocalizedText.Bind(hint, T, "ob7_name_hint");
        screen.catNameInputField = name;

        var age = ScreenKit.Label(screen.Node, "AgeTitle", T, "ob7_age", ScreenKit.HeadingSize, KivoColors.DarkGray, bold: true);
        ScreenKit.Top(age.LayoutRect, 1000, 70);
        var row = UIFactory.CreateRect(screen.Node, "Ages");
        ScreenKit.Top(row, 1090, 380);
        var grid = GridCellFitter.On(row, 3, 1, 20);
        foreach (var group in new[] { CatAgeType.Kitten, CatAgeType.Adult, CatAgeType.Senior }) screen.buttons.Add(ButtonOnboarding7.Create(grid.Node, group));
        Continue(screen.Node, screen.ButtonContinue);
        return screen;
    }

    /// <summary>The photo button: a circle with a camera placeholder until a photo is chosen.</summary>
    internal static ProfilePhotoButton BuildPhotoButton(Node parent, SharedAssets assets, NativeGallery gallery, ImageCropper cropper, MessagePopup popup)
    {
        var face = ScreenKit.Card(parent, "ProfilePhotoButton", KivoColors.LightBlue92, 150);
        var ring = UIFactory.CreateImage(face.Node, "Ring", KivoColors.BrightBlue);
        ring.BorderWidth = 4;
        ring.CornerRadius = 150;
        ring.RaycastTarget = false;
        UIFactory.Stretch(ring.LayoutRect);
        var icon = Drawing(face.Node, "Icon", OnboardingArt.AddPhoto, KivoColors.BrightBlue);
        UIFactory.Stretch(icon.LayoutRect, 70, 70, 70, 70);
        var image = UIFactory.CreateRect(face.Node, "ProfileImage").Node.AddComponent<PhotoView>();
        image.RaycastTarget = false;
        image.RingColor = KivoColors.White;
        image.RingWidth = 6;
        UIFactory.Stretch(image.LayoutRect);

        var button = face.Node.AddComponent<Button>();
        button.PressedScale = 0.96f;
        var photo = face.Node.AddComponent<ProfilePhotoButton>();
        photo.profileImage = image;
        photo.icon = icon.Node;
        photo.onboardingDataSO = assets.OnboardingData;
        photo.gallery = gallery;
        photo.cropper = cropper;
        photo.messagePopup = popup;
        photo.loadingRequesterSO = assets.LoadingRequester;
        return photo;
    }

    static Onboarding8 Screen8(Node parent, SharedAssets assets)
    {
        var screen = Screen<Onboarding8>(parent, OnboardingScreenBase.OnboardingScreenType.Onboarding8);
        StepDisplay(screen);
        Skip(screen.Node, screen.ButtonSkip);

        var frame = ScreenKit.Card(screen.Node, "ImageCatFrame", KivoColors.LightOrange, 220);
        Centered(frame.LayoutRect, 300, 440);
        frame.RaycastTarget = false;
        var placeholder = UIFactory.CreateImage(frame.Node, "Placeholder", KivoColors.White);
        placeholder.Sprite = assets.LogoSprite;
        placeholder.PreserveAspect = true;
        placeholder.RaycastTarget = false;
        UIFactory.Stretch(placeholder.LayoutRect, 60, 60, 60, 60);
        var photo = UIFactory.CreateRect(frame.Node, "ImageCat").Node.AddComponent<PhotoView>();
        photo.RaycastTarget = false;
        photo.RingColor = KivoColors.White;
        photo.RingWidth = 8;
        UIFactory.Stretch(photo.LayoutRect);

        var title = ScreenKit.Title(screen.Node, T, "ob8_title", TextAlign.Center);
        title.Node.Name = "TextBlogTitle";
        ScreenKit.Top(title.LayoutRect, 800, 180);
        var feature = ScreenKit.Body(screen.Node, "TextCatFeature", T, "ob8_without_name", TextAlign.Center);
        ScreenKit.Top(feature.LayoutRect, 1000, 300);

        screen.textBlogTitle = title;
        screen.textCatFeature = feature;
        screen.imageCat = photo;
        screen.localizedStringWithName = new LocalizedString(T, "ob8_with_name");
        screen.localizedStringWithoutName = new LocalizedString(T, "ob8_without_name");
        screen.localizedStringMeet = new LocalizedString(T, "ob8_meet");
        Continue(screen.Node, screen.ButtonContinue, "ob8_continue");
        return screen;
    }

    // ---------------------------------------------------------------- the login screen

    static void BuildLogin(Node holder, SharedAssets assets, GoogleAccountChooser chooser)
    {
        ScreenKit.Page(holder);
        var logo = UIFactory.CreateImage(holder, "Logo", KivoColors.White);
        logo.Sprite = assets.LogoSprite;
        logo.PreserveAspect = true;
        logo.RaycastTarget = false;
        Centered(logo.LayoutRect, 300, 360);
        Heading(holder, "login_title", null, 720, TextAlign.Center);
        var text = ScreenKit.Body(holder, "Text", T, "login_text", TextAlign.Center);
        ScreenKit.Top(text.LayoutRect, 916, 200);
        var devices = Drawing(holder, "Devices", OnboardingArt.SyncedDevices, KivoColors.DarkGray);
        devices.Square = false;
        UIFactory.Place(devices.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -1130), new Vector2(640, 320), new Vector2(0.5f, 1));

        var wentWrong = MessagePopup.Build(holder, T, "ok");
        wentWrong.Node.Name = "ScreenSomethingWentWrong";
        wentWrong.Configure(T, "error_title", "error_signin");

        var anonymous = holder.AddComponent<AnonymousAuth>();
        anonymous.loadingRequesterSO = assets.LoadingRequester;
        var google = holder.AddComponent<GoogleAuth>();
        google.loadingRequesterSO = assets.LoadingRequester;
        google.screenSomethingWentWrong = wentWrong.Node;
        google.webClientId = assets.Settings.GoogleWebClientId;
        google.accountChooser = chooser.Choose;
        var apple = holder.AddComponent<AppleAuth>();
        apple.loadingRequesterSO = assets.LoadingRequester;
        apple.platformSupportsApple = assets.Settings.AppleSignInSupported;

        var guest = ScreenKit.TextButton(holder, "ButtonAnonymous", T, "login_anonymous", KivoColors.MediumGrayPurple);
        ScreenKit.Bottom(guest.LayoutRect, BottomButton, 120);
        guest.OnClick.AddListener(anonymous.ButtonSingIn);

        var googleButton = SignInButton(holder, "ButtonGoogleLogin", "login_google", OnboardingArt.AccountMark, KivoColors.BrightBlue);
        ScreenKit.Bottom(googleButton.LayoutRect, BottomButton + 144, ScreenKit.ButtonHeight);
        googleButton.OnClick.AddListener(google.SingInWithGoogle);
        var appleButton = SignInButton(holder, "ButtonAppleLogin", "login_apple", OnboardingArt.AccountMark, KivoColors.DarkGray);
        ScreenKit.Bottom(appleButton.LayoutRect, BottomButton + 144 + ScreenKit.ButtonHeight + 24, ScreenKit.ButtonHeight);
        appleButton.OnClick.AddListener(apple.ButtonLoginWithApple);

        var login = holder.AddComponent<LoginManager>();
        login.buttonGoogleLogin = googleButton.Node;
        login.buttonAppleLogin = appleButton.Node;
        wentWrong.Node.SetAsLastSibling();
    }

    static Button SignInButton(Node parent, string name, string key, Action<SKCanvas, SKRect, SKColor> mark, SKColor ink)
    {
        var button = ScreenKit.SecondaryButton(parent, name, T, key);
        var label = button.Node.Find("Label")!.GetComponent<Text>()!;
        UIFactory.Stretch(label.LayoutRect, 140, 40, 0, 0);
        var icon = Drawing(button.Node, "Mark", mark, ink);
        UIFactory.Place(icon.LayoutRect, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(76, 76), new Vector2(0, 0.5f));
        return button;
    }

    // ---------------------------------------------------------------- the demo's round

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
