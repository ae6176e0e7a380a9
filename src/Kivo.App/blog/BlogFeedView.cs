/*
 * Builds the blog tab's nodes and wires them to the components that run the page; it keeps no
 * state of its own. Build stacks the title, search field, chip row and feed from the top down,
 * then hands those nodes to BlogManager and BlogSearchManager on one controller node. That node
 * stays inactive until the fields are filled, because BlogManager uses them as soon as it is
 * created. From then on the managers drive the page: they add chips and cards and switch the state
 * lines, which start hidden. The helpers only create and place nodes, so geometry is changed here
 * and behaviour in the managers.
 */
using System.Numerics;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using static Kivo.App.blog.BlogLayout;

namespace Kivo.App.blog;

/// <summary>
/// The blog's tab page: the title with the share-story button, the search field, the row of tag
/// chips and the feed of cards, with the lines of its states (loading, empty, nothing found, a
/// first page that could not be read) and the thanks for a story.
/// </summary>
public static class BlogFeedView
{
    public const float HeaderHeight = 168f;
    public const float SearchHeight = 120f;
    public const float ChipRowHeight = 120f;
    /// <summary>
    /// The bands add up from the page's top: 168 + 120 + 16 + 120 + 8 = 432. The state lines are
    /// placed from this value too, so a taller band above moves them along with the feed.
    /// </summary>
    public const float FeedTop = HeaderHeight + SearchHeight + 16 + ChipRowHeight + 8;

    const float Margin = ScreenKit.Margin;

    /// <summary>The search field's clear button: its whole height, so it is easy to hit.</summary>
    const float ClearButtonSize = SearchHeight - 16;

    /// <summary>Fills the page; the story form is opened by its share button and thanks on it once a story is filed.</summary>
    internal static (BlogManager Feed, BlogSearchManager Search, InputField SearchField, UnsentStories Unsent) Build(Node page, BlogDependencies blog, CatStoryRequestScreen story)
    {
        Title(page);
        var share = ScreenKit.PillButton(page, "ShareStory", Table, "blog_share_story", KivoColors.LightOrange);
        UIFactory.Place(share.LayoutRect, new Vector2(1, 1), new Vector2(-Margin, -24), new Vector2(440, 120), new Vector2(1, 1));

        var search = SearchField(page);
        var chips = ChipRow(page);
        var (scroll, content) = Feed(page);

        var controller = page.CreateChild("BlogController");
        // Components added to an inactive node wait for it to be activated. BlogManager.OnCreated
        // reads the list, the chip row, the templates and the cache, so it must not run while they
        // are still null.
        controller.SetActive(false);
        var feed = controller.AddComponent<BlogManager>();
        // BlogManager picks between the two templates for each post by its IsCatOfTheWeek, so both
        // are needed even when the feed holds no story.
        feed.blogCardPrefab = BlogCardView.Template(blog, story: false);
        feed.catStoryCardPrefab = BlogCardView.Template(blog, story: true);
        feed.blogDataListSO = blog.BlogDataList;
        feed.contentHolder = content;
        feed.prefabTagBlogButton = TagChipView.Template(ChipRowHeight);
        // This is the scroll view's content, not the scroll view: chips are instantiated under it,
        // and the search hides them by switching it off.
        feed.holderTags = chips;
        feed.holderShareStoryScreen = story.Node;
        feed.scrollRect = scroll;
        // The search raises the list's top edge by this much: 120 + 8 = 128 takes it from 432 to
        // 304, which is 16 below the search field's end at 288.
        feed.chipRowSpace = ChipRowHeight + 8;
        feed.holderFirstPageLoading = Notice(page, "FirstPageLoading", "blog_loading").Node;
        feed.holderEmpty = Notice(page, "Empty", "blog_empty").Node;
        feed.holderLoadError = WithRetry(page, "LoadError", "blog_load_error", feed.ButtonRetry);
        share.OnClick.AddListener(feed.ButtonShowShareStoryScreen);

        var searching = controller.AddComponent<BlogSearchManager>();
        searching.algoliaConfig = blog.AlgoliaConfig;
        searching.inputFieldSearch = search;
        searching.blogManager = feed;
        searching.holderLoading = Notice(page, "Searching", "blog_searching").Node;
        searching.holderNoResults = Notice(page, "NoResults", "blog_no_results").Node;
        searching.holderUnavailable = WithRetry(page, "SearchUnavailable", "blog_search_unavailable", searching.ButtonRetry);
        searching.clearButton = ClearButton(search);

        story.holderThanks = Toast(page, "Thanks", "story_thanks");
        var unsent = controller.AddComponent<UnsentStories>();
        // Fields that OnCreated reads have to be set above this line, since creation builds the
        // chips and then shows the cached posts or starts the first load.
        controller.SetActive(true);
        return (feed, searching, search, unsent);
    }

    /// <summary>
    /// The title's right inset of Margin + 460 clears the share button, which is 440 wide and
    /// starts at Margin, leaving 20 between them. Both are 120 high and start 24 down, so they
    /// share a line.
    /// </summary>
    static void Title(Node page)
    {
        var title = ScreenKit.FitLine(ScreenKit.Label(page, "Title", Table, "tab_blog", TextStyle.Title));
        // The share button stands at the title's right end.
        ScreenKit.Top(title.LayoutRect, 24, HeaderHeight - 48, Margin, Margin + 460);
    }

