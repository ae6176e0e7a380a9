namespace Kivo.App.ui_kit;

/// <summary>How a <see cref="DynamicScrollView"/> fills its grid: rows downwards, or columns to the right.</summary>
public enum ScrollLayoutDirection { Vertical = 0, Horizontal = 1 }
