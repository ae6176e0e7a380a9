using System.Numerics;
using Kivo.App.onboarding;
using Kivo.App.scenes;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.App.shell.startup;
using Kivo.App.ui_kit;
using Kivo.App.Tests.cloud;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;
using Kivo.Testing;
using SkiaSharp;

namespace Kivo.App.Tests.onboarding;

/// <summary>
/// The app's first start on a device against a local cloud, driven like an owner: taps on the
/// screens' buttons, the photo picker on a folder of the bed's own photos, the Google chooser.
/// Addresses the app opens in the browser are recorded instead.
/// </summary>
sealed class OnboardingBed : IDisposable
{
    public CatCloudBed Cloud { get; } = new();
    public TempFolder Photos { get; } = new("photos");
    /// <summary>What the run asked the system to open; a headless engine records it and opens nothing.</summary>
    public IReadOnlyList<string> OpenedUrls => ((RecordedUrlOpener)Host.Engine.UrlOpener).Opened;
    public SharedAssets Assets { get; private set; } = null!;

    public HeadlessHost Host => Cloud.Host;

    /// <summary>Starts the app (boot, shell, splash) and waits for the questionnaire's scene.</summary>
    public void Start(AppSettings? settings = null)
    {
        Assets = AppScenes.Start(Host.Engine, settings ?? new AppSettings { PicturesDirectory = Photos.Path });
        WaitFor(() => Loaded(SceneName.ONBOARDING) && Manager is { } manager && (manager.holderLoginScreen!.ActiveSelf || manager.holderOnboardingScreens!.ActiveSelf));
        // The splash covers everything until it has faded and switched itself off.
        var splash = Host.Engine.Scenes.GetSceneByPath(SceneName.SCENE_INITIALIZER)!.Find<SplashScreenController>()!;
        WaitFor(() => !splash.Node.ActiveSelf, "the splash stayed");
        Host.RunFrames(2);
    }

    /// <summary>Ends this run and starts the app again on the same device, without waiting for any scene.</summary>
    public void StartAgain()
    {
        Cloud.Restart();
        Assets = AppScenes.Start(Host.Engine, new AppSettings { PicturesDirectory = Photos.Path });
    }

    public bool Loaded(string scene) => Host.Engine.Scenes.IsSceneLoaded(scene);

    public void WaitFor(Func<bool> condition, string what = "the app never got there") =>
        Assert.True(Host.WaitUntil(condition, 20), what);

    public Scene Onboarding => Host.Engine.Scenes.GetSceneByPath(SceneName.ONBOARDING)!;

    public OnboardingManager? Manager => Host.Engine.Scenes.GetSceneByPath(SceneName.ONBOARDING)?.Find<OnboardingManager>();

    public T Find<T>() where T : class => Onboarding.Find<T>()!;

    public T Screen<T>() where T : OnboardingScreenBase => Find<T>();

    public bool LoginShown => Manager!.holderLoginScreen!.ActiveInHierarchy;

    /// <summary>The screen shown now.</summary>
    public OnboardingScreenBase? Shown => Manager?.onboardingScreens.FirstOrDefault(s => s.Node.ActiveInHierarchy);

    /// <summary>
    /// Taps the middle of a widget, as a finger would: never sooner after the last tap than a double
    /// click's second press, which a screen that just appeared under the finger does not take.
    /// </summary>
    public void Tap(Component widget)
    {
        Host.RunFrame();
        var clock = Host.Engine.Clock;
        var wait = lastTap + EventSystem.RepeatPressSeconds - clock.RealTimeSinceStart;
        if (wait > 0) Host.RunSeconds(wait);
        var rect = widget.Node.GetComponent<LayoutRect>()!;
        lastTap = clock.RealTimeSinceStart;
        Host.Tap(rect.ScreenRect.Center);
        Host.RunFrame();
    }

    double lastTap = double.NegativeInfinity;

    /// <summary>Taps the button at a path below a node ("ButtonContinue", "Screen1/ButtonSkip").</summary>
    public void Tap(Node under, string path) => Tap(Button(under, path));

    public static Button Button(Node under, string path) =>
        under.Find(path)?.GetComponent<Button>() ?? throw new InvalidOperationException($"No button {path} under {under.Name}.");

    /// <summary>Continues (or skips) the screen shown; the demo is skipped.</summary>
    public void Next(bool skip = false)
    {
        var screen = Shown ?? throw new InvalidOperationException("No screen is shown.");
        if (screen is Onboarding4) Tap(screen.Node, "Screen1/ButtonSkip");
        else if (skip && screen is not (Onboarding2 or Onboarding8)) Tap(screen.Node, "ButtonSkip");
        else Tap(screen.Node, "ButtonContinue");
    }

    /// <summary>Goes through every screen of the questionnaire.</summary>
    public void AnswerAll()
    {
        for (var i = 0; i < 8 && Shown is not null; i++) Next();
    }

    /// <summary>Signs in at the login screen with the Google account the chooser lists first (this desktop's user).</summary>
    public void SignInWithGoogle()
    {
        Tap(Onboarding.RootNodes.First(n => n.Name == "Onboarding").Find("HolderLoginScreen/ButtonGoogleLogin")!.GetComponent<Button>()!);
        var chooser = Find<GoogleAccountChooser>();
        WaitFor(() => chooser.IsOpen, "the account chooser did not open");
        Tap(chooser.Shown[0].Row);
    }

    /// <summary>The analytics events of a name, each as "name=value,..." in its parameters' order.</summary>
    public string[] Events(string name) => Cloud.Events(name);

    /// <summary>A photo file of the bed's pictures folder: a picture of the size with a red square in its middle.</summary>
    public string PhotoFile(string name, int width, int height) => WritePhoto(Photos.File(name), width, height);

    /// <summary>Writes a photo file: a picture of the size with a red square in its middle (PNG or JPEG by its name).</summary>
    public static string WritePhoto(string path, int width, int height)
    {
        var picture = Picture.Create(width, height);
        using (var canvas = new SKCanvas(picture.Bitmap!))
        {
            canvas.Clear(new SKColor(0x30, 0x80, 0xE0));
            using var red = new SKPaint { Color = SKColors.Red };
            canvas.DrawRect(SKRect.Create(width / 2f - 20, height / 2f - 20, 40, 40), red);
        }
        picture.Bitmap!.NotifyPixelsChanged();
        picture.Apply();
        File.WriteAllBytes(path, path.EndsWith(".png", StringComparison.Ordinal) ? ImageCodec.EncodePng(picture) : ImageCodec.EncodeJpeg(picture, 90));
        picture.Destroy();
        return path;
    }

    /// <summary>Presses the photo button and picks a file in the app's own picker.</summary>
    public void PickPhoto(ProfilePhotoButton button, string path)
    {
        Tap(button);
        var picker = Find<PicturePicker>();
        WaitFor(() => picker.IsOpen, "the picker did not open");
        Host.RunFrame();
        var tile = picker.Entries.Single(e => e.Path == path).Tile;
        Tap(tile);
        Host.RunFrames(3);
    }

    public Vector2 Centre(Component widget) => widget.Node.GetComponent<LayoutRect>()!.ScreenRect.Center;

    public void Dispose()
    {
        Cloud.Dispose();
        Photos.Dispose();
    }
}
