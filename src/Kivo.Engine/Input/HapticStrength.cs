namespace Kivo.Engine.Input;

/// <summary>How hard a haptic impact is.</summary>
public enum HapticStrength { Light, Medium, Heavy }
