/*
 * Builds the post preview's node tree once, in code, and hands its parts to a BlogPreviewPopup,
 * which works them from then on. Build lays out the sheet, the scrolling column and the close
 * button, has Strip make the picture carousel and BlogReactionsView.Build add the bar and the
 * tray, and then fills in the popup's references. Slides and dots are not created here: the
 * carousel side receives a Template for each. The popup component is added before its children so
 * that their buttons can be bound to its methods, and the preview is left hidden.
 */
using System.Numerics;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.UI;
using static Kivo.App.blog.BlogLayout;

namespace Kivo.App.blog;

/// <summary>
/// The post preview: a sheet that rises over the dimmed page with the close button, the date,
/// title and type of the post, the strip of its pictures with the dots, the article, and the
/// reaction bar fixed at its foot.
/// </summary>
public static class BlogPreviewView
{
    /// <summary>Height of the strip of pictures, its dots included.</summary>
    public const float StripHeight = 880f;

    /// <summary>Corner of a picture of the strip.</summary>
    public const float SlideCorner = 40f;

    internal static BlogPreviewPopup Build(Node layer, BlogDependencies blog)
    {
        // The popup sits on this outer node and the visible preview on PreviewHolder below it, so
        // hiding the holder leaves the popup's own node active.
        var host = UIFactory.CreateRect(layer, "Preview");
        UIFactory.Stretch(host);
        var popup = host.Node.AddComponent<BlogPreviewPopup>();

        var holder = UIFactory.CreateRect(host.Node, "PreviewHolder");
        UIFactory.Stretch(holder);
        holder.Node.AddComponent<PopupAnimator>();
        ScreenKit.Scrim(holder.Node, "Shade");
        var sheet = holder.Node.CreateChild("Sheet").AddComponent<CardSurface>();
        sheet.Color = KivoColors.White;
        // The top stays 96 below the holder's and the foot reaches 40 past its lower edge;
        // whatever is fixed to the sheet's foot has to add those 40 back.
        UIFactory.Stretch(sheet.LayoutRect, 0, 0, 96, -40);

        var scroll = UIFactory.CreateScrollView(sheet.Node, "Scroll", new Vector2(1080, 1600));
        // The bottom inset is 40 for the sheet's overhang plus the 264 of the bar, 304 in all, so
        // the article ends where the reaction bar begins. A change of BarHeight carries through
        // here.
        UIFactory.Stretch(scroll.LayoutRect, 0, 0, 144, 40 + BlogReactionsView.BarHeight);
        var content = scroll.Content!;
        Column(content.Node, new Padding(0, 0, 8, 160), 16);
        // The column takes its height from its children, which gives the scroll view its range for
        // an article of any length.
        content.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        var close = ScreenKit.RoundButton(sheet.Node, "Close", "✕");
        // Hung from the sheet's top right corner, the button spans 16 to 136 below the sheet's
        // top, which clears the scroll area starting at 144.
        UIFactory.Place(close.LayoutRect, new Vector2(1, 1), new Vector2(-24, -16), new Vector2(120, 120), new Vector2(1, 1));
        close.OnClick.AddListener(popup.ButtonClose);

        var date = Wrapped(content.Node, "Date", TextStyle.Caption, KivoColors.MediumGrayPurple);
        var title = Wrapped(content.Node, "Title", TextStyle.Title, KivoColors.DarkGray);
        var type = Wrapped(content.Node, "Type", TextStyle.Caption, KivoColors.MediumGrayPurple);
        var (carousel, strip) = Strip(content.Node);
        var text = Wrapped(content.Node, "Article", TextStyle.Body, KivoColors.DarkGray);
        text.LineSpacing = 1.3f;
        // The bar goes on the sheet and is hidden along with the holder; the tray goes on the
        // host, beside the holder, and therefore has to be switched on and off separately.
        BlogReactionsView.Build(sheet.Node, host.Node, popup);

        // Escape closes the preview, or first the tray of reactions over it.
        holder.Node.AddComponent<PopupKeys>().escape = popup.ButtonClose;
        popup.holderBlogPreview = holder.Node;
        popup.contentHolder = content;
        popup.scrollView = scroll;
        popup.textDate = date;
        popup.textTitle = title;
        popup.textBlogType = type;
        popup.textBlog = text;
        popup.adViewRequesterSO = blog.AdViewRequester;
        popup.infiniteCarousel = carousel;
        // This is only the recipe for a slide; the strip has no slides when Build returns.
        popup.blogImageHolder = SlideTemplate(blog);
        popup.holderCarouselContent = strip;
        popup.localizedStringCatOfTheWeek = new LocalizedString(Table, "blog_type_cat_of_the_week");
        popup.localizedStringKivoBlog = new LocalizedString(Table, "blog_type_blog");
        // Only the holder is switched off, after everything in it has been built and wired.
        holder.Node.SetActive(false);
        return popup;
    }

