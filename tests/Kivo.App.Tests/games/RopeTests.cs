using System.Numerics;
using Kivo.App.content;
using Kivo.App.games;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Rendering;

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
        // Within reach, fifty passes bring the links close to their rest length.
        var links = points.Zip(points.Skip(1), (a, b) => Vector2.Distance(a.posNow, b.posNow)).ToList();
        Assert.InRange(links.Average(), 0.24f, 0.3f);
        Assert.InRange(links.Max(), 0.25f, 0.5f);
        Assert.True(points.Skip(1).All(p => p.posNow.X >= Start.X - 1e-4f), "the links lean toward the free end");
        Assert.True(Vector2.Distance(points[^1].posNow, new Vector2(Start.X + 3f, Start.Y - 4f)) < 0.3f);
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
}
