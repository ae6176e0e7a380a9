using System.Numerics;
using Kivo.App.cloud.analytics;
using Kivo.App.cloud.auth;
using Kivo.App.cloud.config;
using Kivo.App.cloud.data;
using Kivo.App.shell.localization;
using Kivo.App.shell.pictures;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.UI;
using Kivo.Services.Cloud;

namespace Kivo.App.blog;

/// <summary>
/// The blog page: the tag chips, and the feed of post cards newest first, ten per page, the next
/// page loaded when the list is scrolled near its end. The search borrows the list for its
/// results. A load that a tag change or the search has overtaken adds nothing to what is shown.
/// </summary>
public sealed class BlogManager : Component
{
    public const int PageSize = 10;

    /// <summary>Cards built at most in one frame's turn, past those the list shows at once.</summary>
    public const int CardsPerTurn = 3;

    /// <summary>A card is this share of the list's width high.</summary>
    public const float CardHeightRatio = 0.4f;

    [Required] public Template blogCardPrefab = null!;
    [Required] public Template catStoryCardPrefab = null!;
    [Required] public BlogDataListSO blogDataListSO = null!;
    [Required] public LayoutRect contentHolder = null!;
    [Required] public Template prefabTagBlogButton = null!;
    [Required] public LayoutRect holderTags = null!;
    [Required] public Node holderShareStoryScreen = null!;
    [Required] public ScrollView scrollRect = null!;

    /// <summary>The loader of the cards' pictures, told when the feed is left so that what it showed is let go.</summary>
    public ImageLoaderSO? imageLoaderSO;

    /// <summary>A button that asks for the next page; optional, as the list also asks for it near its end.</summary>
    public Button? loadMoreButton;

    /// <summary>Share of the scroll range (0 is the very bottom) at which the next page is asked for, 0 to 0.5.</summary>
    public float loadMoreThreshold = 0.15f;

    /// <summary>Shown when the first page could not be read, with a retry; optional.</summary>
    public Node? holderLoadError;

    /// <summary>Shown when a tag has no posts at all; optional.</summary>
    public Node? holderEmpty;

    /// <summary>Shown while a first page is on its way; optional.</summary>
    public Node? holderFirstPageLoading;

    /// <summary>How far the list reaches up into the chips' row while the search hides the chips, so its results start right under the field.</summary>
    public float chipRowSpace;

    List<BlogData> blogData = new();
    DocumentSnapshot? lastDocument;
    string selectedTag = Endpoint.AllTags;
    bool isLoading;
    bool hasMoreData = true;
    bool isSearchMode;
    readonly Dictionary<string, BlogTagData> tagCache = new(StringComparer.Ordinal);
    readonly List<BlogCard> cards = new();
    // The feed's posts stay in the run's cache, so their long bodies are kept compressed: one post
    // a frame, so that a page's arrival costs no more for it, and the rest when the page goes.
    readonly Queue<BlogData> toPack = new();

    // Every start of a first page, every tag change and every switch in or out of the search makes
    // the loads under way out of date: their posts are dropped when they arrive.
    int feedVersion;
    readonly DeferredTurns cardTurns = new();
    float cardsSizedForWidth = float.NaN;
    float picturesSizedForWidth = float.NaN;

    public IReadOnlyList<BlogData> Feed => blogData;
    public IReadOnlyList<BlogCard> Cards => cards;
    public string SelectedTag => selectedTag;
    public bool IsLoading => isLoading;
    public bool HasMoreData => hasMoreData;
    public bool IsSearchMode => isSearchMode;
    public DocumentSnapshot? Cursor => lastDocument;

    /// <summary>The last first-page or page load, for tests and the walk to wait on.</summary>
    public Task LastLoad { get; private set; } = Task.CompletedTask;

