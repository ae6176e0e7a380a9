using System.Globalization;
using System.Numerics;
using System.Text;
using Kivo.App.cloud.analytics;
using Kivo.App.cloud.data;
using Kivo.App.shell.extensions;
using Kivo.App.shell.localization;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.UI;
using Kivo.Services.Cloud;

namespace Kivo.App.blog;

/// <summary>
/// The post preview: date, title, type, the strip of pictures with its dots, the article and the
/// three reactions of the signed-in user. Opening a post reads its counters afresh with the user's
/// flags. A press shows the new counts at once, then sets the reaction in the cloud in one commit
/// with the post's counter; what the cloud then holds is shown, and a write that fails puts the
/// toggle and the count back and says so. Every copy of the post (feed, search, cards) hears of
/// each change by the post's id. Without a user, or when the user's record cannot be read, the
/// reactions are shown but cannot be changed.
/// </summary>
public sealed class BlogPreviewPopup : Component
{
    static readonly RunEvent<BlogReactionUpdate> DataUpdatedEvent = new();
    static readonly CompositeFormat FirestoreError = CompositeFormat.Parse("HandleFirestoreException: code: {0}, message: {1}");

    [Required] public Node holderBlogPreview = null!;
    [Required] public LayoutRect contentHolder = null!;
    public ScrollView? scrollView;
    [Required] public Text textDate = null!;
    [Required] public Text textTitle = null!;
    [Required] public Text textBlog = null!;
    [Required] public Text textBlogType = null!;
    [Required] public AdViewRequesterSO adViewRequesterSO = null!;
    [Required] public InfiniteCarousel infiniteCarousel = null!;
    [Required] public Template blogImageHolder = null!;
    [Required] public LayoutRect holderCarouselContent = null!;
    [Required] public Text textTotalLikes = null!;
    [Required] public Text textThumbsCount = null!;
    [Required] public Text textHeartsCount = null!;
    [Required] public Text textSmileyCount = null!;
    [Required] public Node holderReactionButtons = null!;
    [Required] public Node holderReactionOverlay = null!;
    [Required] public LocalizedString localizedStringCatOfTheWeek = null!;
    [Required] public LocalizedString localizedStringKivoBlog = null!;

    /// <summary>The three reaction buttons (like, heart, smile) and the button that opens them (buttonReact); optional.</summary>
    public BlogRateButton? rateLike;
    public BlogRateButton? rateHeart;
    public BlogRateButton? rateSmile;
    public Button? buttonReact;

    /// <summary>Says why the reactions cannot be changed (nobody signed in, record unreadable); optional.</summary>
    public Text? textReactionsNote;

    int opens;
    bool canReact;
    // What the cloud was last seen to hold for the post on screen, and the writes still on their way.
    BlogReactionData confirmedCounters = new();
    BlogSavedUserReactions confirmedFlags = new();
    int pendingWrites;
    bool writeFailed;
    Task writes = Task.CompletedTask;

    /// <summary>Raised after every reaction change with the post's id and counters; the cards listen.</summary>
    public static event Action<BlogReactionUpdate>? OnDataUpdated { add => DataUpdatedEvent.Add(value); remove => DataUpdatedEvent.Remove(value); }

    public BlogData? BlogData { get; private set; }
    public BlogSavedUserReactions? BlogSavedUserReactions { get; private set; }

    /// <summary>Whether the reactions of the post on screen can be changed.</summary>
    public bool CanReact => canReact;

    /// <summary>The open under way and the writes of the last toggle, for tests and the walk to wait on.</summary>
    public Task LastOpen { get; private set; } = Task.CompletedTask;
    public Task LastWrite { get; private set; } = Task.CompletedTask;

    public IReadOnlyList<BlogImageHolder> Slides => holderCarouselContent.Node.Children.Select(c => c.GetComponent<BlogImageHolder>()).OfType<BlogImageHolder>().ToList();

    protected override void OnCreated() => BlogCard.ShowBlogPreview += OnShowBlogPreview;

    protected override void OnDestroyed()
    {
        BlogCard.ShowBlogPreview -= OnShowBlogPreview;
        ReleaseSlides();
    }

    void OnShowBlogPreview(BlogData blogData) => LastOpen = Open(blogData);

