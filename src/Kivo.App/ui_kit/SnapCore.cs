using System.Numerics;

namespace Kivo.App.ui_kit;

/// <summary>
/// The snapping core under the app's carousels: it tracks a drag along the strip's axis, decides at
/// the release whether the drag went far enough (or fast enough) to change the card, steps the
/// index (stopping at the ends or wrapping round), and gives the strip's position for a card and
/// the dot to light. Each carousel keeps its own way of moving the strip there (a slide, a tween,
/// an easing every frame).
/// </summary>
public sealed class SnapCore
{
    public bool IsDragging { get; private set; }

    /// <summary>Where the pointer was when the drag began, in screen pixels.</summary>
    public Vector2 StartPosition { get; private set; }

    /// <summary>When the drag began, in real seconds since the start.</summary>
    public double StartTime { get; private set; }

    /// <summary>Pixels the pointer travelled along the axis since the drag began, positive along the axis.</summary>
    public float Travelled { get; private set; }

    public void Begin(Vector2 position, double time = 0)
    {
        IsDragging = true;
        StartPosition = position;
        StartTime = time;
        Travelled = 0f;
    }

    /// <summary>Adds one movement of the pointer along the axis.</summary>
    public void Track(float pixels) => Travelled += pixels;

    /// <summary>Ends the drag; false when none was under way.</summary>
    public bool End()
    {
        var was = IsDragging;
        IsDragging = false;
        return was;
    }

    /// <summary>
    /// The step a release makes: +1 to the next card when the drag went against the axis (the strip
    /// pulled forward), -1 to the previous one, 0 when it went neither far nor fast enough.
    /// </summary>
    /// <param name="moved">How far the drag went along the axis, in the rule's units.</param>
    /// <param name="speed">How fast it went, in the rule's units of speed.</param>
    public static int Decide(float moved, SwipeRule rule, double speed = 0)
    {
        var far = rule.Reaching ? Math.Abs(moved) >= rule.Distance : Math.Abs(moved) > rule.Distance;
        var fast = Math.Abs(speed) > rule.Speed;
        if (!far && !fast) return 0;
        return moved < 0 ? +1 : -1;
    }

    /// <summary>The index <paramref name="step"/> cards on: wrapped round, or held at the ends; 0 when there are no cards.</summary>
    public static int Step(int index, int step, int count, bool wrap)
    {
        if (count <= 0) return 0;
        return wrap ? Wrap(index + step, count) : Math.Clamp(index + step, 0, count - 1);
    }

    /// <summary>The index brought into 0 to count - 1 by going round (the dot a step counter lights).</summary>
    public static int Wrap(int index, int count) => count <= 0 ? 0 : (index % count + count) % count;

    /// <summary>The strip's position that brings card <paramref name="index"/> of evenly spaced cards to the start.</summary>
    public static float StrideTarget(int index, float stride) => -stride * index;

    /// <summary>The centre of each card along the strip, the cards laid end to end with the spacing between them.</summary>
    public static float[] Centres(IReadOnlyList<float> sizes, float spacing)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        var centres = new float[sizes.Count];
        for (var i = 0; i < centres.Length; i++)
            centres[i] = i == 0 ? sizes[i] / 2f : centres[i - 1] + sizes[i - 1] / 2f + spacing + sizes[i] / 2f;
        return centres;
    }
}
