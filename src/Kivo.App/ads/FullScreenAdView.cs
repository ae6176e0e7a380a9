/*
 * Builds the full-screen ad's node tree once, from the back to the front, and hands the parts that
 * change to the AdSurface. Texts start empty and pictures unset, because the content comes later
 * through those references. The root image catches touches, and the decorative images over it are
 * set to ignore them, leaving the action and close buttons to respond. The close button and the
 * countdown share one corner, and Build doesn't choose which of them is up; that falls to the code
 * that drives the surface.
 */
using System.Numerics;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;

namespace Kivo.App.ads;

/// <summary>
/// The full-screen ad: the creative's backdrop, its picture in a soft glow, its title, line and call
/// to action, the ad mark, the close button (after a countdown ring) and, for a rewarded ad, the
/// pill that counts down to the reward. It takes every touch while it shows.
/// </summary>
public static class FullScreenAdView
{
    public const float PictureSize = 580f;
    /// <summary>
    /// Leaves a rim of 40 units around the picture's box: (660 - 580) / 2. Change the two sizes
    /// together to keep it.
    /// </summary>
    public const float GlowSize = 660f;

    /// <summary>How far above the screen's middle the picture stands.</summary>
    public const float PictureRise = 260f;

    /// <summary>
    /// Shared by the close button and the countdown disc, so one replaces the other without a
    /// shift; half of it as corner radius makes both round.
    /// </summary>
    public const float CornerButtonSize = 120f;

    /// <summary>
    /// Meant for one call per surface: a second call would overwrite the references and leave the
    /// first tree under the parent with nothing pointing at it.
    /// </summary>
    public static void Build(Node parent, AdSurface surface)
    {
        var root = UIFactory.CreateImage(parent, "FullScreenAd", KivoColors.Black); // takes every touch while shown
        UIFactory.Stretch(root.LayoutRect);
        var backdrop = UIFactory.CreateImage(root.Node, "Backdrop", KivoColors.White);
        backdrop.RaycastTarget = false;
        UIFactory.Stretch(backdrop.LayoutRect);

        var glow = UIFactory.CreateImage(root.Node, "Glow", KivoColors.WithAlpha(KivoColors.White, 0.11f));
        // Half the side, 330 of 660, turns the square into a circle.
        glow.CornerRadius = GlowSize / 2;
        glow.RaycastTarget = false;
        Centre(glow.LayoutRect, new Vector2(0, PictureRise), GlowSize);
        var picture = UIFactory.CreateImage(root.Node, "Picture", KivoColors.White);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        Centre(picture.LayoutRect, new Vector2(0, PictureRise), PictureSize);

        var title = ScreenKit.FitLine(ScreenKit.Literal(root.Node, "Title", "", TextStyle.Title, KivoColors.White, align: TextAlign.Center));
        ScreenKit.Across(title.LayoutRect, -170, 120);
        var line = ScreenKit.Literal(root.Node, "Line", "", TextStyle.Body, KivoColors.WithAlpha(KivoColors.White, 0.88f), align: TextAlign.Center, vertical: VerticalAlign.Middle);
        ScreenKit.Across(line.LayoutRect, -300, 130);

        var action = ScreenKit.PrimaryButton(root.Node, "Action", AdCards.Table, "");
        UIFactory.Place(action.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(0, -500), new Vector2(640, AdCards.ButtonHeight), new Vector2(0.5f, 0.5f));
        // The button's text is reached by its child's name, so a renamed or missing "Label" node
        // fails here with a null reference, while the ad is being built.
        var actionLabel = action.Node.Find("Label")!.GetComponent<Text>()!;

        AdBadge.Build(root.Node, new Vector2(ScreenKit.Margin, -ScreenKit.Margin), 1f);

        var close = UIFactory.CreateImage(root.Node, "CloseButton", KivoColors.WithAlpha(KivoColors.White, 0.92f));
        close.CornerRadius = CornerButtonSize / 2;
        TopRight(close.LayoutRect);
        // The button sits on the disc itself, so the whole 120-unit circle answers a touch and not
        // just the 44-unit cross.
        var closeButton = close.Node.AddComponent<Button>();
        var cross = close.Node.CreateChild("Cross").AddComponent<CloseGlyph>();
        cross.Color = KivoColors.DarkGray;
        Centre(cross.LayoutRect, Vector2.Zero, 44);

        var countdown = UIFactory.CreateImage(root.Node, "Countdown", KivoColors.WithAlpha(KivoColors.Black, 0.35f));
        countdown.CornerRadius = CornerButtonSize / 2;
        countdown.RaycastTarget = false;
        TopRight(countdown.LayoutRect);
        // A radius of 52 on a 104-unit square gives a circle, and the border of 8 keeps only its
        // rim, 8 units inside the disc's edge. The radial fill starts at the top, so changing the
        // fill amount sweeps the rim as an arc.
        var ring = UIFactory.CreateImage(countdown.Node, "Ring", KivoColors.White);
        ring.CornerRadius = 52;
        ring.BorderWidth = 8;
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = FillOrigin.RadialTop;
        ring.RaycastTarget = false;
        Centre(ring.LayoutRect, Vector2.Zero, 104);
        var seconds = ScreenKit.FitLine(ScreenKit.Literal(countdown.Node, "Seconds", "", TextStyle.Heading, KivoColors.White, align: TextAlign.Center));
        UIFactory.Stretch(seconds.LayoutRect);

        var pill = UIFactory.CreateImage(root.Node, "RewardPill", KivoColors.WithAlpha(KivoColors.Black, 0.47f));
        pill.CornerRadius = 48;
        pill.RaycastTarget = false;
        // The close corner ends 120 units below the margin, so at 130 the pill starts 10 units
        // under it.
        UIFactory.Place(pill.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -ScreenKit.Margin - 130), new Vector2(600, 110), new Vector2(0.5f, 1));
        var rewardText = ScreenKit.FitLine(ScreenKit.Literal(pill.Node, "Text", "", TextStyle.Body, KivoColors.White, bold: true, align: TextAlign.Center));
        UIFactory.Stretch(rewardText.LayoutRect, 32, 32, 10, 26);
        var track = UIFactory.CreateImage(pill.Node, "Track", KivoColors.WithAlpha(KivoColors.White, 0.24f));
        track.CornerRadius = 5;
        track.RaycastTarget = false;
        TrackAtBottom(track.LayoutRect);
        var progress = UIFactory.CreateImage(pill.Node, "Progress", KivoColors.LightOrange);
        progress.CornerRadius = 5;
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Horizontal;
        progress.RaycastTarget = false;
        // Same rect as the track, so the filled part lies exactly over it.
        TrackAtBottom(progress.LayoutRect);

