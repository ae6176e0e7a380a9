/*
 * Prices the engine's per-node work by timing a headless frame of a scene holding one bare node,
 * then a frame of a scene filled with updating, tweening children. Each scene is registered and
 * loaded before Stats.Measure drives its host's RunFrame. Both hosts live until Run ends, because
 * the last line still reads the tween and component counts from the busy one.
 */
using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Tweening;

namespace Kivo.Bench;

/// <summary>The frame loop's own cost: 2,000 nodes, each updating and tweening, beside an empty frame.</summary>
public static class FrameBench
{
    const int Nodes = 2000;

    sealed class Wobble : Component
    {
        float phase;
        /// <summary>
        /// The huge duration keeps the tweens running through the whole measurement, so frames
        /// don't get cheaper as tweens finish.
        /// </summary>
        protected override void OnStarted() => Tweens.MoveLocal(Node, new Vector3(100, 50, 0), 1e6f).SetEase(Ease.Linear);
        protected override void OnUpdate() => phase += Time.DeltaTime;
    }

    public static void Run(string[] args)
    {
        using var empty = new HeadlessHost();
        empty.Engine.Scenes.Register("Empty", scene => _ = new Node("root"));
        empty.Engine.Scenes.LoadImmediately("Empty");
        var emptyStats = Stats.Measure(empty.RunFrame, 200, 2000);

        using var busy = new HeadlessHost();
        busy.Engine.Scenes.Register("Busy", _ =>
        {
            var root = new Node("root");
            for (var i = 0; i < Nodes; i++) root.CreateChild("n" + i).AddComponent<Wobble>();
        });
        busy.Engine.Scenes.LoadImmediately("Busy");
        var busyStats = Stats.Measure(busy.RunFrame, 200, 2000);

        Console.WriteLine("frame loop (headless, no drawing)");
        Console.WriteLine($"  empty frame                                 {emptyStats.Format()}");
        Console.WriteLine($"  {Nodes} nodes, one update + one tween each    {busyStats.Format()}");
        Console.WriteLine($"  running tweens: {busy.Engine.Tweens.Count}, enabled components: {busy.Engine.EnabledComponentCount}");
    }
}
