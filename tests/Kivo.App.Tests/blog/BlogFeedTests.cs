/*
 * Tests the blog feed on a BlogScreen: its pages of cards, tag chips, pictures, cached posts and
 * errors. A load first brings a page of posts into Feed.Feed and then builds their cards, some at
 * once and the rest over later frames, so the two lists can differ for a while. WaitForFeed runs
 * until a load is done, while ReloadUntilThePostsArrive stops between those two steps so that a
 * test can interfere. Latency or an offline fault on the cloud holds a request open or makes it
 * fail, and keeping Assets across Open carries the cached posts into a rebuilt page.
 */
using Kivo.App.blog;
using Kivo.App.cloud.config;
using Kivo.Engine.Localization;
using Kivo.Services.Cloud;

namespace Kivo.App.Tests.blog;

public sealed class BlogFeedTests
{
    /// <summary>
    /// The expected ids, newest first, that tests slice by page: the 24 posts make pages of 10, 10
    /// and 4.
    /// </summary>
    static readonly string[] Newest = BlogScreen.Newest().ToArray();

    [Fact]
    public void The_first_page_shows_the_ten_newest_posts_as_cards_in_the_selected_language()
    {
        using var screen = new BlogScreen(locale: "de");

        Assert.Equal(Newest[..10], screen.CardIds);
        var first = screen.Feed.Cards[0];
        Assert.Equal("Das ist Pepper", first.textTitle!.Value);
        Assert.Equal("Oberste Fensterwache", first.textSubtitle!.Value);
        Assert.Equal("267", first.textThumbsCount!.Value);
        // Counts from a thousand are shortened to one decimal: 812 + 402 + 51 = 1265 shows as
        // 1.3k, while the 267 above is written out.
        Assert.Equal("1.3k", screen.Feed.Cards.Single(c => c.BlogData!.Id == "games-on-the-screen").textThumbsCount!.Value); // 812 + 402 + 51
        // A cat-of-the-week post gets the story card; the others the ordinary one.
        Assert.Equal(("CatStoryCard", "BlogCard"), (first.Node.Name, screen.Feed.Cards[1].Node.Name));
        Assert.Empty(screen.Errors);
    }

    [Fact]
    public void Every_card_is_four_tenths_of_its_width_high_also_after_the_window_changes()
    {
        using var screen = new BlogScreen();
        screen.Host.RunFrames(2);

        foreach (var card in screen.Feed.Cards)
            Assert.Equal(0.4f * card.rectTransform!.Size.X, card.rectTransform.Size.Y, 1f);

        screen.Host.Engine.Screen.Resize(1600, 1920);
        screen.Host.RunFrames(3);
        var resized = screen.Feed.Cards[0].rectTransform!;
        // The ratio alone would also hold for a card that kept its old size, so the width is
        // checked first.
        Assert.True(resized.Size.X > 1100, "the list did not follow the window");
        Assert.Equal(0.4f * resized.Size.X, resized.Size.Y, 1f);
    }

    [Fact]
    public void A_card_far_from_the_view_lets_go_of_its_picture_and_loads_it_again_when_it_comes_back()
    {
        using var screen = new BlogScreen();
        var card = screen.Feed.Cards[0];
        screen.Wait(() => card.HoldsPicture, "the card picture did not load");
        // Keeps hold of this picture object, so that its release and its replacement can be told
        // apart later.
        var shown = card.ImageSprite!.Picture;
        // About the card's size on screen, not the photo's.
        var side = Math.Max(card.image!.LayoutRect.ScreenRect.Width, card.image.LayoutRect.ScreenRect.Height);
        // The picture is made for the longer side of the card's image area, with up to 2 pixels of
        // rounding: an area 300 wide and 200 high allows a width from 300 to 302.
        Assert.InRange(shown.Width, side, side + 2);
        Assert.True(screen.Assets.ImageLoader.Cache.IsHeld(shown));

        // Nothing is kept beyond what is on screen: the card's picture goes as soon as it is let go.
        screen.Assets.ImageLoader.Cache.BudgetBytes = 0;
        // Leaving the view lets go of the picture, and with a budget of zero the cache drops it
        // immediately. With room in the budget it could stay alive and the next check would fail.
        card.SetNearView(false);
        Assert.False(shown.IsAlive);
        // Letting go of one card's picture must not take away those the other cards are showing.
        Assert.True(screen.Feed.Cards.Skip(1).Where(c => c.HoldsPicture).All(c => c.ImageSprite!.Picture.IsAlive));

        // The list brings it back near its view: the picture comes again.
        screen.Wait(() => card.HoldsPicture && card.face!.ActiveSelf, "the picture did not come back");
        // The old picture is gone, so the card must hold a new one, and its image must draw that
        // sprite.
        Assert.NotSame(shown, card.ImageSprite!.Picture);
        Assert.True(card.ImageSprite.Picture.IsAlive);
        Assert.Same(card.ImageSprite, card.image.sprite);
    }

