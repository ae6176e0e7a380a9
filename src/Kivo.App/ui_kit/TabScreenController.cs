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
        // The other pages stand just off to the side while the layout settles, so that each has been
        // built, laid out and drawn once before it first slides in.
        var stored = StoredIndex();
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

    void ShowAtOnce(int index)
    {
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