    /// <summary>The picture strip with its dots: a square slide per picture, swiped or advancing by itself.</summary>
    static (InfiniteCarousel Carousel, LayoutRect Strip) Strip(Node column)
    {
        var block = UIFactory.CreateRect(column, "Pictures");
        block.Node.AddComponent<LayoutElement>().PreferredHeight = StripHeight;
        var viewport = UIFactory.CreateImage(block.Node, "Viewport", KivoColors.Clear);
        // The 56 left free at the foot hold the dots, so the pictures get 880 - 56 = 824 of the
        // strip's height.
        UIFactory.Stretch(viewport.LayoutRect, 0, 0, 0, 56);
        viewport.Node.AddComponent<RectMask>();
        // The strip stands one gap in from the left, so a card sits centred with its neighbours out of sight.
        var frame = UIFactory.CreateRect(viewport.Node, "StripFrame");
        UIFactory.Stretch(frame, InfiniteCarouselScrollContent.CellSpacing, 0, 0, 0);
        var strip = UIFactory.CreateRect(frame.Node, "Strip");
        // Anchored and pivoted on the left edge at full height, the strip grows to the right only
        // when it is widened, and its position reads as an offset from the frame's left. It starts
        // one slide wide, 1000, the width set in SlideTemplate.
        strip.AnchorMin = new Vector2(0, 0);
        strip.AnchorMax = new Vector2(0, 1);
        strip.Pivot = new Vector2(0, 0.5f);
        strip.SizeDelta = new Vector2(1000, 0);
        strip.AnchoredPosition = Vector2.Zero;
        var scroll = viewport.Node.AddComponent<ScrollView>();
        scroll.Content = strip;
        scroll.Horizontal = true;
        scroll.Vertical = false;
        // Coasting after release would go on moving the strip while the carousel snaps it to a
        // card.
        scroll.Inertia = false;
        // The strip snaps card by card itself; the scroll view only carries the finger.
        scroll.MovementType = MovementType.Unrestricted;
        var content = viewport.Node.AddComponent<InfiniteCarouselScrollContent>();
        content.rectTransform = strip;

        var dots = Dots(block.Node);
        var carousel = viewport.Node.AddComponent<InfiniteCarousel>();
        carousel.contentHolder = content;
        carousel.paginationHolder = dots;
        return (carousel, strip);
    }

    static PaginationHolder Dots(Node block)
    {
        var dots = UIFactory.CreateRect(block, "Dots");
        // The row spans 12 to 44 above the block's foot, inside the 56 the viewport leaves free.
        // With one dot active, sixteen dots take 48 + 15 * (24 + 12) = 588 of the 600 width; a
        // seventeenth would overrun it.
        UIFactory.Place(dots, new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(600, 32), new Vector2(0.5f, 0));
        var row = dots.Node.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 12;
        // The row only positions the dots: active and inactive ones differ in width, and a row
        // that sized its children would override that.
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        row.ChildAlignment = ChildAlignment.MiddleCenter;
        var pager = dots.Node.AddComponent<PaginationHolder>();
        pager.pagination = new Template("Dot", dot =>
        {
            var image = dot.AddComponent<Image>();
            // Colour and size match the inactive look below, so keep the two in step. A radius of
            // 12 makes the 24 wide dot round and the 48 wide one a pill.
            image.Color = KivoColors.PaleBlue;
            image.CornerRadius = 12;
            image.LayoutRect.SizeDelta = new Vector2(24, 24);
            var look = dot.AddComponent<Pagination>();
            look.activeColor = KivoColors.BrightBlue;
            look.inactiveColor = KivoColors.PaleBlue;
            look.activeSize = new Vector2(48, 24);
            look.inactiveSize = new Vector2(24, 24);
        });
        return pager;
    }

    static Template SlideTemplate(BlogDependencies blog) => new("Slide", root =>
    {
        var rect = root.AddComponent<LayoutRect>();
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 0.5f);
        rect.SizeDelta = new Vector2(1000, 0);
        rect.AnchoredPosition = Vector2.Zero;
        var loading = UIFactory.CreateImage(root, "Loading", KivoColors.PaleBlue);
        loading.CornerRadius = SlideCorner;
        loading.RaycastTarget = false;
        UIFactory.Stretch(loading.LayoutRect);
        UIFactory.Stretch(ScreenKit.Emblem(loading.Node, "Paw", "🐾", 120, KivoColors.Faint).LayoutRect);
        // Created after the loading tile, the picture lies over it, and the shared corner radius
        // keeps the tile from showing at the corners.
        var picture = root.CreateChild("Picture").AddComponent<PictureFill>();
        picture.cornerRadius = SlideCorner;
        UIFactory.Stretch(picture.LayoutRect);
        var slide = root.AddComponent<BlogImageHolder>();
        slide.image = picture;
        slide.loadingHolder = loading.Node;
        slide.imageLoaderSO = blog.ImageLoader;
        slide.cropToSquare = true;
    });
}
