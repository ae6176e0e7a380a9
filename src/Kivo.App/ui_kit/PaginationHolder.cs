using System.Globalization;
using Kivo.Engine.Core;

namespace Kivo.App.ui_kit;

/// <summary>The row of pager dots of an <see cref="InfiniteCarousel"/>; the active one wraps around at the ends.</summary>
public sealed class PaginationHolder : Component
{
    /// <summary>The template of one dot (a <see cref="Pagination"/> on its root).</summary>
    [Required] public Template? pagination;

    List<Pagination> paginations = new();
    int currentIndex;

    public IReadOnlyList<Pagination> Paginations => paginations;
    public int CurrentIndex => currentIndex;

    // Shown again, the holder starts empty until its owner builds the dots anew.
    protected override void OnEnabled() => RemovePagination();

    public void InitializePagination(int numberOfPagination)
    {
        paginations = new List<Pagination>();
        Log.Info("InitializePagination numberOfPagination:  " + numberOfPagination.ToString(CultureInfo.InvariantCulture));
        RemovePagination();
        for (var i = 0; i < numberOfPagination; i++)
            if (Node.Instantiate(pagination!, Node).GetComponent<Pagination>() is { } dot) paginations.Add(dot);
        currentIndex = 0;
        // A strip without cards has no dot to light.
        if (paginations.Count > 0) paginations[0].SetInitialActive();
    }

    void RemovePagination()
    {
        paginations = new List<Pagination>();
        Log.Info("RemovePagination child count: " + Node.Children.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var child in Node.Children.ToArray()) Node.Destroy(child);
    }

    public void Next()
    {
        if (paginations.Count == 0) return;
        paginations[currentIndex].Deactivate();
        currentIndex = SnapCore.Wrap(currentIndex + 1, paginations.Count);
        paginations[currentIndex].Activate();
    }

    public void Previous()
    {
        if (paginations.Count == 0) return;
        paginations[currentIndex].Deactivate();
        currentIndex = SnapCore.Wrap(currentIndex - 1, paginations.Count);
        paginations[currentIndex].Activate();
    }
}
