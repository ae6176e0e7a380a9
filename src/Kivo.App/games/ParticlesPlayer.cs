using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;

namespace Kivo.App.games;

/// <summary>One replayable effect: each call restarts it at the given point.</summary>
public sealed class ParticlesPlayer : Component
{
    public Template? particleSystemPrefab;

    internal ParticleSystem? particleSystem;

    protected override void OnCreated()
    {
        if (particleSystemPrefab is null) return;
        // At the scene's root, so it stays where it played while its owner moves on.
        var copy = Node.Instantiate(particleSystemPrefab);
        particleSystem = copy.GetComponentInChildren<ParticleSystem>(includeInactive: true);
    }

    protected override void OnDestroyed()
    {
        if (particleSystem is { } effect) Node.Destroy(effect.Node);
    }

    /// <summary>Bound to a character's <see cref="Character.OnCharacterTaped"/>.</summary>
    public void PlayParticles(Vector3 point)
    {
        if (particleSystem is not { } effect || effect.Node.IsDestroyed) return;
        effect.Stop(clearAll: true);
        effect.Node.Position = point;
        effect.Node.SetActive(true);
        effect.Play();
    }
}
