using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.ui_kit;

/// <summary>
/// A grid of square cards built from templates, with the column count chosen by device class; the
/// content is sized to hold them. The grid is laid out again when its holder changes size (a resized
/// window) or the device class changes.
/// </summary>
public sealed class DynamicScrollView : Component
{
    /// <summary>Layout units added at the end of the content by <see cref="addExtraPadding"/>.</summary>
    public const float ExtraPadding = 200f;

    /// <summary>Parent of the card instances; its size is set by the grid.</summary>
    [Required] public LayoutRect? contentHolder;

    /// <summary>Gap between cards, and the margin inside a cell.</summary>
    public float spacing;

    /// <summary>Gap between rows in the vertical layout.</summary>
    public float spacingVertical = 25f;

    public int numberOfColumnTablet = 3;
    public int numberOfColumnPhone = 2;

    /// <summary>The cards to show, as templates; the first is placed first.</summary>
    public List<Template>? itemsMock;

    public bool addExtraPadding;
    public ScrollLayoutDirection layoutDirection = ScrollLayoutDirection.Vertical;

    readonly List<LayoutRect> cards = new();
    float laidOutExtent = float.NaN;
    int laidOutColumns;

    /// <summary>Columns (rows, in the horizontal layout) for the device class of the moment.</summary>
    public int NumberOfColumns => ScreenExtension.GetDeviceType() == EnumDeviceType.Tablet ? numberOfColumnTablet : numberOfColumnPhone;

    /// <summary>The card instances in grid order.</summary>
    public IReadOnlyList<LayoutRect> Cards => cards;

    protected override void OnStarted()
    {
        DestroyChildren();
        if (itemsMock != null) Initialize(itemsMock);
    }

    protected override void OnLateUpdate()
    {
        if (float.IsNaN(laidOutExtent)) return;
        if (Math.Abs(Extent() - laidOutExtent) >= 0.5f || NumberOfColumns != laidOutColumns) LayOut();
    }

    /// <summary>Rebuilds the grid from the given templates.</summary>
    public void Initialize(IReadOnlyList<Template> templates)
    {
        DestroyChildren();
        foreach (var template in templates)
        {
            var card = Node.Instantiate(template, contentHolder!.Node);
            cards.Add(card.GetComponent<LayoutRect>() ?? card.AddComponent<LayoutRect>());
        }
        LayOut();
    }

    /// <summary>Puts the given templates first, in reverse order of the list, and rebuilds.</summary>
    public void AddSeasonGame(IReadOnlyList<Template> previews)
    {
        itemsMock ??= new List<Template>();
        foreach (var preview in previews) itemsMock.Insert(0, preview);
        DestroyChildren();
        Initialize(itemsMock);
    }

    void DestroyChildren()
    {
        cards.Clear();
        foreach (var child in contentHolder!.Node.Children.ToArray()) Node.Destroy(child);
    }

    float Extent() => layoutDirection == ScrollLayoutDirection.Vertical ? contentHolder!.Size.X : contentHolder!.Size.Y;

    void LayOut()
    {
        var holder = contentHolder!;
        var k = Math.Max(1, NumberOfColumns);
        laidOutColumns = NumberOfColumns;
        laidOutExtent = Extent();
        var cell = laidOutExtent / k - spacing;
        var n = cards.Count;
        var lines = (n + k - 1) / k;
        var extra = addExtraPadding ? ExtraPadding : 0f;
        for (var i = 0; i < n; i++)
        {
            var card = cards[i];
            card.SizeDelta = new System.Numerics.Vector2(cell, cell);
            card.AnchoredPosition = layoutDirection == ScrollLayoutDirection.Vertical
                ? new System.Numerics.Vector2(i % k * (cell + spacing), -(i / k) * (cell + spacingVertical))
                : new System.Numerics.Vector2(i / k * (cell + spacing), -(i % k) * (cell + spacing));
        }
        if (layoutDirection == ScrollLayoutDirection.Vertical)
            holder.SetSizeWithCurrentAnchors(Axis.Vertical, spacingVertical + lines * (cell + spacingVertical) + extra);
        else
            holder.SetSizeWithCurrentAnchors(Axis.Horizontal, spacing + lines * (cell + spacing) + extra);
    }
}
