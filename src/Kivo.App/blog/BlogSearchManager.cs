using System.Collections;
using Kivo.App.cloud.data;
using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.blog;

/// <summary>
/// The search field of the blog page: text that has rested for a moment is searched, and the posts
/// of the hits, read from the cloud in hit order, take the feed's place in the list. Newer typing
/// cancels older searches, and an outdated search never touches the screen.
/// </summary>
public sealed class BlogSearchManager : Component
{
    public enum State { Empty = 0, Loading = 1, NoResults = 2, Results = 3 }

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

    Coroutine? debounceRoutine;
    CancellationTokenSource? cts;
    int latestRequestId;

    public State CurrentState { get; private set; } = State.Empty;

    /// <summary>The search started last, for tests and the walk to wait on.</summary>
    public Task LastSearch { get; private set; } = Task.CompletedTask;

    /// <summary>How many searches were started.</summary>
    public int SearchesStarted => latestRequestId;

    protected override void OnCreated() => inputFieldSearch.OnValueChanged.AddListener(OnSearchValueChanged);

    protected override void OnDestroyed()
    {
        inputFieldSearch.OnValueChanged.RemoveListener(OnSearchValueChanged);
        CancelInFlight();
    }

    // Leaving the page brings the feed back with an empty field.
    protected override void OnDisabled()
    {
        CancelInFlight();
        StopDebounce();
        inputFieldSearch.SetTextWithoutNotify("");
        blogManager.ClearSearch();
        SetState(State.Empty);
    }

    public void OnSearchValueChanged(string value)
    {
        StopDebounce();
        CancelInFlight();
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
            var found = posts.Where(p => p is not null).Select(p => p!).ToList();
            if (found.Count > 0)
            {
                blogManager.RenderSearchCards(found);
                SetState(State.Results);
            }
            else
            {
                SetState(State.NoResults);
            }
        }
        catch (OperationCanceledException)
        {
            // Newer typing took over; this search says nothing.
        }
        catch (Exception ex)
        {
            Log.Error("[BlogSearchManager] Search failed: " + ex.Message);
            if (requestId == latestRequestId) SetState(State.NoResults);
        }
    }

    /// <summary>The post of one hit, or nothing: for a hit without a usable id, a missing or unreadable document.</summary>
    internal static async Task<BlogData?> HydrateSafelyAsync(AlgoliaBlogHit? hit)
    {
        var id = hit?.objectID;
        if (string.IsNullOrEmpty(id)) return null;
        // An id names one post; one that holds a "/" would reach another document.
        if (id.Contains('/', StringComparison.Ordinal))
        {
            Log.Warning("[BlogSearchManager] Refused the hit '" + id + "': not a post id.");
            return null;
        }
        try
        {
            return await FirestoreClient.GetDocument<BlogData>(Endpoint.Blog(id));
        }
        catch (Exception ex)
        {
            Log.Warning("[BlogSearchManager] Failed to hydrate '" + id + "': " + ex.Message);
            return null;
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
    }
}
