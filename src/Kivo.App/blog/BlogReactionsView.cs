using System.Numerics;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using SkiaSharp;
using static Kivo.App.blog.BlogLayout;

namespace Kivo.App.blog;

/// <summary>
/// The reactions of the post preview: the bar at the sheet's foot with the total, the three counts
/// and the react button, and the tray of the three reaction buttons that the react button opens
/// over a dim.
/// </summary>
public static class BlogReactionsView
{
    /// <summary>Height of the reaction bar at the foot of the preview, in layout units.</summary>
    public const float BarHeight = 264f;

    const float Margin = ScreenKit.Margin;

    /// <summary>Distance between the starts of two counts of the bar.</summary>
    const float CountPitch = 190f;

    /// <summary>Builds the bar on the sheet and the tray over the whole preview, and hands both to the popup.</summary>
    internal static void Build(Node sheet, Node host, BlogPreviewPopup popup)
    {
        Bar(sheet, popup);
        Tray(host, popup);
    }

    /// <summary>The counts and the react button, fixed at the foot of the preview whatever the length of the article.</summary>
    static void Bar(Node sheet, BlogPreviewPopup popup)
    {
        var bar = UIFactory.CreateImage(sheet, "ReactionBar", KivoColors.White);
        bar.LayoutRect.AnchorMin = new Vector2(0, 0);
        bar.LayoutRect.AnchorMax = new Vector2(1, 0);
        bar.LayoutRect.Pivot = new Vector2(0.5f, 0);
        bar.LayoutRect.SizeDelta = new Vector2(0, BarHeight);
        bar.LayoutRect.AnchoredPosition = new Vector2(0, 40);
        var line = UIFactory.CreateImage(bar.Node, "TopLine", KivoColors.LightBlue92);
        line.RaycastTarget = false;
        ScreenKit.Band(line.LayoutRect, 0, 3);

        var label = ScreenKit.FitLine(ScreenKit.Label(bar.Node, "Label", Table, "blog_reactions", TextStyle.Caption, KivoColors.MediumGrayPurple));
        UIFactory.Place(label.LayoutRect, new Vector2(0, 1), new Vector2(Margin, -12), new Vector2(560, 56), new Vector2(0, 1));
        var total = ScreenKit.FitLine(ScreenKit.Literal(bar.Node, "Total", "", TextStyle.Caption, bold: true, align: TextAlign.Right));
        UIFactory.Place(total.LayoutRect, new Vector2(1, 1), new Vector2(-Margin, -12), new Vector2(300, 56), new Vector2(1, 1));

        popup.textTotalLikes = total;
        popup.textThumbsCount = Count(bar.Node, "Likes", "👍", 0);
        popup.textHeartsCount = Count(bar.Node, "Hearts", "❤️", 1);
        popup.textSmileyCount = Count(bar.Node, "Smiles", "😊", 2);
        var react = ScreenKit.PillButton(bar.Node, "React", Table, "blog_react", KivoColors.PaleBlue);
        UIFactory.Place(react.LayoutRect, new Vector2(1, 0), new Vector2(-Margin, 56), new Vector2(300, 120), new Vector2(1, 0));
        react.OnClick.AddListener(popup.ButtonOpenReactions);
        popup.buttonReact = react;

        var note = ScreenKit.FitLine(ScreenKit.Label(bar.Node, "Note", Table, "blog_reactions_unavailable", TextStyle.Caption, KivoColors.MediumGrayPurple));
        UIFactory.Place(note.LayoutRect, new Vector2(0, 0), new Vector2(Margin, 8), new Vector2(984, 44), new Vector2(0, 0));
        note.Node.SetActive(false);
        popup.textReactionsNote = note;
    }

    /// <summary>One count of the bar: the reaction's emoji and the number beside it.</summary>
    static Text Count(Node bar, string name, string emoji, int index)
    {
        var x = Margin + index * CountPitch;
        var icon = ScreenKit.Emblem(bar, name + "Icon", emoji, 44);
        icon.Alignment = TextAlign.Left;
        UIFactory.Place(icon.LayoutRect, new Vector2(0, 0), new Vector2(x, 66), new Vector2(64, 100), new Vector2(0, 0));
        var count = ScreenKit.FitLine(ScreenKit.Literal(bar, name, "0", TextStyle.Body, bold: true));
        UIFactory.Place(count.LayoutRect, new Vector2(0, 0), new Vector2(x + 70, 66), new Vector2(110, 100), new Vector2(0, 0));
        return count;
    }

    static void Tray(Node host, BlogPreviewPopup popup)
    {
        var overlay = ScreenKit.Scrim(host, "ReactionOverlay");
        overlay.Node.AddComponent<Button>().OnClick.AddListener(popup.ButtonCloseReactionView);
        overlay.Node.AddComponent<PopupKeys>().escape = popup.ButtonCloseReactionView;
        overlay.Node.SetActive(false);

        var tray = host.CreateChild("ReactionButtons").AddComponent<CardSurface>();
        tray.Color = KivoColors.White;
        tray.cornerRadius = 100;
        UIFactory.Place(tray.LayoutRect, new Vector2(0.5f, 0), new Vector2(0, BarHeight + 80), new Vector2(640, 200), new Vector2(0.5f, 0));
        popup.rateLike = RateButton(tray.Node, "Like", BlogIcons.Like(), -200, popup, popup.ButtonReactionLike);
        popup.rateHeart = RateButton(tray.Node, "Heart", BlogIcons.Heart(), 0, popup, popup.ButtonReactionHeart);
        popup.rateSmile = RateButton(tray.Node, "Smile", BlogIcons.Smile(), 200, popup, popup.ButtonReactionSmile);
        tray.Node.SetActive(false);
        popup.holderReactionOverlay = overlay.Node;
        popup.holderReactionButtons = tray.Node;
    }

    static BlogRateButton RateButton(Node tray, string name, SKPath icon, float x, BlogPreviewPopup popup, Action press)
    {
        var background = UIFactory.CreateImage(tray, name, KivoColors.White);
        background.CornerRadius = 70;
        background.BorderWidth = 4;
        UIFactory.Place(background.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(140, 140));
        var pivot = UIFactory.CreateRect(background.Node, "IconPivot", new Vector2(80, 80));
        UIFactory.Place(pivot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
        var glyph = pivot.Node.CreateChild("Icon").AddComponent<VectorIcon>();
        glyph.path = icon;
        UIFactory.Stretch(glyph.LayoutRect);
        var button = background.Node.AddComponent<Button>();
        button.PressedScale = 0.95f;
        button.OnClick.AddListener(press);
        var rate = background.Node.AddComponent<BlogRateButton>();
        rate.blogPreviewPopup = popup;
        rate.imageBackground = background;
        rate.imageIcon = glyph;
        rate.rectTransformIcon = pivot;
        rate.selectedColor = KivoColors.BrightBlue;
        rate.deselectedColor = KivoColors.MediumGrayPurple;
        rate.SetSelected(false);
        return rate;
    }
}
