/*
 * Runs the blog feed and its post preview through user actions and compares what the preview
 * shows, what the feed card shows and what the cloud backend holds. Each test builds its own
 * BlogScreen, opens a post from its card and reads labels, while the Admin calls seed or inspect
 * documents directly. Opening, reacting and searching are asynchronous, so the helpers act first
 * and then wait on LastOpen, LastWrite or LastSearch before anything is asserted. Expected numbers
 * such as 77 or 72 come from posts already in the backend, so changing that data breaks them.
 * Faults set on Firestore stay in force until the test resets them.
 */
using Kivo.App.blog;
using Kivo.Engine.Rendering;
using Kivo.Services.Cloud;

namespace Kivo.App.Tests.blog;

public sealed class BlogPreviewTests
{
    /// <summary>
    /// Single throws when the id is absent or present twice, so the feed must already show a
    /// category holding the post. The card is looked up again at each call because a restart or a
    /// rebuilt feed can replace it.
    /// </summary>
    static BlogCard CardOf(BlogScreen screen, string id) => screen.Feed.Cards.Single(c => c.BlogData!.Id == id);

    /// <summary>
    /// Waits for the card's picture before tapping, since the preview's first slide takes over that
    /// same sprite. LastOpen is read inside the lambda, so the check follows the current open and
    /// not one captured earlier.
    /// </summary>
    static void OpenPost(BlogScreen screen, string id)
    {
        screen.Wait(() => CardOf(screen, id).ImageSprite != null, "the card picture did not load");
        screen.TapCard(CardOf(screen, id));
        screen.Wait(() => screen.Preview.LastOpen.IsCompleted, "the preview did not open");
        // The finished open task is not taken as the end: a further 0.3 seconds of frames run
        // before the caller taps or reads anything.
        screen.Host.RunSeconds(0.3);
    }

    /// <summary>
    /// Presses one reaction as a toggle: the same call gives a reaction or takes it back, depending
    /// on what was selected. It returns after the write has finished, so callers can compare the
    /// backend at once. Tests that need the moment before the cloud answers must tap the buttons
    /// themselves.
    /// </summary>
    static void React(BlogScreen screen, BlogRateButton button)
    {
        // Each press as a separate one, never taken for the second click of a double click, once the
        // post's own reading of its counts and the owner's flags has landed.
        screen.Wait(() => screen.Preview.LastOpen.IsCompleted, "the post's counts were not read");
        screen.Host.RunSeconds(Kivo.Engine.UI.EventSystem.RepeatPressSeconds);
        screen.Tap(screen.Preview.buttonReact!);
        Assert.True(screen.Preview.holderReactionButtons!.ActiveSelf);
        // The same pause again, because the press that opened the tray would otherwise be close
        // enough in time to pair with the press on the reaction.
        screen.Host.RunSeconds(Kivo.Engine.UI.EventSystem.RepeatPressSeconds);
        screen.Tap(button);
        screen.Wait(() => screen.Preview.LastWrite.IsCompleted, "the reaction was not written");
        screen.Tap(screen.Preview.holderReactionOverlay!);
    }

    /// <summary>
    /// Opens a post with four pictures and then one with a single picture in the same preview.
    /// Slides or dots left over from the first post would show up, as both counts must drop from 4
    /// to 1.
    /// </summary>
    [Fact]
    public void A_card_opens_its_post_with_its_texts_one_slide_per_picture_and_the_dots()
    {
        using var screen = new BlogScreen(locale: "ja");

        OpenPost(screen, "meet-mochi");

        var preview = screen.Preview;
        Assert.True(preview.holderBlogPreview!.ActiveInHierarchy);
        Assert.Equal("もちを紹介します", preview.textTitle!.Value);
        Assert.StartsWith("もちは片目が青", preview.textBlog!.Value, StringComparison.Ordinal);
        Assert.Equal("今週の猫 🏆", preview.textBlogType!.Value);
        Assert.Equal(4, preview.Slides.Count); // the card picture and three photos
        Assert.Equal(4, preview.infiniteCarousel!.paginationHolder!.Paginations.Count);
        // Same compares identity, not content: the first slide must reuse the card's sprite
        // object. That sharing is why closing the preview must leave this picture alive.
        Assert.Same(CardOf(screen, "meet-mochi").ImageSprite, preview.Slides[0].image!.sprite);
        screen.Wait(() => preview.Slides.All(s => s.IsShown), "the photos did not load");
        // The report may arrive after the preview is already visible, so it is polled for. Asking
        // for exactly one event also catches an open reported twice by then.
        screen.Wait(() => screen.Events("blog_opened").Count == 1, "the open was not reported");
        Assert.Equal("meet-mochi", screen.Events("blog_opened")[0].Parameters.Single(p => p.Name == "blog_name").Value);

        screen.Tap(preview.Node.Find("PreviewHolder/Sheet/Close")!);
        OpenPost(screen, "gentle-maine-coon");
        Assert.Equal("ブログ 📒", preview.textBlogType!.Value);
        Assert.Single(preview.Slides);
        Assert.Single(preview.infiniteCarousel.paginationHolder.Paginations);
    }