    [Fact]
    public void Card_pictures_load_and_a_missing_picture_shows_the_placeholder_instead_of_a_spinner()
    {
        // Starts signed out, so the first page is not read until the extra post is in the cloud.
        using var screen = new BlogScreen(signIn: false);
        screen.Bed.App.Backend.AdminSetDocument("blogs/zz-no-picture", new Dictionary<string, object?>
        {
            ["dateCreated"] = new CloudTimestamp(1_900_000_000, 0),
            ["imageUrl"] = "blog/nowhere/cover.jpg",
            ["title"] = new Dictionary<string, object?> { ["en"] = "No picture" },
            ["type"] = "ARTICLE",
            ["tags"] = new List<object?> { "CAT_CARE" },
        });
        screen.Bed.SignIn();
        // Signing in alone does not fill the feed in this test; the retry asks for the first page.
        screen.Feed.ButtonRetry();
        screen.WaitForFeed();

        // Its date is later than the seed posts' dates, which puts the added post at the top.
        var missing = screen.Feed.Cards[0];
        Assert.Equal("zz-no-picture", missing.BlogData!.Id);
        // A card is settled when it has either a picture or the placeholder, so waiting for
        // pictures alone would not end.
        screen.Wait(() => screen.Feed.Cards.All(c => c.ImageSprite != null || c.ShowsPlaceholder), "the pictures did not arrive");
        Assert.True(missing.ShowsPlaceholder);
        Assert.False(missing.loadingHolder!.ActiveSelf);
        Assert.All(screen.Feed.Cards.Skip(1), card => Assert.False(card.ShowsPlaceholder));
        Assert.Contains(screen.Errors, e => e.StartsWith("Error getting download URL: ", StringComparison.Ordinal));

        // The post's preview shows the same placeholder for its first picture, and no lone dot under it.
        screen.TapCard(missing);
        screen.Wait(() => screen.Preview.LastOpen.IsCompleted, "the preview did not open");
        // The post has one picture, so the preview makes one slide and hides its pagination.
        var slide = Assert.Single(screen.Preview.Slides);
        screen.Wait(() => slide.ShowsPlaceholder, "the slide kept waiting for its picture");
        Assert.False(slide.loadingHolder!.ActiveSelf);
        Assert.NotNull(slide.image!.sprite);
        Assert.False(screen.Preview.infiniteCarousel!.paginationHolder!.Node.ActiveSelf);
    }

