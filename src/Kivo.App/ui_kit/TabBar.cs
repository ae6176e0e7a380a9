using System.Collections;
using Kivo.Engine.Core;
using Kivo.Engine.Storage;
using Kivo.Engine.Tweening;
using Kivo.Engine.UI;

namespace Kivo.App.ui_kit;

/// <summary>
/// The row of tab buttons with the sliding indicator. It follows every chosen tab, remembers it in
/// the stored preference and opens on the remembered one.
/// </summary>
public sealed class TabBar : Component
{
    /// <summary>The indicator moves over a band this much narrower than the bar, centred in it.</summary>
    public const float IndicatorBandInset = 50f;

    public const string DefaultPrefsKey = "last_selected_tab";

    /// <summary>The buttons from left to right.</summary>
    public List<TabButton> tabButtons = new();

    /// <summary>The sliding pill; may be absent.</summary>
    public LayoutRect? slideIndicator;

    public float indicatorSlideDuration = 0.22f;
    public string prefsKey = DefaultPrefsKey;

    int activeIndex;
    LayoutRect? rt;
    float placedWidth = float.NaN;

    public int ActiveIndex => activeIndex;

    LayoutRect Rt => rt ??= Node.GetComponent<LayoutRect>() ?? Node.AddComponent<LayoutRect>();

    protected override void OnCreated()
    {
        rt = Rt;
        TabButton.OnTabSelected += OnTabSelected;
    }

    protected override void OnDestroyed() => TabButton.OnTabSelected -= OnTabSelected;

    protected override void OnStarted()
    {
        for (var i = 0; i < tabButtons.Count; i++) tabButtons[i].SetIndex(i);
        activeIndex = tabButtons.Count == 0 ? 0 : Math.Clamp(Prefs.GetInt(prefsKey, 0), 0, tabButtons.Count - 1);
        for (var i = 0; i < tabButtons.Count; i++)
        {
            if (i == activeIndex) tabButtons[i].SetSelectedImmediate();
            else tabButtons[i].SetDeselectedImmediate();
        }
        if (slideIndicator != null) StartRoutine(PlaceIndicatorAfterLayout());
    }

    IEnumerator PlaceIndicatorAfterLayout()
    {
        yield return null;
        PlaceIndicator();
    }

    // A resized window changes the slots: the indicator moves to the active slot at once.
    protected override void OnLateUpdate()
    {
        if (slideIndicator is null || float.IsNaN(placedWidth) || Math.Abs(Rt.Size.X - placedWidth) < 0.5f) return;
        Tweens.Cancel(slideIndicator);
        PlaceIndicator();
    }

    void PlaceIndicator()
    {
        if (slideIndicator is null) return;
        placedWidth = Rt.Size.X;
        slideIndicator.AnchoredX = IndicatorX(activeIndex);
    }

    /// <summary>Where the indicator stands over tab i: centred over slot i of the band.</summary>
    public float IndicatorX(int i)
    {
        if (tabButtons.Count == 0) return 0f;
        var inner = Rt.Size.X - IndicatorBandInset;
        var step = inner / tabButtons.Count;
        return step * i + step / 2f - inner / 2f;
    }

    /// <summary>Selects a tab from code; ignored outside the bar.</summary>
    public void SelectTab(int index) => Select(index);

    void OnTabSelected(int index) => Select(index);

    void Select(int i)
    {
        if (i < 0 || i == activeIndex || i >= tabButtons.Count) return;
        if (activeIndex < tabButtons.Count) tabButtons[activeIndex].AnimateDeselected();
        tabButtons[i].AnimateSelected();
        if (slideIndicator != null)
        {
            placedWidth = Rt.Size.X;
            slideIndicator.TweenAnchoredX(IndicatorX(i), indicatorSlideDuration).SetEase(Ease.OutCubic);
        }
        activeIndex = i;
        Prefs.SetInt(prefsKey, i);
    }
}
