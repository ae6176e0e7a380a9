using Kivo.Engine.Core;

namespace Kivo.Engine.UI;

/// <summary>Overrides the sizes a widget reports to its layout group; values below 0 leave them alone.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>True keeps the widget out of its parent's layout group.</summary>
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
}