    static InputField SearchField(Node page)
    {
        var field = UIFactory.CreateInputField(page, "Search", new Vector2(984, SearchHeight), "", InputLineType.SingleLine, ScreenKit.BodySize);
        ScreenKit.Top(field.LayoutRect, HeaderHeight, SearchHeight);
        Field(field, ScreenKit.PillCorner);
        field.CharacterLimit = 120;
        // The field is created with an empty hint, so the localized text is bound here; a
        // placeholder of another type is left as it is.
        if (field.Placeholder is Text hint)
        {
            LocalizedText.Bind(hint, Table, "blog_search_placeholder");
            ScreenKit.Fit(hint);
        }
        // The magnifier sits in the field's left end; the text starts after it.
        var area = field.Node.Find("Text Area")!.GetComponent<LayoutRect>()!;
        // The magnifier ends at 32 + 56 = 88, which leaves 16 before the text. Only X is replaced,
        // so the area keeps its vertical inset.
        area.OffsetMin = area.OffsetMin with { X = 104 };
        var icon = field.Node.CreateChild("Magnifier").AddComponent<VectorIcon>();
        icon.path = BlogIcons.Magnifier();
        icon.Color = KivoColors.MediumGrayPurple;
        UIFactory.Place(icon.LayoutRect, new Vector2(0, 0.5f), new Vector2(32, 0), new Vector2(56, 56), new Vector2(0, 0.5f));
        return field;
    }

    /// <summary>
    /// Returns the content that receives the chips. It is anchored and pivoted at its left edge, so
    /// it grows to the right as chips are added and the first chip stays in place.
    /// </summary>
    static LayoutRect ChipRow(Node page)
    {
        var scroll = UIFactory.CreateScrollView(page, "Chips", new Vector2(1080, ChipRowHeight), horizontal: true, vertical: false);
        ScreenKit.Band(scroll.LayoutRect, HeaderHeight + SearchHeight + 16, ChipRowHeight);
        var content = scroll.Content!;
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 0.5f);
        // The width of 1000 is only a start: the fitter below replaces it with the width the chips
        // ask for, which sets how far the row scrolls.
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

    /// <summary>
    /// The list fills the page below FeedTop, so the size given at creation is overridden by the
    /// stretch. The fitter makes the content as high as its cards, and BlogManager measures its
    /// load-more threshold against that scroll range.
    /// </summary>
    static (ScrollView Scroll, LayoutRect Content) Feed(Node page)
    {
        var scroll = UIFactory.CreateScrollView(page, "Feed", new Vector2(1080, 1000));
        UIFactory.Stretch(scroll.LayoutRect, 0, 0, FeedTop, 0);
        var content = scroll.Content!;
        // BlogManager reads this padding and spacing back to size cards and count those in view. A
        // card 984 wide after padding becomes 0.4 × 984 = 393.6 high, so wider margins also make
        // cards lower.
        Column(content.Node, new Padding(Margin, Margin, 16, Margin), 32);
        var fit = content.Node.AddComponent<ContentSizeFitter>();
        fit.VerticalFit = FitMode.PreferredSize;
        return (scroll, content);
    }

    /// <summary>A line in the middle of the feed's area: a state of the page (loading, empty, nothing found).</summary>
    static Text Notice(Node page, string name, string key)
    {
        var text = ScreenKit.Label(page, name, Table, key, TextStyle.Body, KivoColors.MediumGrayPurple, align: TextAlign.Center);
        ScreenKit.Between(text.LayoutRect, FeedTop + 120, 200, Margin + 32, Margin + 32);
        text.Node.SetActive(false);
        return text;
    }

    /// <summary>A line saying what could not be done (the first page, a search), with a retry under it.</summary>
    static Node WithRetry(Node page, string name, string key, Action retry)
    {
        var holder = UIFactory.CreateRect(page, name);
        ScreenKit.Between(holder, FeedTop + 80, 200);
        var text = ScreenKit.Label(holder.Node, "Message", Table, key, TextStyle.Body, align: TextAlign.Center);
        UIFactory.Place(text.LayoutRect, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(900, 200), new Vector2(0.5f, 1));
        var button = ScreenKit.PillButton(holder.Node, "Retry", Table, "blog_retry", KivoColors.PaleBlue);
        // The message takes the top 200 units of the holder, so the button at 240 leaves a gap of
        // 40 under it.
        UIFactory.Place(button.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -240), new Vector2(420, 120), new Vector2(0.5f, 1));
        button.OnClick.AddListener(retry);
        holder.Node.SetActive(false);
        return holder.Node;
    }

    /// <summary>The ✕ at the search field's right end that empties it; the text stops short of it.</summary>
    static Button ClearButton(InputField field)
    {
        var area = field.Node.Find("Text Area")!.GetComponent<LayoutRect>()!;
        // The button takes 104 plus its 8 inset from the right, so stopping the text 120 short
        // leaves 8 between them.
        area.OffsetMax = area.OffsetMax with { X = -ClearButtonSize - 16 };
        var clear = ScreenKit.RoundButton(field.Node, "Clear", "✕", KivoColors.Clear, 36);
        UIFactory.Place(clear.LayoutRect, new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(ClearButtonSize, ClearButtonSize), new Vector2(1, 0.5f));
        return clear;
    }

    static Node Toast(Node page, string name, string key)
    {
        var pill = UIFactory.CreateImage(page, name, KivoColors.DarkGray);
        // Half of the height of 150, which makes the ends full half circles.
        pill.CornerRadius = 75;
        // Presses pass through the pill to the cards it covers.
        pill.RaycastTarget = false;
        UIFactory.Place(pill.LayoutRect, new Vector2(0.5f, 0), new Vector2(0, 48), new Vector2(940, 150), new Vector2(0.5f, 0));
        var text = ScreenKit.Label(pill.Node, "Text", Table, key, TextStyle.Body, KivoColors.White, align: TextAlign.Center, vertical: VerticalAlign.Middle);
        UIFactory.Stretch(text.LayoutRect, 32, 32, 8, 8);
        pill.Node.AddComponent<BlogToast>();
        pill.Node.SetActive(false);
        return pill.Node;
    }
}
