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
}
