using System.Numerics;
using Kivo.App.content.onboarding;
using Kivo.App.games;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using static Kivo.App.onboarding.OnboardingViewParts;

namespace Kivo.App.onboarding;

/// <summary>
/// The questionnaire's game demo: an introduction with the stopwatch, the round itself behind a
/// large countdown and a stop button, and a closing panel with the cat logo.
/// </summary>
public static class OnboardingDemoView
{
    /// <summary>The countdown's numerals: read from across the room while the round runs, so larger than any text.</summary>
    public const float CountdownSize = 140;

    /// <param name="round">The demo's round in the world behind the screens, off until the screen is created.</param>
    public static Onboarding4 Build(Node parent, Node round, GameData gameData, GameType game, Sprite logo)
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

        var playing = UIFactory.CreateRect(node, "ScreenGame");
        UIFactory.Stretch(playing);
        var timer = ScreenKit.Emblem(playing.Node, "TimerText", "15", CountdownSize, KivoColors.White);
        timer.Bold = true;
        timer.VerticalAlignment = VerticalAlign.Top;
        ScreenKit.Top(timer.LayoutRect, 80, 200);
        var stop = ScreenKit.SecondaryButton(playing.Node, "ButtonPause", T, "ob4_stop");
        UIFactory.Place(stop.LayoutRect, new Vector2(0.5f, 0), new Vector2(0, BottomButton), new Vector2(420, ScreenKit.ButtonHeight), new Vector2(0.5f, 0));
        stop.OnClick.AddListener(screen.ButtonPause);
        playing.Node.SetActive(false);

        var done = UIFactory.CreateRect(node, "Screen2");
        UIFactory.Stretch(done);
        ScreenKit.Page(done.Node);
        Skip(done.Node, screen.ButtonSkip);
        Heading(done.Node, "ob4_done_title", "ob4_done_text");
        var happy = UIFactory.CreateImage(done.Node, "Picture", KivoColors.White);
        happy.Sprite = logo;
        happy.PreserveAspect = true;
        happy.RaycastTarget = false;
        Centered(happy.LayoutRect, 660, 480);
        Continue(done.Node, screen.ButtonContinue);
        done.Node.SetActive(false);
        // Over both panels; the round itself hides it.
        StepDisplay(screen);

        screen.holderGame = round;
        screen.screen1 = intro.Node;
        screen.screenGame = playing.Node;
        screen.screen2 = done.Node;
        screen.timerText = timer;
        screen.gameData = gameData;
        screen.gameType = game;
        // The demo's pictures and sounds are made on a worker while the first screens are answered.
        _ = game.PrepareContent();
        return screen;
    }
}
