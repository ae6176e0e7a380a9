/*
 * Checks the content catalogue by measuring its pixels and samples instead of comparing them with
 * stored files. Theories pass names and the tests look the object up again through FramesOf or
 * Content.Clip. The tests read one shared GameContent and must not change it, as its objects are
 * handed to every other user; clips are added to it as they are asked for. Hsv, Pixels and Rms
 * reduce pictures and sound to values that can be compared.
 */
using Kivo.App.content;
using Kivo.Engine.Audio;
using Kivo.Engine.Rendering;
using Kivo.Testing;
using SkiaSharp;

namespace Kivo.App.Tests.content;

public class GameContentTests
{
    static GameContent Content => GameContent.Shared;

    public static TheoryData<string> Animations => new(Content.Games.Select(g => g.Name).Concat(Content.CalmModes.Select(c => c.Name)));

    /// <summary>
    /// Games are searched first, then the calm modes, so a name used in both would test the game's
    /// frames twice and never the calm ones.
    /// </summary>
    static IReadOnlyList<Sprite> FramesOf(string name) =>
        Content.Games.FirstOrDefault(g => g.Name == name)?.Frames ?? Content.Calm(name).Frames;

    [Theory]
    [MemberData(nameof(Animations))]
    public void Every_character_is_animated_by_frames_of_one_size_in_colours_cats_see(string name)
    {
        var frames = FramesOf(name);

        Assert.True(frames.Count >= 3, $"{name} has {frames.Count} frames");
        // A single size for all frames keeps the character from changing scale while it plays.
        Assert.Single(frames.Select(f => (f.Rect.Width, f.Rect.Height)).Distinct());
        var length = frames[0].Size.Y;
        Assert.InRange(length, 1f, 1.5f);
        foreach (var frame in frames)
        {
            var pixels = frame.Picture.GetPixels((int)frame.Rect.X, (int)frame.Rect.Y, (int)frame.Rect.Width, (int)frame.Rect.Height);
            // Leaves out the soft edges, whose half-transparent pixels say little about the body's
            // colour.
            var opaque = pixels.Where(p => p.Alpha > 128).ToList();
            // At least a twentieth must be drawn: a frame of 200 × 200 pixels needs more than
            // 2,000 opaque ones.
            Assert.True(opaque.Count > pixels.Length / 20, $"{name}: only {opaque.Count} opaque pixels");
            // Greys and near-blacks have no meaningful hue, so they are left out before hues are
            // judged.
            var coloured = opaque.Select(Hsv).Where(c => c.S > 30 && c.V > 30).ToList();
            var catColours = coloured.Count(c => c.H is >= 38 and <= 265);
            // A tenth may fall outside the range, which leaves room for small accents. A frame
            // without coloured pixels passes, as 0 >= 0.
            Assert.True(catColours >= 0.9 * coloured.Count, $"{name}: {coloured.Count - catColours} of {coloured.Count} coloured pixels are red, orange or purple");
        }
        // Compares the pixels themselves, so two separate but identical frames, which would not
        // move on screen, fail.
        Assert.NotEqual(Pixels(frames[0]), Pixels(frames[1]));
    }

    [Fact]
    public void Games_are_distinct_and_only_the_neon_bug_bursts_into_stars()
    {
        Assert.True(Content.Games.Count >= 4);
        Assert.Equal(Content.Games.Count, Content.Games.Select(g => g.Name).Distinct().Count());
        Assert.Equal(Content.Games.Count, Content.Games.Select(g => g.Frames[0].Picture).Distinct().Count());
        foreach (var game in Content.Games)
            Assert.Equal(game.Name == GameContent.NeonBug ? ParticleLook.StarBurst : ParticleLook.Catch, game.CatchLook);
        Assert.NotNull(Content.Game(GameContent.Shoelace).Lace);
        Assert.Throws<KeyNotFoundException>(() => Content.Game("Dragon"));
    }

    [Fact]
    public void Only_the_bird_opens_its_sounds_with_bird_sound()
    {
        Assert.Equal("bird_sound", Content.Game(GameContent.Bird).Sounds[0].Name);
        Assert.All(Content.Games.Where(g => g.Name != GameContent.Bird), g => Assert.NotEqual("bird_sound", g.Sounds[0].Name));
        Assert.All(Content.Games, g => Assert.InRange(g.Sounds.Count, 2, 3));
    }