    async Task Open(BlogData blogData)
    {
        var open = ++opens;
        Analytics.LogEvent(AnalyticsEvent.BlogOpened, AnalyticsParameterKey.BlogName, blogData.Id ?? "");
        BlogData = blogData;
        blogData.reactions ??= new BlogReactionData();

        // Reactions still on their way are read back with the rest, not over them.
        await writes;
        var fresh = ReadCounters(blogData);
        var (record, writable, note) = await ReadUserRecord(blogData);
        var counters = await fresh;
        // A post opened after this one owns the popup now.
        if (open != opens || IsDestroyed) return;
        if (counters is not null) Publish(blogData, counters);
        BlogSavedUserReactions = record;
        canReact = writable;
        confirmedCounters = blogData.reactions!.Copy();
        confirmedFlags = record.Copy();
        pendingWrites = 0;
        writeFailed = false;

        SetTexts();
        SetReactions();
        SetRateButtons();
        ShowNote(note);
        if (buttonReact != null) buttonReact.Interactable = writable;
        adViewRequesterSO.RiseHideBanner();
        holderReactionButtons.SetActive(false);
        holderReactionOverlay.SetActive(false);
        UIScreenTweener.ShowScreenVertical(holderBlogPreview);
        contentHolder.AnchoredPosition = Vector2.Zero;

        textBlogType.Value = blogData.IsCatOfTheWeek
            ? localizedStringCatOfTheWeek.GetLocalizedString() + " 🏆"
            : localizedStringKivoBlog.GetLocalizedString() + " 📒";
        // A story without photos shows its card picture too, rather than an empty strip.
        SetScreen(blogData);
        LayoutRebuilder.ForceRebuildLayoutImmediate(contentHolder);
    }

    /// <summary>The post's counters as the cloud holds them now; nothing when they cannot be read (the copy on hand stands).</summary>
    static async Task<BlogReactionData?> ReadCounters(BlogData post)
    {
        if (post.documentReference is not { } reference) return null;
        try
        {
            var snapshot = await reference.GetSnapshotAsync();
            return snapshot.Exists ? snapshot.ConvertTo<BlogData>()?.reactions ?? new BlogReactionData() : null;
        }
        catch (Exception ex)
        {
            Log.Warning("[BlogPreviewPopup] The post's counters could not be read afresh: " + ex.Message);
            return null;
        }
    }

    /// <summary>Gives the post (and through the event, every other copy of it) these counters.</summary>
    static void Publish(BlogData post, BlogReactionData counters)
    {
        post.reactions = counters.Copy();
        DataUpdatedEvent.Invoke(new BlogReactionUpdate(post.Id ?? "", counters.Copy()));
    }

    /// <summary>
    /// The user's flags for the post: a new record when there is none yet; read-only without a
    /// user, or when the record could not be read, so nothing is written over what the cloud holds.
    /// </summary>
    static async Task<(BlogSavedUserReactions Record, bool Writable, string? Note)> ReadUserRecord(BlogData post)
    {
        if (post.Id is not { } id) return (new BlogSavedUserReactions(), false, "blog_reactions_unavailable");
        DocumentReference reference;
        try
        {
            reference = Endpoint.BlogSavedReactions(id);
        }
        catch (Exception ex)
        {
            Log.Info("[BlogPreviewPopup] Read-only preview: " + ex.Message);
            return (new BlogSavedUserReactions(), false, "blog_reactions_sign_in");
        }
        try
        {
            var snapshot = await reference.GetSnapshotAsync();
            if (!snapshot.Exists) return (new BlogSavedUserReactions { documentReference = reference }, true, null);
            var record = snapshot.ConvertTo<BlogSavedUserReactions>() ?? new BlogSavedUserReactions();
            record.documentReference = reference;
            return (record, true, null);
        }
        catch (Exception ex)
        {
            var cloud = ex as CloudException ?? ex.InnerException as CloudException;
            Log.Error(cloud is not null
                ? string.Format(CultureInfo.InvariantCulture, FirestoreError, cloud.ErrorCode, cloud.Message)
                : "[BlogPreviewPopup] Reading the reactions failed: " + ex.Message);
            return (new BlogSavedUserReactions(), false, "blog_reactions_unavailable");
        }
    }

    void SetTexts()
    {
        if (BlogData is not { } post) return;
        var code = Localizer.Current.SelectedLocale.Code;
        textDate.Value = TimestampExtension.ToFormattedDateString(post.dateCreated.Seconds, post.dateCreated.Nanoseconds);
        textTitle.Value = post.title?.GetLocalizedText(code) ?? "";
        textBlog.Value = post.text?.GetLocalizedText(code) ?? "";
    }

    void SetScreen(BlogData post)
    {
        ClearStrip();
        var first = Node.Instantiate(blogImageHolder, holderCarouselContent.Node).GetComponent<BlogImageHolder>();
        // A post opened before its card picture arrived loads the picture itself.
        if (post.ImageSprite is { } sprite) first?.SetPreloadedImage(sprite);
        else first?.SetLoadImage(post.imageUrl);
        if (post.photos is { } photos)
        {
            foreach (var path in photos)
            {
                Log.Info("Carousel image url: " + path);
                Node.Instantiate(blogImageHolder, holderCarouselContent.Node).GetComponent<BlogImageHolder>()?.SetLoadImage(path);
            }
        }
        else
        {
            Log.Info("Blog photo empty");
        }
        infiniteCarousel.Restart();
        // A single picture needs no dot under it.
        infiniteCarousel.paginationHolder?.Node.SetActive(1 + (post.photos?.Count ?? 0) > 1);
        LayoutRebuilder.ForceRebuildLayoutImmediate(holderCarouselContent);
    }

