using Kivo.App.cloud;
using Kivo.App.shell;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using SkiaSharp;

namespace Kivo.App.scenes;

/// <summary>"SceneInitializer": the long-lived shell that carries out scene requests.</summary>
public static class ShellScene
{
    public static void Build(SharedAssets assets)
    {
        var loader = new Node("SceneLoader").AddComponent<SceneLoader>();
        loader.sceneLoadEventSO = assets.SceneLoadEvent;

        var backdrop = new Node("Backdrop");
        var sky = backdrop.AddComponent<ScreenShape>();
        sky.Relative = true;
        sky.Rect = new SKRect(0, 0, 1, 1);
        sky.Color = new SKColor(0xFF, 0xF4, 0xEC);
        var card = backdrop.CreateChild("Card").AddComponent<ScreenShape>();
        card.Relative = true;
        card.Rect = new SKRect(0.18f, 0.36f, 0.82f, 0.72f);
        card.Color = new SKColor(0xFF, 0xFF, 0xFF);
        card.CornerRadius = 36;
        var logo = backdrop.CreateChild("Logo").AddComponent<ScreenShape>();
        logo.Relative = true;
        logo.Rect = new SKRect(0.28f, 0.42f, 0.72f, 0.67f);
        logo.Image = CatLogo.Render(256);

        BuildCloud(assets);
        BuildSignIn(assets);
    }

    // ---- cloud start-up, remote values and push messages ----

    static void BuildCloud(SharedAssets assets)
    {
        var cloud = new Node("Firebase");
        cloud.AddComponent<FirebaseInit>().firebaseInitSO = assets.FirebaseInit;
        cloud.AddComponent<RemoteConfigManager>().firebaseInitSO = assets.FirebaseInit;
        var notifications = cloud.AddComponent<NotificationManager>();
        notifications.firebaseInitSo = assets.FirebaseInit;
        notifications.requestNotificationPermissionSO = assets.NotificationPermissionRequest;
    }

    // ---- sign-in and start-up navigation ----

    // Until the splash animation exists, the splash gate opens after this long.
    const float SplashStandInSeconds = 1.5f;

    static void BuildSignIn(SharedAssets assets)
    {
        var node = new Node("Authenticator");
        var navigator = node.AddComponent<Authenticator>();
        navigator.firebaseInitSO = assets.FirebaseInit;
        navigator.sceneLoadEventSO = assets.SceneLoadEvent;
        navigator.loadingRequesterSO = assets.LoadingRequester;
        navigator.userProfileService = assets.UserProfileService;
        navigator.onboardingDataSO = assets.OnboardingData;
        navigator.catProfilesService = assets.CatProfilesService;
        navigator.catProfilesSO = assets.CatProfiles;
        navigator.localReset = assets.LocalReset;
        navigator.profileRetrySeconds = assets.Settings.ProfileRetrySeconds;
        node.AddComponent<SetCrashlytics>();
        var signOut = node.AddComponent<SignOut>();
        signOut.localReset = assets.LocalReset;
        signOut.sceneLoadEventSO = assets.SceneLoadEvent;
        var anonymous = node.AddComponent<AnonymousAuth>();
        anonymous.loadingRequesterSO = assets.LoadingRequester;
        anonymous.firebaseInitSO = assets.FirebaseInit;
        anonymous.signInWhenCloudReady = assets.Settings.SignInAnonymouslyAtStart;

        var splash = new Node("Splash").AddComponent<SplashScreenController>();
        EngineContext.Current.Tweens.DelayedCall(SplashStandInSeconds, splash.OnAnimationComplete, splash);
    }
}
