namespace Kivo.Engine.UI;

/// <summary>
/// A component that reports the sizes it would like (text, images, layout groups). Sizes below 0 mean
/// "no opinion". Widths are asked before heights, so a height may depend on the width just set.
/// </summary>
public interface ILayoutSource
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
}
