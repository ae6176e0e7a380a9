using Kivo.Engine.Core;

namespace Kivo.Engine.Tweening;

/// <summary>Drives every tween and delayed call of an engine, once per frame.</summary>
public sealed class TweenRunner
{
    readonly EngineContext engine;

    internal TweenRunner(EngineContext engine) => this.engine = engine;

    internal void Update(float deltaTime, float unscaledDeltaTime)
    {
        _ = engine;
        _ = deltaTime;
        _ = unscaledDeltaTime;
    }
}
