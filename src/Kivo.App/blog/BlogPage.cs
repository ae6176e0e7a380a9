using System.Numerics;
using Kivo.App.onboarding;
using Kivo.App.shell.localization;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.blog;

/// <summary>
/// The blog page of the home screen: the title with the share-story button, the search field, the
/// tag chips and the feed of cards, with the post preview and the story form on a layer above
/// the whole home screen (they cover the tab bar too).
/// </summary>
public static class BlogPage
{
    public const float Margin = 48f;
    public const float HeaderHeight = 168f;
    public const float SearchHeight = 120f;
    public const float ChipRowHeight = 120f;
    public const float ChipHeight = 88f;
    public const float FeedTop = HeaderHeight + SearchHeight + 16 + ChipRowHeight + 8;

    public const int NameLimit = 30;
    public const int StoryLimit = 1000;
    public const int StoryMinimum = 20;
    public const int EmailLimit = 100;
    public const int PhotoSlotCount = 3;

    static readonly SKColor Shade = new(0, 0, 0, 115);
    static readonly SKColor StoryCard = new(0xFF, 0xF3, 0xDE);
    static readonly SKColor ErrorRed = KivoColors.OrangeRed;

    static string Table => LocalizationHelper.TableName;

    /// <summary>The page's working parts, for the home screen, tests and the walk.</summary>
    public sealed record Parts(BlogManager Feed, BlogSearchManager Search, BlogPreviewPopup Preview, CatStoryRequestScreen StoryForm, InputField SearchField);

    /// <summary>Fills the blog's tab page; the preview and the form go on a layer of their own in the same scene.</summary>
    public static Parts Build(Node page, BlogDependencies assets)
    {
        var overlays = UIFactory.CreateCanvas("BlogLayer", assets.OverlaySortOrder);
        var preview = BuildPreview(overlays.Node, assets);
        // The form's photos come from the gallery (the desktop's file dialog or the app's picker)
        // through the cropper; both screens sit above every layer of the app.
        var gallery = page.AddComponent<NativeGallery>();
        gallery.picker = PicturePicker.Build(OnboardingTexts.Table);
        gallery.picturesDirectory = assets.PicturesDirectory;
        var cropper = ImageCropper.Build(OnboardingTexts.Table);
        var story = BuildStoryForm(overlays.Node, assets, gallery, cropper);

        Title(page);
        var share = PillButton(page, "ShareStory", "blog_share_story", KivoColors.LightOrange, 40);
        UIFactory.Place(share.LayoutRect, new Vector2(1, 1), new Vector2(-Margin, -24), new Vector2(440, 120), new Vector2(1, 1));

        var search = SearchField(page);
        var chips = ChipRow(page);
        var (scroll, content) = Feed(page);

        var controller = page.CreateChild("BlogController");
        controller.SetActive(false);
        var feed = controller.AddComponent<BlogManager>();
        feed.blogCardPrefab = CardTemplate(assets, story: false);
        feed.catStoryCardPrefab = CardTemplate(assets, story: true);
        feed.blogDataListSO = assets.BlogDataList;
        feed.contentHolder = content;
        feed.prefabTagBlogButton = ChipTemplate();
        feed.holderTags = chips;
        feed.holderShareStoryScreen = story.Node;
        feed.scrollRect = scroll;
        feed.holderFirstPageLoading = Notice(page, "FirstPageLoading", "blog_loading").Node;
        feed.holderEmpty = Notice(page, "Empty", "blog_empty").Node;
        feed.holderLoadError = LoadError(page, feed);
        share.OnClick.AddListener(feed.ButtonShowShareStoryScreen);

        var searching = controller.AddComponent<BlogSearchManager>();
        searching.algoliaConfig = assets.AlgoliaConfig;
        searching.inputFieldSearch = search;
        searching.blogManager = feed;
        searching.holderLoading = Notice(page, "Searching", "blog_searching").Node;
        searching.holderNoResults = Notice(page, "NoResults", "blog_no_results").Node;

        story.holderThanks = Toast(page, "Thanks", "story_thanks");
        controller.SetActive(true);
        return new Parts(feed, searching, preview, story, search);
    }

    // ---- the page ----

    static void Title(Node page)
    {
        var title = Localized(page, "Title", "tab_blog", 64, KivoColors.DarkGray, bold: true);
        title.Wrap = false;
        title.VerticalAlignment = VerticalAlign.Middle;
        var rect = title.LayoutRect;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.OffsetMin = new Vector2(Margin, -HeaderHeight + 24);
        rect.OffsetMax = new Vector2(-Margin - 460, -24);
    }

    static InputField SearchField(Node page)
    {
        var field = UIFactory.CreateInputField(page, "Search", new Vector2(984, SearchHeight), "", InputLineType.SingleLine, 38);
        TopBand(field.LayoutRect, HeaderHeight, SearchHeight);
        Round(field, 60);
        field.CharacterLimit = 120;
        field.CaretColor = KivoColors.DarkGray;
        field.SelectionColor = KivoColors.WithAlpha(KivoColors.BrightBlue, 0.3f);
        field.TextComponent!.Color = KivoColors.DarkGray;
        if (field.Placeholder is Text hint)
        {
            LocalizedText.Bind(hint, Table, "blog_search_placeholder");
            hint.AutoSize = true;
            hint.MinFontSize = 28;
        }
        // The magnifier sits in the field's left end; the text starts after it.
        var area = field.Node.Find("Text Area")!.GetComponent<LayoutRect>()!;
        area.OffsetMin = area.OffsetMin with { X = 104 };
        var icon = field.Node.CreateChild("Magnifier").AddComponent<VectorIcon>();
        icon.path = MagnifierPath();
        icon.Color = KivoColors.MediumGrayPurple;
        UIFactory.Place(icon.LayoutRect, new Vector2(0, 0.5f), new Vector2(32, 0), new Vector2(56, 56), new Vector2(0, 0.5f));
        return field;
    }

