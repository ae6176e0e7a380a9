using System.Numerics;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;

namespace Kivo.App.games;

/// <summary>
/// The pause controls of a round or of calm mode: the button in the top corner that pauses only
/// on a long press (its ring fills, a hint says to keep holding), and the menu it opens, with
/// Resume and Home.
/// </summary>
public static class PauseView
{
    public const float LongPressSeconds = 1f;

    /// <summary>What the hint says before its table entry is read.</summary>
    public const string PauseHint = "Hold to pause";

    /// <summary>The button's object under the canvas.</summary>
    public const string ButtonName = "PauseButton";

    const string Table = GameTypes.LocalizationTable;
    const float ButtonSize = 150f;
    const float MenuButtonHeight = 150f;

    /// <summary>The button and its menu on the canvas; the menu leaves for Home from the given scene.</summary>
    public static PauseMenu Build(Node canvas, SceneLoadEventSO sceneLoadEvent, AdViewRequesterSO adViewRequester,
        Func<bool> showInterstitialOnExit, SceneType sceneType)
    {
        var button = Button(canvas);
        // The menu comes last, so it covers the button while it is shown.
        var menu = Menu(canvas, sceneLoadEvent, adViewRequester, showInterstitialOnExit, sceneType);
        button.onLongPress.AddListener(menu.OnPause);
        return menu;
    }

    static PauseButton Button(Node canvas)
    {
        var face = UIFactory.CreateImage(canvas, ButtonName, RoundLook.PauseFace);
        UIFactory.Place(face.LayoutRect, new Vector2(1, 1), new Vector2(-48, -48), new Vector2(ButtonSize, ButtonSize));
        face.CornerRadius = ButtonSize / 2;

        var fill = UIFactory.CreateImage(face.Node, "Fill", RoundLook.Accent.WithAlpha(0xE0));
        UIFactory.Stretch(fill.LayoutRect);
        fill.CornerRadius = ButtonSize / 2;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = FillOrigin.RadialTop;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;

        foreach (var x in new[] { -20f, 20f })
        {
            var bar = UIFactory.CreateImage(face.Node, "Bar", KivoColors.White, new Vector2(22, 64));
            bar.LayoutRect.AnchoredPosition = new Vector2(x, 0);
            bar.CornerRadius = 8;
            bar.RaycastTarget = false;
        }

        var hint = ScreenKit.Label(canvas, "Hint", Table, "pause_hold", TextStyle.Body, KivoColors.White, align: TextAlign.Right);
        UIFactory.Place(hint.LayoutRect, new Vector2(1, 1), new Vector2(-48, -220), new Vector2(520, 70));
        hint.Node.SetActive(false);

        var button = face.Node.AddComponent<PauseButton>();
        button.fillImage = fill;
        button.textMessage = hint.Node;
        button.requiredPressTime = LongPressSeconds;
        return button;
    }

    static PauseMenu Menu(Node canvas, SceneLoadEventSO sceneLoadEvent, AdViewRequesterSO adViewRequester,
        Func<bool> showInterstitialOnExit, SceneType sceneType)
    {
        var shade = UIFactory.CreateImage(canvas, "PauseMenu", RoundLook.PauseShade);
        UIFactory.Stretch(shade.LayoutRect);

        // Narrow enough to leave a margin on the narrowest phone (823 units).
        var panel = UIFactory.CreateImage(shade.Node, "Panel", RoundLook.Panel, new Vector2(740, 720));
        panel.CornerRadius = 48;

        var title = ScreenKit.FitLine(ScreenKit.Label(panel.Node, "Title", Table, "pause_title", TextStyle.Title, RoundLook.Ink, align: TextAlign.Center));
        UIFactory.Place(title.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(0, 220), new Vector2(660, 120));

        var menu = shade.Node.AddComponent<PauseMenu>();
        menu.sceneLoadEventSO = sceneLoadEvent;
        menu.adViewRequesterSO = adViewRequester;
        menu.sceneType = sceneType;
        menu.showInterstitialOnExit = showInterstitialOnExit;

        var resume = ScreenKit.FilledButton(panel.Node, "ResumeButton", Table, "pause_resume", RoundLook.Accent, KivoColors.White);
        UIFactory.Place(resume.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(600, MenuButtonHeight));
        resume.OnClick.AddListener(menu.ButtonResume);

        var home = ScreenKit.FilledButton(panel.Node, "HomeButton", Table, "pause_home", RoundLook.QuietButton, RoundLook.Ink);
        UIFactory.Place(home.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(0, -190), new Vector2(600, MenuButtonHeight));
        home.OnClick.AddListener(menu.ButtonMainMenu);

        shade.Node.SetActive(false);
        return menu;
    }
}
