/*
 * Fills particlePool through EffectPool at the start; each background touch then takes an effect
 * from it and plays it at the touched point in the world.
 */
using Kivo.Engine.Core;
using Kivo.Engine.Input;
using Kivo.Engine.Rendering;

namespace Kivo.App.games;

/// <summary>Plays a pooled touch effect where a finger touches the background rather than a character.</summary>
public sealed class BackgroundTouch : Component, IBackgroundPointerDown
{
    public const int DefaultPoolSize = 10;

    [Required] public Camera2D? cameraMain;
    [Required] public Template? particleTouch;
    [Required] public Node? parentTransform;
    public int poolSize = DefaultPoolSize;

    public readonly List<ParticleSystem> particlePool = new();

    protected override void OnStarted() => EffectPool.Fill(particlePool, particleTouch, parentTransform, poolSize);

    public void OnBackgroundPointerDown(WorldPointerEvent e)
    {
        var point = VectorMath.Flat(cameraMain!.ScreenToWorld(e.ScreenPosition));
        // Take may give null, and the touch then shows nothing. The same template and parent are
        // passed as when filling.
        if (EffectPool.Take(particlePool, particleTouch, parentTransform) is { } effect) EffectPool.PlayAt(this, effect, point);
    }
}
