using Kivo.Engine.Core;

namespace Kivo.Engine.Rendering;

/// <summary>Keeps the screen on while this component is enabled; the request ends with its node.</summary>
public sealed class ScreenKeepAwake : Component
{
    protected internal override void OnEnabled() => Engine.Screen.RequestKeepAwake(this);
    protected internal override void OnDisabled() => Engine.Screen.ReleaseKeepAwake(this);
    protected internal override void OnDestroyed() => Engine.Screen.ReleaseKeepAwake(this);
}
