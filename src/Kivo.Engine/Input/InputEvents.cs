using System.Numerics;

namespace Kivo.Engine.Input;

public enum PointerPhase { Press, Move, Release, Cancel, Scroll }

/// <summary>Pointer of the mouse; fingers have small non-negative ids.</summary>
public static class PointerIds
{
    public const int Mouse = -1;
}

/// <summary>
/// A pointer event from the platform: position in pixels, y-up, origin at the bottom left; the
/// keyboard's modifiers held at the time (Shift turns the wheel sideways); a scroll carries its wheel steps.
/// </summary>
public readonly record struct PointerInput(int PointerId, PointerPhase Phase, Vector2 Position, Vector2 ScrollDelta = default, KeyModifiers Modifiers = KeyModifiers.None);

[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4 }

public enum Key
{
    Unknown, Backspace, Delete, Left, Right, Up, Down, Home, End, Enter, Escape, Tab, PageUp, PageDown,
    A, C, V, X, Z, Y,
    Space,
}

public readonly record struct KeyInput(Key Key, bool Down, KeyModifiers Modifiers = KeyModifiers.None);
