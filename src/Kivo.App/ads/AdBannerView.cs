using System.Numerics;
using Kivo.App.ui_kit;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;

namespace Kivo.App.ads;

/// <summary>
/// The banner on a layer of its own at the top of the screen: the creative's backdrop and picture,
/// the ad mark beside the picture with the title after it, the line below, and the call to action.
/// Its height is the adaptive banner's, so <see cref="AdBannerLayout"/> arranges the parts for it.
/// A press anywhere on it is the banner's click.
/// </summary>
public static class AdBannerView
{
    /// <summary>The height it is built at, before the surface gives it the banner's.</summary>
    public const float Height = 160f;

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

        var action = UIFactory.CreateImage(face.Node, "Action", KivoColors.LightOrange);
        action.RaycastTarget = false;
        var actionLabel = ScreenKit.FitLine(ScreenKit.Literal(action.Node, "Label", "", TextStyle.Chip, bold: true, align: TextAlign.Center));
        UIFactory.Stretch(actionLabel.LayoutRect, 12, 12, 0, 0);

        var badge = AdBadge.Build(face.Node, Vector2.Zero, AdBadge.BannerScale);

        var title = ScreenKit.FitLine(ScreenKit.Literal(face.Node, "Title", "", TextStyle.Body, KivoColors.White, bold: true));
        // On the narrowest window a long title ends in an ellipsis at the smallest size rather than run under the action.
        title.Overflow = TextOverflow.Ellipsis;
        var line = ScreenKit.Literal(face.Node, "Line", "", TextStyle.Caption, AdBannerLayout.LineColour);
        // A long line wraps while the banner has room for a second line, then ends in an ellipsis
        // rather than run under the action.
        line.LineSpacing = 1f;
        line.Overflow = TextOverflow.Ellipsis;

        var layout = face.Node.AddComponent<AdBannerLayout>();
        layout.banner = rect;
        layout.picture = picture.LayoutRect;
        layout.badge = badge;
        layout.title = title;
        layout.line = line;
        layout.action = action;
        layout.actionLabel = actionLabel;

        surface.banner = face.Node;
        surface.bannerRect = rect;
        surface.bannerBackdrop = backdrop;
        surface.bannerPicture = picture;
        surface.bannerTitle = title;
        surface.bannerLine = line;
        surface.bannerAction = actionLabel;
    }
}
