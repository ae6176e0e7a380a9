using Kivo.App.content;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using SkiaSharp;

namespace Kivo.App.games;

/// <summary>
/// The particle templates of the game scene, made from the content's looks: touch, catch, star
/// burst, the hold effect and the ring a caught character leaves behind.
/// </summary>
public sealed class GameEffects
{
    /// <summary>Sorting orders of the world: background, rope, hold, characters, touches, catch bursts.</summary>
    public const int BackgroundOrder = -100, RopeOrder = 8, HoldOrder = 9, CharacterOrder = 10, TouchOrder = 20, CatchOrder = 30;

    /// <summary>A soft ring where a character was let go, so the owner sees where the catch counted.</summary>
    public static ParticleLook RingLook { get; } = new(
        "ring", ParticleArt.Ring,
        new SKColor(0xE0, 0xFF, 0xF4, 0xC0), new SKColor(0x40, 0xC8, 0xFF, 0x00),
        new FloatRange(0.6f), 2.4f,
        new FloatRange(0.45f), new FloatRange(0f), new FloatRange(0f),
        Count: 1, Gravity: 0f, RatePerSecond: 0f, DurationSeconds: 0.45f);

    public GameEffects(GameContent content)
    {
        Touch = Burst(content, ParticleLook.Touch, TouchOrder, additive: true);
        Catch = Burst(content, ParticleLook.Catch, CatchOrder, additive: false);
        StarBurst = Burst(content, ParticleLook.StarBurst, CatchOrder, additive: true);
        Ring = Burst(content, RingLook, CatchOrder - 1, additive: true);
        HoldSettings = Settings(content, ParticleLook.Hold, additive: true);
    }

    public Template Touch { get; }
    public Template Catch { get; }
    public Template StarBurst { get; }
    public Template Ring { get; }

    /// <summary>The hold effect's settings; each character carries its own copy of the effect.</summary>
    public ParticleSettings HoldSettings { get; }

    /// <summary>Adds the hold effect under a character, switched off.</summary>
    public Node AddHold(Node character)
    {
        var node = character.CreateChild("Hold");
        var effect = node.AddComponent<ParticleSystem>();
        effect.Settings = HoldSettings;
        effect.SortingOrder = HoldOrder;
        node.SetActive(false);
        return node;
    }

    static Template Burst(GameContent content, ParticleLook look, int order, bool additive)
    {
        var settings = Settings(content, look, additive);
        return new Template("Particles " + look.Name, root =>
        {
            var effect = root.AddComponent<ParticleSystem>();
            effect.Settings = settings;
            effect.SortingOrder = order;
        }) { StartsActive = false };
    }

    /// <summary>The engine's settings for a look: tinted from its start to its end colour, emitted at the effect's point.</summary>
    public static ParticleSettings Settings(GameContent content, ParticleLook look, bool additive)
    {
        var looping = look.DurationSeconds <= 0f;
        var settings = new ParticleSettings
        {
            Duration = looping ? 1f : look.DurationSeconds,
            Looping = looping,
            StartLifetime = new(look.Lifetime.Min, look.Lifetime.Max),
            StartSpeed = new(look.Speed.Min, look.Speed.Max),
            StartSize = new(look.Size.Min, look.Size.Max),
            StartRotation = new(0f, 360f),
            RotationSpeed = new(look.Spin.Min, look.Spin.Max),
            StartColor = SKColors.White,
            ColorOverLifeStart = look.StartColour,
            ColorOverLifeEnd = look.EndColour,
            SizeOverLifeStart = 1f,
            SizeOverLifeEnd = look.EndSizeScale,
            Gravity = new(0f, look.Gravity),
            Rate = look.RatePerSecond,
            Shape = looping ? EmitterShape.Circle : EmitterShape.Point,
            ShapeRadius = looping ? 0.45f : 0f,
            SimulationSpace = looping ? ParticleSimulationSpace.Local : ParticleSimulationSpace.World,
            Sprite = content.ParticleTexture(look.Texture),
            Additive = additive,
            MaxParticles = Math.Max(look.Count * 4, 64),
        };
        if (look.Count > 0) settings.Bursts.Add(new ParticleBurst(0f, look.Count));
        return settings;
    }
}
