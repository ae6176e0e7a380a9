using System.Numerics;
using Kivo.App.content;
using Kivo.App.games;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Rendering;
using SkiaSharp;

namespace Kivo.App.Tests.games;

public class RopeTests
{
    static readonly Vector3 Start = new(1f, 2f, 0f);

    /// <summary>A rope hung at <see cref="Start"/> with its free end, after the frame in which it started (no physics step yet).</summary>
    static (RopeBridge Rope, RopeEnd End, LineRenderer Line) Hang(HeadlessHost host)
    {
        RopeBridge rope = null!;
        host.Engine.Scenes.Register("Rope", _ =>
        {
            new Node("Camera").AddComponent<Camera2D>();
            var lace = new Node("Lace") { LocalPosition = Start };
            lace.AddComponent<LineRenderer>();
            rope = lace.AddComponent<RopeBridge>();
            rope.ropeEnd = new Template("Lace end", end => end.AddComponent<RopeEnd>());
        });
        host.Engine.Scenes.LoadImmediately("Rope");
        // 1/60 s is shorter than the 0.02 s physics step: the rope starts and is drawn untouched.
        host.RunFrame();
        return (rope, rope.EndPoint!.GetComponent<RopeEnd>()!, rope.lineRenderer!);
    }

    [Fact]
    public void At_the_start_the_rope_hangs_straight_down_from_its_start()
    {
        using var host = new HeadlessHost(seed: 3);
        var (rope, end, line) = Hang(host);

        Assert.Equal(35, rope.ropeSegments.Count);
        Assert.Equal(35, line.PositionCount);
        for (var i = 0; i < 35; i++)
        {
            var expected = new Vector2(Start.X, Start.Y - 0.25f * i);
            Assert.True(Vector2.Distance(expected, rope.ropeSegments[i].posNow) < 1e-5f, $"point {i} is at {rope.ropeSegments[i].posNow}");
            Assert.Equal(rope.ropeSegments[i].posNow, rope.ropeSegments[i].posOld);
            // The drawn line ends on the free end itself, wherever it stands.
            var drawn = i < 34 ? new Vector3(expected, 0f) : VectorMath.Flat(end.Node.Position);
            Assert.True(Vector3.Distance(drawn, line.GetPosition(i)) < 1e-5f, $"drawn point {i} is at {line.GetPosition(i)}");
        }
        Assert.Equal(0.1f, line.StartWidth);
        Assert.Equal(0.1f, line.EndWidth);
        Assert.Null(end.Node.Parent);
    }

    [Fact]
    public void The_first_physics_step_pins_both_ends_and_pulls_the_rest_toward_the_free_end()
    {
        using var host = new HeadlessHost(seed: 3);
        var (rope, end, _) = Hang(host);
        end.speed = 0f;
        end.Node.Position = new Vector3(Start.X + 3f, Start.Y - 4f, 0f);

        host.RunFrame(); // one physics step

        var points = rope.ropeSegments;
        Assert.Equal(new Vector2(Start.X, Start.Y), points[0].posNow);
        Assert.Equal(new Vector2(Start.X, Start.Y - 0.25f), points[1].posOld);
        Assert.True(points.Skip(1).All(p => p.posNow.X >= Start.X - 1e-4f), "the links lean toward the free end");
        // The last pass ends on the last pair: its point is left a little short of the free end.
        Assert.True(Vector2.Distance(points[^1].posNow, new Vector2(Start.X + 3f, Start.Y - 4f)) < 0.3f);
    }

    /// <summary>Three points: the first pinned at the origin, the last free (no end object).</summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2> OnePass => new()
    {
        // Stretched: the first pair moves only its second point, by the whole error; the next pair
        // then shares its error half and half.
        { new(0f, -0.75f), new(0f, -1f), new(0f, -0.5f), new(0f, -0.75f) },
        // Squeezed: pushed apart the same way.
        { new(0.05f, 0f), new(0.2f, 0f), new(0.35f, 0f), new(0.1f, 0f) },
        // At rest: nothing moves.
        { new(0f, -0.25f), new(0f, -0.5f), new(0f, -0.25f), new(0f, -0.5f) },
        // Sideways: the error is taken along the pair's own direction.
        { new(0.3f, -0.4f), new(0.3f, -0.4f), new(0.15f, -0.2f), new(0.3f, -0.4f) },
    };

