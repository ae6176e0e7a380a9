/*
 * Drives the blog page's search as a user does and checks what the page shows afterwards. A test
 * opens a BlogScreen, types into the search field, lets simulated time run past the typing pause,
 * and then waits in WaitForSearch for the answer. It then compares the manager's state, the feed's
 * card ids and, for failures, the log. Order matters: the pause has to run out before the wait,
 * because the wait looks at the last search that was started. Failures are staged through the
 * fault settings of the bed's cloud or by swapping the search configuration.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Kivo.App.blog;
using Kivo.Services.Cloud;

namespace Kivo.App.Tests.blog;

public sealed class BlogSearchTests
{
    /// <summary>
    /// Needs both conditions: the task of the latest search has ended and the state has left
    /// Loading. A search that has not begun yet does not hold this wait up, so callers first run
    /// the typing pause out, usually with half a second of simulated time.
    /// </summary>
    static void WaitForSearch(BlogScreen screen) =>
        screen.Wait(() => screen.Search.LastSearch.IsCompleted && screen.Search.CurrentState != BlogSearchManager.State.Loading, "the search did not finish");

    [Fact]
    public void Typing_that_rests_sends_one_search_and_its_posts_replace_the_feed_in_hit_order()
    {
        using var screen = new BlogScreen();
        var field = screen.Page.SearchField;

        // The gaps between the keystrokes are 0.1, 0.1 and 0.2 seconds, each too short to count as
        // a rest. One search in the end shows that the prefixes "b" and "br" were never sent.
        screen.TypeInto(field, "b");
        screen.Host.RunSeconds(0.1);
        screen.Host.Type("r");
        screen.Host.RunSeconds(0.1);
        screen.Host.Type("ushing");
        screen.Host.RunSeconds(0.2);
        Assert.Equal(0, screen.Search.SearchesStarted);
        // Brings the rest after the last keystroke to 0.2 + 0.3 = 0.5 seconds, which is enough to
        // start the search. The pause therefore lies between those two values.
        screen.Host.RunSeconds(0.3);
        WaitForSearch(screen);

        Assert.Equal(1, screen.Search.SearchesStarted);
        Assert.Equal(BlogSearchManager.State.Results, screen.Search.CurrentState);
        // The title's word ranks above the same word in another post's text.
        Assert.Equal(new[] { "brushing-a-shy-cat", "gentle-maine-coon" }, screen.CardIds);
        // Search mode takes the tag chips away, and the loading sign has to be gone once results
        // stand.
        Assert.True(screen.Feed.IsSearchMode);
        Assert.False(screen.Feed.holderTags!.Node.ActiveInHierarchy);
        Assert.False(screen.Search.holderLoading!.ActiveSelf);
    }

    [Fact]
    public void Surrounding_spaces_are_trimmed_and_a_text_of_spaces_brings_the_feed_and_chips_back()
    {
        using var screen = new BlogScreen();
        // Taken before the search, so the last assertion can ask for the same posts in the same
        // order, not just for some feed.
        var feed = screen.CardIds.ToList();

        screen.TypeInto(screen.Page.SearchField, "  maine ");
        screen.Host.RunSeconds(0.5);
        WaitForSearch(screen);
        Assert.Equal(new[] { "gentle-maine-coon" }, screen.CardIds);

        // Sets the whole text at once instead of typing. No pause is run out here: a text that
        // trims to nothing must bring the feed back within two frames.
        screen.Page.SearchField.Text = "   ";
        screen.Host.RunFrames(2);
        Assert.Equal(BlogSearchManager.State.Empty, screen.Search.CurrentState);
        Assert.False(screen.Feed.IsSearchMode);
        Assert.True(screen.Feed.holderTags!.Node.ActiveInHierarchy);
        Assert.Equal(feed, screen.CardIds);
    }

    [Fact]
    public void A_search_overtaken_by_newer_typing_is_aborted_and_never_shows_its_posts()
    {
        using var screen = new BlogScreen();
        // With 1.5 seconds of latency, the search is still under way after the half second below,
        // so the newer typing really overtakes it.
        screen.Bed.App.Faults[CloudService.Search].LatencyMilliseconds = 1500;

        screen.TypeInto(screen.Page.SearchField, "maine");
        screen.Host.RunSeconds(0.5);
        Assert.Equal(BlogSearchManager.State.Loading, screen.Search.CurrentState);
        // LastSearch moves on to the second search, so the first one's task is kept here to be
        // waited for later.
        var first = screen.Search.LastSearch;

        // The second search may answer at once. The field then reads "maine zzzzqqq", which
        // matches no post, so any card on the page could only come from the first search.
        screen.Bed.App.Faults[CloudService.Search].LatencyMilliseconds = 0;
        screen.Host.Type(" zzzzqqq");
        screen.Host.RunSeconds(0.5);
        WaitForSearch(screen);
        screen.Wait(() => first.IsCompleted, "the first search never ended");
        // Two seconds exceed the first search's 1.5 seconds of latency, so a late answer would
        // have had time to put its post on the page.
        screen.Host.RunSeconds(2);

        Assert.Equal(2, screen.Search.SearchesStarted);
        Assert.Empty(screen.CardIds);
        Assert.Equal(BlogSearchManager.State.NoResults, screen.Search.CurrentState);
        Assert.True(screen.Search.holderNoResults!.ActiveSelf);
        Assert.Empty(screen.Errors);
    }

    [Fact]
    public void A_search_without_hits_shows_the_no_results_line_and_clearing_it_shows_the_feed()
    {
        using var screen = new BlogScreen();

        screen.TypeInto(screen.Page.SearchField, "xylophone");
        screen.Host.RunSeconds(0.5);
        WaitForSearch(screen);
        Assert.Equal(BlogSearchManager.State.NoResults, screen.Search.CurrentState);
        Assert.True(screen.Search.holderNoResults!.ActiveSelf);
        Assert.Empty(screen.CardIds);

        screen.Page.SearchField.Text = "";
        screen.Host.RunFrames(2);
        Assert.False(screen.Search.holderNoResults.ActiveSelf);
        // Clearing returns to the first page of the feed, which is the ten newest posts.
        Assert.Equal(BlogScreen.Newest().Take(10), screen.CardIds);
    }

    /// <summary>
    /// A search needs both services: one answers with hits, the other holds the posts the hits
    /// name. Losing either one must end in the same Unavailable state.
    /// </summary>
    [Theory]
    [InlineData(CloudService.Search)]
    [InlineData(CloudService.Firestore)]
    public void A_search_that_cannot_be_made_says_the_search_is_unavailable_and_its_retry_searches_again(CloudService offline)
    {
        using var screen = new BlogScreen();
        screen.Bed.App.Faults[offline].Offline = true;

        screen.TypeInto(screen.Page.SearchField, "maine");
        screen.Host.RunSeconds(0.5);
        WaitForSearch(screen);

        Assert.Equal(BlogSearchManager.State.Unavailable, screen.Search.CurrentState);
        Assert.True(screen.Search.holderUnavailable!.ActiveInHierarchy);
        // A failure must not look like an answer without hits, so the two lines exclude each
        // other.
        Assert.False(screen.Search.holderNoResults!.ActiveSelf);
        Assert.Empty(screen.CardIds);

        screen.Bed.App.Faults[offline].Offline = false;
        // The retry goes out without typing or a pause. It has to start within the two frames that
        // Tap runs, or the wait below would see the old, finished search.
        screen.Tap(screen.Search.holderUnavailable.Find("Retry")!);
        WaitForSearch(screen);
        Assert.Equal(BlogSearchManager.State.Results, screen.Search.CurrentState);
        Assert.False(screen.Search.holderUnavailable.ActiveSelf);
        Assert.Equal(new[] { "gentle-maine-coon" }, screen.CardIds);
    }

    [Fact]
    public void The_field_has_a_clear_button_while_it_holds_text_and_results_start_right_under_the_field()
    {
        using var screen = new BlogScreen();
        var clear = screen.Search.clearButton!;
        var list = screen.Feed.scrollRect.LayoutRect;
        // Measured while the chips still show. Screen heights grow upwards, so a list that takes
        // over the chips' place gets a larger YMax.
        var feedTop = list.ScreenRect.YMax;
        Assert.False(clear.Node.ActiveInHierarchy);

        screen.TypeInto(screen.Page.SearchField, "maine");
        screen.Host.RunSeconds(0.5);
        WaitForSearch(screen);
        screen.Host.RunFrames(2);

        Assert.True(clear.Node.ActiveInHierarchy);
        // The one hit takes the place of the hidden chips instead of sitting under a blank band.
        var field = screen.Page.SearchField.LayoutRect.ScreenRect;
        var card = screen.Feed.Cards.Single().rectTransform.ScreenRect;
        Assert.True(list.ScreenRect.YMax > feedTop, "the list did not move up into the chips' place");
        // The gap runs from the field's lower edge to the card's upper edge and may be up to 80
        // canvas units. Multiplying by the scale factor turns that into screen pixels, for example
        // 40 at a factor of 0.5.
        Assert.InRange(field.YMin - card.YMax, 0, 80 * screen.Feed.scrollRect.LayoutRect.Canvas!.ScaleFactor);

        screen.Tap(clear);
        Assert.Equal("", screen.Page.SearchField.Text);
        Assert.False(clear.Node.ActiveInHierarchy);
        Assert.False(screen.Feed.IsSearchMode);
        Assert.Equal(feedTop, list.ScreenRect.YMax, 1);
        Assert.Equal(BlogScreen.Newest().Take(10), screen.CardIds);
    }

    [Fact]
    public void A_refused_search_says_the_search_is_unavailable_and_logs_the_status_then_the_failure()
    {
        using var screen = new BlogScreen();
        // Replaced after the page was built, so this works because the manager uses the
        // configuration it holds when the search starts.
        screen.Search.algoliaConfig = new AlgoliaConfigSO("ZORVANTA01", "a-wrong-key", "blogs");

        screen.TypeInto(screen.Page.SearchField, "cat");
        screen.Host.RunSeconds(0.5);
        WaitForSearch(screen);

        Assert.Equal(BlogSearchManager.State.Unavailable, screen.Search.CurrentState);
        // One refused request leaves two entries: the client logs the status first, then the
        // manager logs the failure it received. Their order is part of what is checked.
        var errors = screen.Errors.Where(e => e.Contains("Search failed", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("[AlgoliaSearchClient] Search failed (403): ", errors[0], StringComparison.Ordinal);
        Assert.StartsWith("[BlogSearchManager] Search failed: Algolia search failed: ", errors[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Hits_are_read_in_hit_order_and_missing_posts_and_ids_that_would_reach_elsewhere_are_left_out()
    {
        using var screen = new BlogScreen();
        // Seven ids, of which three may become cards. One names no existing post, two contain a
        // slash and would lead to another path, and one is empty.
        string[] answered = ["tail-talk", "deleted-post", "users/someone", "", "meet-luna", "../blogs/meet-pepper", "why-cats-knead"];
        // The host name is the configuration's first argument followed by "-dsn.search.local", so
        // the configuration set below sends the search to this handler.
        screen.Host.Engine.Routes.Add("stand-in-dsn.search.local", (_, _) =>
        {
            var body = JsonSerializer.Serialize(new { hits = answered.Select(id => new { objectID = id, path = "blogs/" + id }), nbHits = answered.Length });
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) });
        });
        screen.Search.algoliaConfig = new AlgoliaConfigSO("stand-in", "key", "blogs");

        screen.TypeInto(screen.Page.SearchField, "anything");
        screen.Host.RunSeconds(0.5);
        WaitForSearch(screen);

        Assert.Equal(new[] { "tail-talk", "meet-luna", "why-cats-knead" }, screen.CardIds);
        // The ids with a slash are also named in the log. The missing post and the empty id are
        // checked only by their absence from the cards.
        Assert.Contains(screen.Host.Log.Entries, e => e.Message == "[BlogSearchManager] Refused the hit 'users/someone': not a post id.");
        Assert.Contains(screen.Host.Log.Entries, e => e.Message == "[BlogSearchManager] Refused the hit '../blogs/meet-pepper': not a post id.");
    }

    [Fact]
    public void A_Thai_word_finds_its_post_and_the_cards_speak_Thai()
    {
        using var screen = new BlogScreen(locale: "th");

        screen.TypeInto(screen.Page.SearchField, "โซฟา");
        screen.Host.RunSeconds(0.5);
        WaitForSearch(screen);

        // Other posts may match the word too, so this asks for the one post and not for an exact
        // list.
        Assert.Contains("meet-luna", screen.CardIds);
        Assert.Equal("มารู้จักลูน่า", screen.Feed.Cards.Single(c => c.BlogData!.Id == "meet-luna").textTitle!.Value);
    }

    [Fact]
    public void Leaving_the_page_clears_the_field_and_shows_the_feed_again()
    {
        using var screen = new BlogScreen();
        screen.TypeInto(screen.Page.SearchField, "maine");
        screen.Host.RunSeconds(0.5);
        WaitForSearch(screen);

        // Switching the node off and on again plays the user leaving the page and coming back,
        // without loading the scene anew.
        screen.Search.Node.SetActive(false);
        screen.Search.Node.SetActive(true);
        screen.Host.RunFrames(2);

        Assert.Equal("", screen.Page.SearchField.Text);
        Assert.False(screen.Feed.IsSearchMode);
        Assert.Equal(10, screen.CardIds.Count);
        Assert.Equal(BlogSearchManager.State.Empty, screen.Search.CurrentState);
    }
}
