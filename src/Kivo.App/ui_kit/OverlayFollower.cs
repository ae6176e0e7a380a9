using Kivo.Engine.Core;

namespace Kivo.App.ui_kit;

/// <summary>Keeps a page's overlays (forms, popups on their own canvas) shown only while the page is, and destroys them with it.</summary>
public sealed class OverlayFollower : Component
{
    [Required] public Node? overlays;

    protected override void OnEnabled() => overlays!.SetActive(true);

    protected override void OnDisabled() => overlays!.SetActive(false);

    protected override void OnDestroyed() => Node.Destroy(overlays);
}