    [Theory]
    [MemberData(nameof(OnePass))]
    public void One_constraint_pass_moves_each_pair_by_its_error_in_order(Vector2 second, Vector2 third, Vector2 secondAfter, Vector2 thirdAfter)
    {
        using var host = new HeadlessHost(seed: 3);
        var node = new Node("Lace");
        var rope = node.AddComponent<RopeBridge>();
        rope.StartPoint = node;
        rope.ropeSegments.AddRange([new(Vector2.Zero), new(second), new(third)]);

        rope.ApplyConstraint();

        Assert.Equal(Vector2.Zero, rope.ropeSegments[0].posNow);
        Assert.True(Vector2.Distance(secondAfter, rope.ropeSegments[1].posNow) < 1e-5f, $"second point at {rope.ropeSegments[1].posNow}");
        Assert.True(Vector2.Distance(thirdAfter, rope.ropeSegments[2].posNow) < 1e-5f, $"third point at {rope.ropeSegments[2].posNow}");
        Assert.Equal(second, rope.ropeSegments[1].posOld); // a pass moves only the current positions
    }

    [Theory]
    [InlineData(4f, false)]
    [InlineData(12f, true)]
    public void A_still_end_within_reach_lets_the_rope_sag_and_one_beyond_stretches_it(float distance, bool stretched)
    {
        using var host = new HeadlessHost(seed: 3);
        var (rope, end, _) = Hang(host);
        end.speed = 0f;
        end.Node.Position = new Vector3(Start.X + distance, Start.Y, 0f);

        host.RunSeconds(6);

        var points = rope.ropeSegments.Select(s => s.posNow).ToList();
        var links = points.Zip(points.Skip(1), Vector2.Distance).ToList();
        if (stretched)
        {
            Assert.True(links.Average() > 0.25f + 0.05f, $"average link {links.Average()}");
        }
        else
        {
            Assert.InRange(links.Average(), 0.24f, 0.26f);
            Assert.True(points.Min(p => p.Y) < Start.Y - 2f, "a hanging curve dips below its ends");
        }
    }

    [Fact]
    public void The_free_end_walks_at_its_speed_faces_its_target_and_retargets_within_half_a_unit()
    {
        using var host = new HeadlessHost(seed: 3);
        var (_, end, _) = Hang(host);
        end.Node.Position = Vector3.Zero;
        end.SetTarget(new Vector2(0f, 5f));

        host.RunFrames(60);

        Assert.InRange(end.Node.Position.Y, 3f - 0.06f, 3f + 0.06f);
        Assert.Equal(0f, Rotation.DeltaAngle(end.Node.Rotation, 0f), 3); // up points at a target straight above

        end.SetTarget(new Vector2(0.3f, 3f));
        var before = end.Node.Position;
        host.RunFrame();
        Assert.Equal(before, end.Node.Position);
        Assert.NotEqual(new Vector2(0.3f, 3f), end.targetPoint);
        Assert.InRange(end.targetPoint.X, -5.5f, 5.5f);
        Assert.InRange(end.targetPoint.Y, -7.5f, 7.5f);
    }

    [Fact]
    public void The_shoelace_is_a_character_with_a_rope_whose_end_pauses_with_it()
    {
        using var round = GameRound.Open(GameContent.Shoelace, characters: 2);
        round.Host.RunFrames(3);
        var lace = round.Characters[0];
        var rope = lace.Node.GetComponent<RopeBridge>()!;
        var end = rope.EndPoint!;

        Assert.Same(round.Manager.holderCharacters, end.Parent);
        // Pinned at the last physics step; the aglet may have hopped on a little since.
        Assert.True(Vector2.Distance(new Vector2(lace.Node.Position.X, lace.Node.Position.Y), rope.ropeSegments[0].posNow) < 0.2f);

        round.LongPressPause();
        var standing = end.Position;
        round.Host.RunSeconds(2);
        Assert.Equal(standing, end.Position);
    }

