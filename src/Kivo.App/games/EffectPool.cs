using System.Collections;
using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;

namespace Kivo.App.games;

/// <summary>
/// The pooling shared by the touch and catch effects: copies made up front, the first switched-off
/// copy taken, a new one only when all are playing, and a copy switched off again (back in the
/// pool) once its emission ended. The pool never shrinks.
/// </summary>
public static class EffectPool
{
    public static void Fill(List<ParticleSystem> pool, Template? template, Node? parent, int count)
    {
        if (template is null) return;
        for (var i = 0; i < count; i++) pool.Add(CreateCopy(template, parent));
    }

    /// <summary>The first copy that is switched off, else a new one appended to the pool.</summary>
    public static ParticleSystem? Take(List<ParticleSystem> pool, Template? template, Node? parent)
    {
        foreach (var effect in pool)
            if (!effect.Node.IsDestroyed && !effect.Node.ActiveSelf) return effect;
        if (template is null) return null;
        var created = CreateCopy(template, parent);
        pool.Add(created);
        return created;
    }

    /// <summary>Moves the effect to the point, switches it on and plays it; it goes back after its main duration.</summary>
    public static void PlayAt(Component owner, ParticleSystem effect, Vector3 point)
    {
        effect.Node.Position = point;
        effect.Node.SetActive(true);
        effect.Play();
        owner.StartRoutine(SwitchOffAfter(effect, effect.MainDuration));
    }

    static IEnumerator SwitchOffAfter(ParticleSystem effect, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (!effect.Node.IsDestroyed) effect.Node.SetActive(false);
    }

    static ParticleSystem CreateCopy(Template template, Node? parent)
    {
        var node = Node.Instantiate(template, parent);
        node.SetActive(false);
        return node.GetComponentInChildren<ParticleSystem>(includeInactive: true)
            ?? throw new InvalidOperationException($"Effect template '{template.Name}' has no particle system.");
    }
}
