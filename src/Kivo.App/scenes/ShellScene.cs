using System.Numerics;
using Kivo.App.cats;
using Kivo.App.cloud.analytics;
using Kivo.App.cloud.auth;
using Kivo.App.cloud.config;
using Kivo.App.cloud.messaging;
using Kivo.App.cloud.wiring;
using Kivo.App.content;
using Kivo.App.shell.loading;
using Kivo.App.shell.startup;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.scenes;

/// <summary>"SceneInitializer": the long-lived shell that carries out scene requests and covers waits.</summary>
public static class ShellScene
{
    public const string Table = "TaskoroLocalizationTable";

    // Shell layers: the waiting backdrop under every content scene, the overlays and the splash above.
    // The backdrop draws below every world camera too (canvases draw at 1000 + sort order).
    public const int BackdropSortOrder = -1000;
    public const int LoadingSortOrder = 100;

    /// <summary>The shell's toast: over the content scenes and the loading overlay, under the splash.</summary>
    public const int ToastSortOrder = 150;

    /// <summary>The toast's card above the screen's lower edge, clear of a screen's bottom buttons.</summary>
    const float ToastBottom = 420f;
    public const int SplashSortOrder = 200;

    /// <summary>Units kept free at each side of a text that spans the screen, on the narrowest phone too.</summary>
    const float SideMarginUnits = 60f;

    static readonly SKColor Cream = new(0xFF, 0xF4, 0xEC);
    static readonly SKColor Ink = new(0x3B, 0x2A, 0x4F);

    public static void Build(SharedAssets assets)
    {
        var loader = new Node("SceneLoader").AddComponent<SceneLoader>();
        loader.sceneLoadEventSO = assets.SceneLoadEvent;
        new Node("InitializeAppServices").AddComponent<InitializeAppServices>();

        BuildBackdrop(assets);
        BuildLoadingScreen(assets);
        BuildToast(assets);
        BuildSplash(assets);
        HoldOverlaysUnderTheSplash();
        BuildCloud(assets);
        BuildSignIn(assets);
        StartupFailureCard.Build(assets.FirebaseInit, assets.Settings.StartupSeconds, assets.LogoSprite);
        Kivo.App.ads.AdsShellView.Build(new Kivo.App.ads.AdsAssets(assets.AdUnitsIdentifiers, assets.AdViewRequester, assets.LoadingRequester, assets.PrivacyOptions));
    }

    /// <summary>What shows while nothing else does: the mark and a note that sign-in is under way.</summary>
    static void BuildBackdrop(SharedAssets assets)
    {
        var canvas = UIFactory.CreateCanvas("Backdrop", BackdropSortOrder);
        canvas.Node.AddComponent<CanvasGroup>().BlocksRaycasts = false; // only to look at: touches go to the world
        WaitingCard(canvas.Node, assets, 360);
        new Node("BackdropSwitch").AddComponent<ShellBackdrop>().backdrop = canvas.Node;
    }

    /// <summary>A cream screen with the mark, the sign-in note and hopping dots.</summary>
    static void WaitingCard(Node parent, SharedAssets assets, float logoSize)
    {
        var background = UIFactory.CreateImage(parent, "Background", Cream);
        UIFactory.Stretch(background.LayoutRect);
        background.RaycastTarget = false;
        var logo = UIFactory.CreateImage(parent, "Logo", SKColors.White);
        logo.Sprite = assets.LogoSprite;
        logo.PreserveAspect = true;
        UIFactory.Place(logo.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(0, 160), new Vector2(logoSize, logoSize));
        var note = Localized(parent, "Waiting", "signin_waiting", 46, Ink, new Vector2(900, 140));
        Across(note.LayoutRect, -100, 140);
        Paws(parent, new Vector2(0, -240), CatLogo.Fur);
        ProfileRetryLine(parent, assets);
    }

    /// <summary>Below the dots, while the profile cannot be read: the app is still trying.</summary>
    static void ProfileRetryLine(Node parent, SharedAssets assets)
    {
        var line = Localized(parent, "ProfileRetry", "signin_profile_retry", 40, Ink, new Vector2(860, 170));
        UIFactory.Place(line.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(0, -390), new Vector2(860, 170));
        var notice = parent.AddComponent<SignInNotice>();
        notice.signInNoticeSO = assets.SignInNotice;
        notice.line = line.Node;
        line.Node.SetActive(false);
    }

