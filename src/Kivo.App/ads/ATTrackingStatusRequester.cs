using Kivo.Engine.Core;

namespace Kivo.App.ads;

/// <summary>The app-tracking permission button; a desktop has no such prompt, so it asks nothing.</summary>
public sealed class ATTrackingStatusRequester : Component
{
    public void ButtonRequestTracking() { }
}
