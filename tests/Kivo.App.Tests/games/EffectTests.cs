/*
 * Covers the particle effects of a round: touches on the background, bursts at a catch, and the
 * single effect that belongs to a character, together with the random choice of sprite. The first
 * two draw on pools that are filled by the time one frame has run, so the tests run a frame before
 * they look at a pool. Idle pool entries are inactive nodes, and a finished effect becomes
 * inactive again so that it can be reused.
 */
using System.Numerics;
using Kivo.App.content;
using Kivo.App.games;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Rendering;

namespace Kivo.App.Tests.games;

public class EffectTests
{
    [Fact]
    public void An_eleventh_touch_while_ten_play_adds_an_effect_that_stays_in_the_pool()
    {
        // There are no characters, so each press lands on the background.
        using var round = GameRound.Open(characters: 0);
        var host = round.Host;
        var touch = round.Scene.Find<BackgroundTouch>()!;
        host.RunFrame();
        Assert.Equal(10, touch.particlePool.Count);
        Assert.All(touch.particlePool, e => Assert.False(e.Node.ActiveSelf));

        // Each touch has its own pointer id and lies 80 pixels from the last, from x = 100 to 900.
        // Only a frame apart, all of them still play when the eleventh needs an effect and finds
        // none free.
        for (var i = 0; i < 11; i++)
        {
            var at = new Vector2(100 + i * 80, 600);
            host.Press(i, at);
            host.RunFrame();
            host.Release(i, at);
        }

        Assert.Equal(11, touch.particlePool.Count);
        Assert.All(touch.particlePool, e => Assert.True(e.IsPlaying));
        var last = touch.particlePool[^1];
        Assert.Equal(round.Camera.ScreenToWorld(new Vector2(100 + 10 * 80, 600)), last.Node.Position);

        // One second is enough for all the effects to end and go back to being inactive.
        host.RunSeconds(1);
        Assert.All(touch.particlePool, e => Assert.False(e.Node.ActiveSelf));

        host.Press(0, new Vector2(500, 500));
        host.RunFrame();
        Assert.Equal(11, touch.particlePool.Count);
        // The next touch takes the first idle entry, so the pool stays at eleven.
        Assert.True(touch.particlePool[0].Node.ActiveSelf);
    }

    [Theory]
    [InlineData(GameContent.NeonBug, "Particles star_burst")]
    [InlineData(GameContent.Mouse, "Particles catch")]
    public void Catches_burst_from_a_pool_of_five_with_stars_only_for_the_neon_bug(string game, string burst)
    {
        using var round = GameRound.Open(game, characters: 1);
        var bursts = round.Scene.Find<ParticlesCatched>()!;
        round.Host.RunFrame();
        Assert.Equal(5, bursts.particlePool.Count);
        Assert.All(bursts.particlePool, e => Assert.Equal(burst, e.Node.Name));

        // Away from the place of the press, so the burst's position shows that it follows the
        // release.
        var release = new Vector2(540, 300);
        var character = round.Characters[0];
        round.Host.Press(0, round.TouchPointOf(character));
        round.Host.RunFrame();
        round.Host.Release(0, release);
        round.Host.RunFrame();

        var playing = Assert.Single(bursts.particlePool, e => e.Node.ActiveSelf);
        Assert.Equal(round.Camera.ScreenToWorld(release), playing.Node.Position);
        Assert.True(playing.ParticleCount > 0);
    }

    [Fact]
    public void A_press_starts_its_catch_sound_and_burst_in_the_same_frame()
    {
        using var round = GameRound.Open(characters: 1);
        var host = round.Host;
        var character = round.Characters[0];
        var bursts = round.Scene.Find<ParticlesCatched>()!;
        var sound = round.Manager.audioSourceCharacterCatched!;
        var at = round.TouchPointOf(character);
        host.Press(0, at);
        host.RunFrame();

        host.Release(0, at);
        // A single frame after the release must be enough for both sound and burst; particles must
        // already exist, not just a started effect.
        host.RunFrame();

        Assert.True(sound.IsPlaying);
        Assert.Contains(bursts.particlePool, e => e.IsPlaying && e.ParticleCount > 0);
    }

    [Fact]
    public void The_particle_player_restarts_its_one_effect_at_each_point()
    {
        using var round = GameRound.Open(characters: 1);
        var character = round.Characters[0];
        var player = character.Node.GetComponent<ParticlesPlayer>()!;
        var effect = player.particleSystem!;
        Assert.Same(round.Scene, effect.Scene);
        // The effect has no parent, so it stays at its point when the character moves on.
        Assert.Null(effect.Node.Parent);

        player.PlayParticles(new Vector3(1, 2, 0));
        round.Host.RunFrame();
        player.PlayParticles(new Vector3(-1, -2, 0));

        Assert.Equal(new Vector3(-1, -2, 0), effect.Node.Position);
        Assert.True(effect.IsPlaying);
        // The second call must clear the first burst: a count of 1 means that none of its
        // particles are left.
        Assert.Equal(1, effect.ParticleCount);
    }

    [Fact]
    public void The_random_sprite_setter_shows_pictures_from_its_list()
    {
        using var round = GameRound.Open(characters: 12);
        var setters = round.Characters.Select(c => c.Node.GetComponent<RandomSpriteSetter>()!).ToList();
        var shown = new HashSet<Sprite>();
        foreach (var setter in setters)
        {
            setter.SetSprite();
            Assert.Contains(setter.spriteRenderer!.Sprite!, setter.sprites);
            shown.Add(setter.spriteRenderer.Sprite!);
        }
        // Twelve even picks from only two pictures would all agree once in 2048 tries, so a single
        // picture here points to a setter that does not vary.
        Assert.True(shown.Count > 1);
    }
}
