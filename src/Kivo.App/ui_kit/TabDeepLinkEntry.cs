namespace Kivo.App.ui_kit;

/// <summary>A tab name that push messages carry, and the page it opens.</summary>
public readonly record struct TabDeepLinkEntry(string name, int screenIndex);
