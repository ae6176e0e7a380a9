namespace Kivo.App.ui_kit;

/// <summary>
/// Where the tab view's links come from (push messages): a tab name asked for now, and the one
/// that arrived before the view existed.
/// </summary>
public interface ITabLinkSource
{
    /// <summary>Raised with the asked-for tab name in lower case.</summary>
    event Action<string>? NavigateToTab;

    /// <summary>The last asked-for tab that nobody has consumed yet.</summary>
    string? PendingTab { get; }

    void ConsumePendingTab();
}
