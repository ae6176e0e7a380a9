using Kivo.Engine.Core;

namespace Kivo.App.shell.run;

/// <summary>Holds a place on the stage while its object is on the screen (enabled), whichever way it goes.</summary>
public sealed class StageMark : Component
{
    [Required] public ScreenStage stage = null!;
    public StageRole role;

    // A mark added to an object already on the screen is enabled before its stage is set; On() holds it then.
    protected override void OnEnabled() => stage?.Hold(role, this);

    protected override void OnDisabled() => stage?.Release(role, this);

    /// <summary>Marks a node as holding a place while it is active.</summary>
    public static StageMark On(Node node, ScreenStage stage, StageRole role)
    {
        ArgumentNullException.ThrowIfNull(node);
        var mark = node.AddComponent<StageMark>();
        mark.stage = stage;
        mark.role = role;
        if (mark.IsActiveAndEnabled) stage.Hold(role, mark);
        return mark;
    }
}