    [Fact]
    public void Backgrounds_fill_a_portrait_screen_and_stay_dark()
    {
        var backgrounds = Content.Games.Select(g => g.Background).Concat(Content.CalmModes.Select(c => c.Background)).ToList();
        Assert.Equal(backgrounds.Count, backgrounds.Select(b => b.Picture).Distinct().Count());
        foreach (var background in backgrounds)
        {
            Assert.Equal((1080, 1920), (background.Picture.Width, background.Picture.Height));
            // 1920 pixels over 10 units is 192 pixels a unit, which makes the background 5.625
            // units wide.
            Assert.Equal(10f, background.Size.Y, 3);
            // The same 200 scattered points on each run: the steps wrap round both sides, so i =
            // 30 reads x = 1110 % 1080 = 30 and y = 2910 % 1920 = 990.
            var sample = Enumerable.Range(0, 200).Select(i => background.Picture.GetPixel(i * 37 % 1080, i * 97 % 1920)).ToList();
            Assert.All(sample, p => Assert.Equal(255, p.Alpha));
            // The average is limited, not each point, so single bright details are allowed.
            Assert.True(sample.Average(p => Hsv(p).V) < 30, "background is too bright for the prey to stand out");
        }
    }

    [Fact]
    public void Every_clip_is_audible_within_full_scale_and_uniquely_named()
    {
        // Gathers every clip reachable from the catalogue. Distinct removes clips that several
        // places share, so the name check below finds only different clips under one name.
        var all = Content.Games.SelectMany(g => g.Sounds.Append(g.Music).Append(g.CatchSound))
            .Concat(Content.CalmModes.Select(c => c.Music))
            .Concat(Content.SoundBoard.Select(s => s.Clip))
            .Append(Content.CatchSound).Append(Content.UiClick)
            .Distinct().ToList();

        Assert.Equal(all.Count, all.Select(c => c.Name).Distinct().Count());
        // Must come after the walk above, which has asked for each clip by then. A clip held by
        // the catalogue but not reachable by that walk fails here.
        Assert.Equal(all.Count, Content.Clips.Count);
        foreach (var clip in all)
        {
            Assert.Equal(48000, clip.SampleRate);
            Assert.True(clip.IsCompact, $"{clip.Name} is kept as floats");
            var samples = clip.ReadSamples();
            Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
            // The range check passes for a clip of zeros, so loudness is measured separately.
            Assert.True(Rms(samples, 0, samples.Length) > 0.01, $"{clip.Name} is silent");
            Assert.Same(clip, Content.Clip(clip.Name));
        }
        Assert.All(Content.Games.SelectMany(g => g.Sounds), c => Assert.InRange(c.Length, 0.05f, 1.5f));
    }

    [Fact]
    public void The_sound_board_offers_named_cat_sounds()
    {
        string[] expected = ["bird_chirp", "mouse_squeak", "cricket", "kitten_mew", "feather_rustle", "laser_blip", "can_opening", "purr"];
        // The order counts as well as the names.
        Assert.Equal(expected, Content.SoundBoard.Select(s => s.Name));
        Assert.All(Content.SoundBoard, s =>
        {
            Assert.Equal(s.Name, s.Clip.Name);
            Assert.False(string.IsNullOrWhiteSpace(s.Title));
            Assert.InRange(s.Clip.Length, 1f, 5f);
        });
    }

    public static TheoryData<string> MusicLoops => new(Content.Games.Select(g => g.Music.Name).Concat(Content.CalmModes.Select(c => c.Music.Name)));

    [Theory]
    [MemberData(nameof(MusicLoops))]
    public void Music_loops_repeat_without_a_click(string name)
    {
        var clip = Content.Clip(name);
        Assert.InRange(clip.Length, 16f, 32f);
        var s = clip.ReadSamples();
        var channels = clip.Channels;

        for (var ch = 0; ch < channels; ch++)
        {
            // Across the loop point the wave goes on as anywhere else: the step from the last sample to
            // the first is no bigger than the steps around it. A cut that does not wrap jumps 4-30 times more.
            float At(int frame) => s[((frame % clip.Frames + clip.Frames) % clip.Frames) * channels + ch];
            // C# keeps the sign in a remainder, so At adds the length and wraps again: with
            // 768,000 frames, At(-1) gives 767,999, the last one.
            var boundary = Math.Abs(At(0) - At(-1));
            // Covers frames -64 to 64 and skips 0, whose step is the boundary itself, so 128
            // ordinary steps make the average.
            var local = Enumerable.Range(-64, 129).Where(f => f != 0).Average(f => Math.Abs(At(f) - At(f - 1)));
            // The small constant keeps a nearly silent passage, where the average step is close to
            // zero, from failing on rounding.
            Assert.True(boundary < 3 * local + 1e-4, $"{name}: a step of {boundary:0.0000} at the loop point against {local:0.0000} around it");
        }
        // The last 4,800 frames are a tenth of a second at 48,000 a second, multiplied by the
        // channels because the samples are interleaved. A loop that ends in silence could join
        // smoothly and still leave a gap.
        var rmsAcross = Rms(s, s.Length - 4800 * channels, s.Length);
        Assert.True(rmsAcross > 0.2 * Rms(s, 0, s.Length), $"{name}: the loop fades out at its end");
    }

