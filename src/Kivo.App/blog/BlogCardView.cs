using System.Numerics;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using static Kivo.App.blog.BlogLayout;

namespace Kivo.App.blog;

/// <summary>
/// One card of the feed: the post's picture as a rounded square at its left, then its title,
/// subtitle, date and reaction total; a cat-of-the-week story wears a warm fill and its badge.
/// </summary>
public static class BlogCardView
{
    /// <summary>Corner of the card's picture.</summary>
    public const float PictureCorner = 32f;

    /// <summary>Height of the line of the date and the reaction total at the card's foot.</summary>
    const float FootHeight = 44f;

    internal static Template Template(BlogDependencies blog, bool story) => new(story ? "CatStoryCard" : "BlogCard", card =>
    {
        // The card's own object keeps its place in the list; its face is what draws and takes the press.
        var rect = card.AddComponent<LayoutRect>();
        rect.SizeDelta = new Vector2(984, 394);
        card.AddComponent<LayoutElement>().PreferredHeight = 394;
        var root = card.CreateChild("Face");
        var surface = root.AddComponent<CardSurface>();
        surface.Color = story ? KivoColors.PaleOrange : KivoColors.White;
        UIFactory.Stretch(surface.LayoutRect);
        var button = root.AddComponent<Button>();
        button.TargetGraphic = surface;
        button.PressedScale = 0.97f;

        var (picture, loading) = Picture(root);

        var column = UIFactory.CreateRect(root, "Words");
        column.AnchorMin = new Vector2(BlogManager.CardHeightRatio, 0);
        column.AnchorMax = Vector2.One;
        column.OffsetMin = new Vector2(8, 24);
        column.OffsetMax = new Vector2(-32, -28);

        var top = 0f;
        if (story)
        {
            var badge = ScreenKit.Label(column.Node, "Badge", Table, "blog_type_cat_of_the_week", TextStyle.Caption, KivoColors.OrangeRed, bold: true);
            badge.Wrap = false;
            ScreenKit.Band(badge.LayoutRect, 0, 40);
            top = 46;
        }
        var title = ScreenKit.Literal(column.Node, "Title", "", TextStyle.Heading);
        // Two lines of a long title keep to the band above the subtitle.
        title.LineSpacing = 1.05f;
        ScreenKit.Band(title.LayoutRect, top, story ? 120 : 150);
        var subtitle = ScreenKit.Literal(column.Node, "Subtitle", "", TextStyle.Caption, KivoColors.MediumGrayPurple);
        subtitle.Overflow = TextOverflow.Ellipsis;
        ScreenKit.Band(subtitle.LayoutRect, top + (story ? 128 : 158), story ? 96 : 110);

        var date = ScreenKit.Literal(column.Node, "Date", "", TextStyle.Caption, KivoColors.MediumGrayPurple, vertical: VerticalAlign.Bottom);
        date.Wrap = false;
        ScreenKit.BottomBand(date.LayoutRect, 0, FootHeight);
        // The date gives way to the reaction total at the line's right end.
        date.LayoutRect.OffsetMax = new Vector2(-152, FootHeight);
        var total = ScreenKit.Literal(column.Node, "Reactions", "", TextStyle.Caption, bold: true, vertical: VerticalAlign.Bottom);
        total.Wrap = false;
        UIFactory.Place(total.LayoutRect, new Vector2(1, 0), Vector2.Zero, new Vector2(96, FootHeight), new Vector2(1, 0));
        var heart = ScreenKit.Emblem(column.Node, "ReactionsIcon", "♥", ScreenKit.CaptionSize, KivoColors.OrangeRed);
        heart.Alignment = TextAlign.Right;
        heart.VerticalAlignment = VerticalAlign.Bottom;
        UIFactory.Place(heart.LayoutRect, new Vector2(1, 0), new Vector2(-104, 0), new Vector2(40, FootHeight), new Vector2(1, 0));

        var blogCard = card.AddComponent<BlogCard>();
        blogCard.rectTransform = rect;
        blogCard.face = root;
        blogCard.image = picture;
        blogCard.textTitle = title;
        blogCard.textSubtitle = subtitle;
        blogCard.textDate = date;
        blogCard.textThumbsCount = total;
        blogCard.loadingHolder = loading;
        blogCard.imageLoaderSO = blog.ImageLoader;
        button.OnClick.AddListener(blogCard.ButtonReadMore);
    });

    /// <summary>The picture is the card's height square, whatever the width: its share of the width, less the insets.</summary>
    static (PictureFill Picture, Node Loading) Picture(Node face)
    {
        var frame = UIFactory.CreateRect(face, "PictureFrame");
        frame.AnchorMin = Vector2.Zero;
        frame.AnchorMax = new Vector2(BlogManager.CardHeightRatio, 1);
        frame.OffsetMin = new Vector2(24, 24);
        frame.OffsetMax = new Vector2(-24, -24);
        var loading = UIFactory.CreateImage(frame.Node, "Loading", KivoColors.PaleBlue);
        loading.CornerRadius = PictureCorner;
        loading.RaycastTarget = false;
        UIFactory.Stretch(loading.LayoutRect);
        UIFactory.Stretch(ScreenKit.Emblem(loading.Node, "Paw", "🐾", 72, KivoColors.Faint).LayoutRect);
        var picture = frame.Node.CreateChild("Picture").AddComponent<PictureFill>();
        picture.cornerRadius = PictureCorner;
        UIFactory.Stretch(picture.LayoutRect);
        return (picture, loading.Node);
    }
}
