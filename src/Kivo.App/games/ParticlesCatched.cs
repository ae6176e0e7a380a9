/*
 * Answers the static Character.CharacterCatched event with a burst taken from a pool. The template
 * is chosen once on creation, the pool is filled from it on start, and each catch then takes one
 * effect and plays it at the point.
 */
using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;

namespace Kivo.App.games;

/// <summary>Plays a pooled burst at every catch point: the star burst for the "Neon bug", the default burst otherwise.</summary>
public sealed class ParticlesCatched : Component
{
    public const string StarBurstCharacterName = "Neon bug";
    public const int DefaultPoolSize = 5;

    [Required] public GameData? gameData;
    [Required] public Template? particleCatchDefault;
    [Required] public Template? particleCatchStars;
    [Required] public Node? parentTransform;
    public int poolSize = DefaultPoolSize;

    /// <summary>The burst template chosen for this round.</summary>
    public Template? particleTouch;

    public readonly List<ParticleSystem> particlePool = new();

    protected override void OnCreated()
    {
        Character.CharacterCatched += OnCharacterCatched;
        // Any null on the way to the name compares unequal, so the default burst is used.
        particleTouch = gameData?.GameType?.characterPrefab?.Name == StarBurstCharacterName ? particleCatchStars : particleCatchDefault;
    }

    protected override void OnStarted() => EffectPool.Fill(particlePool, particleTouch, parentTransform, poolSize);

    protected override void OnDestroyed() => Character.CharacterCatched -= OnCharacterCatched;

    void OnCharacterCatched(Vector3 point)
    {
        // The subscription lasts from creation to destruction, so a disabled component still hears
        // catches and must ignore them here.
        if (!IsActiveAndEnabled) return;
        if (EffectPool.Take(particlePool, particleTouch, parentTransform) is { } effect) EffectPool.PlayAt(this, effect, point);
    }
}