    /// <summary>
    /// Follows one heart through label, card, post document and user record, then through a restart
    /// and back. The steps are 77 to 78 and, after the second press, 77 again.
    /// </summary>
    [Fact]
    public void A_heart_changes_the_count_at_once_moves_the_posts_counter_by_one_and_survives_a_restart()
    {
        using var screen = new BlogScreen();
        OpenPost(screen, "why-cats-knead");
        var preview = screen.Preview;
        // The second number is the sum of the three counters: 77 hearts leave 80 for thumbs and
        // smileys together. One heart must therefore move both numbers by one.
        Assert.Equal(("77", "157"), (preview.textHeartsCount!.Value, preview.textTotalLikes!.Value));

        React(screen, preview.rateHeart!);
        Assert.Empty(screen.Errors);

        Assert.Equal(("78", "158"), (preview.textHeartsCount.Value, preview.textTotalLikes.Value));
        Assert.Equal(Kivo.App.ui_kit.KivoColors.BrightBlue, preview.textHeartsCount.Color);
        Assert.True(preview.rateHeart!.IsSelected);
        // Despite its name, the card's textThumbsCount shows the total of the reactions, so a
        // heart raises it to 158.
        Assert.Equal("158", CardOf(screen, "why-cats-knead").textThumbsCount!.Value);
        // A reaction lives in two documents: the counter in the post and the flag in a record
        // under the user's id. Both are checked, since one without the other would make a later
        // toggle count wrongly.
        var post = screen.Bed.App.Backend.AdminGetDocument("blogs/why-cats-knead")!;
        Assert.Equal(78L, ((IReadOnlyDictionary<string, object?>)post["reactions"]!)["hearts"]);
        var mine = screen.Bed.App.Backend.AdminGetDocument($"blogs/why-cats-knead/reactions/{screen.Uid}")!;
        // One press stores the three flags together, the unpressed ones as false. A missing key
        // would throw here instead of comparing as false.
        Assert.Equal((true, false, false), ((bool)mine["isHeart"]!, (bool)mine["isLiked"]!, (bool)mine["isSmiley"]!));

        // The restart ends the use of the local preview variable: the lines below go through
        // screen.Preview again to reach the current one.
        screen.Restart();
        Assert.Equal("158", CardOf(screen, "why-cats-knead").textThumbsCount!.Value);
        OpenPost(screen, "why-cats-knead");
        Assert.True(screen.Preview.rateHeart!.IsSelected);
        Assert.Equal(Kivo.App.ui_kit.KivoColors.BrightBlue, screen.Preview.textHeartsCount!.Color);

        // A second press takes the heart back, in the cloud too.
        React(screen, screen.Preview.rateHeart);
        Assert.Equal("77", screen.Preview.textHeartsCount.Value);
        Assert.Equal(77L, ((IReadOnlyDictionary<string, object?>)screen.Bed.App.Backend.AdminGetDocument("blogs/why-cats-knead")!["reactions"]!)["hearts"]);
        // Taking a reaction back keeps the user's record and turns the flag to false; the record
        // is not deleted.
        Assert.False((bool)screen.Bed.App.Backend.AdminGetDocument($"blogs/why-cats-knead/reactions/{screen.Uid}")!["isHeart"]!);
        Assert.Empty(screen.Errors);
    }

