using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;

namespace Kivo.App.onboarding;

/// <summary>
/// Lays a grid of chips out over the width its section has: as many columns as fit (at most
/// <see cref="maxColumns"/>) with every chip's name on at most its lines and no word of it cut,
/// in the language shown, the cells filling the width between the paddings. A narrow window
/// or a long-running language gets fewer columns and more rows; the section grows with them.
/// </summary>
public sealed class ChipGridFitter : Component
{
    [Required] public GridLayoutGroup? grid;
    public int maxColumns = 4;

    float laidWidth = -1;
    string? laidTexts;
    Vector2 laidCell;

    public int Columns => grid?.ConstraintCount ?? 0;

    protected override void OnLateUpdate()
    {
        var fitted = grid!;
        var width = fitted.LayoutRect.Size.X - fitted.Padding.Left - fitted.Padding.Right;
        if (width <= 0) return;
        var labels = Labels(fitted.Node);
        var texts = string.Join("\n", labels.Select(l => l.Text));
        if (Math.Abs(width - laidWidth) < 0.5f && texts == laidTexts && fitted.CellSize == laidCell) return;
        laidWidth = width;
        laidTexts = texts;
        var columns = Math.Max(1, maxColumns);
        while (columns > 1 && !labels.All(label => FitsUncut(label, CellWidth(width, columns, fitted.Spacing.X), fitted.CellSize.Y))) columns--;
        fitted.Constraint = GridConstraint.FixedColumnCount;
        fitted.ConstraintCount = columns;
        fitted.CellSize = laidCell = new Vector2(CellWidth(width, columns, fitted.Spacing.X), fitted.CellSize.Y);
    }

    static float CellWidth(float width, int columns, float spacing) => MathF.Floor((width - (columns - 1) * spacing) / columns);

    /// <summary>
    /// The name of each chip, shown or not, so the columns stay the same from one cat to the next;
    /// read from its table, since a hidden chip's text follows a change of language only once shown.
    /// </summary>
    static List<(Text Label, string Text)> Labels(Node gridNode)
    {
        var labels = new List<(Text, string)>();
        foreach (var chip in gridNode.Children)
        {
            if (chip.Find("Label")?.GetComponent<Text>() is not { } label) continue;
            var text = label.Node.GetComponent<LocalizedText>()?.reference?.GetLocalizedString() ?? label.Value;
            labels.Add((label, text));
        }
        return labels;
    }

    /// <summary>Whether the label, in a cell of this size, fits its box without a word cut in two, at its smallest size at worst.</summary>
    static bool FitsUncut((Text Label, string Text) chip, float cellWidth, float cellHeight)
    {
        var (label, text) = chip;
        var rect = label.LayoutRect;
        var box = new Vector2(
            cellWidth * (rect.AnchorMax.X - rect.AnchorMin.X) + rect.OffsetMax.X - rect.OffsetMin.X,
            cellHeight * (rect.AnchorMax.Y - rect.AnchorMin.Y) + rect.OffsetMax.Y - rect.OffsetMin.Y);
        if (box.X <= 0 || box.Y <= 0) return false;
        var layout = TextEngine.LayoutToFit(text, label.FontSize, label.MinFontSize, box.X, box.Y, label.Bold, label.LineSpacing, label.Wrap);
        return !layout.Overflowed && !TextEngine.BreaksAWord(layout);
    }
}
