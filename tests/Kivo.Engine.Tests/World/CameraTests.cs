using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Rendering;
using SkiaSharp;
using static Kivo.Engine.Tests.World.WorldScene;

namespace Kivo.Engine.Tests.World;

public class CameraTests
{
    [Fact]
    public void A_portrait_screen_with_size_5_shows_2_8125_units_each_side_and_converts_both_ways()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var camera = Open(host, size: 5f, cameraAt: new Vector3(1f, 2f, -10f));

        Assert.Equal(2.8125f, camera.HalfWidth);
        Assert.Equal(new Vector3(1f - 2.8125f, 2f - 5f, 0f), camera.ScreenToWorld(Vector2.Zero));
        Assert.Equal(new Vector3(1f + 2.8125f, 2f + 5f, 0f), camera.ScreenToWorld(new Vector2(1080, 1920)));
        foreach (var pixel in new[] { new Vector2(540, 960), new Vector2(17, 1900), new Vector2(1079.5f, 3) })
        {
            var world = camera.ScreenToWorld(pixel);
            Assert.Equal(0f, world.Z);
            var back = camera.WorldToScreen(world);
            Assert.True(Vector2.Distance(pixel, back) < 1e-3f, $"{pixel} came back as {back}");
        }
    }

    [Fact]
    public void A_sprite_is_drawn_upright_at_its_world_position_and_higher_sorting_orders_cover_lower_ones()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var camera = Open(host);
        // 100 pixels at 100 per unit: a one-unit square, red below and blue above.
        var picture = Picture.Create(100, 100);
        picture.SetPixels(0, 0, 100, 50, Enumerable.Repeat(SKColors.Red, 5000).ToArray());
        picture.SetPixels(0, 50, 100, 50, Enumerable.Repeat(SKColors.Blue, 5000).ToArray());
        picture.Apply();
        var halves = new Node("halves") { LocalPosition = new Vector3(1f, 2f, 0f) }.AddComponent<SpriteRenderer>();
        halves.Sprite = Sprite.Create(picture, new Vector2(0.5f, 0.5f));
        halves.SortingOrder = 2;
        var under = new Node("under") { LocalPosition = new Vector3(1.5f, 2f, 0f) }.AddComponent<SpriteRenderer>();
        under.Sprite = Solid(SKColors.Lime);
        host.RunFrame();

        using var frame = host.Render();

        var centre = camera.WorldToScreen(new Vector3(1f, 2f, 0f));
        var unit = camera.PixelsPerUnit;
        AssertClose(SKColors.Blue, At(frame, centre + new Vector2(-0.25f * unit, 0.25f * unit)));
        AssertClose(SKColors.Red, At(frame, centre + new Vector2(-0.25f * unit, -0.25f * unit)));
        // The later, lower-ordered sprite shows only where the first one is not.
        AssertClose(SKColors.Red, At(frame, centre + new Vector2(0.4f * unit, -0.25f * unit)));
        AssertClose(SKColors.Lime, At(frame, centre + new Vector2(0.75f * unit, -0.25f * unit)));
        AssertClose(SKColors.Black, At(frame, centre + new Vector2(-0.6f * unit, 0f)));
    }

    [Fact]
    public void A_turned_and_scaled_node_turns_and_scales_its_sprite_about_the_pivot()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var camera = Open(host);
        var node = new Node("bar") { LocalRotation = 90f, LocalScale = new Vector3(2f, 1f, 1f) };
        // Pivot at the left edge: the bar grows to the right, and after a quarter turn upward.
        node.AddComponent<SpriteRenderer>().Sprite = Solid(SKColors.Yellow, pivot: new Vector2(0f, 0.5f));
        host.RunFrame();

        using var frame = host.Render();

        AssertClose(SKColors.Yellow, At(frame, camera.WorldToScreen(new Vector3(0f, 1.8f, 0f))));
        AssertClose(SKColors.Black, At(frame, camera.WorldToScreen(new Vector3(0.8f, 0f, 0f))));
        AssertClose(SKColors.Black, At(frame, camera.WorldToScreen(new Vector3(0f, -0.3f, 0f))));
    }

    [Fact]
    public void A_translucent_line_with_a_bend_fills_evenly_and_narrows_toward_its_end()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var camera = Open(host);
        var line = new Node("line").AddComponent<LineRenderer>();
        line.Color = SKColors.White.WithAlpha(128);
        line.StartWidth = 1f;
        line.EndWidth = 0.2f;
        line.SetPositions([new Vector3(-2f, 0f, 0f), new Vector3(0f, 0f, 0f), new Vector3(0f, 2f, 0f)]);
        host.RunFrame();

        using var frame = host.Render();

        var half = At(frame, camera.WorldToScreen(new Vector3(-1.5f, 0f, 0f)));
        Assert.InRange(half.Red, 120, 136);
        // Where the segments and the round join overlap, the line still blends once.
        Assert.Equal(half, At(frame, camera.WorldToScreen(new Vector3(0f, 0f, 0f))));
        Assert.Equal(half, At(frame, camera.WorldToScreen(new Vector3(0.1f, 0.1f, 0f))));
        // Near the start it is wide, near the end narrow.
        Assert.Equal(half, At(frame, camera.WorldToScreen(new Vector3(-1.8f, 0.4f, 0f))));
        AssertClose(SKColors.Black, At(frame, camera.WorldToScreen(new Vector3(0.3f, 1.8f, 0f))));
    }

    static int Light(SKColor c) => c.Red + c.Green + c.Blue;

    // A blue cord of the width given over a light grey background.
    static (Camera2D Camera, LineRenderer Line) Cord(HeadlessHost host, float width)
    {
        var camera = Open(host);
        camera.BackgroundColor = new SKColor(200, 200, 200);
        var line = new Node("cord").AddComponent<LineRenderer>();
        line.Cord = true;
        line.Color = new SKColor(40, 140, 220);
        line.StartWidth = line.EndWidth = width;
        return (camera, line);
    }

    [Fact]
    public void A_cord_is_shaded_round_lit_from_above_with_soft_edges_and_a_shadow_under_it()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var (camera, line) = Cord(host, 1f);
        const float Middle = 0.13f; // off the pixel grid, so its edges fall inside pixels
        line.SetPositions([new Vector3(-2f, Middle, 0f), new Vector3(2f, Middle, 0f)]);
        host.RunFrame();

        using var frame = host.Render();
        var pixel = 1f / 96f; // world units per pixel: 10 units over 960 pixels
        var across = Enumerable.Range(0, 97).Select(i => (Y: 0.5f - i * pixel, Light: Light(At(frame, camera.WorldToScreen(new Vector3(0f, Middle + 0.5f - i * pixel, 0f)))))).ToList();
        var upper = across.Where(p => p.Y > 0.05f && p.Y < 0.45f).Average(p => p.Light);
        var lower = across.Where(p => p.Y < -0.05f && p.Y > -0.45f).Average(p => p.Light);

        // A flat band would be one colour from edge to edge.
        var inside = across.Where(p => Math.Abs(p.Y) < 0.45f).Select(p => p.Light).ToList();
        Assert.True(inside.Max() - inside.Min() > 150, $"one colour across: {inside.Min()} to {inside.Max()}");
        Assert.True(upper > lower + 60, $"light falls from above: the upper half {upper:0}, the lower {lower:0}");
        Assert.True(inside.Max() > Light(line.Color) + 80, "no bright ridge");
        // The edges are smooth: some pixel lies between the cord's rim and the background.
        var background = Light(camera.BackgroundColor);
        var edge = Enumerable.Range(-3, 7).Select(i => Light(At(frame, camera.WorldToScreen(new Vector3(0f, Middle + 0.5f + i * pixel, 0f))))).ToList();
        Assert.Contains(edge, v => v > inside.Min() + 20 && v < background - 20);
        // A shadow falls below and to the right, on the background.
        Assert.True(Light(At(frame, camera.WorldToScreen(new Vector3(0.4f, Middle - 0.62f, 0f)))) < background - 30, "no shadow under the cord");
        AssertClose(camera.BackgroundColor, At(frame, camera.WorldToScreen(new Vector3(0f, Middle + 1.2f, 0f))));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(-2)]
    public void A_cord_looks_the_same_running_one_way_however_many_times_it_coiled_before(int loops)
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var (camera, line) = Cord(host, 0.3f);
        // Straight to the right, round a circle of radius 0.6 (left turns above the line, right
        // turns below it) as many times as asked, then on to the right along the same line.
        const float Y = 1f, Radius = 0.6f, Step = 0.1f;
        var points = new List<Vector3>();
        for (var x = -2.4f; x < 0f; x += Step) points.Add(new Vector3(x, Y, 0f));
        var side = Math.Sign(loops);
        var centre = new Vector2(0f, Y + side * Radius);
        var steps = (int)MathF.Ceiling(MathF.Tau * Radius / Step) * Math.Abs(loops);
        for (var i = 0; i < steps; i++)
        {
            // From straight below (left turns) or above (right turns) the centre, round the way the cord turns.
            var angle = -side * MathF.PI / 2f + side * MathF.Tau * Math.Abs(loops) * i / steps;
            points.Add(new Vector3(centre.X + Radius * MathF.Cos(angle), centre.Y + Radius * MathF.Sin(angle), 0f));
        }
        for (var x = 0f; x <= 2.4f; x += Step) points.Add(new Vector3(x, Y, 0f));
        line.SetPositions(points.ToArray());
        host.RunFrame();

        using var frame = host.Render();
        var pixel = 1f / 96f;
        for (var i = -30; i <= 30; i++)
        {
            var before = At(frame, camera.WorldToScreen(new Vector3(-1.8f, Y + i * pixel, 0f)));
            var after = At(frame, camera.WorldToScreen(new Vector3(1.8f, Y + i * pixel, 0f)));
            AssertClose(before, after);
        }
        // And it is the shaded cord there, not nothing: bright above its middle, dark below.
        var upper = Light(At(frame, camera.WorldToScreen(new Vector3(1.8f, Y + 0.08f, 0f))));
        var lower = Light(At(frame, camera.WorldToScreen(new Vector3(1.8f, Y - 0.08f, 0f))));
        Assert.True(upper > lower + 60, $"the cord after the loops is lit {upper} above, {lower} below");
    }

    [Fact]
    public void A_cord_rounds_its_bends_where_a_line_would_turn_a_corner()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var camera = Open(host);
        var line = new Node("cord").AddComponent<LineRenderer>();
        line.Cord = true;
        line.Color = SKColors.White;
        line.StartWidth = line.EndWidth = 0.3f;
        line.SetPositions([new Vector3(-2f, 0f, 0f), new Vector3(0f, 0f, 0f), new Vector3(0f, 2f, 0f)]);
        host.RunFrame();

        using var frame = host.Render();

        // The curve cuts the corner: half way between the two legs it passes (-0.5, 0.5), not (0, 0).
        Assert.True(Light(At(frame, camera.WorldToScreen(new Vector3(-0.5f, 0.5f, 0f)))) > 300, "the bend is drawn");
        Assert.True(Light(At(frame, camera.WorldToScreen(new Vector3(0f, 0f, 0f)))) < 60, "a corner is drawn");
        Assert.True(Light(At(frame, camera.WorldToScreen(new Vector3(-1.9f, 0f, 0f)))) > 300);
        Assert.True(Light(At(frame, camera.WorldToScreen(new Vector3(0f, 1.9f, 0f)))) > 300);
    }
}
