using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.shell.loading;

/// <summary>Three dots that hop one after the other while the app waits.</summary>
public sealed class WaitingPaws : Component
{
    const float HopUnits = 22f;
    const float CycleSeconds = 1.1f;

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
            var phase = (t / CycleSeconds - i * 0.18f) % 1f;
            var hop = phase < 0.4f ? MathF.Sin(phase / 0.4f * MathF.PI) : 0f;
            dots[i].AnchoredPosition = rest[i] + new Vector2(0, hop * HopUnits);
        }
    }
}