    [Fact]
    public void Particle_looks_name_real_textures_and_fade_out()
    {
        Assert.Equal(["touch", "catch", "star_burst", "hold"], Content.ParticleLooks.Select(l => l.Name));
        foreach (var look in Content.ParticleLooks)
        {
            var texture = Content.ParticleTexture(look.Texture);
            Assert.Equal(1f, texture.Size.X, 3);
            // A particle must be fully transparent at the end of its life, or it would vanish with
            // a visible pop.
            Assert.Equal(0, look.EndColour.Alpha);
            Assert.True(look.Size.Min <= look.Size.Max && look.Lifetime.Min <= look.Lifetime.Max && look.Speed.Min <= look.Speed.Max);
            // A look emits either a burst or a steady stream; with neither it would show nothing.
            Assert.True(look.Count > 0 || look.RatePerSecond > 0);
        }
        Assert.Equal(ParticleArt.Star, ParticleLook.StarBurst.Texture);
        Assert.True(ParticleLook.Hold.RatePerSecond > 0 && ParticleLook.Hold.DurationSeconds == 0, "the hold effect runs while it is shown");
    }

    [Fact]
    public void The_catalogue_is_built_once_and_hands_out_the_same_objects()
    {
        Assert.Same(GameContent.Shared, GameContent.Shared);
        var bug = Content.Game(GameContent.NeonBug);
        // Index 2 and the suffix _2 both count from zero. Finding the same object by both routes
        // shows that no second copy is made.
        Assert.Same(bug.Frames[2], Content.Sprite("neon_bug_2"));
        Assert.Same(bug.Background.Picture, Content.Picture("neon_bug_background"));
        Assert.Same(Content.Calm(GameContent.CalmPond).Music, Content.Clip("music_calm"));
        Assert.Throws<KeyNotFoundException>(() => Content.Clip("no_such_clip"));
    }

    /// <summary>Writes a contact sheet and the clips, as a person would look at and listen to them.</summary>
    [Fact]
    public void A_contact_sheet_and_the_sounds_can_be_written_for_review()
    {
        using var folder = new TempFolder("content");
        var sheet = folder.File("content-sheet.png");
        var rows = Content.Games.Select(g => (g.Name, (IReadOnlyList<Sprite>)g.Frames.Append(g.Icon).ToList()))
            .Concat(Content.CalmModes.Select(c => (c.Name, c.Frames)))
            .Append(("Particles", ParticleArt.Names.Select(Content.ParticleTexture).ToList()));
        var thumbs = Content.Games.Select(g => (g.Name, g.Background.Picture)).Concat(Content.CalmModes.Select(c => (c.Name, c.Background.Picture)));
        ContactSheet.Save(sheet, rows, thumbs);
        // One look at the clips made so far: tests beside this one go on making more.
        var clips = Content.Clips;
        foreach (var clip in clips.Values) WavFile.Save(folder.File(clip.Name + ".wav"), clip);

        using var decoded = SKBitmap.Decode(sheet);
        Assert.True(decoded.Width > 1000);
        // Compared with the collection taken above, not with Content.Clips read again, which may
        // have grown. Two clips of one name would overwrite each other and leave a file too few.
        Assert.Equal(clips.Count, Directory.GetFiles(folder.Path, "*.wav").Length);
    }

    /// <summary>
    /// Skia gives the hue from 0 to 360 and the other two from 0 to 100, which the limits in the
    /// tests rely on.
    /// </summary>
    static (float H, float S, float V) Hsv(SKColor c)
    {
        c.ToHsv(out var h, out var s, out var v);
        return (h, s, v);
    }

    static SKColor[] Pixels(Sprite s) => s.Picture.GetPixels((int)s.Rect.X, (int)s.Rect.Y, (int)s.Rect.Width, (int)s.Rect.Height);

    /// <summary>
    /// Root mean square over from up to, but not including, to: 0.3 and -0.4 give sqrt(0.25 / 2),
    /// about 0.354. Dividing by at least 1 makes an empty range 0 and not NaN.
    /// </summary>
    static double Rms(float[] s, int from, int to)
    {
        double sum = 0;
        for (var i = from; i < to; i++) sum += s[i] * (double)s[i];
        return Math.Sqrt(sum / Math.Max(1, to - from));
    }
}
