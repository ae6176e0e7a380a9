using SkiaSharp;

namespace Kivo.App.ui_kit;

/// <summary>One tab of the tab view: the name a push message opens it by, its caption's key and its line icon.</summary>
public readonly record struct TabItem(string Name, string Caption, Func<SKPath> Icon);