    protected override void OnCreated()
    {
        WarmFirstCard();
        BuildTags();
        StartFeed();
        if (loadMoreButton != null)
        {
            loadMoreButton.OnClick.AddListener(OnLoadMoreClicked);
            loadMoreButton.Node.SetActive(false);
        }
        scrollRect.OnValueChanged.AddListener(OnScrollChanged);
        TagBlogButton.TagSelected += OnTagSelected;
        BlogPreviewPopup.OnDataUpdated += OnReactionsUpdated;
    }

    protected override void OnDestroyed()
    {
        Authenticator.UserSignedInWithID -= OnUserSignedIn;
        TagBlogButton.TagSelected -= OnTagSelected;
        BlogPreviewPopup.OnDataUpdated -= OnReactionsUpdated;
        scrollRect.OnValueChanged.RemoveListener(OnScrollChanged);
        loadMoreButton?.OnClick.RemoveListener(OnLoadMoreClicked);
        while (toPack.TryDequeue(out var post)) post.text?.Pack();
        imageLoaderSO?.ReleaseUnused();
    }

    protected override void OnLateUpdate()
    {
        if (toPack.TryDequeue(out var post)) post.text?.Pack();
        // A resized window gives the list another width: the cards keep their proportions.
        var width = contentHolder.Size.X;
        // The pictures follow a frame later, once the cards' new sizes are laid out.
        if (!picturesSizedForWidth.Equals(cardsSizedForWidth))
        {
            picturesSizedForWidth = cardsSizedForWidth;
            foreach (var card in cards) card.RefreshPicture();
        }
        if (!(Math.Abs(width - cardsSizedForWidth) < 0.5f))
        {
            cardsSizedForWidth = width;
            foreach (var card in cards) SizeCard(card);
        }
        ShowCardsInView();
    }

    /// <summary>
    /// The faces of cards more than a screen away from the list's view are switched off, so a long
    /// feed costs only the cards around what is seen; a card keeps its place in the list either way.
    /// </summary>
    void ShowCardsInView()
    {
        if (cards.Count == 0) return;
        var view = (scrollRect.Viewport ?? scrollRect.LayoutRect).ScreenRect;
        var reach = view.Height;
        foreach (var card in cards)
        {
            var r = card.rectTransform.ScreenRect;
            var near = r.YMax >= view.YMin - reach && r.YMin <= view.YMax + reach;
            card.SetNearView(near);
        }
    }

    /// <summary>
    /// What the run's first card would otherwise do for the first time in the frame that shows it,
    /// done on a worker while the first page is on its way: the selected language's calendar texts
    /// for its date, and the web client its picture comes through.
    /// </summary>
    void WarmFirstCard()
    {
        var culture = Localizer.Current.SelectedLocale.Culture;
        var routes = Engine.Routes;
        _ = Task.Run(() =>
        {
            _ = new DateTime(2024, 3, 3, 0, 0, 0, DateTimeKind.Utc).ToString("d MMMM MMM yyyy", culture);
            _ = routes.Client;
        });
    }

    // ---- chips ----

