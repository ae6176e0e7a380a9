using System.Collections;
using Kivo.App.cloud.data;
using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.blog;

/// <summary>
/// The search field of the blog page: text that has rested for a moment is searched, and the posts
/// of the hits, read from the cloud in hit order, take the feed's place in the list. Newer typing
/// cancels older searches, and an outdated search never touches the screen. A search that cannot
/// be made (the search service or the cloud out of reach) says so, with a retry, rather than
/// claiming that nothing matched.
/// </summary>
public sealed class BlogSearchManager : Component
{
    public enum State { Empty = 0, Loading = 1, NoResults = 2, Results = 3, Unavailable = 4 }

    [Required] public AlgoliaConfigSO algoliaConfig = null!;

    /// <summary>Hits asked for per search, at least 1.</summary>
    public int hitsPerPage = 20;

    /// <summary>Seconds of game time the text must rest before it is searched.</summary>
    public float debounceSeconds = 0.35f;

    [Required] public InputField inputFieldSearch = null!;
    [Required] public BlogManager blogManager = null!;

    /// <summary>Shown while a search is on its way, and when it found nothing; optional.</summary>
    public Node? holderLoading;
    public Node? holderNoResults;

    /// <summary>Shown when the search could not be made, with its retry (<see cref="ButtonRetry"/>); optional.</summary>
    public Node? holderUnavailable;

    /// <summary>Shown while the field holds text, to empty it; optional.</summary>
    public Button? clearButton;

    Coroutine? debounceRoutine;
    CancellationTokenSource? cts;
    int latestRequestId;

    public State CurrentState { get; private set; } = State.Empty;

    /// <summary>The search started last, for tests and the walk to wait on.</summary>
    public Task LastSearch { get; private set; } = Task.CompletedTask;

    /// <summary>How many searches were started.</summary>
    public int SearchesStarted => latestRequestId;

    protected override void OnCreated()
    {
        inputFieldSearch.OnValueChanged.AddListener(OnSearchValueChanged);
        clearButton?.OnClick.AddListener(ButtonClearText);
        clearButton?.Node.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        inputFieldSearch.OnValueChanged.RemoveListener(OnSearchValueChanged);
        clearButton?.OnClick.RemoveListener(ButtonClearText);
        CancelInFlight();
    }

    // Leaving the page brings the feed back with an empty field.
    protected override void OnDisabled()
    {
        CancelInFlight();
        StopDebounce();
        inputFieldSearch.SetTextWithoutNotify("");
        clearButton?.Node.SetActive(false);
        blogManager.ClearSearch();
        SetState(State.Empty);
    }

    /// <summary>Empties the field, which brings the feed back.</summary>
    public void ButtonClearText()
    {
        inputFieldSearch.Text = "";
        inputFieldSearch.ActivateInputField();
    }

    /// <summary>Searches the field's text again, at once: the retry of a search that could not be made.</summary>
    public void ButtonRetry()
    {
        var query = (inputFieldSearch.Text ?? "").Trim();
        if (query.Length == 0) return;
        StopDebounce();
        CancelInFlight();
        LastSearch = RunSearch(query);
    }

    public void OnSearchValueChanged(string value)
    {
        StopDebounce();
        CancelInFlight();
        clearButton?.Node.SetActive(!string.IsNullOrEmpty(value));
        var query = (value ?? "").Trim();
        if (query.Length == 0)
        {
            blogManager.ClearSearch();
            SetState(State.Empty);
            return;
        }
        debounceRoutine = StartRoutine(Debounce(query));
    }

    IEnumerator Debounce(string query)
    {
        yield return new WaitForSeconds(Math.Max(0f, debounceSeconds));
        debounceRoutine = null;
        LastSearch = RunSearch(query);
    }

    async Task RunSearch(string query)
    {
        var requestId = ++latestRequestId;
        var source = new CancellationTokenSource();
        cts = source;
        var token = source.Token;
        blogManager.EnterSearchMode();
        SetState(State.Loading);
        try
        {
            var hits = await AlgoliaSearchClient.SearchAsync(algoliaConfig, query, Math.Max(1, hitsPerPage), token);
            token.ThrowIfCancellationRequested();
            if (hits.Count == 0)
            {
                if (requestId == latestRequestId) SetState(State.NoResults);
                return;
            }
            var posts = await Task.WhenAll(hits.Select(HydrateSafelyAsync));
            token.ThrowIfCancellationRequested();
            if (requestId != latestRequestId || IsDestroyed) return;
            var found = posts.Where(p => p.Post is not null).Select(p => p.Post!).ToList();
            if (found.Count > 0)
            {
                blogManager.RenderSearchCards(found);
                SetState(State.Results);
            }
            else
            {
                // Hits whose posts could not be read are not hits that are gone.
                SetState(posts.Any(p => p.Failed) ? State.Unavailable : State.NoResults);
            }
        }
        catch (OperationCanceledException)
        {
            // Newer typing took over; this search says nothing.
        }
        catch (Exception ex)
        {
            Log.Error("[BlogSearchManager] Search failed: " + ex.Message);
            if (requestId == latestRequestId) SetState(State.Unavailable);
        }
    }

    /// <summary>
    /// The post of one hit, or nothing: for a hit without a usable id or a post that is gone; and
    /// whether its read failed (the cloud out of reach, a post that cannot be read), which is logged.
    /// </summary>
    internal static async Task<(BlogData? Post, bool Failed)> HydrateSafelyAsync(AlgoliaBlogHit? hit)
    {
        var id = hit?.objectID;
        if (string.IsNullOrEmpty(id)) return (null, false);
        // An id names one post; one that holds a "/" would reach another document.
        if (id.Contains('/', StringComparison.Ordinal))
        {
            Log.Warning("[BlogSearchManager] Refused the hit '" + id + "': not a post id.");
            return (null, false);
        }
        try
        {
            var reference = Endpoint.Blog(id);
            var snapshot = await reference.GetSnapshotAsync();
            if (!snapshot.Exists) return (null, false);
            var post = snapshot.ConvertTo<BlogData>();
            if (post is not null) post.documentReference = reference;
            return (post, post is null);
        }
        catch (Exception ex)
        {
            Log.Warning("[BlogSearchManager] Failed to hydrate '" + id + "': " + ex.Message);
            return (null, true);
        }
    }

    void StopDebounce()
    {
        if (debounceRoutine != null) StopRoutine(debounceRoutine);
        debounceRoutine = null;
    }

    void CancelInFlight()
    {
        if (cts is null) return;
        cts.Cancel();
        cts.Dispose();
        cts = null;
    }

    void SetState(State state)
    {
        CurrentState = state;
        holderLoading?.SetActive(state == State.Loading);
        holderNoResults?.SetActive(state == State.NoResults);
        holderUnavailable?.SetActive(state == State.Unavailable);
    }
}
