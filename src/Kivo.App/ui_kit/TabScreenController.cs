using System.Collections;
using Kivo.Engine.Core;
using Kivo.Engine.Storage;
using Kivo.Engine.Tweening;
using Kivo.Engine.UI;

namespace Kivo.App.ui_kit;

/// <summary>
/// The container of the tab pages: shows the page of the chosen tab, sliding the old one out and
/// the new one in, keeps its tab bar in step, and opens the page a push message names.
/// A tab chosen while a slide runs is kept and shown when the slide ends, so the bar and the pages
/// always end on the same tab.
/// </summary>
public sealed class TabScreenController : Component
{
    /// <summary>The pages, in the order of the tab buttons.</summary>
    public List<TabScreen> screens = new();

    public float slideDuration = 0.32f;
    public Ease slideEase = Ease.OutCubic;

    /// <summary>True slides the old page out while the new one comes in; false hides it at once.</summary>
    public bool simultaneousSlide = true;

    public string prefsKey = TabBar.DefaultPrefsKey;

    /// <summary>Tab names of push messages and their pages; the first match wins.</summary>
    public List<TabDeepLinkEntry> deepLinks = new();

    /// <summary>Where the tab names come from; none opens no page by link.</summary>
    public ITabLinkSource? linkSource;

    // A page's content built when first needed: the page in view at once, the others a page at a time
    // after the first frame (a step of it a frame), or when their tab is chosen before that.
    readonly Dictionary<int, Func<IEnumerable>> unbuilt = new();
    IEnumerator? underWay;
    int underWayIndex = -1;
    bool firstFrameDone;
    int warming = -1;
    readonly DeferredTurns turns = new();

    int activeIndex;
    bool isTransitioning;
    bool isInitialised;
    string? pendingDeepLink;
    int? queuedIndex;
    LayoutRect? rt;
    TabBar? tabBar;
    float laidOutWidth;

    public int ActiveIndex => activeIndex;
    public bool IsTransitioning => isTransitioning;
    public bool IsInitialised => isInitialised;

    LayoutRect Rt => rt ??= Node.GetComponent<LayoutRect>() ?? Node.AddComponent<LayoutRect>();

    /// <summary>
    /// Gives the page at this index content built later: the page in view when the view starts is
    /// built at once, each other one a frame after the first, or as soon as its tab is chosen.
    /// </summary>
    public void BuildLater(int index, Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        BuildLater(index, () => Once(build));
    }

    /// <summary>
    /// Gives the page at this index content built later in steps (each up to a yield), one a frame
    /// once its turn comes; a tab chosen before the last step builds what is left of its page at once.
    /// </summary>
    public void BuildLater(int index, Func<IEnumerable> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        unbuilt[index] = steps;
    }

    static IEnumerable Once(Action build)
    {
        build();
        yield break;
    }

    /// <summary>True while some page still waits for its content, is being built or stands aside to be laid out once.</summary>
    public bool HasUnbuiltPages => unbuilt.Count > 0 || underWay is not null || warming >= 0;

    /// <summary>True while the page holding this node stands off to the side to be laid out and drawn once, unseen.</summary>
    public bool IsLayingOut(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (warming < 0) return false;
        var page = screens[warming].Node;
        for (var n = node; n is not null; n = n.Parent)
            if (n == page) return true;
        return false;
    }

    /// <summary>The page a starting view shows first, from the stored tab.</summary>
    public int StartIndex => StoredIndex();

    /// <summary>Builds the content of the page at this index now, if it still waits for it.</summary>
    public void EnsureBuilt(int index)
    {
        IEnumerator steps;
        if (index == underWayIndex && underWay is not null)
        {
            steps = underWay;
            underWay = null;
            underWayIndex = -1;
        }
        else if (unbuilt.Remove(index, out var start)) steps = start().GetEnumerator();
        else return;
        BuildIn(() =>
        {
            while (steps.MoveNext()) { }
        });
        (steps as IDisposable)?.Dispose();
    }

    // What the page puts on canvases of its own belongs to the view's scene, whoever asks; each step
    // comes alive whole at its end.
    void BuildIn(Action build)
    {
        if (Node.Scene is { } scene) Engine.Scenes.BuildIn(scene, build);
        else build();
    }

    // One step of the page under way; true once its last step has run.
    bool Step()
    {
        var steps = underWay!;
        var more = false;
        try { BuildIn(() => more = steps.MoveNext()); }
        finally
        {
            // A step that fails ends the page's building rather than failing again every frame.
            if (!more)
            {
                (steps as IDisposable)?.Dispose();
                underWay = null;
                underWayIndex = -1;
            }
        }
        return !more;
    }

    protected override void OnCreated()
    {
        rt = Rt;
        tabBar = Node.GetComponentInChildren<TabBar>(includeInactive: true);
        TabButton.OnTabSelected += OnTabSelected;
    }

    protected override void OnDestroyed()
    {
        TabButton.OnTabSelected -= OnTabSelected;
        if (linkSource is not null) linkSource.NavigateToTab -= OnNavigateToTab;
    }

    protected override void OnStarted()
    {
        // A link that comes before the view is ready waits as the source's pending tab, read below.
        if (linkSource is not null) linkSource.NavigateToTab += OnNavigateToTab;
        // The other pages stand just off to the side while the layout settles, and each one built later
        // does so for a frame, so that it has been laid out and drawn once before it first slides in.
        var stored = StoredIndex();
        EnsureBuilt(stored);
        for (var i = 0; i < screens.Count; i++)
        {
            screens[i].Initialise(Rt.Size.X);
            if (i != stored) screens[i].PlaceOffScreen(+1);
        }
        StartRoutine(InitialiseAfterLayout());
    }