    void BuildTags()
    {
        // "All" speaks the user's language like the remote tags beside it, and every chip follows
        // a change of language.
        CreateChip(Endpoint.AllTags, () => Kivo.App.shell.localization.LocalizationHelper.GetLocalizedString("blog_tag_all"));
        try
        {
            var list = BlogTagsData.Parse(RemoteConfig.BlogTags);
            foreach (var tag in list.blogTags ?? new List<BlogTagData>())
            {
                var id = tag.id ?? throw new InvalidDataException("A tag has no id.");
                var name = tag.displayName ?? throw new InvalidDataException($"The tag {id} has no display name.");
                tagCache[id] = tag;
                CreateChip(id, () => name.GetLocalizedText(Localizer.Current.SelectedLocale.Code));
            }
        }
        catch (Exception ex)
        {
            Log.Error("Error loading tags: " + ex);
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(holderTags);
    }

    void CreateChip(string id, Func<string> name)
    {
        var chip = Node.Instantiate(prefabTagBlogButton, holderTags.Node).GetComponent<TagBlogButton>();
        chip?.SetTag(id, name);
    }

    // ---- the feed ----

    void StartFeed()
    {
        selectedTag = Endpoint.AllTags;
        blogData = new List<BlogData>();
        // The posts are for signed-in users: a home screen opened before anybody signed in (a
        // round started straight from the command line) shows the feed once somebody does.
        if (AppRun.Current.Cloud?.Auth.CurrentUser is null)
        {
            Log.Info("[BlogManager] Nobody is signed in; the feed loads at the next sign-in.");
            Authenticator.UserSignedInWithID += OnUserSignedIn;
            ShowState(loading: true);
            return;
        }
        // The chips start on "All", so only posts cached for "All" can stand for the feed.
        if (blogDataListSO.BlogData.Count > 0 && string.Equals(blogDataListSO.Tag, Endpoint.AllTags, StringComparison.Ordinal))
        {
            blogData = blogDataListSO.BlogData;
            lastDocument = blogDataListSO.Cursor;
            hasMoreData = blogDataListSO.HasMoreData;
            InstantiateCards(blogData);
        }
        else
        {
            LastLoad = FetchBlogsData(isInitialLoad: true);
        }
    }

    void OnUserSignedIn(string uid)
    {
        Authenticator.UserSignedInWithID -= OnUserSignedIn;
        if (IsDestroyed || isSearchMode) return;
        LastLoad = FetchBlogsData(isInitialLoad: true);
    }

    /// <summary>Loads the first page (emptying the list) or the next page of the selected tag.</summary>
    public async Task FetchBlogsData(bool isInitialLoad)
    {
        if (isInitialLoad) feedVersion++;
        var version = feedVersion;
        var tag = selectedTag;
        isLoading = true;
        try
        {
            if (isInitialLoad)
            {
                lastDocument = null;
                ClearBlogCards();
                ShowState(loading: true);
            }
            if (loadMoreButton != null) loadMoreButton.Interactable = false;

            var query = Endpoint.Blogs(PageSize, tag);
            if (!isInitialLoad && lastDocument is { } cursor) query = query.StartAfter(cursor);
            var snapshot = await query.GetSnapshotAsync();
            // Overtaken by a tag change, a newer first page or the search: nothing of this page is shown.
            if (version != feedVersion || IsDestroyed) return;

            // Reading a page's posts out of its documents takes a few milliseconds: a worker does it,
            // as nothing changes a snapshot once it is read.
            var (page, failures) = await Engine.PendingWork.Track(Task.Run(() => ReadPosts(snapshot.Documents)), "the feed's posts read");
            if (version != feedVersion || IsDestroyed) return;
            foreach (var failure in failures) Log.Error("Error converting document: " + failure);

            if (isInitialLoad) blogData.Clear();
            blogData.AddRange(page);
            foreach (var post in page) toPack.Enqueue(post);
            if (snapshot.Documents.Count > 0) lastDocument = snapshot.Documents[^1];
            hasMoreData = snapshot.Documents.Count >= PageSize;
            blogDataListSO.Keep(blogData, tag, lastDocument, hasMoreData);
            loadMoreButton?.Node.SetActive(false);
            ShowState(empty: blogData.Count == 0);
            // Still loading until the page's last card is there: the end of a list half built asks for no next page.
            await ShowCardsInTurns(page, version);
        }
        catch (Exception ex)
        {
            Log.Error("Error in FetchBlogsData: " + ex);
            if (loadMoreButton != null) loadMoreButton.Interactable = true;
            if (version == feedVersion && !IsDestroyed) ShowState(failed: blogData.Count == 0);
        }
        finally
        {
            if (version == feedVersion) isLoading = false;
        }
    }

    void OnScrollChanged(Vector2 position)
    {
        if (isLoading || isSearchMode || !hasMoreData || lastDocument is null) return;
        if (scrollRect.VerticalNormalizedPosition > loadMoreThreshold) return;
        KivoAnalytics.TrackBlogLoadMore();
        LastLoad = FetchBlogsData(isInitialLoad: false);
    }

    public void OnLoadMoreClicked()
    {
        if (isLoading) return;
        KivoAnalytics.TrackBlogLoadMore();
        LastLoad = FetchBlogsData(isInitialLoad: false);
    }

    /// <summary>The retry of a first page that could not be read.</summary>
    public void ButtonRetry()
    {
        if (isSearchMode) return;
        LastLoad = FetchBlogsData(isInitialLoad: true);
    }

    void OnTagSelected(string tagId)
    {
        selectedTag = tagId;
        // A fresh list: the cache keeps holding the earlier list until the new tag's page arrives.
        blogData = new List<BlogData>();
        blogDataListSO.Keep(blogData, tagId, null, hasMoreData: true);
        hasMoreData = true;
        KivoAnalytics.TrackBlogTagSelected(tagId);
        if (isSearchMode) return;
        LastLoad = FetchBlogsData(isInitialLoad: true);
    }

    /// <summary>
    /// A post's new counters reach its copy in the feed (and the run's cache) too, not only the
    /// cards on screen: the search shows copies of its own, and the feed's cards are built again
    /// from this list when the search is cleared.
    /// </summary>
    void OnReactionsUpdated(BlogReactionUpdate update)
    {
        foreach (var list in new[] { blogData, blogDataListSO.BlogData })
            foreach (var post in list)
                if (string.Equals(post.Id, update.BlogId, StringComparison.Ordinal)) post.reactions = update.Reactions.Copy();
    }

    public void ButtonShowShareStoryScreen()
    {
        holderShareStoryScreen.SetActive(true);
        KivoAnalytics.TrackCatStoryStarted();
    }

    // ---- cards ----

    void ClearBlogCards()
    {
        cards.Clear();
        foreach (var child in contentHolder.Node.Children.ToArray())
        {
            if (loadMoreButton != null && child == loadMoreButton.Node) continue;
            Node.Destroy(child);
        }
    }

    void InstantiateCards(IEnumerable<BlogData> posts)
    {
        foreach (var post in posts) InstantiateCard(post);
        if (loadMoreButton != null) loadMoreButton.Node.SetAsLastSibling();
    }

    void InstantiateCard(BlogData post)
    {
        var template = post.IsCatOfTheWeek ? catStoryCardPrefab : blogCardPrefab;
        var card = Node.Instantiate(template, contentHolder.Node).GetComponent<BlogCard>();
        if (card is null) return;
        card.LoadBlogPreview(post);
        SizeCard(card);
        cards.Add(card);
    }

    /// <summary>
    /// The cards of a page, appended in order: those the list shows at once in this frame when the
    /// list is in view, the others a few a frame in the frames after, taking no turn in a frame
    /// already spent. Ends early, adding nothing more, once a tag change, a newer first page or the
    /// search has overtaken the page (they clear the list and bump the version).
    /// </summary>
    async Task ShowCardsInTurns(List<BlogData> page, int version)
    {
        var next = ListInView() ? Math.Min(page.Count, CardsInView()) : 0;
        InstantiateCards(page.Take(next));
        while (next < page.Count)
        {
            await NextFrame();
            if (version != feedVersion || IsDestroyed) return;
            if (!cardTurns.Take(Engine.Clock)) continue;
            var built = 0;
            do InstantiateCard(page[next++]);
            while (next < page.Count && ++built < CardsPerTurn && !Engine.Clock.IsFrameSpent);
            if (loadMoreButton != null) loadMoreButton.Node.SetAsLastSibling();
        }
    }

    // Resumes at the start of the next frame, with the main-thread work queued for it.
    Task NextFrame()
    {
        var next = new TaskCompletionSource();
        Engine.Sync.Post(_ => next.SetResult(), null);
        return next.Task;
    }

    /// <summary>True while the list is on screen: its page shown, not hidden or standing aside off screen.</summary>
    bool ListInView()
    {
        if (!contentHolder.Node.ActiveInHierarchy) return false;
        var view = (scrollRect.Viewport ?? scrollRect.LayoutRect).ScreenRect;
        return view.Width > 0 && view.Height > 0 && view.XMax > 0 && view.XMin < Engine.Screen.Width && view.YMax > 0 && view.YMin < Engine.Screen.Height;
    }

    /// <summary>How many cards the list's view can show at once.</summary>
    int CardsInView()
    {
        var height = CardHeight();
        var view = (scrollRect.Viewport ?? scrollRect.LayoutRect).Size.Y;
        if (height < 1 || view < 1) return PageSize;
        var spacing = contentHolder.Node.GetComponent<HorizontalOrVerticalLayoutGroup>()?.Spacing ?? 0;
        return (int)MathF.Ceiling((view + spacing) / (height + spacing));
    }

    float CardHeight()
    {
        // The width a card gets: the list's, less the list's side padding.
        var padding = contentHolder.Node.GetComponent<LayoutGroup>()?.Padding is { } p ? p.Left + p.Right : 0;
        return CardHeightRatio * Math.Max(0, contentHolder.Size.X - padding);
    }

    void SizeCard(BlogCard card)
    {
        var rect = card.rectTransform;
        var height = CardHeight();
        rect.SizeDelta = rect.SizeDelta with { Y = height };
        if (rect.Node.GetComponent<LayoutElement>() is { } element) element.PreferredHeight = height;
    }

    /// <summary>The posts of a page's documents, in order, and why those that could not be read failed; safe off the main thread.</summary>
    static (List<BlogData> Posts, List<Exception> Failures) ReadPosts(IReadOnlyList<DocumentSnapshot> documents)
    {
        var posts = new List<BlogData>(documents.Count);
        var failures = new List<Exception>();
        foreach (var document in documents)
        {
            try
            {
                var post = document.ConvertTo<BlogData>();
                if (post is null) continue;
                post.documentReference = document.Reference;
                posts.Add(post);
            }
            catch (Exception ex)
            {
                failures.Add(ex);
            }
        }
        return (posts, failures);
    }

    // ---- search ----

    public void EnterSearchMode()
    {
        if (!isSearchMode) LiftList(chipRowSpace);
        isSearchMode = true;
        feedVersion++;
        isLoading = false;
        holderTags.Node.SetActive(false);
        ClearBlogCards();
        loadMoreButton?.Node.SetActive(false);
        ShowState();
    }

    public void RenderSearchCards(IEnumerable<BlogData> blogs)
    {
        ClearBlogCards();
        InstantiateCards(blogs);
    }

    public void ClearSearch()
    {
        if (!isSearchMode) return;
        isSearchMode = false;
        LiftList(-chipRowSpace);
        feedVersion++;
        holderTags.Node.SetActive(true);
        ClearBlogCards();
        InstantiateCards(blogData);
        loadMoreButton?.Node.SetActive(false);
        ShowState(empty: blogData.Count == 0 && !hasMoreData);
        // A page the search overtook never arrived: the feed asks for it again.
        if (blogData.Count == 0 && hasMoreData) LastLoad = FetchBlogsData(isInitialLoad: true);
    }

    void LiftList(float by)
    {
        var list = scrollRect.LayoutRect;
        list.OffsetMax = list.OffsetMax with { Y = list.OffsetMax.Y + by };
        // The search's results start at the top.
        scrollRect.VerticalNormalizedPosition = 1;
    }

    void ShowState(bool loading = false, bool failed = false, bool empty = false)
    {
        holderFirstPageLoading?.SetActive(loading);
        holderLoadError?.SetActive(failed);
        holderEmpty?.SetActive(empty && !failed && !loading);
    }
}