    static void BuildLoadingScreen(SharedAssets assets)
    {
        var canvas = UIFactory.CreateCanvas("LoadingScreen", LoadingSortOrder);
        var screen = canvas.Node.AddComponent<LoadingScreen>();
        screen.loadingRequesterSO = assets.LoadingRequester;

        var holder = UIFactory.CreateRect(canvas.Node, "HolderLoadingScreen");
        UIFactory.Stretch(holder);
        var background = UIFactory.CreateImage(holder.Node, "Background", new SKColor(0, 0, 0, 130));
        UIFactory.Stretch(background.LayoutRect); // a raycast target: swallows every touch while shown
        var card = UIFactory.CreateImage(holder.Node, "Card", SKColors.White);
        card.CornerRadius = 48;
        UIFactory.Place(card.LayoutRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 360));
        var text = Localized(card.Node, "Text", "loading", 48, SKColors.Black, new Vector2(560, 90));
        UIFactory.Place(text.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(560, 90));
        Paws(card.Node, new Vector2(0, -60), CatLogo.Fur);
        screen.holderLoadingScreen = holder.Node;
        screen.imageLoadingBackground = background;
        screen.textLoading = text;
        holder.Node.SetActive(false);

        var login = UIFactory.CreateRect(canvas.Node, "LoadingLogin");
        UIFactory.Stretch(login);
        WaitingCard(login.Node, assets, 300);
        screen.loadingLogin = login.Node;
        login.Node.SetActive(false);
    }

    /// <summary>A toast that outlives the content scenes, for lines raised on the shared channel.</summary>
    static void BuildToast(SharedAssets assets)
    {
        var canvas = UIFactory.CreateCanvas("ShellToast", ToastSortOrder);
        canvas.Node.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var safe = UIFactory.CreateRect(canvas.Node, "SafeArea");
        UIFactory.Stretch(safe);
        safe.Node.AddComponent<SafeArea>();
        ToastView.Build(safe.Node, ToastBottom).channel = assets.Toasts;
    }

    static void BuildSplash(SharedAssets assets)
    {
        var canvas = UIFactory.CreateCanvas("Splash", SplashSortOrder);
        var splashGroup = canvas.Node.AddComponent<CanvasGroup>();
        var controller = canvas.Node.AddComponent<SplashScreenController>();
        var animation = canvas.Node.AddComponent<SplashAnimation>();
        var background = UIFactory.CreateImage(canvas.Node, "Background", CatLogo.Fur);
        UIFactory.Stretch(background.LayoutRect);
        // The glow fits the narrowest phone (823 units) with a margin.
        var glow = UIFactory.CreateImage(canvas.Node, "Glow", new SKColor(0xFF, 0xB3, 0x6B));
        glow.CornerRadius = 380;
        UIFactory.Place(glow.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(0, 180), new Vector2(760, 760));
        var logo = UIFactory.CreateImage(canvas.Node, "Logo", SKColors.White);
        logo.Sprite = assets.LogoWhiteSprite;
        logo.PreserveAspect = true;
        UIFactory.Place(logo.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(0, 180), new Vector2(520, 520));

        // The title sits well clear of the glow's rim (its lowest point is 240 units below the
        // centre), with room for Thai marks and a tagline on two lines.
        var title = UIFactory.CreateRect(canvas.Node, "Title");
        Across(title, -450, 320);
        var titleGroup = title.Node.AddComponent<CanvasGroup>();
        var name = UIFactory.CreateText(title.Node, "Name", "Zorvanta", 120, SKColors.White);
        name.Bold = true;
        name.Alignment = Kivo.Engine.Typography.TextAlign.Center;
        UIFactory.Stretch(name.LayoutRect, 0, 0, 0, 140);
        var tagline = Localized(title.Node, "Tagline", "splash_tagline", 50, SKColors.White, new Vector2(960, 130));
        UIFactory.Stretch(tagline.LayoutRect, 0, 0, 180, 0);

        animation.controller = controller;
        animation.logo = logo.LayoutRect;
        animation.titleGroup = titleGroup;
        animation.splashGroup = splashGroup;
    }

    /// <summary>Spans the canvas's width less the side margins, centred at a height from the middle.</summary>
    static void Across(LayoutRect rect, float centreY, float height)
    {
        rect.AnchorMin = new Vector2(0, 0.5f);
        rect.AnchorMax = new Vector2(1, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.OffsetMin = new Vector2(SideMarginUnits, centreY - height / 2);
        rect.OffsetMax = new Vector2(-SideMarginUnits, centreY + height / 2);
    }

    /// <summary>The overlays wait until the splash is over: it fades out over the backdrop only.</summary>
    static void HoldOverlaysUnderTheSplash()
    {
        var scene = EngineContext.Current.Scenes.CreationScene!;
        var overlays = scene.RootNodes.First(n => n.Name == "LoadingScreen");
        var hold = overlays.AddComponent<SplashHold>();
        hold.held = overlays.AddComponent<CanvasGroup>();
        hold.splash = scene.Find<SplashScreenController>();
    }

    /// <summary>A centred text widget that follows the selected language.</summary>
    static Text Localized(Node parent, string name, string key, float size, SKColor color, Vector2 box)
    {
        var text = UIFactory.CreateText(parent, name, key, size, color, box);
        text.Alignment = Kivo.Engine.Typography.TextAlign.Center;
        text.VerticalAlignment = VerticalAlign.Middle;
        text.AutoSize = true;
        text.MinFontSize = size * 0.5f;
        LocalizedText.Bind(text, Table, key);
        return text;
    }

    static void Paws(Node parent, Vector2 centre, SKColor color)
    {
        var row = UIFactory.CreateRect(parent, "Paws", new Vector2(220, 60));
        UIFactory.Place(row, new Vector2(0.5f, 0.5f), centre, new Vector2(220, 60));
        var paws = row.Node.AddComponent<WaitingPaws>();
        for (var i = 0; i < 3; i++)
        {
            var dot = UIFactory.CreateImage(row.Node, "Dot" + i, color);
            dot.CornerRadius = 18;
            UIFactory.Place(dot.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 70, 0), new Vector2(36, 36));
            paws.dots.Add(dot.LayoutRect);
        }
    }

    // ---- cloud start-up, remote values and push messages ----

    static void BuildCloud(SharedAssets assets)
    {
        var cloud = new Node("Firebase");
        var init = cloud.AddComponent<FirebaseInit>();
        init.firebaseInitSO = assets.FirebaseInit;
        init.imageLoaderSO = assets.ImageLoader;
        cloud.AddComponent<RemoteConfigManager>().firebaseInitSO = assets.FirebaseInit;
        var notifications = cloud.AddComponent<NotificationManager>();
        notifications.firebaseInitSo = assets.FirebaseInit;
        notifications.requestNotificationPermissionSO = assets.NotificationPermissionRequest;
        notifications.setNotificationToken = cloud.AddComponent<SetNotificationToken>();
    }

    // ---- sign-in and start-up navigation ----

    static void BuildSignIn(SharedAssets assets)
    {
        var node = new Node("Authenticator");
        var navigator = node.AddComponent<Authenticator>();
        navigator.firebaseInitSO = assets.FirebaseInit;
        navigator.sceneLoadEventSO = assets.SceneLoadEvent;
        navigator.loadingRequesterSO = assets.LoadingRequester;
        navigator.accountData = assets.AccountData;
        navigator.accountDeletion = assets.AccountDeletion;
        navigator.profileRetrySeconds = assets.Settings.ProfileRetrySeconds;
        navigator.signInNoticeSO = assets.SignInNotice;
        node.AddComponent<SetCrashlytics>();
        var signOut = node.AddComponent<SignOut>();
        signOut.accountData = assets.AccountData;
        signOut.sceneLoadEventSO = assets.SceneLoadEvent;
        var anonymous = node.AddComponent<AnonymousAuth>();
        anonymous.loadingRequesterSO = assets.LoadingRequester;
        anonymous.firebaseInitSO = assets.FirebaseInit;
        anonymous.signInWhenCloudReady = assets.Settings.SignInAnonymouslyAtStart;
    }
}