    [Fact]
    public void The_chips_take_the_new_language_at_once_and_after_a_change_made_while_the_page_was_away()
    {
        using var screen = new BlogScreen(locale: "en");
        // Joins the names in chip order, so one comparison covers both the texts and their order.
        string Names() => string.Join("|", screen.Chips.Select(c => c.textTagName!.Value));
        Assert.Equal("All|Cat Breeds|Cat Behavior|Cat of the Week|Cat Care|Fun & Games", Names());

        Localizer.Current.SelectedLocale = Localizer.Current.GetLocale("de")!;
        screen.Host.RunFrames(2);
        Assert.Equal("Alle|Katzenrassen|Katzenverhalten|Katze der Woche|Katzenpflege|Spiel & Spaß", Names());

        var page = screen.Feed.Node.Parent!;
        var card = screen.Feed.Cards[0];
        // Read after the switch to German and before the one to Thai, so the later check compares
        // the date text across that second change.
        var englishDate = card.textDate!.Value;
        // The language changes while the page is inactive, so the chips and cards have to catch up
        // when it is shown again.
        page.SetActive(false);
        Localizer.Current.SelectedLocale = Localizer.Current.GetLocale("th")!;
        page.SetActive(true);
        screen.Host.RunFrames(2);
        Assert.Equal("ทั้งหมด", screen.Chip("ALL").textTagName!.Value);
        // The cards too: their texts and their dates.
        Assert.Equal("มารู้จักเปปเปอร์", card.textTitle!.Value);
        Assert.NotEqual(englishDate, card.textDate.Value);
        Assert.Equal(Kivo.App.shell.extensions.TimestampExtension.ToFormattedDateString(card.BlogData!.dateCreated.Seconds, card.BlogData.dateCreated.Nanoseconds), card.textDate.Value);
        // One name for the cat of the week in Thai: the chip's says what the post's label says.
        Assert.Equal(Kivo.App.shell.localization.LocalizationHelper.GetLocalizedString("blog_type_cat_of_the_week"), screen.Chip("CAT_OF_THE_WEEK").textTagName!.Value);
        // A longer name gets a wider chip.
        var chip = screen.Chip("CAT_OF_THE_WEEK").Node.GetComponent<Kivo.Engine.UI.LayoutRect>()!;
        var name = screen.Chip("CAT_OF_THE_WEEK").textTagName.LayoutRect;
        // Compares right edges on screen: a chip that kept its earlier width would let the longer
        // Thai name stick out.
        Assert.True(name.ScreenRect.XMax <= chip.ScreenRect.XMax, "the name runs out of its chip");
    }

    [Fact]
    public void Scrolling_to_the_end_loads_the_next_page_until_a_short_page_ends_the_feed()
    {
        using var screen = new BlogScreen();

        screen.ScrollFeedToEnd();
        screen.WaitForFeed();
        Assert.Equal(Newest[..20], screen.CardIds);

        screen.ScrollFeedToEnd();
        screen.WaitForFeed();
        Assert.Equal(Newest, screen.CardIds);
        // The third page brings 4 posts where a full one has 10, and that shortfall is what marks
        // the feed as ended.
        Assert.False(screen.Feed.HasMoreData);

        // Exhausted: scrolling again asks for nothing more.
        screen.Feed.scrollRect!.VerticalNormalizedPosition = 0.5f;
        // Moves away from the end and lets the list notice it, so that the next scroll is a new
        // arrival at the end.
        screen.Host.RunFrames(2);
        screen.ScrollFeedToEnd();
        screen.Host.RunFrames(5);
        Assert.Equal(24, screen.CardIds.Count);
        // Three arrivals at the end but two reports: the one after the feed ended must not count
        // as a load.
        screen.Wait(() => screen.Events("blog_load_more").Count == 2, "two pages were not reported");
    }