    static LayoutRect ChipRow(Node page)
    {
        var scroll = UIFactory.CreateScrollView(page, "Chips", new Vector2(1080, ChipRowHeight), horizontal: true, vertical: false);
        TopBand(scroll.LayoutRect, HeaderHeight + SearchHeight + 16, ChipRowHeight, margin: 0);
        var content = scroll.Content!;
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = new Vector2(1000, 0);
        content.AnchoredPosition = Vector2.Zero;
        var row = content.Node.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 16;
        row.Padding = new Padding(Margin, Margin, 0, 0);
        row.ChildControlWidth = true;
        row.ChildControlHeight = true;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = true;
        row.ChildAlignment = ChildAlignment.MiddleLeft;
        var fit = content.Node.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = FitMode.PreferredSize;
        return content;
    }

    static (ScrollView Scroll, LayoutRect Content) Feed(Node page)
    {
        var scroll = UIFactory.CreateScrollView(page, "Feed", new Vector2(1080, 1000));
        UIFactory.Stretch(scroll.LayoutRect, 0, 0, FeedTop, 0);
        var content = scroll.Content!;
        var column = content.Node.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(Margin, Margin, 16, Margin);
        column.Spacing = 32;
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        var fit = content.Node.AddComponent<ContentSizeFitter>();
        fit.VerticalFit = FitMode.PreferredSize;
        return (scroll, content);
    }

    /// <summary>A line in the middle of the feed's area: a state of the page (loading, empty, nothing found).</summary>
    static Text Notice(Node page, string name, string key)
    {
        var text = Localized(page, name, key, 36, KivoColors.MediumGrayPurple);
        text.Alignment = TextAlign.Center;
        text.VerticalAlignment = VerticalAlign.Top;
        UIFactory.Stretch(text.LayoutRect, Margin + 32, Margin + 32, FeedTop + 120, 200);
        text.Node.SetActive(false);
        return text;
    }

