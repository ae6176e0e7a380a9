/*
 * Animates a row of dots by offsetting each from its resting position. Row builds the dots,
 * OnStarted records where they rest, and OnUpdate places them from the engine's real-time clock,
 * so no animation progress is carried between frames.
 */
using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.shell.loading;

/// <summary>Three dots that hop one after the other while the app waits.</summary>
public sealed class WaitingPaws : Component
{
    const float HopUnits = 22f;
    const float CycleSeconds = 1.1f;
    const float DotSize = 36f;
    const float DotSpacing = 70f;

    public List<LayoutRect> dots = new();
    readonly List<Vector2> rest = new();

    protected override void OnStarted()
    {
        rest.Clear();
        foreach (var dot in dots) rest.Add(dot.AnchoredPosition);
    }

    protected override void OnUpdate()
    {
        var t = (float)Engine.Clock.RealTimeSinceStart;
        for (var i = 0; i < dots.Count && i < rest.Count; i++)
        {
            // Each dot runs 0.18 of a cycle behind the one before and hops during the first 0.4 of
            // its own. At t = 1.32 the first has phase 0.2, the sine's peak, and is offset 22
            // units; the second, at 0.02, about 3.4; the third, at 0.84, rests.
            var phase = (t / CycleSeconds - i * 0.18f) % 1f;
            var hop = phase < 0.4f ? MathF.Sin(phase / 0.4f * MathF.PI) : 0f;
            dots[i].AnchoredPosition = rest[i] + new Vector2(0, hop * HopUnits);
        }
    }

    /// <summary>A row of three round dots centred at a point of the parent, hopping in turn.</summary>
    public static WaitingPaws Row(Node parent, Vector2 centre, SKColor color)
    {
        var row = UIFactory.CreateRect(parent, "Paws", new Vector2(220, 60));
        UIFactory.Place(row, new Vector2(0.5f, 0.5f), centre, new Vector2(220, 60));
        var paws = row.Node.AddComponent<WaitingPaws>();
        for (var i = 0; i < 3; i++)
        {
            var dot = UIFactory.CreateImage(row.Node, "Dot" + i, color);
            dot.CornerRadius = DotSize / 2;
            UIFactory.Place(dot.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * DotSpacing, 0), new Vector2(DotSize, DotSize));
            paws.dots.Add(dot.LayoutRect);
        }
        return paws;
    }
}