    [Theory]
    [InlineData(3f, -1f)]   // within reach: the rope sags
    [InlineData(0.2f, -0.1f)] // next to the start: it hangs in a loop
    [InlineData(12f, 0f)]   // beyond reach: taut
    public void A_rehung_rope_runs_at_rest_from_its_start_to_its_free_end_with_even_links(float dx, float dy)
    {
        using var host = new HeadlessHost(seed: 3);
        var (rope, end, _) = Hang(host);
        end.speed = 0f;
        host.RunSeconds(1);
        var from = new Vector2(-2f, 3f);
        var to = from + new Vector2(dx, dy);
        rope.Node.Position = new Vector3(from, 0f);
        end.Node.Position = new Vector3(to, 0f);

        rope.Rehang();

        var points = rope.ropeSegments;
        Assert.True(Vector2.Distance(from, points[0].posNow) < 1e-4f);
        Assert.True(Vector2.Distance(to, points[^1].posNow) < 1e-3f);
        Assert.All(points, p => Assert.Equal(p.posNow, p.posOld));
        var links = points.Zip(points.Skip(1), (a, b) => Vector2.Distance(a.posNow, b.posNow)).ToList();
        var expected = Math.Max(0.25f, Vector2.Distance(from, to) / 34f);
        // Evenly spread along the curve; only a link across a tight turn is a shorter chord.
        Assert.All(links, l => Assert.True(l <= expected * 1.03f, $"link {l}"));
        Assert.InRange(links.Average(), expected * 0.97f, expected * 1.03f);
        var reach = Vector2.Distance(from, to) < 34 * 0.25f;
        Assert.Equal(reach, points.Min(p => p.posNow.Y) < Math.Min(from.Y, to.Y) - 0.5f);
    }

    [Fact]
    public void A_caught_tip_comes_back_with_its_lace_hanging_from_there_instead_of_whipping_across()
    {
        using var round = GameRound.Open(GameContent.Shoelace, characters: 1);
        round.Host.RunSeconds(2);
        var tip = round.Characters[0];
        var rope = tip.Node.GetComponent<RopeBridge>()!;
        var before = new Vector2(tip.Node.Position.X, tip.Node.Position.Y);

        round.Catch(tip);

        var after = new Vector2(tip.Node.Position.X, tip.Node.Position.Y);
        Assert.True(Vector2.Distance(before, after) > 1f, "the tip came back elsewhere");
        Assert.True(Vector2.Distance(after, rope.ropeSegments[0].posNow) < 0.2f);
        // From then on the lace only sags and follows its ends: no point between them runs ahead of both.
        for (var frame = 0; frame < 60; frame++)
        {
            var was = rope.ropeSegments.Select(p => p.posNow).ToArray();
            round.Host.RunFrame();
            var moves = was.Zip(rope.ropeSegments, (w, p) => Vector2.Distance(w, p.posNow)).ToList();
            var ends = Math.Max(moves[0], moves[^1]);
            var inner = moves.Skip(1).SkipLast(1).Max();
            Assert.True(inner <= ends + 0.1f, $"frame {frame}: a point of the lace moved {inner} units while its ends moved {ends}");
        }
    }

    [Fact]
    public void The_tip_to_catch_and_the_knotted_other_end_look_plainly_different()
    {
        using var round = GameRound.Open(GameContent.Shoelace, characters: 1);
        round.Host.RunFrames(3);
        var tip = round.Characters[0];
        var end = tip.Node.GetComponent<RopeBridge>()!.EndPoint!;
        end.GetComponent<RopeEnd>()!.speed = 0f;
        round.Host.Engine.Clock.TimeScale = 0f; // everything holds still
        tip.Node.Position = new Vector3(-1.2f, 2f, 0f);
        tip.Node.Rotation = 0f;
        end.Position = new Vector3(1.2f, -2f, 0f);
        round.Host.RunFrame();

        using var frame = round.Host.Render();
        SKColor Around(Vector2 at)
        {
            int r = 0, g = 0, b = 0, n = 0;
            for (var dx = -4; dx <= 4; dx += 2)
                for (var dy = -4; dy <= 4; dy += 2)
                {
                    var c = frame.GetPixel((int)at.X + dx, frame.Height - 1 - (int)at.Y + dy);
                    (r, g, b, n) = (r + c.Red, g + c.Green, b + c.Blue, n + 1);
                }
            return new SKColor((byte)(r / n), (byte)(g / n), (byte)(b / n));
        }
        var aglet = Around(round.TouchPointOf(tip));
        var knot = Around(round.Camera.WorldToScreen(end.Position));

        // The aglet is pale shiny metal; the knot is the lace's own colour (yellow by default).
        Assert.True(aglet.Blue >= aglet.Red && aglet.Blue > 150, $"aglet {aglet}");
        Assert.True(knot.Red > knot.Blue + 80 && knot.Green > knot.Blue + 60, $"knot {knot}");
    }
}