    int StoredIndex() => screens.Count == 0 ? 0 : Math.Clamp(Prefs.GetInt(prefsKey, 0), 0, screens.Count - 1);

    IEnumerator InitialiseAfterLayout()
    {
        yield return null;
        yield return null;
        var width = Rt.Size.X;
        if (width <= 0)
        {
            width = ScreenExtension.GetRelativeScreenWidth();
            Log.Warning("[TabScreenController] Container width was 0 at init. Using the screen width instead; check the layout set-up of the tab pages.", this);
        }
        activeIndex = StoredIndex();
        LayOut(width);
        for (var i = 0; i < screens.Count; i++)
        {
            if (i == activeIndex) screens[i].PlaceCentre();
            else screens[i].Node.SetActive(false);
        }
        isInitialised = true;

        var name = pendingDeepLink;
        if (name is null)
        {
            name = linkSource?.PendingTab;
            pendingDeepLink = name;
        }
        if (name is null) yield break;
        NavigateTo(name);
        pendingDeepLink = null;
        linkSource?.ConsumePendingTab();
    }

    void LayOut(float width)
    {
        laidOutWidth = width;
        foreach (var screen in screens) screen.Initialise(width);
    }

    // After the first frame, in frames with time to spare, one step a frame of the waiting pages, a page at a
    // time; a page whose last step has run stands off to the side while it is laid out and drawn once, then
    // hides unless its tab was chosen meanwhile.
    protected override void OnUpdate()
    {
        if (warming >= 0 && isInitialised)
        {
            if (warming != activeIndex) screens[warming].Node.SetActive(false);
            warming = -1;
        }
        if (!firstFrameDone)
        {
            firstFrameDone = true;
            return;
        }
        if (warming >= 0) return;
        if (underWay is null)
        {
            if (unbuilt.Count == 0) return;
            var next = -1;
            for (var i = 0; i < screens.Count && next < 0; i++)
                if (unbuilt.ContainsKey(i)) next = i;
            if (next < 0)
            {
                unbuilt.Clear();
                return;
            }
            // Not on top of a frame already spent (a cloud answer that built cards, say).
            if (!turns.Take(Engine.Clock)) return;
            unbuilt.Remove(next, out var start);
            underWay = start!().GetEnumerator();
            underWayIndex = next;
        }
        else if (!turns.Take(Engine.Clock)) return;
        var index = underWayIndex;
        if (!Step() || (index == activeIndex && isInitialised)) return;
        warming = index;
        screens[index].PlaceOffScreen(+1);
    }

    // A resized window gives the pages a new width; a slide under way ends at once on its page.
    protected override void OnLateUpdate()
    {
        if (!isInitialised) return;
        var width = Rt.Size.X;
        if (width <= 0 || Math.Abs(width - laidOutWidth) < 0.5f) return;
        LayOut(width);
        if (isTransitioning) ShowAtOnce(queuedIndex ?? activeIndex);
    }

    void OnTabSelected(int index) => Choose(index);

    void Choose(int n)
    {
        if (n < 0 || n >= screens.Count) return;
        if (isTransitioning)
        {
            queuedIndex = n;
            return;
        }
        var o = activeIndex;
        if (n == o) return;
        EnsureBuilt(n);
        StopLayingOut(n);
        activeIndex = n;
        isTransitioning = true;
        var toRight = o < n;
        if (simultaneousSlide) screens[o].SlideOut(toRight ? -1 : +1, slideDuration, slideEase);
        else screens[o].Node.SetActive(false);
        screens[n].SlideIn(toRight ? +1 : -1, slideDuration, slideEase, OnSlideEnded);
    }

    void OnSlideEnded()
    {
        isTransitioning = false;
        if (queuedIndex is not { } queued) return;
        queuedIndex = null;
        Choose(queued);
    }

    /// <summary>Shows a page from code, with a slide or at once, and selects its tab in the bar.</summary>
    public void GoToTab(int index, bool immediate)
    {
        if (index < 0 || index >= screens.Count) return;
        if (immediate) ShowAtOnce(index);
        else Choose(index);
        tabBar?.SelectTab(index);
    }

    // A page chosen while it stands aside comes in as if it had been hidden, so it hears that it opens.
    void StopLayingOut(int index)
    {
        if (warming != index) return;
        warming = -1;
        screens[index].Node.SetActive(false);
    }

    void ShowAtOnce(int index)
    {
        EnsureBuilt(index);
        StopLayingOut(index);
        for (var i = 0; i < screens.Count; i++)
        {
            if (i == index) screens[i].PlaceCentre();
            else
            {
                Tweens.Cancel(screens[i].Node.GetComponent<LayoutRect>()!);
                screens[i].Node.SetActive(false);
            }
        }
        activeIndex = index;
        isTransitioning = false;
        queuedIndex = null;
    }

    void OnNavigateToTab(string name)
    {
        if (!isInitialised)
        {
            pendingDeepLink = name;
            return;
        }
        NavigateTo(name);
    }

    void NavigateTo(string name)
    {
        foreach (var entry in deepLinks)
        {
            if (!string.Equals(entry.name, name, StringComparison.OrdinalIgnoreCase)) continue;
            GoToTab(entry.screenIndex, false);
            linkSource?.ConsumePendingTab();
            return;
        }
        Log.Warning("[TabScreenController] No deep-link entry found for tab name '" + name + "'.", this);
    }
}