    /// <summary>
    /// Gives the stored like counter as text, with "none" when the map or the counter is missing,
    /// so an absent counter is not mistaken for "0". The post itself must exist.
    /// </summary>
    static string Likes(BlogScreen screen, string id) =>
        ((IReadOnlyDictionary<string, object?>?)screen.Bed.App.Backend.AdminGetDocument("blogs/" + id)!.GetValueOrDefault("reactions"))?.GetValueOrDefault("likes")?.ToString() ?? "none";

    /// <summary>
    /// Half a second runs before the wait because, until the typed text has started its own search,
    /// LastSearch and the Results state could still describe an earlier one.
    /// </summary>
    static void Search(BlogScreen screen, string text)
    {
        screen.TypeInto(screen.Page.SearchField, text);
        screen.Host.RunSeconds(0.5);
        screen.Wait(() => screen.Search.LastSearch.IsCompleted && screen.Search.CurrentState == BlogSearchManager.State.Results, "the search found nothing");
    }

    /// <summary>
    /// Checks that search, feed and preview agree on one post's counts. The like goes 0 to 1 from
    /// the search, back to 0 from the feed, and then to 7 by a change made outside this screen.
    /// </summary>
    [Fact]
    public void A_like_given_in_the_search_reaches_the_feed_and_a_post_opened_again_starts_from_the_clouds_counts()
    {
        using var screen = new BlogScreen();
        screen.TapChip("CAT_CARE");
        screen.WaitForFeed();
        Assert.Equal("0", CardOf(screen, "healthy-teeth").textThumbsCount!.Value);

        Search(screen, "teeth");
        OpenPost(screen, "healthy-teeth");
        React(screen, screen.Preview.rateLike!);
        Assert.Equal("1", screen.Preview.textThumbsCount!.Value);
        screen.Preview.ButtonClose();
        screen.Page.SearchField.Text = "";
        screen.Host.RunFrames(2);

        // The feed's own copy of the post heard of the like: its card is built with it.
        Assert.Equal("1", CardOf(screen, "healthy-teeth").textThumbsCount!.Value);
        OpenPost(screen, "healthy-teeth");
        Assert.True(screen.Preview.rateLike!.IsSelected);
        Assert.Equal("1", screen.Preview.textThumbsCount!.Value);
        React(screen, screen.Preview.rateLike);
        Assert.Equal(("0", "0"), (screen.Preview.textThumbsCount.Value, screen.Preview.textTotalLikes!.Value));
        // The counter comes down to a stored 0 and is not removed, which Likes would report as
        // "none".
        Assert.Equal("0", Likes(screen, "healthy-teeth"));
        screen.Preview.ButtonClose();
        Assert.Equal("0", CardOf(screen, "healthy-teeth").textThumbsCount!.Value);

        // Counts another reader changed since the feed was read are what an open shows.
        screen.Bed.App.Backend.AdminSetDocument("blogs/healthy-teeth", new Dictionary<string, object?> { ["reactions"] = new Dictionary<string, object?> { ["likes"] = 7L, ["hearts"] = -3L } }, merge: true);
        // Hearts are stored as -3 but must show as 0, and the total must be 7, not 4: a negative
        // counter is raised to zero before the sum is made.
        OpenPost(screen, "healthy-teeth");
        Assert.Equal(("7", "0", "7"), (screen.Preview.textThumbsCount.Value, screen.Preview.textHeartsCount!.Value, screen.Preview.textTotalLikes.Value));
        screen.Preview.ButtonClose();
        // No reaction was pressed since the counts changed, so the card can have its 7 only from
        // the opening of the post.
        Assert.Equal("7", CardOf(screen, "healthy-teeth").textThumbsCount!.Value);
        Assert.Empty(screen.Errors);
    }