        // Escape closes the ad and Enter takes its action, each once the countdown lets them.
        PopupKeys.On(root.Node, closeButton, action);

        // Nodes are handed over where a whole group is switched on or off, components where their
        // content changes. The glow, cross and track stay fixed and need no reference.
        surface.fullScreen = root.Node;
        surface.fullBackdrop = backdrop;
        surface.fullPicture = picture;
        surface.fullTitle = title;
        surface.fullLine = line;
        surface.fullAction = action;
        surface.fullActionLabel = actionLabel;
        surface.closeButton = closeButton;
        surface.countdown = countdown.Node;
        surface.countdownRing = ring;
        surface.countdownText = seconds;
        surface.rewardPill = pill.Node;
        surface.rewardText = rewardText;
        surface.rewardProgress = progress;
    }

    /// <summary>
    /// Anchor and pivot are both the middle, so the position runs from the parent's centre to the
    /// rect's centre, with positive y upwards.
    /// </summary>
    static void Centre(LayoutRect rect, Vector2 position, float size) =>
        UIFactory.Place(rect, new Vector2(0.5f, 0.5f), position, new Vector2(size, size), new Vector2(0.5f, 0.5f));

    /// <summary>The close button's corner, where the countdown stands until it may show.</summary>
    static void TopRight(LayoutRect rect) =>
        UIFactory.Place(rect, new Vector2(1, 1), new Vector2(-ScreenKit.Margin, -ScreenKit.Margin), new Vector2(CornerButtonSize, CornerButtonSize), new Vector2(1, 1));

    /// <summary>
    /// Anchored to both bottom corners, so the bar follows the pill's width: 600 less 48 at each
    /// side gives 504. It stands from 14 to 24 above the bottom, 10 high, which is why a corner
    /// radius of 5 rounds its ends fully.
    /// </summary>
    static void TrackAtBottom(LayoutRect rect)
    {
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.OffsetMin = new Vector2(48, 14);
        rect.OffsetMax = new Vector2(-48, 24);
    }
}