    void ClearStrip()
    {
        ReleaseSlides();
        infiniteCarousel.ClearContent();
    }

    void ReleaseSlides()
    {
        foreach (var slide in Slides) slide.Release();
    }

    void SetReactions()
    {
        if (BlogData?.reactions is not { } counters) return;
        var flags = BlogSavedUserReactions ?? new BlogSavedUserReactions();
        textTotalLikes.Value = counters.Total.ToThousandString();
        Count(textHeartsCount, counters.hearts, flags.isHeart);
        Count(textThumbsCount, counters.likes, flags.isLiked);
        Count(textSmileyCount, counters.smiles, flags.isSmiley);

        static void Count(Text text, int value, bool mine)
        {
            text.Value = value.ToThousandString();
            text.Color = mine ? KivoColors.BrightBlue : KivoColors.DarkGray;
        }
    }

    void SetRateButtons()
    {
        var flags = BlogSavedUserReactions ?? new BlogSavedUserReactions();
        rateLike?.SetSelected(flags.isLiked);
        rateHeart?.SetSelected(flags.isHeart);
        rateSmile?.SetSelected(flags.isSmiley);
    }

    public void ButtonReactionLike() => Toggle("ButtonReactionLike", BlogReactionData.LikesField, rateLike);
    public void ButtonReactionHeart() => Toggle("ButtonReactionHeart", BlogReactionData.HeartsField, rateHeart);
    public void ButtonReactionSmile() => Toggle("ButtonReactionSmile", BlogReactionData.SmilesField, rateSmile);

    void Toggle(string name, string field, BlogRateButton? look)
    {
        Log.Info(name);
        if (!canReact || BlogData is not { reactions: { } counters } post || BlogSavedUserReactions is not { } flags
            || post.documentReference is not { } postReference || flags.documentReference is not { } recordReference)
            return;
        var on = !flags[field];
        flags[field] = on;
        counters[field] += on ? 1 : -1;
        look?.ButtonRate();
        if (look != null && look.IsSelected != on) look.SetSelected(on);
        DataUpdatedEvent.Invoke(new BlogReactionUpdate(post.Id ?? "", counters.Copy()));
        SetReactions();
        ShowNote(null);
        // One write after another, each saying what the reaction is to be, so they land in press order.
        pendingWrites++;
        var open = opens;
        var previous = writes;
        LastWrite = writes = WriteAfter(previous, open, post, postReference, recordReference, field, on);
    }

    async Task WriteAfter(Task previous, int open, BlogData post, DocumentReference postReference, DocumentReference recordReference, string field, bool on)
    {
        await previous;
        BlogReactionWrite.Outcome? outcome = null;
        try
        {
            outcome = await BlogReactionWrite.SetAsync(postReference, recordReference, field, on);
        }
        catch (Exception ex)
        {
            var cloud = ex as CloudException ?? ex.InnerException as CloudException;
            Log.Error(cloud is not null
                ? string.Format(CultureInfo.InvariantCulture, FirestoreError, cloud.ErrorCode, cloud.Message)
                : "[BlogPreviewPopup] The reaction could not be written: " + ex.Message);
            if (open == opens) writeFailed = true;
        }
        if (IsDestroyed) return;
        // The cloud's counters are the truth for every copy of the post, whichever post is on screen now.
        if (outcome is not null && open != opens) Publish(post, outcome.Counters);
        if (open != opens) return;
        if (outcome is not null)
        {
            confirmedCounters = outcome.Counters.Copy();
            confirmedFlags = outcome.Flags.Copy();
        }
        if (--pendingWrites > 0) return;
        // Nothing more on its way: the screen shows what the cloud holds, so a write that failed is taken back.
        var flags = confirmedFlags.Copy();
        flags.documentReference = recordReference;
        BlogSavedUserReactions = flags;
        Publish(post, confirmedCounters);
        SetReactions();
        SetRateButtons();
        if (writeFailed) ShowNote("blog_reaction_failed");
        writeFailed = false;
    }

    void ShowNote(string? key)
    {
        if (textReactionsNote is null) return;
        textReactionsNote.Node.SetActive(key != null);
        if (key != null) textReactionsNote.Value = LocalizationHelper.GetLocalizedString(key);
    }

    public void ButtonOpenReactions()
    {
        if (!canReact) return;
        holderReactionButtons.SetActive(true);
        holderReactionOverlay.SetActive(true);
    }

    public void ButtonCloseReactionView()
    {
        holderReactionButtons.SetActive(false);
        holderReactionOverlay.SetActive(false);
    }

    public void ButtonClose()
    {
        holderBlogPreview.SetActive(false);
        adViewRequesterSO.RiseShowBanner();
        contentHolder.AnchoredPosition = Vector2.Zero;
        // The squares the slides cut belong to this showing.
        ReleaseSlides();
    }
}