    static Node LoadError(Node page, BlogManager feed)
    {
        var holder = UIFactory.CreateRect(page, "LoadError");
        UIFactory.Stretch(holder, Margin, Margin, FeedTop + 80, 200);
        var text = Localized(holder.Node, "Message", "blog_load_error", 36, KivoColors.DarkGray);
        text.Alignment = TextAlign.Center;
        UIFactory.Place(text.LayoutRect, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(900, 200), new Vector2(0.5f, 1));
        var retry = PillButton(holder.Node, "Retry", "blog_retry", KivoColors.PaleBlue, 40);
        UIFactory.Place(retry.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -240), new Vector2(420, 120), new Vector2(0.5f, 1));
        retry.OnClick.AddListener(feed.ButtonRetry);
        holder.Node.SetActive(false);
        return holder.Node;
    }

    static Node Toast(Node page, string name, string key)
    {
        var pill = UIFactory.CreateImage(page, name, KivoColors.DarkGray);
        pill.CornerRadius = 75;
        pill.RaycastTarget = false;
        UIFactory.Place(pill.LayoutRect, new Vector2(0.5f, 0), new Vector2(0, 48), new Vector2(940, 150), new Vector2(0.5f, 0));
        var text = Localized(pill.Node, "Text", key, 36, KivoColors.White);
        text.Alignment = TextAlign.Center;
        text.VerticalAlignment = VerticalAlign.Middle;
        UIFactory.Stretch(text.LayoutRect, 32, 32, 8, 8);
        pill.Node.AddComponent<BlogToast>();
        pill.Node.SetActive(false);
        return pill.Node;
    }

    // ---- chips ----

    static Template ChipTemplate() => new("TagChip", root =>
    {
        root.AddComponent<LayoutRect>().SizeDelta = new Vector2(200, ChipRowHeight);
        // The whole row's height catches the touch; the pill inside is smaller.
        root.AddComponent<Image>().Color = SKColors.Transparent;
        var row = root.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new Padding(32, 32, 0, 0);
        row.Spacing = 10;
        row.ChildControlWidth = true;
        row.ChildControlHeight = true;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = true;
        row.ChildAlignment = ChildAlignment.MiddleCenter;

        var fill = UIFactory.CreateImage(root, "Fill", KivoColors.LightBlue92);
        fill.CornerRadius = ChipHeight / 2;
        fill.RaycastTarget = false;
        fill.Node.AddComponent<LayoutElement>().IgnoreLayout = true;
        UIFactory.Stretch(fill.LayoutRect, 0, 0, (ChipRowHeight - ChipHeight) / 2, (ChipRowHeight - ChipHeight) / 2);

        var emoji = ChipText(root, "Emoji");
        var name = ChipText(root, "Name");
        var button = root.AddComponent<Button>();
        button.TargetGraphic = fill;
        button.PressedScale = 0.95f;
        var chip = root.AddComponent<TagBlogButton>();
        chip.textEmoji = emoji;
        chip.textTagName = name;
        chip.image = fill;
        chip.activeColor = KivoColors.LightOrange;
        chip.inactiveColor = KivoColors.LightBlue92;
    });

    static Text ChipText(Node root, string name)
    {
        var text = UIFactory.CreateText(root, name, "", 30, KivoColors.DarkGray);
        text.Wrap = false;
        text.VerticalAlignment = VerticalAlign.Middle;
        text.RaycastTarget = false;
        return text;
    }

    // ---- cards ----

    static Template CardTemplate(BlogDependencies assets, bool story) => new(story ? "CatStoryCard" : "BlogCard", card =>
    {
        // The card's own object keeps its place in the list; its face is what draws and takes the press.
        var rect = card.AddComponent<LayoutRect>();
        rect.SizeDelta = new Vector2(984, 394);
        card.AddComponent<LayoutElement>().PreferredHeight = 394;
        var root = card.CreateChild("Face");
        var surface = root.AddComponent<CardSurface>();
        surface.Color = story ? StoryCard : KivoColors.White;
        UIFactory.Stretch(surface.LayoutRect);
        var button = root.AddComponent<Button>();
        button.TargetGraphic = surface;
        button.PressedScale = 0.97f;

        // The picture is the card's height square, whatever the width: 0.4 of it, less the insets.
        var frame = UIFactory.CreateRect(root, "PictureFrame");
        frame.AnchorMin = Vector2.Zero;
        frame.AnchorMax = new Vector2(BlogManager.CardHeightRatio, 1);
        frame.OffsetMin = new Vector2(24, 24);
        frame.OffsetMax = new Vector2(-24, -24);
        var loading = UIFactory.CreateImage(frame.Node, "Loading", KivoColors.PaleBlue);
        loading.CornerRadius = 32;
        loading.RaycastTarget = false;
        UIFactory.Stretch(loading.LayoutRect);
        var paw = UIFactory.CreateText(loading.Node, "Paw", "🐾", 72, KivoColors.WithAlpha(KivoColors.DarkGray, 0.35f));
        paw.Alignment = TextAlign.Center;
        paw.VerticalAlignment = VerticalAlign.Middle;
        paw.RaycastTarget = false;
        UIFactory.Stretch(paw.LayoutRect);
        var picture = frame.Node.CreateChild("Picture").AddComponent<PictureFill>();
        picture.cornerRadius = 32;
        UIFactory.Stretch(picture.LayoutRect);

        var column = UIFactory.CreateRect(root, "Words");
        column.AnchorMin = new Vector2(BlogManager.CardHeightRatio, 0);
        column.AnchorMax = Vector2.One;
        column.OffsetMin = new Vector2(8, 24);
        column.OffsetMax = new Vector2(-32, -28);

        var top = 0f;
        if (story)
        {
            var badge = Localized(column.Node, "Badge", "blog_type_cat_of_the_week", 28, KivoColors.OrangeRed, bold: true);
            badge.Wrap = false;
            Band(badge.LayoutRect, 0, 40);
            top = 46;
        }
        var title = UIFactory.CreateText(column.Node, "Title", "", 42, KivoColors.DarkGray);
        title.Bold = true;
        title.AutoSize = true;
        title.MinFontSize = 30;
        title.LineSpacing = 1.05f;
        title.RaycastTarget = false;
        Band(title.LayoutRect, top, story ? 120 : 150);
        var subtitle = UIFactory.CreateText(column.Node, "Subtitle", "", 32, KivoColors.MediumGrayPurple);
        subtitle.AutoSize = true;
        subtitle.MinFontSize = 28;
        subtitle.RaycastTarget = false;
        subtitle.Overflow = TextOverflow.Ellipsis;
        Band(subtitle.LayoutRect, top + (story ? 128 : 158), story ? 96 : 110);

        var date = UIFactory.CreateText(column.Node, "Date", "", 28, KivoColors.MediumGrayPurple);
        date.Wrap = false;
        date.AutoSize = true;
        date.MinFontSize = 28;
        date.VerticalAlignment = VerticalAlign.Bottom;
        date.RaycastTarget = false;
        Bottom(date.LayoutRect, 0, 1);
        date.LayoutRect.OffsetMax = new Vector2(-152, 44);
        var heart = UIFactory.CreateText(column.Node, "Reactions", "", 30, KivoColors.DarkGray);
        heart.Wrap = false;
        heart.Bold = true;
        heart.VerticalAlignment = VerticalAlign.Bottom;
        heart.RaycastTarget = false;
        UIFactory.Place(heart.LayoutRect, new Vector2(1, 0), Vector2.Zero, new Vector2(96, 44), new Vector2(1, 0));
        var heartIcon = UIFactory.CreateText(column.Node, "ReactionsIcon", "♥", 30, KivoColors.OrangeRed);
        heartIcon.Wrap = false;
        heartIcon.Alignment = TextAlign.Right;
        heartIcon.VerticalAlignment = VerticalAlign.Bottom;
        heartIcon.RaycastTarget = false;
        UIFactory.Place(heartIcon.LayoutRect, new Vector2(1, 0), new Vector2(-104, 0), new Vector2(40, 44), new Vector2(1, 0));

        var blogCard = card.AddComponent<BlogCard>();
        blogCard.rectTransform = rect;
        blogCard.face = root;
        blogCard.image = picture;
        blogCard.textTitle = title;
        blogCard.textSubtitle = subtitle;
        blogCard.textDate = date;
        blogCard.textThumbsCount = heart;
        blogCard.loadingHolder = loading.Node;
        blogCard.imageLoaderSO = assets.ImageLoader;
        blogCard.blogDataListSO = assets.BlogDataList;
        button.OnClick.AddListener(blogCard.ButtonReadMore);
    });

    // ---- the preview ----

    static BlogPreviewPopup BuildPreview(Node layer, BlogDependencies assets)
    {
        var host = UIFactory.CreateRect(layer, "Preview");
        UIFactory.Stretch(host);
        var popup = host.Node.AddComponent<BlogPreviewPopup>();

        var holder = UIFactory.CreateRect(host.Node, "PreviewHolder");
        UIFactory.Stretch(holder);
        holder.Node.AddComponent<PopupAnimator>();
        var shade = UIFactory.CreateImage(holder.Node, "Shade", Shade);
        UIFactory.Stretch(shade.LayoutRect);
        var sheet = holder.Node.CreateChild("Sheet").AddComponent<CardSurface>();
        sheet.Color = KivoColors.White;
        UIFactory.Stretch(sheet.LayoutRect, 0, 0, 96, -40);

        var scroll = UIFactory.CreateScrollView(sheet.Node, "Scroll", new Vector2(1080, 1600));
        UIFactory.Stretch(scroll.LayoutRect, 0, 0, 144, 40 + ReactionBarHeight);
        var content = scroll.Content!;
        var column = content.Node.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 16;
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        column.Padding = new Padding(0, 0, 8, 160);
        content.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        var close = RoundButton(sheet.Node, "Close", "✕");
        UIFactory.Place(close.LayoutRect, new Vector2(1, 1), new Vector2(-24, -16), new Vector2(120, 120), new Vector2(1, 1));
        close.OnClick.AddListener(popup.ButtonClose);

        var date = Wrapped(content.Node, "Date", 30, KivoColors.MediumGrayPurple);
        var title = Wrapped(content.Node, "Title", 56, KivoColors.DarkGray, bold: true);
        var type = Wrapped(content.Node, "Type", 30, KivoColors.MediumGrayPurple);
        var (carousel, strip) = Strip(content.Node);
        var text = Wrapped(content.Node, "Article", 36, KivoColors.DarkGray);
        text.LineSpacing = 1.3f;
        var (total, likes, hearts, smiles, react, note) = ReactionBar(sheet.Node);

        var (overlay, buttons, rateLike, rateHeart, rateSmile) = ReactionTray(host.Node, popup);
        react.OnClick.AddListener(popup.ButtonOpenReactions);

        popup.holderBlogPreview = holder.Node;
        popup.contentHolder = content;
        popup.scrollView = scroll;
        popup.textDate = date;
        popup.textTitle = title;
        popup.textBlogType = type;
        popup.textBlog = text;
        popup.adViewRequesterSO = assets.AdViewRequester;
        popup.infiniteCarousel = carousel;
        popup.blogImageHolder = SlideTemplate(assets);
        popup.holderCarouselContent = strip;
        popup.textTotalLikes = total;
        popup.textThumbsCount = likes;
        popup.textHeartsCount = hearts;
        popup.textSmileyCount = smiles;
        popup.holderReactionButtons = buttons;
        popup.holderReactionOverlay = overlay;
        popup.localizedStringCatOfTheWeek = new LocalizedString(Table, "blog_type_cat_of_the_week");
        popup.localizedStringKivoBlog = new LocalizedString(Table, "blog_type_blog");
        popup.rateLike = rateLike;
        popup.rateHeart = rateHeart;
        popup.rateSmile = rateSmile;
        popup.buttonReact = react;
        popup.textReactionsNote = note;
        holder.Node.SetActive(false);
        return popup;
    }

    /// <summary>The picture strip with its dots: a square slide per picture, swiped or advancing by itself.</summary>
    static (InfiniteCarousel Carousel, LayoutRect Strip) Strip(Node column)
    {
        var block = UIFactory.CreateRect(column, "Pictures");
        block.Node.AddComponent<LayoutElement>().PreferredHeight = 880;
        var viewport = UIFactory.CreateImage(block.Node, "Viewport", SKColors.Transparent);
        UIFactory.Stretch(viewport.LayoutRect, 0, 0, 0, 56);
        viewport.Node.AddComponent<RectMask>();
        // The strip stands one gap in from the left, so a card sits centred with its neighbours out of sight.
        var frame = UIFactory.CreateRect(viewport.Node, "StripFrame");
        UIFactory.Stretch(frame, InfiniteCarouselScrollContent.CellSpacing, 0, 0, 0);
        var strip = UIFactory.CreateRect(frame.Node, "Strip");
        strip.AnchorMin = new Vector2(0, 0);
        strip.AnchorMax = new Vector2(0, 1);
        strip.Pivot = new Vector2(0, 0.5f);
        strip.SizeDelta = new Vector2(1000, 0);
        strip.AnchoredPosition = Vector2.Zero;
        var scroll = viewport.Node.AddComponent<ScrollView>();
        scroll.Content = strip;
        scroll.Horizontal = true;
        scroll.Vertical = false;
        scroll.Inertia = false;
        // The strip snaps card by card itself; the scroll view only carries the finger.
        scroll.MovementType = MovementType.Unrestricted;
        var content = viewport.Node.AddComponent<InfiniteCarouselScrollContent>();
        content.rectTransform = strip;

        var dots = UIFactory.CreateRect(block.Node, "Dots");
        UIFactory.Place(dots, new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(600, 32), new Vector2(0.5f, 0));
        var dotRow = dots.Node.AddComponent<HorizontalLayoutGroup>();
        dotRow.Spacing = 12;
        dotRow.ChildControlWidth = false;
        dotRow.ChildControlHeight = false;
        dotRow.ChildForceExpandWidth = false;
        dotRow.ChildForceExpandHeight = false;
        dotRow.ChildAlignment = ChildAlignment.MiddleCenter;
        var pager = dots.Node.AddComponent<PaginationHolder>();
        pager.pagination = new Template("Dot", dot =>
        {
            var image = dot.AddComponent<Image>();
            image.Color = KivoColors.PaleBlue;
            image.CornerRadius = 12;
            image.LayoutRect.SizeDelta = new Vector2(24, 24);
            var look = dot.AddComponent<Pagination>();
            look.activeColor = KivoColors.BrightBlue;
            look.inactiveColor = KivoColors.PaleBlue;
            look.activeSize = new Vector2(48, 24);
            look.inactiveSize = new Vector2(24, 24);
        });

        var carousel = viewport.Node.AddComponent<InfiniteCarousel>();
        carousel.contentHolder = content;
        carousel.paginationHolder = pager;
        return (carousel, strip);
    }

    static Template SlideTemplate(BlogDependencies assets) => new("Slide", root =>
    {
        var rect = root.AddComponent<LayoutRect>();
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 0.5f);
        rect.SizeDelta = new Vector2(1000, 0);
        rect.AnchoredPosition = Vector2.Zero;
        var loading = UIFactory.CreateImage(root, "Loading", KivoColors.PaleBlue);
        loading.CornerRadius = 40;
        loading.RaycastTarget = false;
        UIFactory.Stretch(loading.LayoutRect);
        var paw = UIFactory.CreateText(loading.Node, "Paw", "🐾", 120, KivoColors.WithAlpha(KivoColors.DarkGray, 0.3f));
        paw.Alignment = TextAlign.Center;
        paw.VerticalAlignment = VerticalAlign.Middle;
        paw.RaycastTarget = false;
        UIFactory.Stretch(paw.LayoutRect);
        var picture = root.CreateChild("Picture").AddComponent<PictureFill>();
        picture.cornerRadius = 40;
        UIFactory.Stretch(picture.LayoutRect);
        var slide = root.AddComponent<BlogImageHolder>();
        slide.image = picture;
        slide.loadingHolder = loading.Node;
        slide.imageLoaderSO = assets.ImageLoader;
        slide.cropToSquare = true;
    });

    /// <summary>Height of the reaction bar at the foot of the preview, in layout units.</summary>
    public const float ReactionBarHeight = 264f;

    /// <summary>The counts and the react button, fixed at the foot of the preview whatever the length of the article.</summary>
    static (Text Total, Text Likes, Text Hearts, Text Smiles, Button React, Text Note) ReactionBar(Node sheet)
    {
        var bar = UIFactory.CreateImage(sheet, "ReactionBar", KivoColors.White);
        bar.LayoutRect.AnchorMin = new Vector2(0, 0);
        bar.LayoutRect.AnchorMax = new Vector2(1, 0);
        bar.LayoutRect.Pivot = new Vector2(0.5f, 0);
        bar.LayoutRect.SizeDelta = new Vector2(0, ReactionBarHeight);
        bar.LayoutRect.AnchoredPosition = new Vector2(0, 40);
        var line = UIFactory.CreateImage(bar.Node, "TopLine", KivoColors.LightBlue92);
        line.RaycastTarget = false;
        UIFactory.Place(line.LayoutRect, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1080, 3), new Vector2(0.5f, 1));
        line.LayoutRect.AnchorMin = new Vector2(0, 1);
        line.LayoutRect.AnchorMax = new Vector2(1, 1);
        line.LayoutRect.SizeDelta = new Vector2(0, 3);

        var label = Localized(bar.Node, "Label", "blog_reactions", 30, KivoColors.MediumGrayPurple);
        label.Wrap = false;
        label.VerticalAlignment = VerticalAlign.Middle;
        UIFactory.Place(label.LayoutRect, new Vector2(0, 1), new Vector2(Margin, -12), new Vector2(560, 56), new Vector2(0, 1));
        var total = UIFactory.CreateText(bar.Node, "Total", "", 30, KivoColors.DarkGray);
        total.Bold = true;
        total.Wrap = false;
        total.Alignment = TextAlign.Right;
        total.VerticalAlignment = VerticalAlign.Middle;
        total.RaycastTarget = false;
        UIFactory.Place(total.LayoutRect, new Vector2(1, 1), new Vector2(-Margin, -12), new Vector2(300, 56), new Vector2(1, 1));

        var likes = Count("Likes", "👍", 0);
        var hearts = Count("Hearts", "❤️", 1);
        var smiles = Count("Smiles", "😊", 2);
        var react = PillButton(bar.Node, "React", "blog_react", KivoColors.PaleBlue, 36);
        UIFactory.Place(react.LayoutRect, new Vector2(1, 0), new Vector2(-Margin, 56), new Vector2(300, 120), new Vector2(1, 0));

        var note = Localized(bar.Node, "Note", "blog_reactions_unavailable", 28, KivoColors.MediumGrayPurple);
        note.Wrap = false;
        note.VerticalAlignment = VerticalAlign.Middle;
        UIFactory.Place(note.LayoutRect, new Vector2(0, 0), new Vector2(Margin, 8), new Vector2(984, 44), new Vector2(0, 0));
        note.Node.SetActive(false);
        return (total, likes, hearts, smiles, react, note);

        Text Count(string name, string emoji, int index)
        {
            var x = Margin + index * 190;
            var icon = UIFactory.CreateText(bar.Node, name + "Icon", emoji, 44, KivoColors.DarkGray);
            icon.Wrap = false;
            icon.RaycastTarget = false;
            icon.VerticalAlignment = VerticalAlign.Middle;
            UIFactory.Place(icon.LayoutRect, new Vector2(0, 0), new Vector2(x, 66), new Vector2(64, 100), new Vector2(0, 0));
            var count = UIFactory.CreateText(bar.Node, name, "0", 36, KivoColors.DarkGray);
            count.Bold = true;
            count.Wrap = false;
            count.RaycastTarget = false;
            count.VerticalAlignment = VerticalAlign.Middle;
            UIFactory.Place(count.LayoutRect, new Vector2(0, 0), new Vector2(x + 70, 66), new Vector2(110, 100), new Vector2(0, 0));
            return count;
        }
    }

    static (Node Overlay, Node Buttons, BlogRateButton Like, BlogRateButton Heart, BlogRateButton Smile) ReactionTray(Node host, BlogPreviewPopup popup)
    {
        var overlay = UIFactory.CreateImage(host, "ReactionOverlay", new SKColor(0, 0, 0, 60));
        UIFactory.Stretch(overlay.LayoutRect);
        overlay.Node.AddComponent<Button>().OnClick.AddListener(popup.ButtonCloseReactionView);
        overlay.Node.SetActive(false);

        var tray = host.CreateChild("ReactionButtons").AddComponent<CardSurface>();
        tray.Color = KivoColors.White;
        tray.cornerRadius = 100;
        UIFactory.Place(tray.LayoutRect, new Vector2(0.5f, 0), new Vector2(0, ReactionBarHeight + 80), new Vector2(640, 200), new Vector2(0.5f, 0));
        var like = RateButton(tray.Node, "Like", LikePath(), -200, popup, popup.ButtonReactionLike);
        var heart = RateButton(tray.Node, "Heart", HeartPath(), 0, popup, popup.ButtonReactionHeart);
        var smile = RateButton(tray.Node, "Smile", SmilePath(), 200, popup, popup.ButtonReactionSmile);
        tray.Node.SetActive(false);
        return (overlay.Node, tray.Node, like, heart, smile);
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

    // ---- the story form ----

    static CatStoryRequestScreen BuildStoryForm(Node layer, BlogDependencies assets, NativeGallery gallery, ImageCropper cropper)
    {
        var root = UIFactory.CreateImage(layer, "StoryForm", KivoColors.VeryLightWhite);
        UIFactory.Stretch(root.LayoutRect);
        root.Node.SetActive(false);
        root.Node.AddComponent<PopupAnimator>();

        var title = Localized(root.Node, "Title", "story_title", 64, KivoColors.DarkGray, bold: true);
        title.Wrap = false;
        title.VerticalAlignment = VerticalAlign.Middle;
        UIFactory.Place(title.LayoutRect, new Vector2(0, 1), new Vector2(Margin, -24), new Vector2(820, 120), new Vector2(0, 1));
        var close = RoundButton(root.Node, "Close", "✕");
        UIFactory.Place(close.LayoutRect, new Vector2(1, 1), new Vector2(-24, -24), new Vector2(120, 120), new Vector2(1, 1));

        var scroll = UIFactory.CreateScrollView(root.Node, "Scroll", new Vector2(1080, 1600));
        UIFactory.Stretch(scroll.LayoutRect, 0, 0, 160, 0);
        var content = scroll.Content!;
        var column = content.Node.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(Margin, Margin, 8, 200);
        column.Spacing = 16;
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        content.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        var intro = Line(content.Node, "Intro", "story_intro", 36, KivoColors.DarkGray, 150);
        intro.LineSpacing = 1.15f;
        Line(content.Node, "NameLabel", "story_name", 32, KivoColors.DarkGray, 48, bold: true);
        var name = FieldHolder<TextInputHolder>(content.Node, "Name", NameLimit, 1, "story_name_error", InputLineType.SingleLine, 120);
        Line(content.Node, "StoryLabel", "story_text", 32, KivoColors.DarkGray, 48, bold: true);
        var story = FieldHolder<AdvanceTextInputHolder>(content.Node, "Story", StoryLimit, StoryMinimum, "story_text_error", InputLineType.MultiLineNewline, 420);
        Line(content.Node, "PhotosLabel", "story_photos", 32, KivoColors.DarkGray, 48, bold: true);
        var photoMessage = MessagePopup.Build(root.Node, OnboardingTexts.Table, "ok");
        photoMessage.Node.Name = "PhotoMessage";
        PhotoSlots(content.Node, gallery, cropper, photoMessage);
        var photoError = Line(content.Node, "PhotoError", "story_photo_error", 30, ErrorRed, 44);
        photoError.Node.SetActive(false);
        var message = Line(content.Node, "Message", "story_upload_failed", 32, ErrorRed, 88);
        message.Node.SetActive(false);
        var submitRow = UIFactory.CreateRect(content.Node, "SubmitRow");
        submitRow.Node.AddComponent<LayoutElement>().PreferredHeight = 160;
        var submit = PillButton(submitRow.Node, "Submit", "story_submit", KivoColors.LightOrange, 44);
        UIFactory.Stretch(submit.LayoutRect, 0, 0, 24, 8);

        var (popup, email, sendEmail, skipEmail) = EmailPopup(root.Node);

        var form = root.Node.AddComponent<CatStoryRequestScreen>();
        form.loadingRequesterSO = assets.LoadingRequester;
        form.adViewRequesterSO = assets.AdViewRequester;
        form.textCatName = name;
        form.textCatStory = story;
        form.textEmail = email;
        form.popupEmail = popup;
        form.textErrorImageUpload = photoError.Node;
        form.textMessage = message;
        submit.OnClick.AddListener(form.ButtonSubmit);
        close.OnClick.AddListener(form.ButtonClose);
        sendEmail.OnClick.AddListener(form.ButtonSubmitEmail);
        skipEmail.OnClick.AddListener(form.ButtonCloseEmail);
        return form;
    }

    static T FieldHolder<T>(Node column, string name, int limit, int required, string errorKey, InputLineType lineType, float height) where T : TextInputHolder, new()
    {
        var block = UIFactory.CreateRect(column, name + "Block");
        var stack = block.Node.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 8;
        stack.ChildControlWidth = true;
        stack.ChildControlHeight = true;
        stack.ChildForceExpandWidth = true;
        stack.ChildForceExpandHeight = false;
        var field = lineType == InputLineType.SingleLine
            ? UIFactory.CreateInputField(block.Node, name, new Vector2(984, height), "", lineType, 38)
            : ScrollableField(block.Node, name, height);
        field.Node.AddComponent<LayoutElement>().PreferredHeight = height;
        field.CharacterLimit = limit;
        field.CaretColor = KivoColors.DarkGray;
        field.SelectionColor = KivoColors.WithAlpha(KivoColors.BrightBlue, 0.3f);
        field.TextComponent!.Color = KivoColors.DarkGray;
        Round(field, 28);
        var border = field.Node.Find("Border")?.GetComponent<Image>();

        var footer = UIFactory.CreateRect(block.Node, name + "Footer");
        footer.Node.AddComponent<LayoutElement>().PreferredHeight = 44;
        var error = Localized(footer.Node, "Error", errorKey, 30, ErrorRed);
        error.Wrap = false;
        UIFactory.Stretch(error.LayoutRect, 0, 180, 0, 0);
        error.Node.SetActive(false);
        var counter = UIFactory.CreateText(footer.Node, "Counter", "", 30, KivoColors.MediumGrayPurple);
        counter.Alignment = TextAlign.Right;
        counter.Wrap = false;
        counter.RaycastTarget = false;
        UIFactory.Place(counter.LayoutRect, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(180, 44), new Vector2(1, 0.5f));

        var holder = block.Node.AddComponent<T>();
        holder.inputField = field;
        holder.textCharacterCounter = counter;
        holder.textError = error.Node;
        holder.requiredCharacters = required;
        _ = border;
        return holder;
    }

    /// <summary>The story's multi-line field: its text scrolls by dragging, as on a phone.</summary>
    static TMP_ScrollableInputField ScrollableField(Node parent, string name, float height)
    {
        var background = UIFactory.CreateImage(parent, name, SKColors.White, new Vector2(984, height));
        var border = UIFactory.CreateImage(background.Node, "Border", new SKColor(0xC8, 0xCC, 0xE0));
        border.BorderWidth = 3;
        border.RaycastTarget = false;
        UIFactory.Stretch(border.LayoutRect);
        var area = UIFactory.CreateRect(background.Node, "Text Area");
        UIFactory.Stretch(area, 24, 24, 16, 16);
        area.Node.AddComponent<RectMask>();
        var hint = UIFactory.CreateText(area.Node, "Placeholder", "", 38, new SKColor(0x99, 0x9C, 0xAA));
        hint.RaycastTarget = false;
        UIFactory.Stretch(hint.LayoutRect);
        var text = UIFactory.CreateText(area.Node, "Text", "", 38, KivoColors.DarkGray);
        text.RaycastTarget = false;
        text.LineSpacing = 1.15f;
        UIFactory.Stretch(text.LayoutRect);
        var field = background.Node.AddComponent<TMP_ScrollableInputField>();
        field.LineType = InputLineType.MultiLineNewline;
        field.TargetGraphic = background;
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }

    static void PhotoSlots(Node column, NativeGallery gallery, ImageCropper cropper, MessagePopup message)
    {
        var row = UIFactory.CreateRect(column, "PhotoSlots");
        row.Node.AddComponent<LayoutElement>().PreferredHeight = 300;
        for (var i = 0; i < PhotoSlotCount; i++)
        {
            var face = UIFactory.CreateImage(row.Node, "Slot" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), KivoColors.LightBlue92);
            face.CornerRadius = 40;
            UIFactory.Place(face.LayoutRect, new Vector2(0, 0.5f), new Vector2(i * 342, 0), new Vector2(300, 300), new Vector2(0, 0.5f));
            var add = UIFactory.CreateRect(face.Node, "Add");
            UIFactory.Stretch(add);
            var plus = UIFactory.CreateText(add.Node, "Plus", "+", 96, KivoColors.MediumGrayPurple);
            plus.Alignment = TextAlign.Center;
            plus.VerticalAlignment = VerticalAlign.Middle;
            plus.RaycastTarget = false;
            UIFactory.Stretch(plus.LayoutRect, 0, 0, 40, 80);
            var label = Localized(add.Node, "Label", "story_add_photo", 30, KivoColors.MediumGrayPurple);
            label.Alignment = TextAlign.Center;
            label.Wrap = false;
            UIFactory.Stretch(label.LayoutRect, 16, 16, 200, 24);
            var photo = face.Node.CreateChild("Photo").AddComponent<RawImage>();
            photo.RaycastTarget = false;
            UIFactory.Stretch(photo.LayoutRect);
            var clear = RoundButton(face.Node, "Clear", "✕");
            UIFactory.Place(clear.LayoutRect, new Vector2(1, 1), new Vector2(8, 8), new Vector2(96, 96), new Vector2(1, 1));
            var upload = face.Node.AddComponent<Button>();
            upload.PressedScale = 0.96f;
            var slot = face.Node.AddComponent<ButtonImageUpload>();
            slot.rawImage = photo;
            slot.holderAdd = add.Node;
            slot.buttonClear = clear;
            slot.gallery = gallery;
            slot.cropper = cropper;
            slot.messagePopup = message;
            upload.OnClick.AddListener(slot.ButtonUpload);
            clear.OnClick.AddListener(slot.ButtonClear);
        }
    }

    static (Node Popup, TextInputHolder Email, Button Send, Button Skip) EmailPopup(Node form)
    {
        var popup = UIFactory.CreateRect(form, "EmailPopup");
        UIFactory.Stretch(popup);
        var shade = UIFactory.CreateImage(popup.Node, "Shade", Shade);
        UIFactory.Stretch(shade.LayoutRect);
        var card = popup.Node.CreateChild("Card").AddComponent<CardSurface>();
        card.Color = KivoColors.White;
        UIFactory.Place(card.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(984, 800));
        var stack = card.Node.AddComponent<VerticalLayoutGroup>();
        stack.Padding = new Padding(48, 48, 48, 48);
        stack.Spacing = 16;
        stack.ChildControlWidth = true;
        stack.ChildControlHeight = true;
        stack.ChildForceExpandWidth = true;
        stack.ChildForceExpandHeight = false;
        Line(card.Node, "Title", "story_email_title", 48, KivoColors.DarkGray, 64, bold: true);
        Line(card.Node, "Text", "story_email_text", 36, KivoColors.DarkGray, 150);
        var email = FieldHolder<TextInputHolder>(card.Node, "Email", EmailLimit, 5, "story_email_error", InputLineType.SingleLine, 120);
        if (email.inputField?.Placeholder is Text hint) LocalizedText.Bind(hint, Table, "story_email_placeholder");
        var send = PillButton(card.Node, "Send", "story_email_submit", KivoColors.LightOrange, 40);
        send.Node.AddComponent<LayoutElement>().PreferredHeight = 128;
        var skip = PillButton(card.Node, "Skip", "story_email_skip", KivoColors.LightBlue92, 36);
        skip.Node.AddComponent<LayoutElement>().PreferredHeight = 120;
        popup.Node.AddComponent<PopupAnimator>();
        popup.Node.SetActive(false);
        return (popup.Node, email, send, skip);
    }

    // ---- small pieces ----

    static Text Localized(Node parent, string name, string key, float size, SKColor colour, bool bold = false)
    {
        var text = UIFactory.CreateText(parent, name, key, size, colour);
        text.Bold = bold;
        text.AutoSize = true;
        text.MinFontSize = Math.Max(28, size * 0.6f);
        text.RaycastTarget = false;
        LocalizedText.Bind(text, Table, key);
        return text;
    }

    /// <summary>
    /// A text of a laid-out column in a box of a fixed height, shrunk to fit it in a longer language,
    /// so everything below stays where it is in every language.
    /// </summary>
    static Text Line(Node column, string name, string key, float size, SKColor colour, float height, bool bold = false)
    {
        var text = Localized(column, name, key, size, colour, bold);
        text.VerticalAlignment = VerticalAlign.Middle;
        text.Node.AddComponent<LayoutElement>().PreferredHeight = height;
        return text;
    }

    /// <summary>A text inside the side margins of a laid-out column.</summary>
    static Text Wrapped(Node column, string name, float size, SKColor colour, bool bold = false)
    {
        var wrapper = UIFactory.CreateRect(column, name + "Margin");
        var group = wrapper.Node.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(Margin, Margin, 0, 0);
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = true;
        group.ChildForceExpandHeight = false;
        var text = UIFactory.CreateText(wrapper.Node, name, "", size, colour);
        text.Bold = bold;
        text.RaycastTarget = false;
        return text;
    }

    static Button PillButton(Node parent, string name, string key, SKColor colour, float fontSize)
    {
        var button = UIFactory.CreateButton(parent, name, key, new Vector2(400, 120), colour, KivoColors.DarkGray, fontSize);
        if (button.GetComponent<Image>() is { } face) face.CornerRadius = 60;
        button.PressedScale = 0.96f;
        if (button.Node.Find("Label")?.GetComponent<Text>() is { } label)
        {
            label.Bold = true;
            label.AutoSize = true;
            label.MinFontSize = 28;
            LocalizedText.Bind(label, Table, key);
        }
        return button;
    }

    static Button RoundButton(Node parent, string name, string glyph)
    {
        var button = UIFactory.CreateButton(parent, name, glyph, new Vector2(120, 120), KivoColors.LightBlue92, KivoColors.DarkGray, 44);
        if (button.GetComponent<Image>() is { } face) face.CornerRadius = 60;
        button.PressedScale = 0.92f;
        return button;
    }

    static void Round(InputField field, float radius)
    {
        if (field.GetComponent<Image>() is { } face) face.CornerRadius = radius;
        if (field.Node.Find("Border")?.GetComponent<Image>() is { } border) border.CornerRadius = radius;
    }

    static void TopBand(LayoutRect rect, float top, float height, float margin = Margin)
    {
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.OffsetMin = new Vector2(margin, -top - height);
        rect.OffsetMax = new Vector2(-margin, -top);
    }

    /// <summary>A band across a card's column, from its top down.</summary>
    static void Band(LayoutRect rect, float top, float height)
    {
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.OffsetMin = new Vector2(0, -top - height);
        rect.OffsetMax = new Vector2(0, -top);
    }

    /// <summary>The bottom line of a card's column, between two shares of its width.</summary>
    static void Bottom(LayoutRect rect, float from, float to)
    {
        rect.AnchorMin = new Vector2(from, 0);
        rect.AnchorMax = new Vector2(to, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.OffsetMin = new Vector2(0, 0);
        rect.OffsetMax = new Vector2(0, 44);
    }

    // ---- icons on a 72-unit box ----

    static SKPath MagnifierPath()
    {
        using var builder = new SKPathBuilder();
        builder.AddCircle(30, 30, 18);
        builder.MoveTo(44, 44);
        builder.LineTo(62, 62);
        return builder.Detach();
    }

    static SKPath HeartPath()
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(36, 60);
        builder.CubicTo(4, 38, 10, 10, 36, 24);
        builder.CubicTo(62, 10, 68, 38, 36, 60);
        builder.Close();
        return builder.Detach();
    }

    static SKPath LikePath()
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(12, 32);
        builder.LineTo(22, 32);
        builder.LineTo(22, 60);
        builder.LineTo(12, 60);
        builder.Close();
        builder.MoveTo(22, 34);
        builder.LineTo(34, 12);
        builder.CubicTo(40, 10, 44, 16, 40, 26);
        builder.LineTo(58, 26);
        builder.CubicTo(64, 26, 64, 32, 60, 34);
        builder.LineTo(56, 56);
        builder.CubicTo(54, 60, 50, 60, 46, 60);
        builder.LineTo(22, 60);
        return builder.Detach();
    }

    static SKPath SmilePath()
    {
        using var builder = new SKPathBuilder();
        builder.AddCircle(36, 36, 26);
        builder.MoveTo(26, 30);
        builder.LineTo(26, 31);
        builder.MoveTo(46, 30);
        builder.LineTo(46, 31);
        builder.MoveTo(24, 42);
        builder.CubicTo(30, 52, 42, 52, 48, 42);
        return builder.Detach();
    }
}