    /// <summary>Asks for the first page again and runs frames until its posts are in (the cursor comes with them).</summary>
    static void ReloadUntilThePostsArrive(BlogScreen screen)
    {
        screen.Feed.ButtonRetry();
        // Relies on the retry clearing the cursor; were it still set, the loop would end before
        // the new page came. The limit of 100 frames turns a page that does not come into a
        // failure instead of a hang.
        for (var frame = 0; screen.Feed.Cursor is null; frame++)
        {
            Assert.True(frame < 100, "the page did not arrive");
            screen.Host.RunFrame();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_page_that_arrives_out_of_view_comes_a_few_cards_a_frame_in_order_and_its_load_ends_with_the_last(bool standingAside)
    {
        using var screen = new BlogScreen();
        var page = screen.Feed.Node.Parent!;
        // Hidden, or shown but standing just off to the side, as a page built ahead does.
        var rect = page.GetComponent<Kivo.Engine.UI.LayoutRect>()!;
        // The page's own width and 10 more, enough to place it wholly beside its usual position
        // while it stays active.
        var shift = new System.Numerics.Vector2(rect.Size.X + 10, 0);
        if (standingAside)
        {
            rect.AnchoredPosition += shift;
            screen.Host.RunFrames(2);
        }
        else page.SetActive(false);

        ReloadUntilThePostsArrive(screen);
        // The posts are in but no card is built yet: out of view, the cards are left to later
        // frames.
        Assert.Equal(Newest[..10], screen.Feed.Feed.Select(p => p.Id));
        Assert.Empty(screen.Feed.Cards);

        var counts = new List<int>();
        while (screen.Feed.Cards.Count < 10)
        {
            // Checked before each frame, since code waiting on LastLoad relies on it to mean that
            // the cards are there too.
            Assert.False(screen.Feed.LastLoad.IsCompleted, "the load ended before its last card");
            Assert.True(screen.Feed.IsLoading);
            screen.Host.RunFrame();
            counts.Add(screen.Feed.Cards.Count);
            Assert.True(counts.Count < 50, "the cards did not come");
        }
        // Pairs each count with the one before it, starting from 0. Counts of 3, 6, 9, 10 would
        // give steps of 3, 3, 3 and 1, and no step may exceed CardsPerTurn.
        Assert.All(counts.Zip(counts.Prepend(0)), c => Assert.InRange(c.First - c.Second, 0, BlogManager.CardsPerTurn));
        // The load needs one frame after its last card to finish.
        screen.Host.RunFrame();
        Assert.True(screen.Feed.LastLoad.IsCompletedSuccessfully);
        Assert.False(screen.Feed.IsLoading);
        Assert.Equal(Newest[..10], screen.CardIds);

        // Shown again: every card is there with its texts, sized as the list is wide.
        page.SetActive(true);
        // Takes back the same shift, and only where it was applied; the hidden page was not moved.
        if (standingAside) rect.AnchoredPosition -= shift;
        screen.Host.RunFrames(2);
        Assert.Equal("Meet Pepper", screen.Feed.Cards[0].textTitle!.Value);
        Assert.All(screen.Feed.Cards, card => Assert.Equal(0.4f * card.rectTransform!.Size.X, card.rectTransform.Size.Y, 1f));
    }

    [Fact]
    public void A_page_that_arrives_in_view_shows_at_once_the_cards_that_fill_the_view_and_the_rest_after()
    {
        using var screen = new BlogScreen();

        ReloadUntilThePostsArrive(screen);

        var shown = screen.Feed.Cards;
        // At least two cards, because the second to last is read below, and fewer than a page, or
        // nothing would be left to build afterwards.
        Assert.InRange(shown.Count, 2, BlogManager.PageSize - 1);
        Assert.Equal(Newest[..shown.Count], shown.Select(c => c.BlogData!.Id));
        // The view is full: its lowest card reaches past its bottom edge.
        var view = (screen.Feed.scrollRect.Viewport ?? screen.Feed.scrollRect.LayoutRect).ScreenRect;
        // YMin is the lower edge: the last card has to reach the view's foot or pass it.
        Assert.True(shown[^1].rectTransform.ScreenRect.YMin <= view.YMin, "the cards shown at once leave the view's foot empty");
        // The card before the last still ends above the view's foot, so the last one was needed.
        // Together the two checks say that the fewest cards that fill the view were built.
        Assert.True(shown[^2].rectTransform.ScreenRect.YMin > view.YMin, "more cards than the view shows were built at once");

        screen.WaitForFeed();
        Assert.Equal(Newest[..10], screen.CardIds);
    }

    /// <summary>
    /// Every case starts from the same half-built page, and the text selects what interrupts it.
    /// </summary>
    [Theory]
    [InlineData("a tag chosen")]
    [InlineData("the search entered and left")]
    [InlineData("the list scrolled to its end")]
    [InlineData("the page left")]
    public void What_happens_while_a_pages_cards_still_come_neither_loses_repeats_nor_misorders_a_card(string meanwhile)
    {
        using var screen = new BlogScreen();
        var page = screen.Feed.Node.Parent!;
        // Hiding the page makes its cards come over several frames, which gives the test a moment
        // when only some exist.
        page.SetActive(false);
        ReloadUntilThePostsArrive(screen);
        screen.Host.RunFrame();
        // Makes sure the interruption falls in the middle: some cards are there, but not the whole
        // page.
        Assert.InRange(screen.Feed.Cards.Count, 1, BlogManager.PageSize - 1);
        page.SetActive(true);

        switch (meanwhile)
        {
            case "a tag chosen":
                screen.TapChip("CAT_CARE");
                screen.WaitForFeed();
                Assert.Equal(BlogScreen.Newest("CAT_CARE"), screen.CardIds);
                // Cards and posts have to agree, so neither the old tag's waiting cards nor its
                // posts may be left over.
                Assert.Equal(screen.CardIds, screen.Feed.Feed.Select(p => p.Id));
                break;
            case "the search entered and left":
                screen.Feed.EnterSearchMode();
                // Several frames in which the cards still waiting could slip into the search view;
                // none may.
                screen.Host.RunFrames(6);
                Assert.Empty(screen.CardIds);
                screen.Feed.ClearSearch();
                screen.WaitForFeed();
                // Runs on after the load has ended, so a card left from the interrupted build
                // would appear as a duplicate.
                screen.Host.RunFrames(6);
                Assert.Equal(Newest[..10], screen.CardIds);
                break;
            case "the list scrolled to its end":
                // The end of a list still being built asks for nothing; the end of the whole page does.
                screen.Feed.scrollRect.VerticalNormalizedPosition = 0;
                screen.Host.RunFrame();
                Assert.Equal(10, screen.Feed.Feed.Count);
                Assert.Empty(screen.Events("blog_load_more"));
                screen.Wait(() => screen.Feed.Cards.Count == 10, "the cards did not come");
                Assert.Equal(Newest[..10], screen.CardIds);
                screen.ScrollFeedToEnd();
                // The posts reach 20 before their cards are built, so the wait also needs the load
                // to be over.
                screen.Wait(() => screen.Feed.Feed.Count == 20 && screen.Feed.LastLoad.IsCompleted && !screen.Feed.IsLoading, "the next page did not come");
                Assert.Equal(Newest[..20], screen.CardIds);
                break;
            case "the page left":
                Kivo.Engine.Core.Node.Destroy(page);
                screen.Host.RunFrames(3);
                // The load has to end normally when its page is destroyed halfway, neither failing
                // nor staying open for whoever awaits it.
                Assert.True(screen.Feed.LastLoad.IsCompletedSuccessfully);
                break;
        }
        Assert.Empty(screen.Errors);
    }

    [Fact]
    public void A_post_that_cannot_be_read_is_skipped_with_the_reason_logged_and_the_rest_of_its_page_shown()
    {
        using var screen = new BlogScreen();
        // The title is plain text where a map of languages is expected, so the conversion fails.
        // The late date places this post first, inside the first page.
        screen.Bed.App.Backend.AdminSetDocument("blogs/zz-unreadable", new Dictionary<string, object?>
        {
            ["dateCreated"] = new CloudTimestamp(1_900_000_000, 0),
            ["title"] = "a title that is no map of languages",
            ["tags"] = new List<object?> { "CAT_CARE" },
        });

        screen.Feed.ButtonRetry();
        screen.WaitForFeed();

        // Ten documents were read and one was skipped, so nine seed posts remain; the tenth waits
        // for the next page.
        Assert.Equal(Newest[..9], screen.CardIds);
        // The nine cards must not pass for a short page: whether more posts follow has to be
        // judged by the documents read, not by the cards shown.
        Assert.True(screen.Feed.HasMoreData);
        var error = Assert.Single(screen.Errors);
        Assert.StartsWith("Error converting document: ", error, StringComparison.Ordinal);
        Assert.Contains("zz-unreadable", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Chips_are_All_and_the_remote_tags_with_their_emoji_and_a_chip_filters_the_feed()
    {
        using var screen = new BlogScreen(locale: "th");

        Assert.Equal(new[] { "ALL", "CAT_BREEDS", "CAT_BEHAVIOR", "CAT_OF_THE_WEEK", "CAT_CARE", "FUN_&_GAMES" }, screen.Chips.Select(c => c.TagId));
        Assert.Equal(new[] { "🌍", "🐈", "🐾", "🏆", "🩺", "🎮" }, screen.Chips.Select(c => c.textEmoji!.Value));
        Assert.Equal(new[] { "ทั้งหมด", "การดูแลแมว" }, new[] { screen.Chip("ALL"), screen.Chip("CAT_CARE") }.Select(c => c.textTagName!.Value));
        Assert.True(screen.Chip("ALL").IsSelected);

        // Slows the answer, so the emptied list can be seen before the new posts arrive.
        screen.Bed.App.Faults[CloudService.Firestore].LatencyMilliseconds = 300;
        screen.TapChip("CAT_CARE");
        Assert.Empty(screen.CardIds); // emptied at once, before the page arrives
        screen.WaitForFeed();
        screen.Bed.App.Faults[CloudService.Firestore].LatencyMilliseconds = 0;

        Assert.Equal(BlogScreen.Newest("CAT_CARE"), screen.CardIds);
        Assert.True(screen.Chip("CAT_CARE").IsSelected);
        Assert.False(screen.Chip("ALL").IsSelected);
        Assert.Equal(screen.Chip("CAT_CARE").activeColor, screen.Chip("CAT_CARE").image!.Color);
        // The report arrives some frames after the tap, so the test waits for it instead of
        // reading it directly.
        screen.Wait(() => screen.Events("blog_tag_selected").Count == 1, "the tag was not reported");
        Assert.Equal("CAT_CARE", screen.Events("blog_tag_selected")[0].Parameters.Single(p => p.Name == "tag_name").Value);

        // The selected chip again: nothing happens.
        screen.TapChip("CAT_CARE");
        screen.Host.RunFrames(5);
        // The same number of cards and still one report show that the second tap neither reloaded
        // nor counted.
        Assert.Equal(BlogScreen.Newest("CAT_CARE").Count, screen.CardIds.Count);
        Assert.Single(screen.Events("blog_tag_selected"));
    }

    [Fact]
    public void A_page_overtaken_by_a_tag_change_adds_nothing_to_the_new_tags_feed()
    {
        using var screen = new BlogScreen();
        screen.Bed.App.Faults[CloudService.Firestore].LatencyMilliseconds = 400;

        screen.TapChip("CAT_BREEDS");
        // Lets the first tag's request get under way, so that the second tap overtakes a load that
        // is really running.
        screen.Host.RunFrames(3);
        screen.TapChip("CAT_OF_THE_WEEK");
        // Both answers need 0.4 seconds, so after 1.5 the overtaken one has come as well and had
        // its chance to add posts.
        screen.Host.RunSeconds(1.5);
        screen.WaitForFeed();

        Assert.Equal(BlogScreen.Newest("CAT_OF_THE_WEEK"), screen.CardIds);
        Assert.Equal(screen.CardIds, screen.Feed.Feed.Select(p => p.Id));
        // The cache has to name the tag its posts belong to, as a rebuilt page depends on it.
        Assert.Equal("CAT_OF_THE_WEEK", screen.Assets.BlogDataList.Tag);
    }

    [Fact]
    public void A_page_that_arrives_during_a_search_is_not_added_to_the_results()
    {
        using var screen = new BlogScreen();
        screen.Bed.App.Faults[CloudService.Firestore].LatencyMilliseconds = 600;

        screen.ScrollFeedToEnd();
        // Proves that a page is on its way before the search begins; otherwise the rest would pass
        // without testing anything.
        Assert.True(screen.Feed.IsLoading);
        screen.Feed.EnterSearchMode();
        // Twice the latency of 0.6 seconds, so the page has surely answered while the search is
        // open.
        screen.Host.RunSeconds(1.2);
        screen.Host.RunFrames(5);

        Assert.Empty(screen.CardIds);
        // The late page is dropped from the posts too, not merely left without cards: the ten from
        // before remain.
        Assert.Equal(10, screen.Feed.Feed.Count);
    }

    [Fact]
    public void A_home_screen_built_again_shows_the_cached_posts_at_once_and_pages_on_from_them()
    {
        using var screen = new BlogScreen();
        screen.ScrollFeedToEnd();
        screen.WaitForFeed();
        Assert.Equal(20, screen.CardIds.Count);

        // With the cloud offline a request would fail and be logged, so 20 cards without errors
        // can only come from the cache.
        screen.Bed.App.Faults[CloudService.Firestore].Offline = true;
        screen.Open(keep: screen.Assets);
        Assert.Equal(Newest[..20], screen.CardIds);
        Assert.Empty(screen.Errors);

        // The cursor came with the posts: the end of the list asks for the next page.
        screen.Bed.App.Faults[CloudService.Firestore].Offline = false;
        screen.ScrollFeedToEnd();
        screen.WaitForFeed();
        Assert.Equal(Newest, screen.CardIds);
    }

    [Fact]
    public void Posts_cached_for_another_tag_do_not_stand_for_All_when_the_page_is_built_again()
    {
        using var screen = new BlogScreen();
        screen.TapChip("CAT_CARE");
        screen.WaitForFeed();

        screen.Open(keep: screen.Assets);

        // A new page starts on All, so posts cached under CAT_CARE do not fit it and the newest
        // ones have to be read.
        Assert.True(screen.Chip("ALL").IsSelected);
        Assert.Equal(Newest[..10], screen.CardIds);
    }

    [Fact]
    public void A_page_opened_before_anybody_signed_in_asks_the_cloud_nothing_until_somebody_does()
    {
        using var screen = new BlogScreen(signIn: false);

        Assert.Empty(screen.CardIds);
        Assert.Empty(screen.Errors);
        // Waiting for a sign-in looks like loading, not like an error, because nothing has been
        // asked yet.
        Assert.True(screen.Feed.holderFirstPageLoading!.ActiveSelf);
        Assert.False(screen.Feed.holderLoadError!.ActiveSelf);

        screen.Bed.SignIn();
        screen.Feed.ButtonRetry();
        screen.WaitForFeed();
        Assert.Equal(Newest.Take(BlogManager.PageSize), screen.CardIds);
        Assert.False(screen.Feed.holderFirstPageLoading.ActiveSelf);
    }

    [Fact]
    public void A_first_page_that_cannot_be_read_says_so_and_the_retry_shows_the_posts()
    {
        using var screen = new BlogScreen(signIn: false);
        // Taken offline before the sign-in, so no read can succeed before the chip is tapped.
        screen.Bed.App.Faults[CloudService.Firestore].Offline = true;
        screen.Bed.SignIn();
        screen.TapChip("CAT_BREEDS");
        screen.WaitForFeed();

        Assert.Empty(screen.CardIds);
        Assert.True(screen.Feed.holderLoadError!.ActiveSelf);
        Assert.Contains(screen.Errors, e => e.StartsWith("Error in FetchBlogsData: ", StringComparison.Ordinal));

        screen.Bed.App.Faults[CloudService.Firestore].Offline = false;
        screen.Tap(screen.Feed.holderLoadError.Find("Retry")!);
        screen.WaitForFeed();

        Assert.False(screen.Feed.holderLoadError.ActiveSelf);
        // The retry repeats the load for the tag still selected, not for All.
        Assert.Equal(BlogScreen.Newest("CAT_BREEDS"), screen.CardIds);
    }

    [Fact]
    public void A_tag_list_with_an_unreadable_item_keeps_the_chips_made_before_it_and_logs_why()
    {
        using var screen = new BlogScreen(signIn: false);
        // The second item has an id but no displayName. The list still parses, so the failure
        // comes only when its chip is made, after the one for CAT_CARE.
        screen.Bed.App.Backend.SetRemoteValue("blog_tags", """{"blog_tags":[{"id":"CAT_CARE","displayName":{"en":"Care"}},{"id":"BROKEN"}]}""");
        screen.Bed.SignIn();
        // The changed value has to be fetched and activated before the page is built, since the
        // chips are made from the active one.
        screen.Bed.Await(screen.Bed.App.RemoteConfig.FetchAndActivateAsync());

        screen.Open(keep: screen.Assets);

        Assert.Equal(new[] { "ALL", "CAT_CARE" }, screen.Chips.Select(c => c.TagId));
        Assert.Equal("🩺", screen.Chip("CAT_CARE").textEmoji!.Value);
        Assert.Contains(screen.Errors, e => e.StartsWith("Error loading tags: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Tags match by exact case, so cat_care gets the globe just as an unknown tag does; ALL shows
    /// the globe as well.
    /// </summary>
    [Theory]
    [InlineData("CAT_CARE", "🩺")]
    [InlineData("SOMETHING_NEW", "🌍")]
    [InlineData("ALL", "🌍")]
    [InlineData("cat_care", "🌍")]
    public void A_chip_shows_its_tags_emoji_and_one_it_does_not_know_gets_the_globe(string tag, string emoji) =>
        Assert.Equal(emoji, TagBlogButton.Emoji(tag));
}
