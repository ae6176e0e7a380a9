using System.Numerics;
using Kivo.App.content.onboarding;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using static Kivo.App.onboarding.OnboardingViewParts;

namespace Kivo.App.onboarding;

/// <summary>
/// The questionnaire's two screens that tell rather than ask: the store's rating with its stars, and
/// what the cat plays on the screen (a tablet under a paw and the three points of a round).
/// </summary>
public static class OnboardingIntroView
{
    /// <summary>The store's logo over its stars, with the rating's title and text.</summary>
    public static Onboarding2 Rating(Node parent)
    {
        var screen = Screen<Onboarding2>(parent, OnboardingScreenBase.OnboardingScreenType.Onboarding2);
        StepDisplay(screen);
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
        // Rating is the screen's action; moving on without it is the quieter choice under it.
        var rate = ScreenKit.PrimaryButton(screen.Node, "ButtonRate", T, "ob2_rate");
        ScreenKit.Bottom(rate.LayoutRect, BottomButton + 144, ScreenKit.ButtonHeight);
        rate.OnClick.AddListener(screen.ButtonRate);
        var later = ScreenKit.TextButton(screen.Node, "ButtonContinue", T, "ob2_later", KivoColors.MediumGrayPurple);
        ScreenKit.Bottom(later.LayoutRect, BottomButton, 120);
        later.OnClick.AddListener(screen.ButtonContinue);
        return screen;
    }

    /// <summary>What the cat plays: the picture and three points, each after a warm dot.</summary>
    public static Onboarding3 Games(Node parent)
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
            var line = ScreenKit.Label(screen.Node, "Point" + i, T, points[i], TextStyle.Body, KivoColors.DarkGray, vertical: VerticalAlign.Middle);
            ScreenKit.Top(line.LayoutRect, top, 100, ScreenKit.Margin + 76);
        }
        Continue(screen.Node, screen.ButtonContinue);
        return screen;
    }
}
