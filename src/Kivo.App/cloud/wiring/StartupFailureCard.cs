using System.Numerics;
using Kivo.App.cloud.auth;
using Kivo.App.cloud.wiring;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.UI;
using Kivo.Services.Cloud;
using SkiaSharp;

namespace Kivo.App.cloud.wiring;

/// <summary>
/// The start-up's failure card: when the start has not reached a screen after its own time, it
/// covers the waiting card and says, in the user's language, what is wrong (the cloud's data is in
/// use by another program, cannot be read, or the sign-in service cannot be reached) with a Try
/// again button. The log names the file at fault. Once a screen is open it never shows again.
/// </summary>
public sealed class StartupFailureCard : Component
{
    public const string Table = "TaskoroLocalizationTable";
    public const int SortOrder = 150;

    /// <summary>What went wrong, as the card words it.</summary>
    public enum Reason { Busy, Damaged, Offline, Slow, DiskFull }

    public FirebaseInitSO? firebaseInitSO;
    public AnonymousAuth? anonymousAuth;
    public Node? card;
    public Text? message;
    public Button? retryButton;

    /// <summary>Real seconds the start may take (splash, cloud, sign-in) before the card shows what is wrong.</summary>
    public float startupSeconds = 10f;

    double shownAt = -1;
    double waitingSince;
    bool started;

    public bool IsShown => card?.ActiveSelf ?? false;
    public Reason? ShownReason { get; private set; }

    protected override void OnStarted()
    {
        waitingSince = Engine.Clock.RealTimeSinceStart;
        anonymousAuth ??= Scene?.Find<AnonymousAuth>();
        card?.SetActive(false);
        retryButton?.OnClick.AddListener(Retry);
    }

    protected override void OnUpdate()
    {
        if (started) return;
        if (HasStarted())
        {
            started = true;
            Hide();
            return;
        }
        if (Engine.Clock.RealTimeSinceStart - waitingSince < startupSeconds) return;
        var reason = CurrentReason();
        if (!IsShown || reason != ShownReason) Show(reason);
    }

    /// <summary>
    /// The start is over once a screen is open: home, a game, calm mode, or the questionnaire, unless
    /// the questionnaire is open only because the start's own sign-in keeps failing (nobody to save it for).
    /// </summary>
    bool HasStarted()
    {
        var scenes = Engine.Scenes;
        if (scenes.IsSceneLoaded(SceneName.MAIN_SCENE) || scenes.IsSceneLoaded(SceneName.GAME_SCENE) || scenes.IsSceneLoaded(SceneName.CALM_SCENE)) return true;
        if (!scenes.IsSceneLoaded(SceneName.ONBOARDING)) return false;
        return AppRun.Current.Cloud?.Auth.CurrentUser is not null || anonymousAuth?.LastFailure is null;
    }

    /// <summary>The most telling thing that is wrong now: the cloud's own failure first, then the services'.</summary>
    public Reason CurrentReason()
    {
        var run = AppRun.Current;
        if (run.Cloud is null)
        {
            if (run.CloudFailure is not { } failure) return Reason.Slow; // still opening
            return failure switch
            {
                CloudException { ErrorCode: CloudErrorCode.Unavailable } => Reason.Busy,
                CloudException { ErrorCode: CloudErrorCode.ResourceExhausted } => Reason.DiskFull,
                _ => Reason.Damaged,
            };
        }
        if (firebaseInitSO is { IsReady: false, HasChecked: true }) return Reason.Offline;
        if (anonymousAuth?.LastFailure is not null) return Reason.Offline;
        return Reason.Slow;
    }

    static string Key(Reason reason) => reason switch
    {
        Reason.Busy => "startup_failed_busy",
        Reason.Damaged => "startup_failed_damaged",
        Reason.DiskFull => "startup_failed_disk_full",
        Reason.Offline => "startup_failed_offline",
        _ => "startup_failed_slow",
    };

    void Show(Reason reason)
    {
        if (message is not null) LocalizedText.Bind(message, Table, Key(reason));
        if (!IsShown) Log.Warning("Start-up did not finish in time: " + reason + (AppRun.Current.CloudFailure is { } failure ? " (" + failure.Message + ")" : ""));
        ShownReason = reason;
        shownAt = Engine.Clock.RealTimeSinceStart;
        card?.SetActive(true);
    }

    void Hide()
    {
        card?.SetActive(false);
        ShownReason = null;
    }

    /// <summary>Hides the card and tries every step of the start again; the card comes back after the start's time if it fails again.</summary>
    public void Retry()
    {
        Log.Info("Start-up: trying again.");
        Hide();
        waitingSince = Engine.Clock.RealTimeSinceStart;
        if (firebaseInitSO is { IsReady: false }) _ = firebaseInitSO.RetryAsync();
        else anonymousAuth?.RetryNow();
    }

    /// <summary>How long the card has been up, in real seconds; negative while hidden.</summary>
    public double ShownSeconds => IsShown ? Engine.Clock.RealTimeSinceStart - shownAt : -1;

    // ---- the card ----

    /// <summary>Builds the card, hidden, on a canvas of its own above the waiting and loading overlays and below the splash.</summary>
    public static StartupFailureCard Build(FirebaseInitSO firebaseInit, float startupSeconds, Kivo.Engine.Rendering.Sprite? logo = null)
    {
        var canvas = UIFactory.CreateCanvas("StartupFailure", SortOrder);
        var component = canvas.Node.AddComponent<StartupFailureCard>();
        component.firebaseInitSO = firebaseInit;
        component.startupSeconds = startupSeconds;

        var holder = UIFactory.CreateRect(canvas.Node, "Holder");
        UIFactory.Stretch(holder);
        var background = UIFactory.CreateImage(holder.Node, "Background", KivoColors.Scrim);
        UIFactory.Stretch(background.LayoutRect); // a raycast target: nothing below takes a touch meanwhile

        var panel = UIFactory.CreateImage(holder.Node, "Card", KivoColors.White);
        panel.CornerRadius = 40;
        UIFactory.Place(panel.LayoutRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(920, 900));

        if (logo is not null)
        {
            var mark = UIFactory.CreateImage(panel.Node, "Logo", KivoColors.White);
            mark.Sprite = logo;
            mark.PreserveAspect = true;
            mark.RaycastTarget = false;
            UIFactory.Place(mark.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(150, 150), new Vector2(0.5f, 1));
        }

        var title = Localized(panel.Node, "Title", "startup_failed_title", TextStyle.Title, new Vector2(820, 130));
        title.Bold = true;
        UIFactory.Place(title.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -206), new Vector2(820, 130), new Vector2(0.5f, 1));

        var text = Localized(panel.Node, "Message", "startup_failed_slow", TextStyle.Body, new Vector2(820, 300));
        UIFactory.Place(text.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(820, 300));

        var button = ScreenKit.PrimaryButton(panel.Node, "Retry", Table, "startup_retry");
        UIFactory.Place(button.Node.GetComponent<LayoutRect>()!, new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(600, ScreenKit.ButtonHeight), new Vector2(0.5f, 0));

        component.card = holder.Node;
        component.message = text;
        component.retryButton = button;
        holder.Node.SetActive(false);
        return component;
    }

    static Text Localized(Node parent, string name, string key, TextStyle style, Vector2 box)
    {
        var text = ScreenKit.Label(parent, name, Table, key, style, KivoColors.DarkGray, align: Kivo.Engine.Typography.TextAlign.Center, vertical: VerticalAlign.Middle);
        text.LayoutRect.SizeDelta = box;
        return text;
    }
}
