using System.Numerics;
using Kivo.App.ui_kit;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;

namespace Kivo.App.ads;

/// <summary>
/// The banner on a layer of its own at the top of the screen: the creative's backdrop and picture,
/// its title and line, its call to action and the ad mark. A press anywhere on it is the banner's click.
/// </summary>
public static class AdBannerView
{
    public const float Height = 160f;
    public const float PictureWidth = 150f;
    public const float ActionWidth = 230f;
    public const float ActionHeight = 80f;

    /// <summary>Where the texts start and end, clear of the picture and the action.</summary>
    const float TextLeft = 200f;
    const float TextRight = 290f;

    /// <summary>How far above the banner's middle the title's box ends.</summary>
    const float TitleRise = 10f;

    /// <summary>The banner's own line is a little dimmer than its title on the creative's backdrop.</summary>
    static SkiaSharp.SKColor LineColour => KivoColors.WithAlpha(KivoColors.White, 0.86f);

    public static void Build(AdSurface surface, int sortOrder)
    {
        var canvas = UIFactory.CreateCanvas("AdBanner", sortOrder);
        var face = UIFactory.CreateImage(canvas.Node, "Banner", KivoColors.White);
        var rect = ScreenKit.Band(face.LayoutRect, 0, Height);
        face.Node.AddComponent<Button>().PressedScale = 1f;

        var backdrop = UIFactory.CreateImage(face.Node, "Backdrop", KivoColors.White);
        backdrop.RaycastTarget = false;
        UIFactory.Stretch(backdrop.LayoutRect);

        var picture = UIFactory.CreateImage(face.Node, "Picture", KivoColors.White);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        picture.LayoutRect.AnchorMin = new Vector2(0, 0);
        picture.LayoutRect.AnchorMax = new Vector2(0, 1);
        picture.LayoutRect.Pivot = new Vector2(0, 0.5f);
        picture.LayoutRect.OffsetMin = new Vector2(24, 8);
        picture.LayoutRect.OffsetMax = new Vector2(24 + PictureWidth, -8);

        var action = UIFactory.CreateImage(face.Node, "Action", KivoColors.LightOrange);
        action.CornerRadius = 36;
        action.RaycastTarget = false;
        UIFactory.Place(action.LayoutRect, new Vector2(1, 0.5f), new Vector2(-32, 0), new Vector2(ActionWidth, ActionHeight), new Vector2(1, 0.5f));
        var actionLabel = ScreenKit.FitLine(ScreenKit.Literal(action.Node, "Label", "", TextStyle.Chip, bold: true, align: TextAlign.Center));
        UIFactory.Stretch(actionLabel.LayoutRect, 12, 12, 0, 0);

        var title = ScreenKit.Literal(face.Node, "Title", "", TextStyle.Body, KivoColors.White, bold: true, vertical: VerticalAlign.Bottom);
        title.Wrap = false;
        title.LayoutRect.AnchorMin = new Vector2(0, 0.5f);
        title.LayoutRect.AnchorMax = new Vector2(1, 1);
        title.LayoutRect.OffsetMin = new Vector2(TextLeft, TitleRise);
        title.LayoutRect.OffsetMax = new Vector2(-TextRight, -10);
        var line = ScreenKit.Literal(face.Node, "Line", "", TextStyle.Caption, LineColour);
        // A long line wraps to a second line on a narrow screen (the title stands a little higher to
        // leave it room), then ends in an ellipsis, rather than run under the action.
        line.LineSpacing = 1f;
        line.Overflow = TextOverflow.Ellipsis;
        line.LayoutRect.AnchorMin = new Vector2(0, 0);
        line.LayoutRect.AnchorMax = new Vector2(1, 0.5f);
        line.LayoutRect.OffsetMin = new Vector2(TextLeft, 6);
        line.LayoutRect.OffsetMax = new Vector2(-TextRight, TitleRise - 4);

        AdBadge.Build(face.Node, new Vector2(8, -8), 0.8f);

        surface.banner = face.Node;
        surface.bannerRect = rect;
        surface.bannerBackdrop = backdrop;
        surface.bannerPicture = picture;
        surface.bannerTitle = title;
        surface.bannerLine = line;
        surface.bannerAction = actionLabel;
    }
}
