using Kivo.Engine.Core;

namespace Kivo.Engine.UI;

/// <summary>Clips the drawing and the hit tests of the maskable widgets below it to its rectangle.</summary>
public sealed class RectMask : Component
{
    public LayoutRect LayoutRect => Node.GetComponent<LayoutRect>() ?? Node.AddComponent<LayoutRect>();

    protected internal override void OnCreated() => _ = LayoutRect;
}
