using Kivo.App.cloud.wiring;
using Kivo.App.content;
using Kivo.App.shell.loading;
using Kivo.App.shell.localization;
using Kivo.App.shell.startup;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.scenes;

/// <summary>"SceneInitializer": the long-lived shell that carries out scene requests and covers waits.</summary>
public static class ShellScene
{
    public const string Table = LocalizationHelper.TableName;

    // Shell layers: the waiting backdrop under every content scene, the overlays and the splash above.
    public const int BackdropSortOrder = BackdropView.SortOrder;
    public const int LoadingSortOrder = LoadingScreenView.SortOrder;
    public const int SplashSortOrder = SplashView.SortOrder;

    /// <summary>The shell's toast: over the content scenes and the loading overlay, under the splash.</summary>
    public const int ToastSortOrder = 150;

    /// <summary>The toast's card above the screen's lower edge, clear of a screen's bottom buttons.</summary>
    const float ToastBottom = 420f;

    /// <summary>The whole shell at once (a round or a gallery opened directly).</summary>
    public static void Build(SharedAssets assets)
    {
        foreach (var _ in BuildInSteps(assets)) { }
    }

    /// <summary>
    /// The shell a part a frame, while the boot scene shows the splash's colour: nothing of it is alive
    /// before the last part, so the parts may come in any order, and no frame carries the whole of it.
    /// </summary>
    public static System.Collections.IEnumerable BuildInSteps(SharedAssets assets)
    {
        var loader = new Node("SceneLoader").AddComponent<SceneLoader>();
        loader.sceneLoadEventSO = assets.SceneLoadEvent;
        new Node("InitializeAppServices").AddComponent<InitializeAppServices>();

        BackdropView.Build(assets.LogoSprite, CatLogo.Fur, assets.SignInNotice);
        var overlays = LoadingScreenView.Build(assets.LoadingRequester, assets.LogoSprite, CatLogo.Fur, assets.SignInNotice);
        ToastView.BuildOnCanvas(assets.Toasts, ToastSortOrder, ToastBottom);
        var splash = SplashView.Build(assets.LogoWhiteSprite, CatLogo.Fur);
        HoldUnderTheSplash(overlays.Node, splash);
        yield return null;
        ShellCloud.BuildCloud(assets.FirebaseInit, assets.ImageLoader, assets.NotificationPermissionRequest);
        var navigator = ShellCloud.BuildSignIn(assets.FirebaseInit, assets.SceneLoadEvent, assets.LoadingRequester, assets.AccountData, assets.SignInNotice,
            assets.Settings.ProfileRetrySeconds, assets.Settings.SignInAnonymouslyAtStart);
        navigator.accountDeletion = assets.AccountDeletion;
        StartupFailureCard.Build(assets.FirebaseInit, assets.Settings.StartupSeconds, assets.LogoSprite).anonymousAuth = navigator.Node.GetComponent<Kivo.App.cloud.auth.AnonymousAuth>();
        FocusRing.Build();
        yield return null;
        foreach (var step in Kivo.App.ads.AdsShellView.BuildInSteps(new Kivo.App.ads.AdsAssets(assets.AdUnitsIdentifiers, assets.AdViewRequester, assets.LoadingRequester, assets.PrivacyOptions)))
            yield return step;
    }

    /// <summary>The overlays wait until the splash is over: it fades out over the backdrop only.</summary>
    static void HoldUnderTheSplash(Node overlays, SplashScreenController splash)
    {
        var hold = overlays.AddComponent<SplashHold>();
        hold.held = overlays.AddComponent<CanvasGroup>();
        hold.splash = splash;
    }
}
