/*
 * Checks particle effects against a headless host's clock: bursts, lifetimes, stopping, switching
 * the node off and on, and drawing. Each test opens the one-camera scene first, lets Effect attach
 * a configured component to a new node, then steps the host and compares counts or flags. The
 * drawing test also renders a frame and samples pixels through the camera.
 */
using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Rendering;
using SkiaSharp;
using static Kivo.Engine.Tests.World.WorldScene;

namespace Kivo.Engine.Tests.World;

public class ParticleSystemTests
{
    /// <summary>
    /// Settings go in before AddComponent because an attached effect starts playing by itself: the
    /// burst at time 0 is already counted before any frame runs.
    /// </summary>
    static ParticleSystem Effect(ParticleSettings settings, Vector3 at = default)
    {
        var node = new Node("effect") { LocalPosition = at };
        var effect = new ParticleSystem { Settings = settings };
        return node.AddComponent(effect);
    }

    [Fact]
    public void Bursts_emit_their_counts_at_their_times_and_again_in_each_loop()
    {
        using var host = new HeadlessHost();
        Open(host);
        // The 10 s lifetime outlasts the test, so counts only grow: 12 at 0 s, 15 after the burst
        // at 0.25 s, 27 once the second loop begins at 0.5 s.
        var settings = new ParticleSettings { Duration = 0.5f, Looping = true, StartLifetime = 10f };
        settings.Bursts.Add(new ParticleBurst(0f, 12));
        settings.Bursts.Add(new ParticleBurst(0.25f, 3));

        var effect = Effect(settings);
        Assert.Equal(12, effect.ParticleCount);
        host.RunSeconds(0.3);
        Assert.Equal(15, effect.ParticleCount);
        host.RunSeconds(0.25);
        Assert.Equal(27, effect.ParticleCount);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime_and_the_effect_stops_playing_after_duration_and_lifetime()
    {
        using var host = new HeadlessHost();
        Open(host);
        // Emission ends at 1 s and the last particle at about 1.5 s; the checks fall at 0.45,
        // 0.55, 1.05 and 1.55 s.
        var settings = new ParticleSettings { Duration = 1f, StartLifetime = 0.5f, Rate = 20f };
        settings.Bursts.Add(new ParticleBurst(0f, 5));
        var effect = Effect(settings);

        host.RunSeconds(0.45);
        Assert.True(effect.ParticleCount > 5);
        host.RunSeconds(0.1);
        Assert.True(effect.IsEmitting);
        host.RunSeconds(0.5);
        // At 1.05 s particles born in the last half second still live, so IsPlaying outlasts
        // IsEmitting.
        Assert.False(effect.IsEmitting);
        Assert.True(effect.IsPlaying);
        host.RunSeconds(0.5);
        Assert.Equal(0, effect.ParticleCount);
        Assert.False(effect.IsPlaying);
        Assert.False(effect.IsAlive);
        Assert.Equal(1f, effect.MainDuration);
    }

    [Fact]
    public void Stop_ends_emission_but_lets_live_particles_finish_unless_cleared()
    {
        using var host = new HeadlessHost();
        Open(host);
        var effect = Effect(new ParticleSettings { Looping = true, StartLifetime = 0.3f, Rate = 100f });
        host.RunSeconds(0.5);
        var alive = effect.ParticleCount;
        // A rate of 100 per second times a 0.3 s lifetime holds about 30 alive; the margin absorbs
        // frame steps.
        Assert.InRange(alive, 25, 35);

        effect.Stop();
        host.RunFrame();
        Assert.True(effect.ParticleCount <= alive);
        Assert.True(effect.IsPlaying);
        host.RunSeconds(0.35);
        Assert.Equal(0, effect.ParticleCount);
        Assert.False(effect.IsPlaying);

        effect.Play();
        host.RunSeconds(0.2);
        Assert.True(effect.ParticleCount > 0);
        effect.Stop(clearAll: true);
        Assert.False(effect.IsPlaying);
    }

    [Fact]
    public void Switching_an_effect_off_clears_it_and_switching_it_on_plays_it_again()
    {
        using var host = new HeadlessHost();
        Open(host);
        var settings = new ParticleSettings { StartLifetime = 5f };
        settings.Bursts.Add(new ParticleBurst(0f, 4));
        var effect = Effect(settings);

        effect.Node.SetActive(false);
        Assert.False(effect.IsPlaying);
        effect.Node.SetActive(true);
        effect.Play(); // already playing: no second burst
        // Four proves the clearing too: with a 5 s lifetime, surviving particles would make it
        // eight.
        Assert.Equal(4, effect.ParticleCount);
    }

    [Fact]
    public void Particles_fall_with_gravity_and_fade_and_are_drawn_where_they_are()
    {
        using var host = new HeadlessHost();
        var camera = Open(host);
        var settings = new ParticleSettings
        {
            StartLifetime = 2f,
            StartSpeed = 0f,
            StartSize = 1f,
            Gravity = new Vector2(0f, -2f),
            ParticleShape = ParticleShape.Square,
            StartColor = SKColors.Lime,
            ColorOverLifeEnd = SKColors.White.WithAlpha(0),
            SimulationSpace = ParticleSimulationSpace.World,
        };
        settings.Bursts.Add(new ParticleBurst(0f, 1));
        Effect(settings, at: new Vector3(-1f, 2f, 0f));

        host.RunSeconds(1.0);
        using var frame = host.Render();

        // After one second under 2 units/s² it has fallen one unit; halfway through its life it is half faded.
        var centre = At(frame, camera.WorldToScreen(new Vector3(-1f, 1f, 0f)));
        // Half of Lime's 255 over black is about 127. Low red and blue show that the white end
        // colour adds no tint, only its alpha fades.
        Assert.InRange(centre.Green, 110, 145);
        Assert.True(centre.Red < 10 && centre.Blue < 10);
        // The unit square now spans y 0.5 to 1.5 and x -1.5 to -0.5, so its starting point and x
        // -1.7 must both be black.
        AssertClose(SKColors.Black, At(frame, camera.WorldToScreen(new Vector3(-1f, 2f, 0f))));
        AssertClose(SKColors.Black, At(frame, camera.WorldToScreen(new Vector3(-1.7f, 1f, 0f))));
    }
}