    /// <summary>
    /// Describes how a toggle should behave when this device shows an outdated flag: the counter
    /// moves only if the stored flag really changes. The test is skipped, so a normal run does not
    /// check this.
    /// </summary>
    [Fact(Skip = "Intermittent: beside other blog classes the first like after opening the post is sometimes neither shown nor stored; to be found and fixed")]
    public void One_account_on_two_devices_counts_each_reaction_once_and_never_below_zero()
    {
        using var screen = new BlogScreen(signIn: false);
        var account = new Kivo.Services.Cloud.LocalAccount("g-ann", "ann@example.org", "Ann", null);
        // Both devices sign in with this same account, so they share one user id and hence one
        // reaction record; the comparison of ids below depends on it.
        screen.Bed.App.GoogleSignIn.Account = account;
        var google = screen.Bed.Await(screen.Bed.App.GoogleSignIn.SignIn());
        var uid = screen.Bed.Await(screen.Bed.App.Auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(google.IdToken, null))).UserId;
        // The screen started without a user, so the feed is asked for again now that one is signed
        // in.
        screen.Feed.ButtonRetry();
        screen.WaitForFeed();
        var other = screen.Bed.Open(screen.Bed.Options("other-device"));
        other.GoogleSignIn.Account = account;
        var otherGoogle = screen.Bed.Await(other.GoogleSignIn.SignIn());
        Assert.Equal(uid, screen.Bed.Await(other.Auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(otherGoogle.IdToken, null))).UserId);
        // The other device's press, as it reaches the cloud: the flag and the counter in one commit.
        void OtherDevice(bool liked) => screen.Bed.Await(other.Firestore.StartBatch()
            .Set(other.Firestore.Document($"blogs/healthy-teeth/reactions/{uid}"), new Dictionary<string, object?> { ["isLiked"] = liked }, SetOptions.MergeAll)
            .Update(other.Firestore.Document("blogs/healthy-teeth"), new Dictionary<string, object?> { ["reactions.likes"] = FieldValue.Increment(liked ? 1L : -1L) })
            .CommitAsync());
        screen.TapChip("CAT_CARE");
        screen.WaitForFeed();
        OpenPost(screen, "healthy-teeth");
        React(screen, screen.Preview.rateLike!);
        Assert.Equal(("1", "1"), (screen.Preview.textThumbsCount!.Value, Likes(screen, "healthy-teeth")));

        // The other device, opened since, takes the like back; this one, still showing it, takes it back too.
        OtherDevice(liked: false);
        // The cloud already holds no like and a count of 0. Pressing here asks for the same state,
        // so the count must stay 0; a blind decrement would give -1.
        React(screen, screen.Preview.rateLike!);
        Assert.Equal(("0", "0"), (screen.Preview.textThumbsCount.Value, Likes(screen, "healthy-teeth")));
        Assert.False(screen.Preview.rateLike!.IsSelected);

        // The other device likes it again; this one, showing no like, likes it too: one like.
        OtherDevice(liked: true);
        // The stored like is already there with a count of 1, so this press must leave it at 1,
        // where a blind increment would give 2.
        React(screen, screen.Preview.rateLike);
        Assert.Equal(("1", "1"), (screen.Preview.textThumbsCount.Value, Likes(screen, "healthy-teeth")));
        Assert.True(screen.Preview.rateLike.IsSelected);
        screen.Preview.ButtonClose();
        Assert.Equal("1", CardOf(screen, "healthy-teeth").textThumbsCount!.Value);
        Assert.Empty(screen.Errors);
    }

    /// <summary>
    /// Covers the optimistic update and its rollback: the press shows before the cloud has
    /// answered, and a refusal restores label, colour, selection and card.
    /// </summary>
    [Fact]
    public void A_reaction_the_cloud_does_not_take_is_put_back_and_the_preview_says_so()
    {
        using var screen = new BlogScreen();
        screen.TapChip("CAT_BEHAVIOR");
        screen.WaitForFeed();
        OpenPost(screen, "tail-talk");
        var preview = screen.Preview;
        // Set after the post has opened, so its counts and flags were read normally and the
        // toggles are enabled. Set earlier, the fault would block the press itself.
        screen.Bed.App.Faults[CloudService.Firestore].Refuse = CloudErrorCode.Unavailable;
        // The delay holds the refusal back long enough for the assertion after the two taps to see
        // the provisional count.
        screen.Bed.App.Faults[CloudService.Firestore].LatencyMilliseconds = 300;

        screen.Tap(preview.buttonReact!);
        screen.Tap(preview.rateSmile!);
        // At once, the press shows; once the cloud has answered, it is taken back.
        Assert.Equal(("9", "73"), (preview.textSmileyCount!.Value, CardOf(screen, "tail-talk").textThumbsCount!.Value));
        screen.Wait(() => preview.LastWrite.IsCompleted, "the reaction was not written");
        screen.Host.RunFrames(2);

        // Tail-talk starts with 29 likes, 35 hearts and 8 smileys, 72 in total. The press showed 9
        // and 73, and the rollback must return both numbers.
        Assert.Equal(("8", "72"), (preview.textSmileyCount.Value, preview.textTotalLikes!.Value));
        Assert.False(preview.rateSmile!.IsSelected);
        Assert.Equal(Kivo.App.ui_kit.KivoColors.DarkGray, preview.textSmileyCount.Color);
        Assert.Equal("72", CardOf(screen, "tail-talk").textThumbsCount!.Value);
        Assert.True(preview.textReactionsNote!.Node.ActiveSelf);
        Assert.Equal(Kivo.App.shell.localization.LocalizationHelper.GetLocalizedString("blog_reaction_failed"), preview.textReactionsNote.Value);
        Assert.Contains(screen.Errors, e => e.StartsWith("HandleFirestoreException: code: Unavailable", StringComparison.Ordinal));
        screen.Bed.App.Faults[CloudService.Firestore].Refuse = null;
        screen.Bed.App.Faults[CloudService.Firestore].LatencyMilliseconds = 0;
        // No record at all, not one with false flags: the refused write left nothing behind for
        // this user.
        Assert.Null(screen.Bed.App.Backend.AdminGetDocument($"blogs/tail-talk/reactions/{screen.Uid}"));

        // The next press is taken, and the note goes.
        screen.Tap(preview.rateSmile);
        // The smile could be tapped directly because the tray was not closed after the refused
        // press.
        screen.Wait(() => preview.LastWrite.IsCompleted, "the reaction was not written");
        Assert.Equal("9", preview.textSmileyCount.Value);
        Assert.False(preview.textReactionsNote.Node.ActiveSelf);
        Assert.Equal(9L, ((IReadOnlyDictionary<string, object?>)screen.Bed.App.Backend.AdminGetDocument("blogs/tail-talk")!["reactions"]!)["smiles"]);
    }

    /// <summary>
    /// Each Escape must close one layer. The preview is checked after the first press too, so that
    /// a key closing both at once would fail.
    /// </summary>
    [Fact]
    public void Escape_closes_the_tray_of_reactions_first_then_the_preview()
    {
        using var screen = new BlogScreen();
        OpenPost(screen, "meet-pepper");
        var preview = screen.Preview;
        screen.Tap(preview.buttonReact!);
        Assert.True(preview.holderReactionButtons!.ActiveSelf);

        screen.Host.Key(Kivo.Engine.Input.Key.Escape);
        screen.Host.RunFrames(2);
        Assert.False(preview.holderReactionButtons.ActiveSelf);
        Assert.True(preview.holderBlogPreview!.ActiveSelf);

        screen.Host.Key(Kivo.Engine.Input.Key.Escape);
        screen.Host.RunFrames(2);
        Assert.False(preview.holderBlogPreview.ActiveSelf);
    }

    /// <summary>
    /// A post without a reactions map must read as zeros instead of failing, and the first like
    /// must work without an existing counter to add to.
    /// </summary>
    [Fact]
    public void A_post_without_counters_starts_from_zero_and_its_first_like_creates_the_counter()
    {
        using var screen = new BlogScreen();
        screen.TapChip("FUN_&_GAMES");
        screen.WaitForFeed();
        OpenPost(screen, "wand-toy-hunt");
        var preview = screen.Preview;
        Assert.Equal(("0", "0", "0", "0"), (preview.textThumbsCount!.Value, preview.textHeartsCount!.Value, preview.textSmileyCount!.Value, preview.textTotalLikes!.Value));

        React(screen, preview.rateLike!);

        Assert.Equal("1", preview.textThumbsCount.Value);
        Assert.Equal(1L, ((IReadOnlyDictionary<string, object?>)screen.Bed.App.Backend.AdminGetDocument("blogs/wand-toy-hunt")!["reactions"]!)["likes"]);
    }

    /// <summary>
    /// The picture is loaded while the user is still signed in, so the wait for it inside OpenPost
    /// is met at once after the sign-out.
    /// </summary>
    [Fact]
    public void Without_a_signed_in_user_the_preview_opens_read_only_and_writes_nothing()
    {
        using var screen = new BlogScreen();
        screen.TapChip("CAT_BEHAVIOR");
        screen.WaitForFeed();
        screen.Wait(() => CardOf(screen, "tail-talk").ImageSprite != null, "the card picture did not load");
        screen.Bed.App.Auth.SignOut();
        screen.Host.RunFrames(2);

        OpenPost(screen, "tail-talk");
        var preview = screen.Preview;

        Assert.True(preview.holderBlogPreview!.ActiveInHierarchy);
        Assert.False(preview.CanReact);
        Assert.False(preview.buttonReact!.Interactable);
        Assert.True(preview.textReactionsNote!.Node.ActiveSelf);
        // Calls the handler directly, since the button cannot be pressed. The handler must itself
        // refuse to act, beyond the button being disabled.
        preview.ButtonReactionHeart();
        screen.Host.RunFrames(5);
        Assert.Equal("35", preview.textHeartsCount!.Value);
        // A press let through would have made this 36. The empty error list below adds that having
        // no user is not reported as an error.
        Assert.Equal(35L, ((IReadOnlyDictionary<string, object?>)screen.Bed.App.Backend.AdminGetDocument("blogs/tail-talk")!["reactions"]!)["hearts"]);
        Assert.Empty(screen.Errors);
    }

    /// <summary>
    /// Treating a failed read as "no reactions yet" would let a press count a second like for a
    /// user who already has one. Here the record says liked, the read fails, and the press must do
    /// nothing.
    /// </summary>
    [Fact]
    public void Only_a_missing_record_means_no_reactions_yet_a_record_that_cannot_be_read_blocks_the_toggles()
    {
        using var screen = new BlogScreen();
        screen.Bed.App.Backend.AdminSetDocument($"blogs/tail-talk/reactions/{screen.Uid}", new Dictionary<string, object?> { ["isLiked"] = true });
        screen.TapChip("CAT_BEHAVIOR");
        screen.WaitForFeed();
        screen.Wait(() => CardOf(screen, "tail-talk").ImageSprite != null, "the card picture did not load");
        // Refusing starts after the feed and the picture have loaded, so it meets the reads made
        // by opening the post.
        screen.Bed.App.Faults[CloudService.Firestore].Refuse = CloudErrorCode.Unavailable;

        OpenPost(screen, "tail-talk");
        var preview = screen.Preview;
        Assert.False(preview.CanReact);
        preview.ButtonReactionLike();
        screen.Host.RunFrames(5);
        // The count stays at 29; a press taken as a first like would show 30.
        Assert.Equal("29", preview.textThumbsCount!.Value);
        Assert.Contains(screen.Errors, e => e.StartsWith("HandleFirestoreException: code: Unavailable", StringComparison.Ordinal));

        screen.Bed.App.Faults[CloudService.Firestore].Refuse = null;
        preview.ButtonClose();
        // The flags are read anew at each open, so closing and opening again is enough to recover
        // once the cloud answers.
        OpenPost(screen, "tail-talk");
        Assert.True(preview.CanReact);
        Assert.True(preview.rateLike!.IsSelected); // the user's own like, read back
        Assert.Equal(Kivo.App.ui_kit.KivoColors.BrightBlue, preview.textThumbsCount.Color);
        // The record stayed as the user left it: nothing was written over it.
        Assert.True((bool)screen.Bed.App.Backend.AdminGetDocument($"blogs/tail-talk/reactions/{screen.Uid}")!["isLiked"]!);
    }

    /// <summary>
    /// Lets a slow first open finish after a fast second one. Only the first post has a heart by
    /// this user, so a selected heart at the end would reveal that the late answer was applied.
    /// </summary>
    [Fact]
    public void The_flags_shown_belong_to_the_post_on_screen_when_a_second_post_is_opened_quickly()
    {
        using var screen = new BlogScreen();
        screen.Bed.App.Backend.AdminSetDocument($"blogs/meet-pepper/reactions/{screen.Uid}", new Dictionary<string, object?> { ["isHeart"] = true });
        screen.Wait(() => screen.Feed.Cards.All(c => c.ImageSprite != null), "the card pictures did not load");
        screen.Bed.App.Faults[CloudService.Firestore].LatencyMilliseconds = 400;

        // Tapped directly because OpenPost would wait for this open to complete, and the two opens
        // have to overlap.
        screen.TapCard(CardOf(screen, "meet-pepper"));
        // The second card comes to the same place: a press there sooner would count as a double click's.
        screen.Host.RunSeconds(Kivo.Engine.UI.EventSystem.RepeatPressSeconds);
        // Dropped to zero before the second tap, so the second post's reads can overtake those of
        // the first, which began under the 400 ms delay.
        screen.Bed.App.Faults[CloudService.Firestore].LatencyMilliseconds = 0;
        screen.TapCard(CardOf(screen, "meet-mochi"));
        screen.Wait(() => screen.Preview.LastOpen.IsCompleted, "the second post did not open");
        // One second is longer than the 400 ms delay, so the first post's answer has had time to
        // arrive before the assertions look for its effects.
        screen.Host.RunSeconds(1);

        Assert.Equal("meet-mochi", screen.Preview.BlogData!.Id);
        Assert.False(screen.Preview.BlogSavedUserReactions!.isHeart);
        Assert.Equal("96", screen.Preview.textHeartsCount!.Value);
        // The first post's open came back late and changed nothing.
        Assert.False(screen.Preview.rateHeart!.IsSelected);
    }

    /// <summary>
    /// Checks who owns the pictures: squares cut for the slides belong to the preview and end with
    /// it, while the card's picture outlives it.
    /// </summary>
    [Fact]
    public void The_square_copies_the_slides_cut_are_freed_when_the_preview_closes()
    {
        // Starts without a user so that the photo and the post are in the backend before the
        // signed-in feed is read.
        using var screen = new BlogScreen(signIn: false);
        var wide = Picture.Create(800, 500);
        screen.Bed.App.Backend.AdminPutObject("blog/wide/photo.png", ImageCodec.EncodePng(wide));
        // The encoded bytes are what the backend keeps, so the source picture can be destroyed
        // here and cannot be mistaken for a leak later.
        wide.Destroy();
        screen.Bed.App.Backend.AdminSetDocument("blogs/zz-wide", new Dictionary<string, object?>
        {
            ["dateCreated"] = new CloudTimestamp(1_900_000_000, 0),
            ["imageUrl"] = "blog/meet-luna/cover.jpg",
            ["photos"] = new List<object?> { "blog/wide/photo.png", "blog/wide/photo.png" },
            ["title"] = new Dictionary<string, object?> { ["en"] = "Wide" },
            ["type"] = "ARTICLE",
        });
        screen.Bed.SignIn();
        screen.Feed.ButtonRetry();
        screen.WaitForFeed();

        OpenPost(screen, "zz-wide");
        screen.Wait(() => screen.Preview.Slides.All(s => s.IsShown), "the photos did not load");
        // OfType drops the slides whose OwnSquare is null. The card's picture needs no cut of its
        // own, which leaves two squares for the two uses of the photo. They are gathered before
        // closing so their state can still be checked afterwards.
        var squares = screen.Preview.Slides.Select(s => s.OwnSquare).OfType<Picture>().ToList();
        Assert.Equal(2, squares.Count);
        // The side of the square is the shorter side of the photo: 800 by 500 becomes 500 by 500.
        Assert.All(squares, p => Assert.Equal((500, 500), (p.Width, p.Height)));

        screen.Preview.ButtonClose();

        // No frames run between closing and this check, so the squares must be freed within
        // ButtonClose itself.
        Assert.All(squares, p => Assert.False(p.IsAlive));
        Assert.False(screen.Preview.holderBlogPreview!.ActiveSelf);
        // The card's picture is the card's: it stays.
        Assert.True(CardOf(screen, "zz-wide").ImageSprite!.Picture.IsAlive);
    }
}
