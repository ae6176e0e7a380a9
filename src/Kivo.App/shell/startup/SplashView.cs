using System.Numerics;
using Kivo.App.shell.localization;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.shell.startup;

/// <summary>The splash over everything, in the mark's fur colour: the white mark on its glow, the app's name and its tagline, and their animation.</summary>
public static class SplashView
{
    public const int SortOrder = 200;

    /// <summary>The app's name, drawn as its wordmark in every language.</summary>
    public const string Wordmark = "Zorvanta";

    const float WordmarkSize = 120f;

    public static SplashScreenController Build(Sprite logoOnDark, SKColor fur)
    {
        var canvas = UIFactory.CreateCanvas("Splash", SortOrder);
        var splashGroup = canvas.Node.AddComponent<CanvasGroup>();
        var controller = canvas.Node.AddComponent<SplashScreenController>();
        var animation = canvas.Node.AddComponent<SplashAnimation>();
        ScreenKit.Page(canvas.Node, fur);
        // The glow fits the narrowest phone (823 units) with a margin.
        var glow = UIFactory.CreateImage(canvas.Node, "Glow", KivoColors.Glow);
        glow.CornerRadius = 380;
        UIFactory.Place(glow.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(0, 180), new Vector2(760, 760));
        var logo = UIFactory.CreateImage(canvas.Node, "Logo", KivoColors.White);
        logo.Sprite = logoOnDark;
        logo.PreserveAspect = true;
        UIFactory.Place(logo.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(0, 180), new Vector2(520, 520));

        // The title sits well clear of the glow's rim (its lowest point is 240 units below the
        // centre), with room for Thai marks and a tagline on two lines.
        var title = UIFactory.CreateRect(canvas.Node, "Title");
        ScreenKit.Across(title, -450, 320, WaitingCard.SideMargin, WaitingCard.SideMargin);
        var titleGroup = title.Node.AddComponent<CanvasGroup>();
        var name = ScreenKit.Emblem(title.Node, "Name", Wordmark, WordmarkSize, KivoColors.White);
        name.Bold = true;
        name.VerticalAlignment = VerticalAlign.Top;
        UIFactory.Stretch(name.LayoutRect, 0, 0, 0, 140);
        var tagline = ScreenKit.Label(title.Node, "Tagline", LocalizationHelper.TableName, "splash_tagline", TextStyle.Heading, KivoColors.White,
            bold: false, align: TextAlign.Center, vertical: VerticalAlign.Middle);
        UIFactory.Stretch(tagline.LayoutRect, 0, 0, 180, 0);

        animation.controller = controller;
        animation.logo = logo.LayoutRect;
        animation.titleGroup = titleGroup;
        animation.splashGroup = splashGroup;
        return controller;
    }
}
