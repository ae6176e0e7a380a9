using Kivo.App.ui_kit;

namespace Kivo.App.cloud.messaging;

/// <summary>The push messages' tab links, as the tab view reads them.</summary>
public sealed class PushTabLinks : ITabLinkSource
{
    public static readonly PushTabLinks Instance = new();

    public event Action<string>? NavigateToTab
    {
        add => NotificationManager.OnNavigateToTab += value;
        remove => NotificationManager.OnNavigateToTab -= value;
    }

    public string? PendingTab => NotificationManager.PendingTab;

    public void ConsumePendingTab() => NotificationManager.ConsumePendingTab();
}
