using System.Numerics;
using Kivo.Engine.Input;

namespace Kivo.Engine.Hosting;

/// <summary>What a script step does.</summary>
public enum ScriptStepKind { Wait, Tap, Press, Move, Release, Drag, Wheel, Type, Key, Screenshot, Expect, ExpectScene, Quit }

/// <summary>One parsed step. Positions are as written: pixels from the top-left.</summary>
public sealed record ScriptStep(int Line, ScriptStepKind Kind)
{
    public double Seconds { get; init; }
    public int PointerId { get; init; } = PointerIds.Mouse;
    public Vector2 From { get; init; }
    public Vector2 To { get; init; }

    /// <summary>Wheel notches of a wheel step; positive turns away from the user (up).</summary>
    public float Notches { get; init; }
    public string Text { get; init; } = "";
    public Key Key { get; init; }
    public KeyModifiers Modifiers { get; init; }
}
