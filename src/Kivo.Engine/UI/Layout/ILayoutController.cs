namespace Kivo.Engine.UI;

/// <summary>A component that sets sizes and positions in the layout pass: its children's (groups) or its own (fitters).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
