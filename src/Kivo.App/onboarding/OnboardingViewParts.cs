using System.Numerics;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.onboarding;

/// <summary>
/// The parts the questionnaire's screens share: the screen itself, the step counter with its
/// progress bar, Skip at the top, the main button at the bottom, the title with its line of
/// explanation, the content area between them and the drawn pictures.
/// </summary>
static class OnboardingViewParts
{
    public const string T = OnboardingTexts.Table;

    public const float TopBar = 40;
    public const float TitleTop = 220;
    public const float ContentTop = 540;
    public const float BottomButton = 64;
    public const float ContentBottom = BottomButton + ScreenKit.ButtonHeight + 56;

    /// <summary>A screen filling its parent, with the page background unless it draws its own panels.</summary>
    public static TScreen Screen<TScreen>(Node parent, OnboardingScreenBase.OnboardingScreenType type, bool page = true) where TScreen : OnboardingScreenBase, new()
    {
        var rect = UIFactory.CreateRect(parent, type.ToString());
        UIFactory.Stretch(rect);
        if (page) ScreenKit.Page(rect.Node);
        var screen = rect.Node.AddComponent<TScreen>();
        screen.onboardingScreenType = type;
        return screen;
    }

    /// <summary>The step counter and the progress bar at the top.</summary>
    public static void StepDisplay(OnboardingScreenBase screen)
    {
        var node = screen.Node;
        var step = ScreenKit.Literal(node, "TextCurrentStep", "", TextStyle.Caption, KivoColors.MediumGrayPurple, bold: true, vertical: VerticalAlign.Middle);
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

    public static Button Skip(Node node, Action onSkip)
    {
        var skip = ScreenKit.TextButton(node, "ButtonSkip", T, "skip");
        UIFactory.Place(skip.LayoutRect, new Vector2(1, 1), new Vector2(-24, -TopBar), new Vector2(280, 120), new Vector2(1, 1));
        skip.Node.Find("Label")!.GetComponent<Text>()!.Alignment = TextAlign.Right;
        skip.OnClick.AddListener(onSkip);
        return skip;
    }

    public static Button Continue(Node node, Action onContinue, string key = "continue")
    {
        var button = ScreenKit.PrimaryButton(node, "ButtonContinue", T, key);
        ScreenKit.Bottom(button.LayoutRect, BottomButton, ScreenKit.ButtonHeight);
        button.OnClick.AddListener(onContinue);
        return button;
    }

    /// <summary>The screen's title and, under it, its line of explanation.</summary>
    public static void Heading(Node node, string titleKey, string? subtitleKey, float top = TitleTop, TextAlign align = TextAlign.Left, float subtitleHeight = 124)
    {
        var title = ScreenKit.Title(node, T, titleKey, align);
        ScreenKit.Top(title.LayoutRect, top, 180);
        if (subtitleKey is null) return;
        var subtitle = ScreenKit.Body(node, "Subtitle", T, subtitleKey, align);
        ScreenKit.Top(subtitle.LayoutRect, top + 190, subtitleHeight);
    }

    /// <summary>The area between the heading and the main button.</summary>
    public static LayoutRect Content(Node node, float top = ContentTop, float bottom = ContentBottom)
    {
        var area = UIFactory.CreateRect(node, "Content");
        ScreenKit.Between(area, top, bottom);
        return area;
    }

    public static DrawnPicture Drawing(Node parent, string name, Action<SKCanvas, SKRect, SKColor> painter, SKColor? ink = null)
    {
        var picture = UIFactory.CreateRect(parent, name).Node.AddComponent<DrawnPicture>();
        picture.Color = ink ?? KivoColors.DarkGray;
        picture.Painter = painter;
        return picture;
    }

    /// <summary>A square centred across the parent, its top edge <paramref name="top"/> units below the parent's top.</summary>
    public static void Centered(LayoutRect rect, float top, float size) =>
        UIFactory.Place(rect, new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(size, size), new Vector2(0.5f, 1));
}
